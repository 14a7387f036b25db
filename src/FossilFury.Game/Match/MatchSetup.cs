using FossilFury.Engine;

namespace FossilFury.Game.Match;

/// <summary>What kind of fight a <see cref="MatchSetup"/> describes.</summary>
public enum MatchMode
{
    /// <summary>A ladder level against one computer opponent.</summary>
    LadderSingle,
    /// <summary>A ladder level against an army that comes in waves.</summary>
    LadderArmy,
    /// <summary>The one-device duel.</summary>
    Duel,
    /// <summary>A duel between two devices: one side is driven from the other device.</summary>
    NetworkDuel,
}

/// <summary>Who drives a side's fighter.</summary>
public enum Driver
{
    /// <summary>A player on this device: keys or pad, and the on-screen joystick where <see cref="SideSetup.inputs"/> says.</summary>
    Player,
    Computer,
    /// <summary>Commands that arrive from the other device.</summary>
    Remote,
    /// <summary>Commands read back from a fight's record (a replay of any mode is that mode with this driver).</summary>
    Replay,
    /// <summary>The training room's dummy: stands, ducks, jumps, shields or walks as the room's setting says.</summary>
    Dummy,
}

/// <summary>Which of this device's inputs a <see cref="Driver.Player"/> side listens to.</summary>
[Flags]
public enum PlayerInputs
{
    None = 0,
    KeysAndPad = 1,
    Joystick = 2,
    All = KeysAndPad | Joystick,
}

/// <summary>One side of a fight: the character, its costume, who drives it and how hard the computer pushes.</summary>
public sealed record SideSetup
{
    /// <summary>Species index in the roster.</summary>
    public int species { get; init; }
    public int costume { get; init; }
    public Driver driver { get; init; } = Driver.Player;
    /// <summary>Which local player's bindings (0 or 1) a <see cref="Driver.Player"/> side uses.</summary>
    public int player { get; init; }
    public PlayerInputs inputs { get; init; } = PlayerInputs.All;
    /// <summary>0 to 100, for a <see cref="Driver.Computer"/> side.</summary>
    public float aggressiveness { get; init; } = 100;
    /// <summary>Multiplies the character's hit points (the ladder's later opponents are tougher).</summary>
    public float hpScale { get; init; } = 1;

    public bool IsComputer => driver == Driver.Computer;
}

/// <summary>An army level's enemies: raider kinds in spawn order, how many at once, the pace, the army's title and who
/// drives the raiders (the computer, or a replay).</summary>
public sealed record ArmySetup(IReadOnlyList<int> enemies, int maximumSpawned, float spawnDelay, string title, Driver driver = Driver.Computer);

/// <summary>
/// Everything a fight is, as one value: the mode, both sides, the army, the arena, the ladder level and the random
/// seed. The ladder, the duel screen and the lobbies build one and hand it to the fight scene with
/// <see cref="Hand"/>; the fight scene is built from it alone. With the fight's commands it is enough to play the
/// fight again.
/// </summary>
public sealed record MatchSetup
{
    public MatchMode mode { get; init; }
    /// <summary>Side 0: the player's fighter on the ladder, the first player in a duel (the host's over the network).</summary>
    public SideSetup left { get; init; } = new();
    /// <summary>Side 1: the single opponent or the duel's second fighter; empty in army levels.</summary>
    public SideSetup? right { get; init; }
    public ArmySetup? army { get; init; }
    /// <summary>The arena (background) index.</summary>
    public int arena { get; init; }
    /// <summary>The ladder level's index; -1 outside the ladder.</summary>
    public int level { get; init; } = -1;
    /// <summary>The world's random numbers start from this when the fight is built; empty keeps them running as they are.</summary>
    public int? seed { get; init; }

    public bool IsLadder => mode is MatchMode.LadderSingle or MatchMode.LadderArmy;
    public bool IsArmy => army != null;

    public SideSetup Side(int side) => side == 0 ? left : right ?? throw new InvalidOperationException("this fight has no second fighter");

    /// <summary>The same fight with every fighter driven by <paramref name="driver"/> (a replay plays every side from its record).</summary>
    public MatchSetup DrivenBy(Driver driver) => this with
    {
        left = left with { driver = driver },
        right = right == null ? null : right with { driver = driver },
        army = army == null ? null : army with { driver = driver },
    };

    private sealed class HandOver
    {
        public MatchSetup? next, current;
    }

    private static HandOver Of(World world) => world.Service(nameof(MatchSetup), static _ => new HandOver());

    /// <summary>Hands <paramref name="setup"/> to the next fight scene that is built in <paramref name="world"/>.</summary>
    public static void Hand(World world, MatchSetup setup) => Of(world).next = setup;

    /// <summary>The handed set-up, if one waits that <paramref name="suits"/> the scene; it is taken either way.</summary>
    public static MatchSetup? Take(World world, Func<MatchSetup, bool> suits)
    {
        var h = Of(world);
        var s = h.next;
        h.next = null;
        return s != null && suits(s) ? s : null;
    }

    /// <summary>The set-up of the fight being played, once its scene is built.</summary>
    public static MatchSetup? Current(World world) => Of(world).current;

    /// <summary>Marks <paramref name="setup"/> as the fight being played and starts the world's random numbers from its seed.</summary>
    public static void Begin(World world, MatchSetup setup)
    {
        Of(world).current = setup;
        if (setup.seed is int seed) world.Random.Reseed(seed);
    }
}
