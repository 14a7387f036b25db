/*
 * Checks a fighter's commands and states: jumping, walking, ducking, stuns, the skill, death and
 * gravity. Each test builds a Rig with one or two fighters, lets at least a frame or a settling
 * time pass, calls commands on the control and reads back the body, the stats and the animator.
 * Some effects show as soon as the command returns and are checked without a frame, while walking
 * force, the direction parameter, the end of a stun and death need frames to run. Triggers are
 * counted over the whole test, so an expected count includes earlier firings.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Tests.Fighter;

public class DinoControlTests
{
    /// <summary>A fighter standing on the ground, settled, heavy enough that a jump stays small.</summary>
    private static (Rig rig, TestFighter f) OnGround()
    {
        var rig = new Rig();
        rig.Ground();
        var f = rig.Fighter("Rex", 0, gravity: 1);
        f.body.mass = 10;
        // The fighter needs this time to come to rest and register the ground, or the check below
        // fails.
        rig.Seconds(0.5f);
        Assert.True(f.control.IsOnGround);
        return (rig, f);
    }

    [Fact]
    public void A_jump_needs_the_ground_and_waits_out_its_half_second_guard()
    {
        var (rig, f) = OnGround();
        f.control.Jump();
        // Read before any frame runs, so gravity has not yet slowed the jump.
        Assert.Equal(5f, f.body.velocity.Y, 3); // jumpForce 5 × 10 over mass 10
        Assert.False(f.control.IsOnGround);
        // Refused on two grounds at once, being off the ground and inside the guard. The steps
        // below separate the two.
        f.control.Jump();
        Assert.Equal(1, f.Triggers(DinoControl.JumpTrigger));

        rig.Seconds(0.2f);
        // The touch is reported by hand, so the fighter counts as grounded again and only the
        // guard can refuse the next jump.
        f.control.TouchGround(); // landing early does not lift the guard
        f.control.Jump();
        Assert.Equal(1, f.Triggers(DinoControl.JumpTrigger));

        // Now 0.6 s after the jump, past the half second. The touch reported earlier still counts,
        // so this jump goes through.
        rig.Seconds(0.4f);
        Assert.False(f.control.JustJumped);
        f.control.Jump();
        Assert.Equal(2, f.Triggers(DinoControl.JumpTrigger));

        rig.Seconds(0.6f); // guard over, but no touch since that jump
        Assert.False(f.control.IsOnGround);
        f.control.Jump();
        Assert.Equal(2, f.Triggers(DinoControl.JumpTrigger));
    }

    [Fact]
    public void Landing_on_the_opponent_counts_as_ground_but_a_knocked_down_fighter_cannot_jump()
    {
        var rig = new Rig();
        var below = rig.Fighter("Below", 0, team: Rig.RightTeam);
        // A kinematic body is not moved by gravity or contacts, so it serves as a fixed platform
        // for the fighter falling from 3.2.
        below.body.isKinematic = true;
        var f = rig.Fighter("Rex", 0, gravity: 1, y: 3.2f);
        rig.Seconds(0.5f);
        Assert.True(f.control.IsOnGround);

        // The fighter still stands on the other one, so only being down can refuse the jump. SetUp
        // allows it again without a frame in between.
        f.control.SetDown();
        f.control.Jump();
        Assert.Equal(0, f.Triggers(DinoControl.JumpTrigger));
        f.control.SetUp();
        f.control.Jump();
        Assert.Equal(1, f.Triggers(DinoControl.JumpTrigger));
    }

    [Theory]
    // start vx, direction, ducking, movement lock, stunned, expected vx after the force's step
    [InlineData(0f, 1f, false, false, false, 0.2f)]  // 1 × 0.5 × 1000 × 0.02 s of force over one 0.02 s step
    [InlineData(0f, -1f, false, false, false, -0.2f)]
    [InlineData(7.9f, 1f, false, false, false, 8.1f)] // below the cap
    [InlineData(8f, 1f, false, false, false, 8f)]     // at the cap
    [InlineData(8.5f, -1f, false, false, false, 8.5f)] // too fast even walking the other way
    [InlineData(0f, 1f, true, false, false, 0f)]
    [InlineData(0f, 1f, false, true, false, 0f)]
    [InlineData(0f, 1f, false, false, true, 0f)]
    public void Walking_pushes_only_below_the_speed_cap_and_never_while_ducking_or_held(float vx, float direction,
        bool ducking, bool movementLock, bool stunned, float expected)
    {
        var rig = new Rig();
        var f = rig.Fighter("Rex", 0); // in the air: walking works there too
        rig.Frames();
        if (ducking) f.control.Duck();
        f.control.movementLock = movementLock;
        if (stunned) f.control.Lock(10);
        // The speed is set last, just before the push is measured. From 7.9 the full 0.2 is added
        // and gives 8.1, so the cap of 8 decides whether to push and does not clamp the result. At
        // 8.5 there is no push at all, not even a braking one.
        f.body.velocity = new Vector2(vx, 0);
        f.control.direction = direction;
        rig.Frames(2); // the force is added in one frame's update and acts in the next frame's step
        Assert.Equal(expected, f.body.velocity.X, 3);
    }

    [Fact]
    public void The_direction_parameter_reads_forward_or_backward_by_facing()
    {
        var rig = new Rig();
        var f = rig.Fighter("Rex", 0);
        rig.Frames();
        // With the body frozen, the parameter can only follow the commanded direction and the
        // facing, not real movement.
        f.body.constraints = RigidbodyConstraints2D.FreezeAll;
        f.control.Walk(true); // walking right turns a fighter without a target to the right
        rig.Frames();
        // A negative x scale means facing right.
        Assert.True(f.root.transform.localScale.X < 0);
        Assert.Equal(1, f.anim.GetFloat(DinoControl.DirectionParam));

        f.control.Lock(10); // keeps its facing while walking back
        // The direction is set directly because Walk is ignored during a stun. Facing right and
        // moving left reads as -1, which is backward.
        f.control.direction = -1;
        rig.Frames();
        Assert.Equal(-1, f.anim.GetFloat(DinoControl.DirectionParam));
        f.control.Stop();
        rig.Frames();
        Assert.Equal(0, f.anim.GetFloat(DinoControl.DirectionParam));
    }

    [Fact]
    public void Ducking_swaps_the_shield_pictures_and_shields_the_stats()
    {
        var rig = new Rig();
        var f = rig.Fighter("Rex", 0);
        // Set wrong on purpose before the first frame, so the check shows that starting up
        // corrects it.
        f.control.shieldOn!.SetActive(true); // the start puts the pictures right
        rig.Frames();
        Assert.False(f.control.shieldOn.activeSelf);
        Assert.True(f.control.shieldOff!.activeSelf);

        f.control.Duck();
        Assert.True(f.control.shieldOn.activeSelf);
        Assert.False(f.control.shieldOff.activeSelf);
        Assert.True(f.stats.isShielding && f.control.CheckDuck() && f.anim.GetBool(DinoControl.IsDuckingParam));

        f.control.UnDuck();
        Assert.False(f.control.shieldOn.activeSelf);
        Assert.True(f.control.shieldOff.activeSelf);
        Assert.False(f.stats.isShielding || f.control.CheckDuck() || f.anim.GetBool(DinoControl.IsDuckingParam));
    }

    [Fact]
    public void Commands_are_ignored_while_dead_or_stunned_but_stop_unlock_and_victory_always_act()
    {
        // Both states must refuse the same commands, so the whole sequence runs once stunned and
        // once dead.
        foreach (var dead in new[] { false, true })
        {
            var rig = new Rig();
            rig.Ground();
            var f = rig.Fighter("Rex", 0, gravity: 1);
            rig.Seconds(0.5f);
            var c = f.control;
            if (dead) c.isDead = true;
            else c.Lock(10);
            // Set to 1 so that an accepted Walk(false) would show up as -1.
            c.direction = 1;
            c.Walk(false);
            c.Jump();
            c.Duck();
            c.HitUp(); c.HitDown(); c.HitLeft(); c.HitRight();
            Assert.Equal(1, c.direction);
            Assert.False(c.CheckDuck());
            foreach (var t in new[] { DinoControl.JumpTrigger, DinoControl.HitUpTrigger, DinoControl.HitDownTrigger,
                         DinoControl.HitLeftTrigger, DinoControl.HitRightTrigger })
                Assert.Equal(0, f.Triggers(t));

            c.Stop();
            Assert.Equal(0, c.direction);
            c.Victory();
            // In the dead round no stun came before, so the lock seen here is set by Victory
            // itself.
            Assert.True(c.isLocked);
            Assert.Equal(1, f.Triggers(DinoControl.VictoryTrigger));
            c.Unlock();
            Assert.False(c.isLocked);
        }
    }

    [Fact]
    public void The_skill_fires_through_a_stun_once_the_gauge_is_full_and_cool_but_not_for_the_dead()
    {
        var rig = new Rig();
        var f = rig.Fighter("Rex", 0);
        rig.Frames();
        f.control.Lock(10);
        // One point short of the full 100, so the gauge alone refuses the skill, stun or not.
        f.stats.curSkill = 99;
        f.control.Skill();
        Assert.Equal(0, f.Triggers(DinoControl.SkillTrigger));

        f.stats.curSkill = 100;
        f.control.Skill();
        Assert.Equal(1, f.Triggers(DinoControl.SkillTrigger));
        // Firing empties the gauge and starts the cooldown, and the next step refills only the
        // gauge to test the cooldown alone.
        Assert.False(f.stats.isSkillCool);
        Assert.Equal(0, f.stats.curSkill);

        f.stats.curSkill = 100;
        f.control.Skill(); // still cooling down
        Assert.Equal(1, f.Triggers(DinoControl.SkillTrigger));

        // The cooldown is ended by hand, which leaves death as the reason for the refusal.
        f.stats.isSkillCool = true;
        f.control.isDead = true;
        f.control.Skill();
        Assert.Equal(1, f.Triggers(DinoControl.SkillTrigger));
    }

    [Theory]
    // stun, stun endurance, still stunned at, free at
    [InlineData(2f, 0.5f, 1.4f, 1.6f)]
    [InlineData(1f, 5f, -1f, 0.02f)] // more endurance than stun: free at the next timer run
    public void A_stun_shows_the_stars_for_its_time_less_the_endurance(float lockTime, float endurance, float stunnedAt, float freeAt)
    {
        var rig = new Rig();
        var f = rig.Fighter("Rex", 0);
        rig.Frames();
        // The endurance is subtracted from the stun: 2 - 0.5 gives 1.5 s, so the fighter is held
        // at 1.4 and free by 1.6. With 1 - 5 the result is negative and the stun ends almost at
        // once.
        f.stats.stunEndurance = endurance;
        float start = rig.Time;
        f.control.Lock(lockTime);
        Assert.True(f.control.isLocked && f.control.stunStars!.activeSelf && f.anim.GetBool(DinoControl.IsStunnedParam));
        // The second case passes -1 here, as it has no moment at which the stun must still hold.
        if (stunnedAt > 0)
        {
            rig.Seconds(stunnedAt);
            Assert.True(f.control.isLocked);
        }
        while (rig.Time - start < freeAt - 1e-4f) rig.Frames();
        Assert.False(f.control.isLocked || f.control.stunStars.activeSelf || f.anim.GetBool(DinoControl.IsStunnedParam));
    }

    [Fact]
    public void A_stunned_fighter_dies_in_the_same_frame_and_despawns_three_seconds_later()
    {
        var rig = new Rig();
        var f = rig.Fighter("Rex", 0);
        rig.Frames();
        f.control.Lock(10);
        f.stats.curHp = 0;
        rig.Frames();
        Assert.True(f.control.isDead);
        // Inactive children are included, so parts that are switched off must lose their colliders
        // too.
        Assert.All(f.root.GetComponentsInChildren<Collider2D>(includeInactive: true), a => Assert.False(a.enabled));
        f.control.Lock(1); // the dead are not stunned again
        rig.Seconds(2.9f);
        // Many frames have passed with no hit points left, yet the death trigger was set only
        // once.
        Assert.Equal(1, f.Triggers(DinoControl.DeadTrigger));
        Assert.False(f.root.IsDestroyed);
        rig.Seconds(0.2f);
        Assert.True(f.root.IsDestroyed);
    }

    [Fact]
    public void A_fighter_that_does_not_despawn_stays_whole_and_can_be_revived()
    {
        var rig = new Rig();
        var f = rig.Fighter("Rex", 0);
        // Set before the fighter dies; the default in the test above disables the colliders and
        // removes the fighter.
        f.control.isDespawn = false;
        rig.Frames();
        // Hit points below zero count as dead just like exactly zero.
        f.stats.curHp = -20;
        rig.Frames();
        Assert.True(f.control.isDead);
        rig.Seconds(4);
        Assert.False(f.root.IsDestroyed);
        Assert.True(f.area.enabled && f.handArea.enabled);

        // Hit points come back before the dead flag is cleared, because a frame with none left
        // would kill the fighter again.
        f.stats.curHp = f.stats.maxHp;
        f.control.isDead = false;
        rig.Frames();
        Assert.False(f.control.isDead);
        Assert.Equal(1, f.Triggers(DinoControl.DeadTrigger));
    }

    [Fact]
    public void Gravity_events_restore_the_scale_found_at_start()
    {
        var rig = new Rig();
        // A value other than 1 shows that the scale is remembered and not reset to a standard one.
        var f = rig.Fighter("Rex", 0, gravity: 1.7f);
        rig.Frames();
        f.control.StopGravity();
        Assert.Equal(0, f.body.gravityScale);
        f.control.StartGravity();
        Assert.Equal(1.7f, f.body.gravityScale);
    }
}
