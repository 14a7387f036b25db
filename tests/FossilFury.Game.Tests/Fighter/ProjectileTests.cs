/*
 * Follows a thrown bone from launch through flight, hit and fade to its removal, and checks what
 * it does to the fighters it meets. Range sets up a locked thrower at x 0 with victims to its
 * left, and ThrowOne launches a copy of the held bone and returns it. A copy leaves x -0.9 at 5
 * units a second unless changed, so arrival times follow from the victims' positions. Settings
 * such as power or everlasting are put on the held bone before the throw, because the copy takes
 * them from there.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Tests.Fighter;

public class ProjectileTests
{
    /// <summary>A thrower at x 0 holding its bone, and heavy victims (a push barely moves them) at the given x,
    /// each with its body as its only area.</summary>
    private static (Rig rig, TestFighter thrower, TestFighter[] victims) Range(bool facingRight = false, params float[] victimXs)
    {
        var rig = new Rig();
        var thrower = rig.Fighter("Thrower", 0, facingRight: facingRight);
        thrower.control.projectileModel!.SetActive(true);
        var victims = victimXs.Select((x, i) => rig.Fighter("Victim" + i, x, team: Rig.RightTeam)).ToArray();
        foreach (var v in victims)
        {
            v.body.mass = 100;
            v.handArea.enabled = false;
        }
        // One frame lets the components start before the lock is applied.
        rig.Frames();
        // Stand still and keep facing as placed: the test decides where the bone goes.
        thrower.control.Lock(1000);
        return (rig, thrower, victims);
    }

    private static Projectile ThrowOne(Rig rig, TestFighter thrower)
    {
        thrower.control.Throw();
        // The newest copy is the last one found below the stage. This matters when an earlier
        // throw is still in the air or fading.
        return rig.Thrown().Last();
    }

    [Theory]
    [InlineData(false, -1f, 1f)] // facing left (positive scale): thrown to −x, the copy keeps the held scale
    [InlineData(true, 1f, -1f)]  // facing right: thrown to +x, the copy's x scale negated to keep its look
    public void A_throw_hides_the_held_bone_and_launches_a_mirrored_copy_from_its_place(bool facingRight, float way, float copyScale)
    {
        var (rig, thrower, _) = Range(facingRight);
        var held = thrower.control.projectileModel!;
        var heldAt = held.transform.position;
        var bone = ThrowOne(rig, thrower);

        Assert.False(held.activeSelf);
        Assert.Same(rig.stage.transform, bone.transform.parent);
        Assert.Same(bone.gameObject, thrower.control.ThrownProjectile);
        Assert.True(bone.activated && bone.isThrownWeapon && bone.gameObject.activeSelf);
        Assert.Equal(heldAt, bone.transform.position);
        Assert.Equal(copyScale, bone.transform.localScale.X);
        Assert.Equal(way * 5, bone.body!.velocity.X, 3); // throwPower 5 × the thrower's scale, mass 1
        rig.Frames();
        // One step covers 5 × 0.02 = 0.1 units, so a bone thrown to the left goes from x -0.9 to
        // -1.0.
        Assert.Equal(heldAt.X + way * 5 * Rig.Dt, bone.transform.position.X, 3);
    }

    [Fact]
    public void A_copy_without_a_body_gets_one_and_is_turned_by_its_rotation()
    {
        var (rig, thrower, _) = Range();
        var held = thrower.control.projectileModel!;
        // The rig's bone already has a body, so it is replaced by a bare one, with neither a
        // Rigidbody2D nor the body field set. The throw has to supply both.
        rig.world.DestroyImmediate(held);
        var bare = rig.world.CreateObject("Rock", thrower.root.transform);
        bare.transform.localPosition = new Vector3(-0.9f, 0.4f, 0);
        bare.AddComponent<CircleCollider2D>().isTrigger = true;
        var p = bare.AddComponent<Projectile>();
        p.thrower = thrower.root;
        p.rotation = 30;
        thrower.control.projectileModel = bare;

        var rock = ThrowOne(rig, thrower);
        Assert.NotNull(rock.body);
        Assert.Same(rock.body, rock.GetComponent<Rigidbody2D>());
        Assert.Equal(30, rock.transform.eulerAngles.Z, 2);
    }

    [Fact]
    public void A_bone_never_hits_its_thrower()
    {
        var (rig, thrower, _) = Range();
        thrower.control.projectileModel!.transform.localPosition = new Vector3(0, 0.5f, 0); // inside the thrower
        var bone = ThrowOne(rig, thrower);
        // Five steps move the bone 0.5 units, so it still overlaps the thrower's box, whose half
        // width is 0.5. It has been inside the whole time.
        rig.Frames(5);
        Assert.Equal(1000, thrower.stats.curHp);
        Assert.True(bone.activated);
    }

    [Fact]
    public void A_hit_damages_pushes_stuns_and_stops_the_bone_which_then_fades_out()
    {
        var (rig, thrower, victims) = Range(false, -4);
        var victim = victims[0];
        var bone = ThrowOne(rig, thrower);
        while (bone.activated && rig.Time < 2) rig.Frames();

        Assert.Equal(1000 - (100 - 10), victim.stats.curHp);
        Assert.Equal(1, victim.stats.pain);
        // A push of 3 on a mass of 100 changes the speed by 0.03, away from the thrower.
        Assert.Equal(-3f / 100, victim.body.velocity.X, 4);
        Assert.True(victim.control.isLocked && victim.control.stunStars!.activeSelf);
        Assert.Equal(1, thrower.stats.curCombo);
        // The ring size fits the push of 3 as 3 / 10 + 1.
        Assert.Equal(1.3f, Assert.Single(rig.Waves()).maxSize, 5);
        Assert.True(bone.body!.isKinematic);
        Assert.Equal(Vector2.Zero, bone.body.velocity);
        float stoppedAt = bone.transform.position.X;

        var sprite = bone.GetComponent<SpriteRenderer>()!;
        rig.Seconds(0.5f);
        // The fade takes about a second, so at half a second the alpha is near one half. The
        // further 0.56 s takes it past the end.
        Assert.InRange(sprite.color.a, 0.4f, 0.6f);
        Assert.Equal(stoppedAt, bone.transform.position.X);
        rig.Seconds(0.56f);
        Assert.True(bone.IsDestroyed);
        Assert.Null(thrower.control.ThrownProjectile);
    }

    [Fact]
    public void A_bone_that_misses_goes_three_seconds_after_the_throw_and_one_that_hits_late_fades_past_that()
    {
        // The victim's near face is at x -12.7. The bone, with radius 0.15, has about 11.65 units
        // to cover at 5 a second, so it hits shortly before its three seconds are up.
        var (rig, thrower, victims) = Range(false, -13.2f);
        var bone = ThrowOne(rig, thrower);
        var miss = ThrowOne(rig, thrower);
        miss.body!.velocity = new Vector2(0, 5); // up and away from everyone
        float thrownAt = rig.Time;

        rig.Seconds(2.9f);
        Assert.False(miss.IsDestroyed);
        Assert.False(bone.activated); // hit at about 2.4 s, fading since
        rig.Seconds(0.2f);
        Assert.True(miss.IsDestroyed);
        Assert.False(bone.IsDestroyed); // the hit cancelled its 3 s end
        while (!bone.IsDestroyed && rig.Time - thrownAt < 5) rig.Frames();
        // Hit at about 2.4 s plus a fade of about 1 s gives roughly 3.4 s.
        Assert.InRange(rig.Time - thrownAt, 3.2f, 3.6f);
        Assert.Equal(910, victims[0].stats.curHp);
    }

    [Fact]
    public void An_ordinary_bone_hits_one_fighter_and_an_everlasting_one_flies_through_each_once()
    {
        var (rig, thrower, victims) = Range(false, -4, -8);
        var bone = ThrowOne(rig, thrower);
        // At 5 units a second an unstopped bone would be far beyond x -8 by now, so the second
        // victim was spared because the first one stopped the bone.
        rig.Seconds(2.5f);
        Assert.Equal(910, victims[0].stats.curHp);
        Assert.Equal(1000, victims[1].stats.curHp);

        var (rig2, thrower2, victims2) = Range(false, -4, -8);
        thrower2.control.projectileModel!.GetComponent<Projectile>()!.everlasting = true;
        var spear = ThrowOne(rig2, thrower2);
        // Two seconds carry the spear to about x -10.9, beyond both victims.
        rig2.Seconds(2);
        Assert.Equal(910, victims2[0].stats.curHp);
        Assert.Equal(910, victims2[1].stats.curHp);
        Assert.Equal(2, thrower2.stats.curCombo);
        Assert.True(spear.activated);
        // The spear was thrown at -5, so neither hit has stopped it or slowed it much.
        Assert.True(spear.body!.velocity.X < -4);
    }

    [Fact]
    public void An_everlasting_bone_entering_one_fighter_by_two_areas_hits_twice_but_counts_one_combo()
    {
        var (rig, thrower, victims) = Range(false, -4);
        // The armour is a second area of the same size on a child of the victim, so the bone
        // enters two colliders that belong to one fighter.
        var armour = rig.world.CreateObject("Armour", victims[0].root.transform);
        armour.layer = Rig.RightTeam;
        var area = armour.AddComponent<BoxCollider2D>();
        area.isTrigger = true;
        area.size = new Vector2(1, 2);
        thrower.control.projectileModel!.GetComponent<Projectile>()!.everlasting = true;
        ThrowOne(rig, thrower);
        rig.Seconds(1.5f);
        // Damage counts per area entered, 90 each time, while the combo counts the fighter once.
        Assert.Equal(1000 - 2 * 90, victims[0].stats.curHp);
        Assert.Equal(1, thrower.stats.curCombo);
    }

    [Fact]
    public void A_second_hit_restarts_the_stun_instead_of_ending_it_early()
    {
        var (rig, thrower, victims) = Range(false, -4);
        var victim = victims[0];
        var first = ThrowOne(rig, thrower);
        while (first.activated) rig.Frames();
        float firstHit = rig.Time;

        // With about half a second of flight, the second hit lands roughly 2 s after the first,
        // while the first stun is still running.
        rig.Seconds(1.5f);
        var second = ThrowOne(rig, thrower);
        while (second.activated) rig.Frames();
        float secondHit = rig.Time;

        while (rig.Time < firstHit + 3.2f) rig.Frames();
        // A stun left alone is over 3.1 s after its hit, as checked below, so at 3.2 s only the
        // second hit can still hold the lock.
        Assert.True(victim.control.isLocked);
        while (rig.Time < secondHit + 3.1f) rig.Frames();
        Assert.False(victim.control.isLocked);
        Assert.False(victim.control.stunStars!.activeSelf);
    }

    [Fact]
    public void A_fallen_fighter_is_pushed_and_credits_the_combo_but_takes_no_damage_or_stun()
    {
        var (rig, thrower, victims) = Range(false, -4);
        var victim = victims[0];
        // This is cleared before the hit points drop, so that the dead fighter stays on the stage
        // and can be struck.
        victim.control.isDespawn = false;
        victim.stats.curHp = 0;
        // Death is noticed during a frame, not when the hit points are set, so one must run before
        // the throw.
        rig.Frames();
        Assert.True(victim.control.isDead);
        var bone = ThrowOne(rig, thrower);
        while (bone.activated && rig.Time < 2) rig.Frames();
        Assert.Equal(0, victim.stats.curHp);
        Assert.False(victim.control.isLocked);
        Assert.Equal(1, thrower.stats.curCombo);
        Assert.True(victim.body.velocity.X < 0);
    }

    [Fact]
    public void A_fast_bone_does_not_pass_through_a_thin_fighter_between_two_steps()
    {
        // The physics caps a step's travel at 2 units (100 units a second): from x −0.9 the bone would be at
        // −8.9 and then −10.9, never overlapping a fighter 0.3 wide at x −10.
        var (rig, thrower, victims) = Range(false, -10);
        var victim = victims[0];
        // Half the width is 0.15, which puts the near face at x -9.85. A bone of radius 0.15
        // touches it with its centre at about -9.7, inside the range checked below.
        victim.area.size = new Vector2(0.3f, 2);
        thrower.control.projectileModel!.GetComponent<Projectile>()!.throwPower = 300;
        var bone = ThrowOne(rig, thrower);
        // The fifth step is the one that would jump from x -8.9 to -10.9 across the fighter. The
        // remaining frames show that the bone stays stopped.
        rig.Frames(8);
        Assert.Equal(910, victim.stats.curHp);
        Assert.False(bone.activated);
        Assert.InRange(bone.transform.position.X, -9.9f, -9.5f); // stopped at the fighter's face
    }

    [Fact]
    public void A_fast_solid_bone_stops_at_a_thin_wall_and_spares_the_fighter_behind_it()
    {
        var (rig, thrower, victims) = Range(false, -12);
        rig.world.Physics.IgnoreLayerCollision(Rig.LeftTeam, Rig.LeftTeam); // the bone's solid part and its thrower
        rig.Wall(-10, 0.1f);
        var held = thrower.control.projectileModel!;
        // The bone's own circle is a trigger and would pass through the wall. This second circle
        // is solid, so the wall can block it.
        held.AddComponent<CircleCollider2D>().radius = 0.1f;
        held.GetComponent<Projectile>()!.throwPower = 300;
        var bone = ThrowOne(rig, thrower);
        rig.Seconds(0.5f);
        // The wall's near face is at x -9.95, so the bone's centre must stay on the thrower's side
        // of it. The victim behind starts at x -11.5.
        Assert.InRange(bone.transform.position.X, -9.95f, -9.0f);
        Assert.Equal(1000, victims[0].stats.curHp);
    }

    [Fact]
    public void A_held_bone_comes_back_once_no_thrown_copy_is_left_only_when_always_held()
    {
        foreach (var alwaysHold in new[] { true, false })
        {
            var (rig, thrower, _) = Range();
            thrower.control.projectileAlwaysHold = alwaysHold;
            var held = thrower.control.projectileModel!;
            ThrowOne(rig, thrower);
            rig.Seconds(2.9f);
            // The copy lives three seconds, so at 2.9 s the hand is empty in both cases. Only the
            // check at 3.2 s tells them apart.
            Assert.False(held.activeSelf);
            rig.Seconds(0.3f);
            Assert.Equal(alwaysHold, held.activeSelf);
        }
    }
}
