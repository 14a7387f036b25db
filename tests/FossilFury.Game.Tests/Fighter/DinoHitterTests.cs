/*
 * Checks what happens when an armed hand meets another fighter: damage, pain, push, combo, skill
 * gain and shock wave, and which contacts must not count. Pair sets up an attacker and a distant
 * victim; a test arms the hand through the control, moves the victim into reach and steps a frame
 * so that the contact is noticed. The hand disarms itself after one hit, so a further hit needs a
 * new activation. The last class drives the same chain from animation events instead of direct
 * calls.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Tests.Fighter;

public class DinoHitterTests
{
    /// <summary>An attacker at x 0 facing left and a victim parked far away; both started.</summary>
    private static (Rig rig, TestFighter attacker, TestFighter victim) Pair()
    {
        var rig = new Rig();
        var attacker = rig.Fighter("Attacker", 0);
        var victim = rig.Fighter("Victim", -30, team: Rig.RightTeam);
        // This frame starts both fighters while they are still out of reach of each other.
        rig.Frames();
        return (rig, attacker, victim);
    }

    /// <summary>The worked example's swing: attack 50, damage ×1.2, force ×2, pain index 1.5, force 1.</summary>
    private static void ArmExample(TestFighter attacker)
    {
        attacker.hand.damageMultiplier = 1.2f;
        attacker.hand.forceMultiplier = 2;
        // The pain index scales both sides of the hit: 50 × 1.2 × 1.5 gives 90 damage, and 2 × 1.5
        // gives a force of 3.
        attacker.control.ActivateHand1(1.5f);
    }

    [Theory]
    // victim x, victim y, hand local position, victim ducking, hp lost, push
    [InlineData(-2f, 1f, -1.2f, 0f, false, 80f, -3f)] // the worked example: 90 damage less 10 defense
    [InlineData(2f, 1f, -1.2f, 0f, false, 80f, 3f)]   // on the right: the attacker turns, the push goes right
    [InlineData(-2f, 1f, -1.2f, 0f, true, 70f, -3f)]  // the shield cuts damage, never the push
    [InlineData(0f, 4.5f, 0f, 3f, false, 80f, 0f)]    // right above the attacker's root: no push, still a hit
    public void A_hit_takes_hit_points_pushes_away_from_the_attacker_and_leaves_a_wave(float vx, float vy,
        float handX, float handY, bool ducking, float hpLost, float push)
    {
        var (rig, attacker, victim) = Pair();
        attacker.hand.transform.localPosition = new Vector3(handX, handY, 0);
        if (ducking) victim.control.Duck();
        var landed = new List<(DinoStats victim, float strength)>();
        // The listener keeps the victim and the strength, which is the pain index of 1.5 and not
        // the damage or the force.
        attacker.control.HitLanded += (v, _, strength) => landed.Add((v, strength));
        ArmExample(attacker);
        victim.Place(vx, vy);
        rig.Frames(2); // one frame to turn towards a victim on the right, one to reach it

        Assert.Equal(1000 - hpLost, victim.stats.curHp, 3);
        // Ducking halves the pain from 3 to 1.5 and lowers the loss from 80 to 70, while the push
        // stays the same.
        Assert.Equal(ducking ? 1.5f : 3f, victim.stats.pain, 4);
        Assert.Equal(push, victim.body.velocity.X, 3);
        Assert.Equal(1, attacker.stats.curCombo);
        Assert.Equal(3, attacker.stats.curSkill);
        Assert.False(attacker.hand.IsActivated);
        var wave = Assert.Single(rig.Waves());
        // The size follows the force of the hit, not the sideways push, so it is 1.3 even for the
        // victim straight above, who gets no push.
        Assert.Equal(1.3f, wave.maxSize, 5);
        Assert.Equal((victim.stats, 1.5f), Assert.Single(landed));
    }

    [Fact]
    public void One_swing_lands_one_hit_even_on_two_areas_at_once_and_the_next_swing_lands_again()
    {
        var (rig, attacker, victim) = Pair();
        // The armour hangs below the victim's root on the same layer, so the hand finds two areas
        // belonging to one fighter in the same frame.
        var armour = rig.world.CreateObject("Armour", victim.root.transform);
        armour.layer = Rig.RightTeam;
        var armourArea = armour.AddComponent<BoxCollider2D>();
        armourArea.isTrigger = true;
        armourArea.size = new Vector2(1, 2);

        attacker.control.ActivateHand1(1);
        victim.Place(-2);
        rig.Frames();
        // With the multipliers left alone, a hit costs 50 - 10 = 40.
        Assert.Equal(960, victim.stats.curHp);
        Assert.Single(rig.Waves());

        // Moving the victim away and back makes a fresh contact, so the missing second hit is due
        // to the disarmed hand and not to a contact that merely went on.
        victim.Place(-30);
        rig.Frames();
        victim.Place(-2);
        rig.Frames();
        Assert.Equal(960, victim.stats.curHp); // disarmed until the next swing
        attacker.control.DeactivateHand1();

        victim.Place(-30);
        rig.Frames();
        attacker.control.ActivateHand1(1);
        victim.Place(-2);
        rig.Frames();
        // Two hits of 40 each, one for each activation.
        Assert.Equal(920, victim.stats.curHp);
        Assert.Equal(2, attacker.stats.curCombo);
    }

    [Fact]
    public void Areas_off_the_target_layers_and_areas_of_no_fighter_are_ignored_without_disarming()
    {
        var (rig, attacker, victim) = Pair();
        var ally = rig.Fighter("Ally", -30); // the attacker's own team
        // The post is on a layer the hand does aim at, but no fighter owns it. The ally is the
        // opposite case, a fighter on the wrong layer.
        var post = rig.world.CreateObject("Post");
        post.layer = Rig.RightTeam;
        post.transform.position = new Vector3(-30, -10, 0);
        post.AddComponent<BoxCollider2D>().isTrigger = true;
        rig.Frames();

        attacker.control.ActivateHand1(1);
        ally.Place(-2);
        rig.Frames();
        // The ally leaves before the post arrives, so each is tried alone.
        ally.Place(-30);
        post.transform.position = new Vector3(-1.2f, 1, 0);
        rig.Frames();
        Assert.Equal(1000, ally.stats.curHp);
        Assert.True(attacker.hand.IsActivated);
        Assert.Equal(0, attacker.stats.curCombo);

        // The hand has not been armed again, so this hit proves that the ignored contacts did not
        // use up the swing.
        victim.Place(-2);
        rig.Frames();
        Assert.Equal(960, victim.stats.curHp);
    }

    [Fact]
    public void Without_a_force_multiplier_a_hit_deals_damage_only_and_its_wave_stays_small()
    {
        var (rig, attacker, victim) = Pair();
        attacker.control.ActivateHand1(2);
        victim.Place(-2);
        rig.Frames();
        Assert.Equal(1000 - (50 * 2 - 10), victim.stats.curHp);
        // Pain comes from the force, which is zero here, so even a pain index of 2 adds none.
        Assert.Equal(0, victim.stats.pain);
        Assert.Equal(0, victim.body.velocity.X);
        Assert.Equal(1, Assert.Single(rig.Waves()).maxSize);
    }

    [Fact]
    public void A_fallen_target_takes_no_damage_but_the_combo_push_and_wave_still_happen()
    {
        var (rig, attacker, victim) = Pair();
        // A fighter that despawns loses its colliders on death, and the hand could then no longer
        // find it.
        victim.control.isDespawn = false;
        victim.stats.curHp = 0;
        ArmExample(attacker);
        victim.Place(-2);
        rig.Frames();
        // The victim had already fallen, so hit points stay at 0 and do not go below.
        Assert.Equal(0, victim.stats.curHp);
        Assert.Equal(0, victim.stats.pain);
        Assert.Equal(-3, victim.body.velocity.X, 3);
        Assert.Equal(1, attacker.stats.curCombo);
        Assert.Equal(3, attacker.stats.curSkill);
        Assert.Single(rig.Waves());
    }

    [Fact]
    public void The_trail_draws_only_from_arming_to_the_deactivate_event()
    {
        var (rig, attacker, victim) = Pair();
        var trail = attacker.hand.gameObject.AddComponent<TrailRenderer>();
        attacker.hand.trail = trail;
        attacker.control.ActivateHand1(1);
        Assert.True(trail.emitting);
        victim.Place(-2);
        rig.Frames();
        Assert.False(attacker.hand.IsActivated);
        Assert.True(trail.emitting); // a hit disarms but leaves the swing's trail
        attacker.control.DeactivateAllAttack();
        Assert.False(trail.emitting);
    }

    [Fact]
    public void A_shock_wave_grows_from_nothing_to_its_size_while_it_fades_then_goes()
    {
        var rig = new Rig();
        var wave = rig.world.Instantiate(rig.waveTemplate, rig.stage.transform).GetComponent<ShockWave>()!;
        // Starting at full scale shows that StartEffect begins from nothing. Growing only from 1
        // to 1.3 would take about 3 ticks and end well before the 0.12 s expected below.
        wave.transform.localScale = Vector3.One;
        wave.maxSize = 1.3f;
        wave.StartEffect();
        var ring = wave.spriteren!;
        float lastScale = 0, lastAlpha = 1;
        int frames = 0;
        // The limit of 100 frames keeps a wave that never goes away from hanging the test.
        while (!wave.IsDestroyed && frames < 100)
        {
            rig.Frames();
            frames++;
            // A destroyed wave must not be read, so the last values kept are those of the final
            // frame in which it was alive.
            if (wave.IsDestroyed) break;
            float s = wave.transform.localScale.X;
            Assert.True(s >= lastScale && ring.color.a <= lastAlpha);
            Assert.Equal(s, wave.transform.localScale.Y);
            lastScale = s;
            lastAlpha = ring.color.a;
        }
        // About maxSize / enlargeSpeed ticks of 0.01 s: 13 or 14 growth ticks, then the one that removes it.
        Assert.InRange(frames * Rig.Dt, 0.12f, 0.18f);
        Assert.True(lastScale >= 1.29f);
        // The fade may end slightly on either side of zero, hence the range around it.
        Assert.InRange(lastAlpha, -0.1f, 0.1f);

        var stuck = rig.world.Instantiate(rig.waveTemplate, rig.stage.transform).GetComponent<ShockWave>()!;
        stuck.enlargeSpeed = 0; // could never reach its size
        stuck.StartEffect();
        rig.Frames();
        Assert.True(stuck.IsDestroyed);
    }
}

/// <summary>
/// Runs a whole attack from the command through the animator to the hit, using a small controller
/// built in the test.
/// </summary>
public class AttackClipTests
{
    [Fact]
    public void An_attack_command_plays_a_clip_whose_events_swing_sound_arm_and_disarm_the_hand()
    {
        var rig = new Rig();
        var attacker = rig.Fighter("Attacker", 0);
        var victim = rig.Fighter("Victim", -2, team: Rig.RightTeam);
        var swing = Rig.Clip("swing");
        attacker.root.GetComponent<DinoSound>()!.attackSounds.Add(swing);

        // The events call methods by name on three components of the fighter: control, sound and
        // stats. Their times set the order: lock movement, play the sound, arm, disarm, cure pain,
        // unlock.
        var punch = new AnimationClip("Punch", 0.4f)
            .Event(0.02f, nameof(DinoControl.LockMovement))
            .Event(0.05f, nameof(DinoSound.PlayAttackSound), 0)
            .Event(0.1f, nameof(DinoControl.ActivateHand1), 1.5f)
            .Event(0.3f, nameof(DinoControl.DeactivateHand1))
            .Event(0.35f, nameof(DinoStats.CurePain))
            .Event(0.38f, nameof(DinoControl.UnlockMovement));
        var c = new AnimatorController("Puncher");
        c.AddBool(DinoControl.IsReadyParam).AddTrigger(DinoControl.HitUpTrigger);
        var idle = c.AddState("Idle");
        var hit = c.AddState("Punch", punch);
        c.AddAnyStateTransition(hit).If(DinoControl.HitUpTrigger);
        // The state is left only at the end of the clip, so the late events at 0.35 and 0.38 s
        // still fire.
        hit.AddTransition(idle).ExitTime(1);
        attacker.anim.controller = c;
        victim.Place(-30);
        rig.Frames();
        // The victim is back in reach a frame before the attack, so the hand already overlaps it
        // when armed and no new contact begins.
        victim.Place(-2);
        rig.Frames();
        // Some pain is given beforehand so that the CurePain event has something to clear.
        attacker.stats.pain = 4;

        attacker.control.HitUp();
        // Three frames of 0.02 s reach 0.06 s, past the lock and the sound but before the hand is
        // armed at 0.1 s.
        rig.Frames(3);
        Assert.True(attacker.control.movementLock);
        Assert.Contains(rig.audio.Plays, p => p.Clip == swing);
        // Twenty more frames go past the end of the 0.4 s clip, so all its events have run.
        rig.Frames(20);
        Assert.Equal(1000 - (50 * 1.5f - 10), victim.stats.curHp); // the hand was inside the victim when armed
        Assert.False(attacker.hand.IsActivated);
        Assert.Equal(0, attacker.stats.pain);
        Assert.False(attacker.control.movementLock);
    }
}
