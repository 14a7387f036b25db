using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Match;

/// <summary>
/// A fight as data: its set-up and every command its fighters received, by fixed step counted from the fight's
/// start, and the rhythm it was played at: where between two physics steps it began and the length of each frame
/// that moved it (frames of a paused game moved nothing and are left out). The fighters' moves are timed by the
/// frames as well as by the steps, so a replay runs the same frames. A paid revive is part of the fight too: the
/// offers the fight made and each revive's step and restored hit points, so a replay stands the fighter up again
/// without an ad. <see cref="Record"/> starts taking one down; <see cref="FightReplay"/> plays one again.
/// </summary>
public sealed class FightRecord : IFrameStage
{
    public MatchSetup setup;
    public readonly List<CommandRecord> commands;
    /// <summary>Each frame's real length, in order; empty for a record made without them (then the host's frames run).</summary>
    public readonly List<float> frames;
    /// <summary>The physics clock's <see cref="GameTime.stepPhase"/> when the fight began.</summary>
    public double phase;
    /// <summary>The revives the fight granted, in step order.</summary>
    public readonly List<ReviveRecord> revives;
    /// <summary>How many revive offers the fight made (each revive took one; an offer left to run out ended the
    /// fight); null for a record from a game that did not keep them.</summary>
    public int? reviveOffers;

    [NotCopied] private World? recording;
    private long firstStep;

    public FightRecord(MatchSetup setup, List<CommandRecord>? commands = null, List<float>? frames = null, double phase = 0,
        List<ReviveRecord>? revives = null, int? reviveOffers = 0)
    {
        this.setup = setup;
        this.commands = commands ?? new List<CommandRecord>(4096);
        this.frames = frames ?? new List<float>(8192);
        this.phase = phase;
        this.revives = revives ?? new List<ReviveRecord>(2);
        this.reviveOffers = reviveOffers;
    }

    /// <summary>Starts recording <paramref name="world"/>'s commands: call it as the fight's scene is built.</summary>
    public static FightRecord Record(World world, MatchSetup setup)
    {
        var record = new FightRecord(setup);
        record.recording = world;
        record.firstStep = world.Time.fixedStepCount;
        record.phase = world.Time.stepPhase;
        CommandTap.Of(world).Passed += record.Take;
        var referee = FightReferee.Of(world);
        referee.ReviveOffered += record.TakeOffer;
        referee.Revived += record.TakeRevive;
        world.AddFrameStage(record);
        return record;
    }

    /// <summary>Stops taking the fight down.</summary>
    public void Stop()
    {
        if (recording == null) return;
        CommandTap.Of(recording).Passed -= Take;
        var referee = FightReferee.Of(recording);
        referee.ReviveOffered -= TakeOffer;
        referee.Revived -= TakeRevive;
        recording.RemoveFrameStage(this);
        recording = null;
    }

    private void Take(CommandRecord c) => commands.Add(c with { step = c.step - firstStep });

    private void TakeOffer(DinoControl fighter, long step) => reviveOffers = (reviveOffers ?? 0) + 1;

    private void TakeRevive(DinoControl fighter, long step) =>
        revives.Add(new ReviveRecord(step - firstStep, CommandTap.Of(recording!).NumberOf(fighter), fighter.stats?.curHp ?? 0));

    void IFrameStage.FrameStart()
    {
        var time = recording!.Time;
        if (time.deltaTime > 0) frames.Add(time.unscaledDeltaTime);
    }

    void IFrameStage.FrameEnd() { }
}

/// <summary>A revive as it took effect: the fixed step (counted from the fight's start), the fighter's number in the
/// fight and the hit points it stood up with.</summary>
public readonly record struct ReviveRecord(long step, int fighter, float hp);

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
    private int nextRevive;
    private int offersMade;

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

    /// <summary>Whether the fight still has a revive to grant.</summary>
    public bool IsReviveAhead => nextRevive < record.revives.Count;

    /// <summary>Whether the fight made the revive offer that comes next (it says so in its record); null for a record
    /// that does not say. Each call counts one offer.</summary>
    public bool? TakeOffer()
    {
        if (record.reviveOffers is not int offers) return null;
        return offersMade++ < offers;
    }

    /// <summary>The revive that took effect at fixed step <paramref name="step"/> (the world's count), if any; it is taken.</summary>
    public bool TakeRevive(long step, out ReviveRecord revive)
    {
        long at = step - firstStep;
        var list = record.revives;
        if (nextRevive < list.Count && list[nextRevive].step <= at)
        {
            revive = list[nextRevive++];
            return true;
        }
        revive = default;
        return false;
    }

    public static FightReplay Play(World world, FightRecord record)
    {
        var replay = new FightReplay(world, record);
        CommandTap.Of(world).AddSource(replay);
        if (record.frames.Count > 0)
        {
            replay.Clock = new ReplayClock(record.frames);
            world.Time.frameClock = replay.Clock;
            world.Time.stepPhase = record.phase;
        }
        return replay;
    }

    /// <summary>The clock that runs the fight's own frames (pause, step, speed), or null for a record without them.</summary>
    public ReplayClock? Clock { get; private set; }

    public void Stop()
    {
        CommandTap.Of(world).RemoveSource(this);
        if (Clock != null && world.Time.frameClock == Clock) world.Time.frameClock = null;
    }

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
