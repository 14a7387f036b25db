/*
 * Cycles computer-fought bouts through two methods that hand over to each other. NextBout clears
 * the previous bout, builds a new one and resets the shared state; Update then watches the two
 * fighters each frame. When one is dead, Update sets the ended flag and schedules NextBout by
 * name, which closes the loop. Nothing here starts the first bout: until NextBout has been called
 * from outside, Update returns at once.
 */
using FossilFury.Engine;
using FossilFury.Game.Species;
using FossilFury.Game.Art.Stages;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Scenes;

/// <summary>
/// Runs the watched duels: picks two characters and an arena, lets their computer opponents fight, cheers the
/// winner, and starts the next bout a few seconds after one falls. Shows names and health on its labels.
/// </summary>
public sealed class RosterDuelReferee : Behaviour
{
    public Camera? cameraComponent;
    public Text? leftLabel, rightLabel, status;
    public float restartDelay = 4f;

    [NotCopied] private SceneObject? arena;
    [NotCopied] private SceneObject? fighters;
    [NotCopied] private DinoControl? left, right;
    [NotCopied] private bool ended;
    [NotCopied] private int bouts;
    [NotCopied] private int leftShown = -1, rightShown = -1;

    public DinoControl? Left => left;
    public DinoControl? Right => right;
    public int Bouts => bouts;

    public void NextBout()
    {
        // A direct call while a restart is pending would otherwise be followed by that restart,
        // cutting the new bout short.
        CancelInvoke(nameof(NextBout));
        if (arena != null && !arena.IsDestroyed) World.Destroy(arena);
        if (fighters != null && !fighters.IsDestroyed) World.Destroy(fighters);
        var roster = Roster.Of(World);
        int a = World.Random.Range(0, roster.Count), b = World.Random.Range(0, roster.Count);
        int arenaIndex = World.Random.Range(0, Arenas.All.Count);
        arena = Arenas.Build(World, arenaIndex, 0f);
        if (cameraComponent != null) cameraComponent.backgroundColor = Arenas.All[arenaIndex].background;
        fighters = World.CreateObject("Fighters");
        int ca = World.Random.Range(0, roster.Entry(a).costumes.Count), cb = World.Random.Range(0, roster.Entry(b).costumes.Count);
        // Twins in the same costume could not be told apart, so the right one takes the next
        // costume, wrapping round: with three costumes, 2 becomes 0. With a single costume it
        // stays 0 and the two look alike.
        if (a == b && ca == cb) cb = (cb + 1) % roster.Entry(b).costumes.Count;
        left = roster.Place(a, ca, "Left", fighters.transform, -2.5f, 0, side: 0, faceRight: true);
        right = roster.Place(b, cb, "Right", fighters.transform, 2.5f, 0, side: 1, faceRight: false);
        left.target = right.gameObject;
        right.target = left.gameObject;
        roster.AddComputer(left, a);
        roster.AddComputer(right, b);
        ended = false;
        bouts++;
        // Health is shown as 0 or more, so -1 matches no value and the next Update writes both
        // labels, names included.
        leftShown = rightShown = -1;
        if (status != null) status.text = $"{Arenas.All[arenaIndex].name}: {roster.Entry(a).name} against {roster.Entry(b).name}";
    }

    public override void Update()
    {
        if (left == null || right == null) return;
        Show(leftLabel, left, ref leftShown);
        Show(rightLabel, right, ref rightShown);
        if (ended || !(left.isDead || right.isDead)) return;
        ended = true;
        var winner = left.isDead ? right : left;
        // If both are dead in the same frame nobody is cheered and the status keeps the pairing,
        // but the next bout is still scheduled.
        if (!winner.isDead)
        {
            winner.Victory();
            if (status != null) status.text = $"{winner.stats!.fighterName} wins!";
        }
        Invoke(nameof(NextBout), restartDelay);
    }

    // The label changes only when the number does, so a quiet frame builds no text.
    private static void Show(Text? label, DinoControl c, ref int shown)
    {
        if (label == null || c.IsDestroyed || c.stats == null) return;
        // Rounds up, so 0.3 health shows as 1 and 0 appears only when none is left; overkill such
        // as -5 also shows 0.
        int hp = Math.Max(0, (int)MathF.Ceiling(c.stats.curHp));
        if (hp == shown) return;
        shown = hp;
        label.text = $"{c.stats.fighterName}  {hp}";
    }
}
