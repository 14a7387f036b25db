/*
 * Runs the same hand hitbox and throw paths as fresh copies do, but with a Reusable component on
 * the template, so that a finished copy is parked in the world's pool and later handed out again.
 * Each test takes a first copy through its whole life, waits until the pool reports it gone, and
 * triggers a second use. It then checks that the instance is the same and that no size, alpha,
 * motion or timer is left over from the first use.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Tests.Fighter;

/// <summary>Shock waves and thrown bones whose templates are reusable: parked when they go, handed out again
/// for the next hit or throw, and then behaving exactly like fresh copies.</summary>
public class ReusedCopiesTests
{
    [Fact]
    public void A_reused_shock_wave_grows_again_from_nothing_to_the_new_hits_size()
    {
        var rig = new Rig();
        // This must be on the template before the first hit, since copies get their components
        // from it.
        rig.waveTemplate.AddComponent<Reusable>();
        var attacker = rig.Fighter("Attacker", 0);
        var victim = rig.Fighter("Victim", -30, team: Rig.RightTeam);
        rig.Frames();

        ShockWave Hit(float force)
        {
            attacker.hand.forceMultiplier = force;
            attacker.control.ActivateHand1(1);
            // The hand covers x -1.6 to -0.8 and the victim at -2 reaches to -1.5, so they overlap
            // by 0.1. Sending the victim back to -30 afterwards ends the contact, so the next call
            // makes a new one.
            victim.Place(-2);
            rig.Frames();
            var wave = Assert.Single(rig.Waves());
            victim.Place(-30);
            return wave;
        }

        var first = Hit(0);
        Assert.Equal(1, first.maxSize);
        while (!rig.world.Pool.IsGone(first.gameObject)) rig.Frames();
        // Gone but not destroyed means parked, and a parked ring is no longer found below the
        // stage.
        Assert.False(first.IsDestroyed);
        Assert.Empty(rig.Waves());

        var second = Hit(20); // 1 × 20 × 1 / 10 + 1
        Assert.Same(first, second);
        Assert.Equal(3, second.maxSize);
        float lastScale = second.transform.localScale.X, lastAlpha = second.spriteren!.color.a;
        // The ring was parked large and faded, so a small scale and a high alpha one frame after
        // the hit show that both were reset.
        Assert.True(lastScale < 0.5f && lastAlpha > 0.8f, $"scale {lastScale}, alpha {lastAlpha}");
        int frames = 0;
        while (!rig.world.Pool.IsGone(second.gameObject) && frames++ < 100)
        {
            // Read before the frame runs, because the ring may be parked during it. The value kept
            // is then the last one while it was visible.
            lastScale = second.transform.localScale.X;
            rig.Frames();
        }
        Assert.InRange(frames * Rig.Dt, 0.28f, 0.34f); // 30 growth ticks of 0.01 s, as a fresh ring takes
        Assert.True(lastScale >= 2.9f);
    }

    [Fact]
    public void A_reused_bone_flies_hits_stuns_and_fades_like_a_fresh_one_and_each_throw_keeps_its_own_three_seconds()
    {
        var rig = new Rig();
        var thrower = rig.Fighter("Thrower", 0);
        var victim = rig.Fighter("Victim", -4, team: Rig.RightTeam);
        victim.body.mass = 100;
        victim.handArea.enabled = false;
        var held = thrower.control.projectileModel!;
        held.AddComponent<Reusable>();
        held.SetActive(true);
        // Without this the held bone would stay hidden after the first throw, and the check that
        // it is shown again would fail.
        thrower.control.projectileAlwaysHold = true;
        rig.Frames();
        thrower.control.Lock(1000);

        Projectile Throw()
        {
            thrower.control.Throw();
            return rig.Thrown().Last();
        }

        var bone = Throw();
        while (bone.activated && rig.Time < 2) rig.Frames();
        Assert.Equal(910, victim.stats.curHp);
        while (!rig.world.Pool.IsGone(bone.gameObject) && rig.Time < 4) rig.Frames();
        Assert.False(bone.IsDestroyed);
        Assert.Null(thrower.control.ThrownProjectile);
        rig.Frames();
        Assert.True(held.activeSelf); // shown again once no thrown copy is left

        // The first stun is lifted here so that the lock seen after the second hit can only come
        // from that hit.
        victim.control.Unlock();
        var again = Throw();
        Assert.Same(bone, again);
        Assert.Same(again.gameObject, thrower.control.ThrownProjectile);
        Assert.True(again.activated && !again.body!.isKinematic);
        // The first hit left the body kinematic and still and the sprite faded, so the full speed
        // here and the full alpha below show a complete restart.
        Assert.Equal(-5, again.body.velocity.X, 3);
        Assert.Equal(1f, again.GetComponent<SpriteRenderer>()!.color.a);
        while (again.activated && rig.Time < 8) rig.Frames();
        Assert.Equal(820, victim.stats.curHp);
        Assert.True(victim.control.isLocked);
        Assert.Equal(1.3f, Assert.Single(rig.Waves()).maxSize, 5);

        // A miss thrown now goes 3 s after its own throw, not earlier on a timer left from before.
        while (!rig.world.Pool.IsGone(again.gameObject) && rig.Time < 12) rig.Frames();
        var miss = Throw();
        Assert.Same(bone, miss);
        miss.body!.velocity = new Vector2(0, 5);
        float thrownAt = rig.Time;
        while (!rig.world.Pool.IsGone(miss.gameObject) && rig.Time < thrownAt + 5) rig.Frames();
        Assert.InRange(rig.Time - thrownAt, 2.98f, 3.06f);

        // Two in the air at once are two copies.
        var a = Throw();
        var b = Throw();
        // A copy still in flight is not parked, so the second throw must not take it over.
        Assert.NotSame(a, b);
    }
}
