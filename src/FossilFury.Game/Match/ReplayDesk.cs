using FossilFury.Engine;

namespace FossilFury.Game.Match;

/// <summary>
/// A world's replays: the profile's store (none in a world without a profile folder: tests, scratch runs), the last
/// fight recorded (kept in memory too, so "Watch replay" works without a store) and the replay waiting to be played
/// by the next fight scene.
/// </summary>
public sealed class ReplayDesk
{
    public static ReplayDesk Of(World world) => world.Service(nameof(ReplayDesk), static _ => new ReplayDesk());

    /// <summary>Where replays are saved; null keeps only the last one, in memory.</summary>
    public ReplayStore? store;
    /// <summary>The game's version, written into each replay.</summary>
    public string gameVersion = "dev";

    /// <summary>The fight recorded last and its store id (null when it was not saved).</summary>
    public (FightRecord record, ReplayInfo info, string? id)? last;

    /// <summary>The replay being watched (or about to be), so "Watch again" can play it once more.</summary>
    public (FightRecord record, ReplayInfo info)? watching;

    private FightRecord? pending;

    /// <summary>Makes <paramref name="record"/> the replay the next fight scene plays.</summary>
    public void Queue(FightRecord record, ReplayInfo info)
    {
        pending = record;
        watching = (record, info);
    }

    /// <summary>The queued replay, if any; it is taken.</summary>
    public FightRecord? TakeQueued()
    {
        var p = pending;
        pending = null;
        return p;
    }
}
