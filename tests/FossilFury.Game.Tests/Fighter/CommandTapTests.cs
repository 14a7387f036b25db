using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Tests.Fighter;

public class CommandTapTests
{
    private sealed class Source(Func<long, (int fighter, FighterCommand command)?> script) : ICommandSource
    {
        public void Deliver(CommandTap tap, long step)
        {
            if (script(step) is { } c) tap.Deliver(c.fighter, c.command);
        }
    }

    // Notes, in FixedUpdate, the direction the fighter had by then.
    private sealed class StepWatch : Behaviour
    {
        public DinoControl? fighter;
        public readonly List<(long step, float direction)> seen = [];
        public override void FixedUpdate() => seen.Add((Time.fixedStepCount, fighter!.direction));
    }

    [Fact]
    public void Commands_pass_with_their_step_and_a_source_speaks_before_anything_else_of_the_step()
    {
        var rig = new Rig();
        var a = rig.Fighter("A", 0);
        var b = rig.Fighter("B", 3, Rig.RightTeam);
        var tap = CommandTap.Of(rig.world);
        tap.Name(a.control, 0);
        var passed = new List<CommandRecord>();
        tap.Passed += passed.Add;
        rig.Frames(2);

        // Between steps (a key read in Update), a command belongs to the step that follows.
        long last = rig.world.Time.fixedStepCount;
        a.control.Jump();
        Assert.Equal(new CommandRecord(last + 1, 0, FighterCommand.Jump), passed[^1]);

        // A source's command reaches the fighter before any FixedUpdate of its step, and passes the tap inside it.
        var watch = rig.world.CreateObject("Watch").AddComponent<StepWatch>();
        watch.fighter = a.control;
        long at = last + 3;
        var source = new Source(step => step == at ? (0, FighterCommand.WalkFront) : null);
        tap.AddSource(source);
        rig.Frames(4);
        Assert.Contains((at, 1f), watch.seen);
        Assert.DoesNotContain(watch.seen, s => s.step < at && s.direction != 0);
        Assert.Contains(new CommandRecord(at, 0, FighterCommand.WalkFront), passed);
        Assert.True(tap.RemoveSource(source));

        // A number names one fighter at a time: a raider sent again under a new number drops its old one.
        tap.Name(b.control, 0);
        Assert.Same(b.control, tap.FighterOf(0));
        Assert.Equal(-1, tap.NumberOf(a.control));
        Assert.False(tap.Deliver(7, FighterCommand.Stop));
    }
}
