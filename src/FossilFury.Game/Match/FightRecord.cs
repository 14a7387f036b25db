using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Match;

/// <summary>
/// A fight as data: its set-up and every command its fighters received, by fixed step counted from the fight's
/// start. <see cref="Record"/> starts taking one down; <see cref="FightReplay"/> plays one again.
/// </summary>
public sealed class FightRecord
{
    public MatchSetup setup;
    public readonly List<CommandRecord> commands;

    [NotCopied] private World? recording;
    private long firstStep;

    public FightRecord(MatchSetup setup, List<CommandRecord>? commands = null)
    {
        this.setup = setup;
        this.commands = commands ?? new List<CommandRecord>(4096);
    }

    /// <summary>Starts recording <paramref name="world"/>'s commands: call it as the fight's scene is built.</summary>
    public static FightRecord Record(World world, MatchSetup setup)
    {
        var record = new FightRecord(setup);
        record.recording = world;
        record.firstStep = world.Time.fixedStepCount;
        CommandTap.Of(world).Passed += record.Take;
        return record;
    }

    /// <summary>Stops taking commands down.</summary>
    public void Stop()
    {
        if (recording == null) return;
        CommandTap.Of(recording).Passed -= Take;
        recording = null;
    }

    private void Take(CommandRecord c) => commands.Add(c with { step = c.step - firstStep });
}

/// <summary>
/// Plays a <see cref="FightRecord"/> again: each fixed step it hands the fighters the commands recorded for that
/// step, in their order. Build the fight from <c>record.setup.DrivenBy(Driver.Replay)</c> and start the replay
/// in the same frame.
/// </summary>
public sealed class FightReplay : ICommandSource
{
    private readonly FightRecord record;
    private readonly World world;
    private readonly long firstStep;
    private int next;

    private FightReplay(World world, FightRecord record)
    {
        this.world = world;
        this.record = record;
        firstStep = world.Time.fixedStepCount;
    }

    /// <summary>Commands handed back so far; those for a fighter that was gone are counted as missed.</summary>
    public int Delivered { get; private set; }
    public int Missed { get; private set; }
    public bool IsFinished => next >= record.commands.Count;

    public static FightReplay Play(World world, FightRecord record)
    {
        var replay = new FightReplay(world, record);
        CommandTap.Of(world).AddSource(replay);
        return replay;
    }

    public void Stop() => CommandTap.Of(world).RemoveSource(this);

    void ICommandSource.Deliver(CommandTap tap, long step)
    {
        long at = step - firstStep;
        var list = record.commands;
        while (next < list.Count && list[next].step <= at)
        {
            var c = list[next++];
            if (c.step < at) continue; // belonged to a step before the replay began
            if (tap.Deliver(c.fighter, c.command)) Delivered++;
            else Missed++;
        }
        if (IsFinished) tap.RemoveSource(this);
    }
}
