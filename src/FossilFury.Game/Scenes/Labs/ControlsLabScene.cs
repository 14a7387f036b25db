using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using FossilFury.Game.Species;
using FossilFury.Game.Control;
using FossilFury.Game.Fighter;
using static FossilFury.Game.Art.UiKit;

namespace FossilFury.Game.Scenes.Labs;

/// <summary>
/// A practice ring for the controls: the player's Rex on the on-screen joystick and buttons, the keyboard and
/// the first pad at once, against a computer Rex. The "Duel" variant puts the second player on the other half
/// of the keyboard (or the second pad) with a controls layer of their own. A fallen fighter comes back after a
/// moment, so the ring never ends.
/// </summary>
public static class ControlsLabScene
{
    public const string Name = "Controls";
    public const string DuelName = "ControlsDuel";
    public const float GroundY = 0f;
    public const float WallX = 5.5f;

    public static void Build(World world) => Build(world, duel: false);
    public static void BuildDuel(World world) => Build(world, duel: true);

    private static void Build(World world, bool duel)
    {
        var art = ArtLibrary.Of(world);
        ArenaStage.Build(world, art, GroundY);
        Solid(world, "Ground", new Vector2(0, GroundY - 1f), new Vector2(60f, 2f));
        Solid(world, "Wall Left", new Vector2(-WallX - 0.5f, 6f), new Vector2(1f, 16f));
        Solid(world, "Wall Right", new Vector2(WallX + 0.5f, 6f), new Vector2(1f, 16f));
        FighterLayers.Configure(world);

        var canvas = CanvasRoot(world);
        var title = Sliced(world, canvas, "Title", art.Ui.Panel, new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(1180, 130));
        var text = duel
            ? "P1: WASD, I J K L, Space   P2: arrows, keypad 8 4 5 6, 0"
            : "Joystick and buttons, or WASD + I J K L + Space, or a pad";
        var help = Label(world, title.transform, "Help", text, 38, Cream, Vector2.Zero, new Vector2(1120, 90));
        help.resizeTextForBestFit = true;
        help.resizeTextMaxSize = 38;

        var ring = world.CreateObject("Ring").AddComponent<ControlsLabRing>();
        ring.arena = world.CreateObject("Arena Fighters").transform;
        ring.layerOne = ControlsLayer.Build(world, canvas, null, 0, duel ? ControlsPlacement.LeftHalf : ControlsPlacement.Full);
        if (duel) ring.layerTwo = ControlsLayer.Build(world, canvas, null, 1, ControlsPlacement.RightHalf);
        // The practice ring is where the on-screen controls are tried out: they start shown.
        ring.layerOne.reveal.startShown = true;
        if (ring.layerTwo != null) ring.layerTwo.reveal.startShown = true;
        ring.fullGauges = duel; // duellists start able to try their skills
        ring.Restart();
    }

    private static void Solid(World world, string name, Vector2 centre, Vector2 size)
    {
        var obj = world.CreateObject(name);
        obj.transform.position = new Vector3(centre, 0);
        obj.AddComponent<BoxCollider2D>().size = size;
    }
}

/// <summary>Places the two Rexes, hands them to their controls (or to the computer) and starts again after a fall.</summary>
public sealed class ControlsLabRing : Behaviour
{
    public Transform? arena;
    public ControlsLayerParts? layerOne;
    public ControlsLayerParts? layerTwo;
    public float restartDelay = 2.5f;
    /// <summary>Both fighters start with a full skill gauge. F1 fills the first player's at any time.</summary>
    public bool fullGauges;

    [NotCopied] private DinoControl? one;
    [NotCopied] private DinoControl? two;
    [NotCopied] private bool ending;

    public DinoControl? One => one;
    public DinoControl? Two => two;

    public void Restart()
    {
        ending = false;
        if (arena != null)
            for (int i = 0; i < arena.childCount; i++) Destroy(arena.GetChild(i).gameObject);
        var library = FighterLibrary.Of(World);
        one = library.Place(library.Rex, 0, "Player", arena, -2.6f, ControlsLabScene.GroundY, side: 0, faceRight: true);
        two = library.Place(library.Rex, 1, layerTwo != null ? "Player 2" : "Computer", arena, 2.6f, ControlsLabScene.GroundY, side: 1, faceRight: false);
        one.isDespawn = false;
        two.isDespawn = false;
        one.target = two.gameObject;
        two.target = one.gameObject;
        if (fullGauges)
        {
            one.stats!.curSkill = one.stats.skill;
            two.stats!.curSkill = two.stats.skill;
        }
        layerOne?.Drive(one);
        if (layerTwo != null) layerTwo.Drive(two);
        else
        {
            // A Rex is about two units long at scale 1, so its reach is a fraction of its size: with the
            // untuned range of 1 it would swing at the air from across the ring.
            var brain = two.gameObject.AddComponent<DinoAI>();
            brain.aggressiveness = 45;
            brain.attackRange = 0.3f;
            brain.duckTendency = 50;
        }
    }

    public override void Update()
    {
        if (World.Input.GetKeyDown(Key.F1) && one?.stats is { } s && !one.IsDestroyed) s.curSkill = s.skill;
        if (ending || one == null || two == null) return;
        if (!one.isDead && !two.isDead) return;
        ending = true;
        var winner = one.isDead ? two : one;
        if (!winner.isDead) winner.Victory();
        Invoke(nameof(Restart), restartDelay);
    }
}
