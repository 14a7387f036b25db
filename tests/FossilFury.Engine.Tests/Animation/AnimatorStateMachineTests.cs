/*
 * Checks how an Animator chooses its state: conditions on parameters, triggers, exit times,
 * any-state transitions, and how the time of one update is shared among the states it passes
 * through. Most tests play the controller built by Fighter on the Dino fixture, set parameters,
 * advance time and read the state name and normalized time. Normalized time is the time played
 * divided by the clip length, so it also tells when within the update a transition took place. The
 * later tests cover mistakes: unknown parameters, invalid controllers and changes to a controller
 * in use.
 */
using static FossilFury.Engine.Tests.Animation.AnimationFixtures;

namespace FossilFury.Engine.Tests.Animation;

public class AnimatorStateMachineTests
{
    /// <summary>
    /// Tests build a new controller instead of sharing one, since a controller takes no new states
    /// once an animator plays it.
    /// </summary>
    private sealed class Fighter
    {
        public readonly AnimatorController controller;
        public readonly AnimatorStateTransition anyToAttack;

        public Fighter(bool attackCanRestart = false)
        {
            // isOnGround has to start true, or Idle would leave for Air at once.
            controller = new AnimatorController("fighter")
                .AddBool("isOnGround", true).AddFloat("direction").AddTrigger("hitUp").AddTrigger("dead")
                .AddInt("combo").AddBool("bored").AddFloat("walkSpeed", 1f);
            // The first state added is the one the animator starts in.
            var idle = controller.AddState("Idle", new AnimationClip("idle", 1f, loop: true));
            var walk = controller.AddState("Walk", new AnimationClip("walk", 1f, loop: true)).SpeedParameter("walkSpeed");
            var air = controller.AddState("Air", new AnimationClip("air", 1f, loop: true));
            var attack = controller.AddState("Attack", new AnimationClip("attack", 0.5f));
            var dead = controller.AddState("Dead", new AnimationClip("dead", 1f));
            var fidget = controller.AddState("Fidget", new AnimationClip("fidget", 1f));
            var combo = controller.AddState("Combo", new AnimationClip("combo", 1f, loop: true));
            idle.AddTransition(walk).Greater("direction", 0.1f);
            walk.AddTransition(idle).Less("direction", 0.1f);
            idle.AddTransition(air).IfNot("isOnGround");
            air.AddTransition(idle).If("isOnGround");
            // Needs both: bored must be set at the moment playback passes the middle of a loop.
            idle.AddTransition(fidget).If("bored").ExitTime(0.5f);
            fidget.AddTransition(idle).ExitTime(1f);
            idle.AddTransition(combo).IsEqual("combo", 3);
            combo.AddTransition(idle).NotEqual("combo", 3);
            // Any-state transitions are tried in the order they are added, hitUp before dead.
            // attackCanRestart decides whether hitUp may fire while Attack is playing or has to
            // wait until that state is left.
            anyToAttack = controller.AddAnyStateTransition(attack, canTransitionToSelf: attackCanRestart).If("hitUp");
            attack.AddTransition(idle).ExitTime(1f);
            controller.AddAnyStateTransition(dead).If("dead");
        }
    }

    [Fact]
    public void Bool_float_and_int_conditions_switch_states_on_the_next_update()
    {
        var world = TestWorld.Create();
        var (_, anim, _, _, _) = Dino(world, new Fighter().controller);
        world.Frame(0.25f);
        Assert.Equal("Idle", anim.currentStateName);

        anim.SetFloat("direction", 0.05f); // below the threshold
        world.Frame(0.25f);
        Assert.Equal("Idle", anim.currentStateName);
        anim.SetFloat("direction", 0.5f);
        world.Frame(0.25f);
        Assert.Equal("Walk", anim.currentStateName);
        Assert.Equal(0.25f, anim.GetCurrentAnimatorStateInfo().normalizedTime, 4); // the whole frame was played in Walk
        anim.SetFloat("direction", 0f);
        world.Frame(0.25f);
        Assert.Equal("Idle", anim.currentStateName);

        anim.SetBool("isOnGround", false);
        world.Frame(0.25f);
        Assert.Equal("Air", anim.currentStateName);
        anim.SetBool("isOnGround", true);
        world.Frame(0.25f);
        Assert.Equal("Idle", anim.currentStateName);

        // 2 does not meet IsEqual 3, so Idle stays; later 4 meets NotEqual 3 and leads back out of
        // Combo.
        anim.SetInteger("combo", 2);
        world.Frame(0.25f);
        Assert.Equal("Idle", anim.currentStateName);
        anim.SetInteger("combo", 3);
        world.Frame(0.25f);
        Assert.Equal("Combo", anim.currentStateName);
        anim.SetInteger("combo", 4);
        world.Frame(0.25f);
        Assert.Equal("Idle", anim.currentStateName);
    }

    [Fact]
    public void A_speed_parameter_scales_the_state_and_the_animator_speed_scales_everything()
    {
        var world = TestWorld.Create();
        var (_, anim, _, _, _) = Dino(world, new Fighter().controller);
        // direction leads to Walk at the start of the update, so the whole 0.25 s runs at Walk's
        // rate.
        anim.SetFloat("direction", 1f);
        anim.SetFloat("walkSpeed", 2f);
        anim.speed = 0.5f;
        anim.Update(0.25f);
        var info = anim.GetCurrentAnimatorStateInfo();
        Assert.Equal("Walk", info.name);
        Assert.Equal(0.25f, info.normalizedTime, 4); // 0.25 s × 0.5 × 2
        // The reported speed is the state's own, taken from walkSpeed; the animator's 0.5 is not
        // in it.
        Assert.Equal(2f, info.speed);
    }

    [Fact]
    public void A_trigger_is_used_up_by_one_transition_and_waits_while_its_state_cannot_restart()
    {
        var world = TestWorld.Create();
        var (_, anim, _, _, _) = Dino(world, new Fighter().controller);
        world.Frame(0.25f);
        anim.SetTrigger("hitUp");
        Assert.True(anim.GetBool("hitUp"));
        world.Frame(0.25f);
        Assert.Equal("Attack", anim.currentStateName);
        Assert.False(anim.GetBool("hitUp")); // used up

        world.Frame(0.25f); // attack is 0.5 s long: it ends exactly here and returns to Idle
        Assert.Equal("Idle", anim.currentStateName);
        // Would start a second attack if the trigger had outlived the first.
        world.Frame(0.25f);
        Assert.Equal("Idle", anim.currentStateName); // no second attack from the same trigger

        // Pressed again during the attack: the any-state transition may not restart it, so the trigger stays set
        // and plays the attack once more right after the first ends.
        anim.SetTrigger("hitUp");
        world.Frame(0.25f);
        anim.SetTrigger("hitUp");
        world.Frame(0.125f);
        Assert.Equal("Attack", anim.currentStateName);
        Assert.True(anim.GetBool("hitUp"));
        world.Frame(0.25f); // the first attack ends 0.125 s into this frame; the second plays the rest
        var info = anim.GetCurrentAnimatorStateInfo();
        Assert.Equal("Attack", info.name);
        // The frame of 0.25 s is split: 0.125 s ends the first attack, Idle is left again at once
        // because hitUp is still set, and the other 0.125 s goes to the second attack.
        Assert.Equal(0.125f / 0.5f, info.normalizedTime, 4);
        Assert.False(anim.GetBool("hitUp"));

        // One long update: the rest of this attack, a queued second one and back to Idle.
        anim.SetTrigger("hitUp");
        // Attack stands at 0.125 s, so 0.375 s of it is left; then come 0.5 s for the queued one
        // and 0.125 s in Idle.
        anim.Update(0.375f + 0.5f + 0.125f);
        info = anim.GetCurrentAnimatorStateInfo();
        Assert.Equal("Idle", info.name);
        Assert.Equal(0.125f, info.normalizedTime, 4);

        // A trigger taken back before the next update starts nothing.
        anim.SetTrigger("hitUp");
        anim.ResetTrigger("hitUp");
        world.Frame(0.25f);
        world.Frame(0.25f);
        Assert.Equal("Idle", anim.currentStateName);
    }

    [Fact]
    public void An_any_state_transition_that_may_target_itself_restarts_the_state()
    {
        var world = TestWorld.Create();
        var (_, anim, _, _, _) = Dino(world, new Fighter(attackCanRestart: true).controller);
        anim.SetTrigger("hitUp");
        anim.Update(0.25f);
        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo().normalizedTime, 4);
        anim.SetTrigger("hitUp");
        anim.Update(0.125f);
        Assert.Equal("Attack", anim.currentStateName);
        // The restart begins at 0, so 0.125 / 0.5 = 0.25; carrying on would give 0.75.
        Assert.Equal(0.25f, anim.GetCurrentAnimatorStateInfo().normalizedTime, 4);
    }

    [Fact]
    public void A_self_restarting_transition_on_a_held_bool_restarts_once_per_update()
    {
        var c = new AnimatorController("c").AddBool("held");
        c.AddState("Idle", new AnimationClip("idle", 1f, loop: true));
        var attack = c.AddState("Attack", new AnimationClip("attack", 0.5f).Event(0, "Hit"));
        // A held bool is not used up like a trigger, so the condition still holds right after each
        // restart. The update must take the transition once and then play its time, or it would
        // restart without end at the same instant.
        c.AddAnyStateTransition(attack, canTransitionToSelf: true).If("held");
        var world = TestWorld.Create();
        var (_, anim, log, _, _) = Dino(world, c);
        anim.SetBool("held", true);
        for (int i = 0; i < 3; i++) anim.Update(0.1f);
        // Each update sends the Hit at time 0 and then plays 0.1 s, which is 0.2 of the clip.
        Assert.Equal(["Hit", "Hit", "Hit"], log.calls);
        Assert.Equal(0.2f, anim.GetCurrentAnimatorStateInfo().normalizedTime, 4);
        Assert.DoesNotContain(world.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Any_state_transitions_come_before_the_state_own_and_chain_within_one_update()
    {
        var world = TestWorld.Create();
        var (_, anim, _, _, _) = Dino(world, new Fighter().controller);
        // Two ways out of Idle are open at once: direction leads to Walk, hitUp leads to Attack
        // from any state.
        anim.SetFloat("direction", 1f);
        anim.SetTrigger("hitUp");
        anim.Update(0.1f);
        Assert.Equal("Attack", anim.currentStateName); // not Walk

        // Instant transitions follow each other in one update, in the order they were added.
        anim.Play("Idle");
        // hitUp was added first, so the chain is Idle, Attack, Dead, and each step uses up its own
        // trigger. In the opposite order it would end in Attack.
        anim.SetTrigger("hitUp");
        anim.SetTrigger("dead");
        anim.Update(0.1f);
        Assert.Equal("Dead", anim.currentStateName);
        Assert.False(anim.GetBool("hitUp"));
        Assert.False(anim.GetBool("dead"));
    }

    [Fact]
    public void Exit_time_in_a_looping_state_is_met_once_per_loop_and_a_long_update_carries_on_in_the_next_state()
    {
        var world = TestWorld.Create();
        var (_, anim, _, _, _) = Dino(world, new Fighter().controller);
        anim.Update(0.7f);
        anim.SetBool("bored", true); // too late for this loop's 0.5
        anim.Update(0.7f);
        // 1.4 lies between the exit points 0.5 and 1.5, so none is met although bored is set.
        // Normalized time counts the loops and is not wrapped to 0.4.
        Assert.Equal("Idle", anim.currentStateName);
        Assert.Equal(1.4f, anim.GetCurrentAnimatorStateInfo().normalizedTime, 4);
        anim.Update(0.2f); // passes 1.5: Fidget from there on
        var info = anim.GetCurrentAnimatorStateInfo();
        Assert.Equal("Fidget", info.name);
        Assert.Equal(0.1f, info.normalizedTime, 4);

        // One long update runs the rest of Fidget, returns to Idle (still bored), meets Idle's 0.5 and enters Fidget again.
        anim.Update(0.9f + 0.5f + 0.25f);
        info = anim.GetCurrentAnimatorStateInfo();
        Assert.Equal("Fidget", info.name);
        Assert.Equal(0.25f, info.normalizedTime, 4);
    }

    [Fact]
    public void Unknown_or_mismatched_parameters_are_logged_once_and_ignored()
    {
        var world = TestWorld.Create();
        var (_, anim, _, _, _) = Dino(world, new Fighter().controller);
        // Three rounds with the same two mistakes: a warning for each call would give three lines
        // instead of one.
        for (int i = 0; i < 3; i++)
        {
            anim.SetBool("isReady", true);
            anim.SetFloat("combo", 2f); // an int
            world.Frame(0.1f);
        }
        Assert.False(anim.GetBool("isReady"));
        Assert.Equal(0, anim.GetInteger("combo"));
        Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'isReady'"));
        Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'combo' is a Int"));

        // Without a controller there is no state, so the name is empty; setting a trigger does no
        // more than log.
        var bare = world.CreateObject("Bare").AddComponent<Animator>();
        bare.SetTrigger("jump");
        bare.SetTrigger("jump");
        world.Frame(0.1f);
        Assert.Equal("", bare.currentStateName);
        Assert.Single(world.Log.Lines, l => l.Message.Contains("no controller"));
    }

    [Fact]
    public void Parameters_by_index_serve_a_sync_and_count_triggers_used_up_in_the_same_frame()
    {
        var world = TestWorld.Create();
        var (_, anim, _, _, _) = Dino(world, new Fighter().controller);
        int hit = anim.GetParameterIndex("hitUp");
        Assert.Equal(AnimatorControllerParameterType.Trigger, anim.GetParameter(hit).type);
        Assert.Equal(-1, anim.GetParameterIndex("nope"));
        anim.SetTrigger("hitUp");
        world.Frame(0.1f);
        anim.SetTriggerAt(hit);
        // The first trigger was used up in the frame, the second is still pending. The count rises
        // with each set and does not fall with use, so comparing counts reveals both, where
        // GetBool tells only of the pending one.
        Assert.Equal(2, anim.GetTriggerCountAt(hit));
        anim.SetFloatAt(anim.GetParameterIndex("direction"), 0.75f);
        Assert.Equal(0.75f, anim.GetFloat("direction"));
        // Valid indexes end at parameterCount - 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => anim.GetFloatAt(anim.parameterCount));
    }

    [Fact]
    public void A_broken_controller_is_refused_with_a_clear_error_and_the_animator_stays_still()
    {
        var bad = new AnimatorController("broken").AddBool("isOnGround");
        var a = bad.AddState("A");
        var b = bad.AddState("B");
        // Greater compares numbers and cannot be applied to a bool. The same controller is handed
        // to an animator further down.
        a.AddTransition(b).Greater("isOnGround", 0.5f);
        var ex = Assert.Throws<InvalidOperationException>(bad.Validate);
        Assert.Contains("Greater does not fit Bool parameter 'isOnGround'", ex.Message);

        var missing = new AnimatorController("missing");
        missing.AddState("A").AddTransition(missing.AddState("B")).If("jump");
        Assert.Contains("'jump'", Assert.Throws<InvalidOperationException>(missing.Validate).Message);

        var never = new AnimatorController("never");
        never.AddState("A").AddTransition(never.AddState("B"));
        Assert.Contains("neither a condition nor an exit time", Assert.Throws<InvalidOperationException>(never.Validate).Message);

        var world = TestWorld.Create();
        var (_, anim, _, _, _) = Dino(world, bad);
        // Unlike Validate, playing the broken controller does not throw: three steps leave one
        // error line and no current state.
        world.Step(3);
        anim.SetBool("isOnGround", true);
        Assert.Equal("", anim.currentStateName);
        Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("cannot play controller 'broken'"));
    }

    [Fact]
    public void A_controller_in_use_is_frozen_but_its_settings_stay_live()
    {
        var f = new Fighter();
        var world = TestWorld.Create();
        var (_, anim, _, _, _) = Dino(world, f.controller);
        world.Frame(0.1f);
        // The animator is playing the controller by now, which closes it to new states and its
        // clips to new events.
        Assert.Throws<InvalidOperationException>(() => f.controller.AddState("Late"));
        Assert.Throws<InvalidOperationException>(() => f.controller.States[0].clip!.Event(0, "Hit"));
        f.controller.States[0].speed = 0; // a plain setting: read as it plays
        // A full second at speed 0 adds nothing to the 0.1 already played.
        anim.Update(1f);
        Assert.Equal(0.1f, anim.GetCurrentAnimatorStateInfo().normalizedTime, 4);
    }

    [Fact]
    public void Play_jumps_to_a_state_and_an_unknown_state_is_logged()
    {
        var world = TestWorld.Create();
        var (_, anim, _, _, _) = Dino(world, new Fighter().controller);
        // The second argument is a normalized time, so 0.5 is the middle of the clip. The jump
        // takes effect at once, with no update in between.
        anim.Play("Dead", 0.5f);
        Assert.Equal("Dead", anim.currentStateName);
        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo().normalizedTime, 4);
        // An unknown name leaves the current state as it is.
        anim.Play("Nowhere");
        Assert.Equal("Dead", anim.currentStateName);
        Assert.True(world.Log.Contains("no state 'Nowhere'", LogLevel.Warning));
    }
}
