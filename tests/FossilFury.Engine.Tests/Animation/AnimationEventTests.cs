/*
 * Checks how an Animator sends the timed events of its clips: in which order, how often, to which
 * methods, and what happens when a handler resets the animator or throws. A test builds a world,
 * puts a controller on the Dino fixture object and moves time on with StepSeconds, Frame or a
 * direct anim.Update. The events land in the EventLog behaviour of that object, whose list of
 * calls is then compared with the expected names.
 */
using static FossilFury.Engine.Tests.Animation.AnimationFixtures;

namespace FossilFury.Engine.Tests.Animation;

public class AnimationEventTests
{
    /// <summary>
    /// The events are added latest first, so the expected order Loop, Tick, End can only come from
    /// their times. End sits exactly on the clip length, where it meets the Loop of the next round.
    /// </summary>
    private static AnimationClip Looping() => new AnimationClip("loop", 0.25f, loop: true)
        .Event(0.25f, "End").Event(0.1f, "Tick").Event(0f, "Loop");

    private static string[] Repeat(int times, params string[] calls) => Enumerable.Repeat(calls, times).SelectMany(x => x).ToArray();

    [Fact]
    public void A_looping_clip_sends_each_event_once_per_loop_in_time_order()
    {
        var world = TestWorld.Create();
        var (_, _, log, _, _) = Dino(world, Single(Looping()));
        world.StepSeconds(0.9f); // frames of 1/60 s: loops start at 0, 0.25, 0.5 and 0.75
        // The fourth loop has run only 0.15 s by then: past Tick at 0.1, short of End at 0.25.
        Assert.Equal([.. Repeat(3, "Loop", "Tick", "End"), "Loop", "Tick"], log.calls);
    }

    [Fact]
    public void One_long_update_passes_every_loop_it_spans()
    {
        var world = TestWorld.Create();
        var (_, anim, log, _, _) = Dino(world, Single(Looping()));
        // 1 s is exactly four loops of 0.25 s. The update ends on the loop point, which is both
        // the end of loop four and the start of loop five, hence one more Loop.
        anim.Update(1f);
        Assert.Equal([.. Repeat(4, "Loop", "Tick", "End"), "Loop"], log.calls);
        log.calls.Clear();
        anim.Update(0.15f); // from the loop point (its events already sent) to 1.15
        Assert.Equal(["Tick"], log.calls);
    }

    [Fact]
    public void Events_carry_their_argument_to_methods_of_that_name_on_every_behaviour_of_the_object()
    {
        var clip = new AnimationClip("args", 1f)
            .Event(0.1f, "Pain", 2.5f)
            .Event(0.2f, "Combo", 3)
            .Event(0.3f, "Say", "roar")
            .Event(0.4f, "Hit")
            .Event(0.5f, "Pain", 4)          // an int reaches a float method
            .Event(0.6f, "Secret")           // private methods answer too
            .Event(0.7f, "Combo", 1.5f)      // no Combo(float) and no Combo(): no receiver
            .Event(0.8f, "Hit", "ignored");  // Hit() takes no argument, so it still answers
        var world = TestWorld.Create();
        var (root, anim, log, _, _) = Dino(world, Single(clip));
        var other = root.AddComponent<OtherLog>();
        anim.Update(1f);
        Assert.Equal(["Pain 2.5", "Combo 3", "Say roar", "Hit", "Pain 4", "Secret", "Hit"], log.calls);
        // OtherLog has only Hit(), so it answers the events at 0.4 and 0.8 and misses the rest.
        Assert.Equal(2, other.hits);
        Assert.True(world.Log.Contains("'Combo' of clip 'args' on 'Dino' has no receiver", LogLevel.Warning));
    }

    [Fact]
    public void A_clip_that_does_not_loop_sends_its_events_once_and_again_on_each_entry()
    {
        var clip = new AnimationClip("attack", 0.5f).Event(0, "Hit").Event(0.5f, "End");
        var c = new AnimatorController("c").AddTrigger("go");
        var attack = c.AddState("Attack", clip);
        c.AddAnyStateTransition(attack, canTransitionToSelf: true).If("go");
        var world = TestWorld.Create();
        var (_, anim, log, _, _) = Dino(world, c);
        world.StepSeconds(1f);
        // The clip is over after 0.5 s and "go" is not set, so the second half of this step sends
        // nothing more.
        Assert.Equal(["Hit", "End"], log.calls);
        anim.SetTrigger("go");
        world.Frame(0.1f);
        Assert.Equal(["Hit", "End", "Hit"], log.calls);
    }

    [Fact]
    public void A_name_without_receiver_is_logged_once_and_only_live_behaviours_receive()
    {
        var clip = new AnimationClip("c", 0.5f, loop: true).Event(0.1f, "Hit").Event(0.2f, "Nobody");
        var world = TestWorld.Create();
        var (root, anim, log, _, _) = Dino(world, Single(clip));
        world.StepSeconds(1.5f);
        // Three loops of 0.5 s pass Hit at 0.1, 0.6 and 1.1 s. Nobody comes up as often but leaves
        // one log line.
        Assert.Equal(3, log.calls.Count);
        Assert.Single(world.Log.Lines, l => l.Message.Contains("'Nobody'"));

        log.enabled = false;
        world.StepSeconds(0.5f);
        Assert.Equal(3, log.calls.Count);
        log.enabled = true;

        // A receiver added later is found.
        var other = root.AddComponent<OtherLog>();
        world.StepSeconds(0.5f);
        Assert.Equal(1, other.hits);
        Assert.Equal(4, log.calls.Count);
    }

    [Fact]
    public void Leaving_a_loop_right_at_its_end_does_not_start_the_next_loop()
    {
        var c = new AnimatorController("c");
        var idle = c.AddState("Idle", new AnimationClip("idle", 0.5f, loop: true).Event(0, "Loop").Event(0.5f, "End"));
        var next = c.AddState("Next", new AnimationClip("next", 1f).Event(0, "Hit"));
        idle.AddTransition(next).ExitTime(1f);
        var world = TestWorld.Create();
        var (_, anim, log, _, _) = Dino(world, c);
        // Exit time 1 is reached after 0.5 s, so 0.25 s is left for Next, a quarter of its 1 s
        // clip. A second Loop in the log would mean that Idle had wrapped before leaving.
        anim.Update(0.75f);
        Assert.Equal(["Loop", "End", "Hit"], log.calls);
        Assert.Equal(0.25f, anim.GetCurrentAnimatorStateInfo().normalizedTime, 4);
    }

    [Fact]
    public void Zero_length_states_that_lead_to_each_other_cannot_hang_an_update()
    {
        var c = new AnimatorController("c");
        var a = c.AddState("A", new AnimationClip("a", 0).Event(0, "Tick"));
        var b = c.AddState("B"); // no clip at all
        // A leads to B and B back to A without using any time, so the update has to stop the chain
        // itself.
        a.AddTransition(b).ExitTime(1f);
        b.AddTransition(a).ExitTime(0f);
        var world = TestWorld.Create();
        var (_, anim, log, _, _) = Dino(world, c);
        world.Frame(0.1f);
        Assert.Equal(2, log.calls.Count); // entered at the start, then once more via B; no third time at the same instant
        world.Frame(0.1f);
        Assert.Equal(3, log.calls.Count);
        Assert.Equal(1f, anim.GetCurrentAnimatorStateInfo().normalizedTime);
    }

    private sealed class Resetter : Behaviour
    {
        public int resets;
        public void ResetNow()
        {
            resets++;
            // Runs while the animator is still sending events, so the update that called it must
            // cope with its state being replaced underneath it.
            GetComponent<Animator>()!.ResetAndEvaluate();
        }
    }

    [Fact]
    public void A_handler_that_resets_the_animator_ends_that_update_cleanly()
    {
        var clip = new AnimationClip("c", 1f).Event(0.2f, "ResetNow").Event(0.3f, "End");
        var world = TestWorld.Create();
        var (root, anim, log, _, _) = Dino(world, Single(clip));
        var resetter = root.AddComponent<Resetter>();
        // The update spans both events, but the reset at 0.2 drops the remaining 0.3 s: End is not
        // sent and the time stays at 0.
        anim.Update(0.5f);
        Assert.Equal(1, resetter.resets);
        Assert.Empty(log.calls);
        Assert.Equal(0f, anim.GetCurrentAnimatorStateInfo().normalizedTime);
        anim.Update(0.15f);
        Assert.Equal(1, resetter.resets);
        // 0.15 + 0.1 = 0.25 s since the reset, past the event at 0.2 again.
        anim.Update(0.1f);
        Assert.Equal(2, resetter.resets);
    }

    private sealed class Thrower : Behaviour
    {
        public void Boom() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_other_events_still_run()
    {
        var clip = new AnimationClip("c", 1f).Event(0.1f, "Boom").Event(0.2f, "Hit");
        // With RethrowExceptions off, the exception goes to the world's log instead of out of
        // anim.Update.
        var world = new World(new WorldOptions { RethrowExceptions = false });
        var (root, anim, log, _, _) = Dino(world, Single(clip));
        root.AddComponent<Thrower>();
        anim.Update(0.5f);
        Assert.Equal(["Hit"], log.calls);
        Assert.True(world.Log.Contains("boom", LogLevel.Error));
    }
}
