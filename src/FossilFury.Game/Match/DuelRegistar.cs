using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Control;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Match;

/// <summary>
/// Sets up a one-device duel: creates both fighters from the roster (by the saved "player" and "enemy" indices,
/// or at random), faces them at each other, gives each a computer opponent or a player's controls, and wires
/// the bars, the fight manager, the targets, the containers and the camera.
/// </summary>
public sealed class DuelRegistar : Behaviour
{
    public const string PlayerKey = "player";
    public const string EnemyKey = "enemy";
    /// <summary>Drawing orders of the second fighter are shifted by this, so the two never interleave.</summary>
    public const int SecondSideOrderShift = FightSides.OrderSpan;

    public bool isDuel;
    public bool AI1;
    public bool AI2 = true;
    public List<SceneObject> fighters = [];
    public Transform? spawn1, spawn2;
    public SceneObject? container;
    public HPBarManager? bar1, bar2;
    public DinoGameManager? gameManager;
    public JoystickController? joystick;
    /// <summary>Drives the second fighter when it is not computer-controlled (the duel's second controls layer).</summary>
    public JoystickController? joystick2;
    /// <summary>The keyboard and pad drivers of the first and the second player, handed the same fighters as the joysticks.</summary>
    public KeyboardGamepadController? keys, keys2;
    public CameraFollow? camFollow;
    public bool randomizeFighter;
    /// <summary>Physics layers of the two sides (each side aims at the other's); below 0 keeps the templates' layers.</summary>
    public int side1Layer = -1, side2Layer = -1;
    public SceneObject? fighter1, fighter2;
    /// <summary>Roster indices of the two fighters as the fight's set-up names them; below 0 reads the saved "player" and "enemy".</summary>
    public int firstChoice = -1, secondChoice = -1;

    public override void Start()
    {
        if (!isDuel) return;
        if (fighters.Count == 0)
        {
            World.Log.Warning($"{this}: the duel roster is empty; no fighters are created");
            return;
        }
        int first, second;
        if (randomizeFighter)
        {
            first = World.Random.Range(0, fighters.Count);
            second = World.Random.Range(0, fighters.Count);
        }
        else
        {
            first = Checked(firstChoice >= 0 ? firstChoice : World.Prefs.GetInt(PlayerKey, 0), PlayerKey);
            second = Checked(secondChoice >= 0 ? secondChoice : World.Prefs.GetInt(EnemyKey, 0), EnemyKey);
        }
        fighter1 = Create(fighters[first], spawn1, "Fighter 1");
        fighter2 = Create(fighters[second], spawn2, "Fighter 2");
        Mirror(fighter1, right: true);
        Mirror(fighter2, right: false);
        if (side1Layer >= 0 && side2Layer >= 0)
        {
            Side(fighter1, side1Layer, side2Layer, 0);
            Side(fighter2, side2Layer, side1Layer, 1);
        }
        var c1 = fighter1.GetComponent<DinoControl>();
        var c2 = fighter2.GetComponent<DinoControl>();
        var tap = CommandTap.Of(World);
        if (c1 != null) tap.Name(c1, 0);
        if (c2 != null) tap.Name(c2, 1);
        Drive(fighter1, c1, AI1, joystick, keys);
        Drive(fighter2, c2, AI2, joystick2, keys2);
        if (bar1 != null) bar1.target = fighter1;
        if (bar2 != null) bar2.target = fighter2;
        if (gameManager != null)
        {
            gameManager.fighter1 = c1;
            gameManager.fighter2 = c2;
        }
        var box = container != null ? container.transform : null;
        if (c1 != null)
        {
            c1.target = fighter2;
            if (box != null) c1.SetContainers(box);
        }
        if (c2 != null)
        {
            c2.target = fighter1;
            if (box != null) c2.SetContainers(box);
        }
        if (camFollow != null) camFollow.target = fighter1.transform;
    }

    /// <summary>The duel roster menu's handlers.</summary>
    public void SetPlayer(int index) => World.Prefs.SetInt(PlayerKey, index);
    public void SetEnemy(int index) => World.Prefs.SetInt(EnemyKey, index);

    // A saved index from a larger roster (or a damaged profile) takes the first fighter.
    private int Checked(int index, string key)
    {
        if ((uint)index < (uint)fighters.Count && fighters[index] != null) return index;
        World.Log.Warning($"{this}: saved \"{key}\" {index} is not in the roster of {fighters.Count}; taking the first");
        return 0;
    }

    private SceneObject Create(SceneObject template, Transform? spawn, string fallbackName)
    {
        var position = spawn?.position ?? Vector3.Zero;
        var rotation = spawn?.rotation ?? Quaternion.Identity;
        var copy = Instantiate(template, position, rotation);
        if (copy.name.Length == 0) copy.name = fallbackName;
        return copy;
    }

    private static void Mirror(SceneObject fighter, bool right)
    {
        var s = fighter.transform.localScale;
        fighter.transform.localScale = new Vector3(right ? -MathF.Abs(s.X) : MathF.Abs(s.X), s.Y, s.Z);
    }

    // The scene's own layers go through the one side rule; other layers (a test's) are set as given.
    private static void Side(SceneObject fighter, int layer, int opponents, int band)
    {
        int side = layer == FightSides.LayerOf(0) && opponents == FightSides.LayerOf(1) ? 0
            : layer == FightSides.LayerOf(1) && opponents == FightSides.LayerOf(0) ? 1 : -1;
        if (side >= 0)
        {
            FightSides.Put(fighter, side, band);
            return;
        }
        FightSides.SetLayer(fighter.transform, layer);
        var c = fighter.GetComponent<DinoControl>();
        if (c != null) c.targets = new LayerMask(1 << opponents);
        FightSides.ShiftOrders(fighter, band * FightSides.OrderSpan);
    }

    private static void Drive(SceneObject fighter, DinoControl? control, bool computer, JoystickController? pad, KeyboardGamepadController? keyboard)
    {
        var ai = fighter.GetComponent<DinoAI>();
        if (computer)
        {
            ai ??= fighter.AddComponent<DinoAI>();
            ai.enabled = true;
            ai.controller = control;
            ai.aggressiveness = 100;
            return;
        }
        if (ai != null) ai.enabled = false;
        if (pad != null) pad.fighter = control;
        if (keyboard != null) keyboard.fighter = control;
    }
}
