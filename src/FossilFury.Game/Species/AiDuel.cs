using FossilFury.Engine;
using FossilFury.Game.Art.Stages;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Species;

/// <summary>How one computer-against-computer duel ended.</summary>
/// <param name="winner">0 for the left fighter, 1 for the right, -1 for a draw (both fell at once, or equal health at the bell).</param>
/// <param name="timedOut">Nobody fell before the time was up; the healthier one won.</param>
/// <param name="leftHits">Blows and throws the left fighter landed; <paramref name="rightHits"/> the same for the right.</param>
public readonly record struct DuelResult(int winner, bool timedOut, float seconds, int frames, float leftHealth, float rightHealth,
    int leftHits, int rightHits);

/// <summary>
/// A duel of two roster characters, both played by their tuned computer opponent, headless: a fresh seeded world,
/// an arena's floor and walls, the two placed facing each other and run at 60 frames a second until one falls
/// or <see cref="maxSeconds"/> of game time pass. The same seed plays the same duel. The balance bench and the
/// roster tests use it.
/// </summary>
public sealed class AiDuel
{
    public const float Dt = 1f / 60f;

    public readonly World world;
    public readonly DinoControl left, right;
    public readonly int leftId, rightId;

    /// <summary>Game seconds after which the duel is decided on health.</summary>
    public float maxSeconds = 90f;

    public AiDuel(int leftId, int rightId, int seed, Art.Sound.GameSounds? sounds = null, int arena = 0, float gap = 5f,
        int leftCostume = 0, int rightCostume = 0)
    {
        world = new World(new WorldOptions { Seed = seed });
        // A shared sound set saves synthesising one per duel; without one the fighters are silent.
        if (sounds != null) world.Services[Art.Sound.GameSounds.ServiceKey] = sounds;
        var layers = world.Rendering.SortingLayers;
        if (!layers.Contains(Art.ArenaArt.BackgroundLayer)) layers.AddBehind(Art.ArenaArt.BackgroundLayer, SortingLayers.DefaultName);
        if (!layers.Contains(Art.DinoAssembler.SortingLayer)) layers.AddInFront(Art.DinoAssembler.SortingLayer, SortingLayers.DefaultName);
        if (!layers.Contains(Art.ArenaArt.ForegroundLayer)) layers.AddInFront(Art.ArenaArt.ForegroundLayer, Art.DinoAssembler.SortingLayer);
        FighterLayers.Configure(world);
        var roster = Roster.Of(world);
        this.leftId = leftId;
        this.rightId = rightId;
        Arenas.Build(world, arena, 0f);
        var fighters = world.CreateObject("Fighters").transform;
        left = roster.Place(leftId, leftCostume, "Left", fighters, -gap / 2, 0, side: 0, faceRight: true);
        right = roster.Place(rightId, rightCostume, "Right", fighters, gap / 2, 0, side: 1, faceRight: false);
        left.target = right.gameObject;
        right.target = left.gameObject;
        roster.AddComputer(left, leftId);
        roster.AddComputer(right, rightId);
        left.HitLanded += (_, _, _) => leftHits++;
        right.HitLanded += (_, _, _) => rightHits++;
    }

    private int leftHits, rightHits;

    public bool IsOver => left.isDead || right.isDead;

    /// <summary>Plays the duel to its end.</summary>
    public DuelResult Run()
    {
        int frames = 0;
        int limit = (int)(maxSeconds / Dt);
        while (!IsOver && frames < limit)
        {
            world.Frame(Dt);
            frames++;
        }
        float l = Health(left), r = Health(right);
        int winner;
        bool timedOut = !IsOver;
        if (left.isDead && right.isDead) winner = -1;
        else if (left.isDead) winner = 1;
        else if (right.isDead) winner = 0;
        else winner = l > r ? 0 : r > l ? 1 : -1;
        return new DuelResult(winner, timedOut, frames * Dt, frames, l, r, leftHits, rightHits);
    }

    private static float Health(DinoControl c) => c.stats is { } s && s.maxHp > 0 ? Math.Max(0, s.curHp) / s.maxHp : 0;
}
