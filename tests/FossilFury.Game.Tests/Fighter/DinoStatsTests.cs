/*
 * Pins down the arithmetic and timing of a fighter's hit points, pain, combo, skill gauge and
 * skill cool-down. Standing gives a lone fighter that has already run one frame, so the periodic
 * work is under way before a test touches its numbers. The tests then set fields or call the stats
 * methods directly and let simulated time pass, so the expected values depend on tick times
 * counted from that start or from the last hit.
 */
using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Tests.Fighter;

public class DinoStatsTests
{
    private static (Rig rig, TestFighter f) Standing()
    {
        var rig = new Rig();
        var f = rig.Fighter("Rex", 0);
        rig.Frames();
        return (rig, f);
    }

    [Theory]
    // damage, pain, ducking, has shield picture, hp lost, pain gained, shield sound
    [InlineData(50f, 1f, false, true, 40f, 1f, false)]   // a plain hit with default tuning
    [InlineData(50f, 1f, true, true, 30f, 0f, true)]     // on the shield: defense 20, endurance 1.5
    [InlineData(50f, 1f, true, false, 40f, 1f, false)]   // ducking without a shield picture is no shield
    [InlineData(5f, 0.5f, false, true, 0f, 0.5f, false)] // below the defense
    [InlineData(20000f, 5000f, false, true, 9999f, 1000f, false)] // each hit is capped
    [InlineData(90f, 3f, false, true, 80f, 3f, false)]   // the hitbox worked example
    public void Damage_and_pain_follow_defense_shield_and_caps(float damage, float painIndex, bool ducking,
        bool hasShield, float hpLost, float painGained, bool shieldSound)
    {
        var (rig, f) = Standing();
        if (!hasShield) f.control.shieldOn = null;
        if (ducking) f.control.Duck();
        // Starts at a loss that no row expects, because 0 is a valid result and would hide an
        // event that was not raised.
        float lostSeen = -1;
        bool shieldSeen = false;
        f.stats.Damaged += (_, lost, shielded) => { lostSeen = lost; shieldSeen = shielded; };

        f.stats.TakeDamage(damage, painIndex);

        Assert.Equal(1000 - hpLost, f.stats.curHp, 3);
        Assert.Equal(painGained, f.stats.pain, 5);
        Assert.Equal(hpLost, lostSeen, 3);
        Assert.Equal(shieldSound, shieldSeen);
        // Exactly one sound belongs to a hit, even in the row where the defense absorbs all the
        // damage.
        var play = Assert.Single(rig.audio.Plays);
        Assert.Equal(shieldSound ? "Rex clank" : "Rex thud", play.Clip.name);
    }

    [Fact]
    public void A_fighter_at_zero_hit_points_takes_nothing_until_regeneration_lifts_it()
    {
        var (rig, f) = Standing();
        f.stats.hpRegen = 5;
        f.stats.curHp = 0;
        f.stats.TakeDamage(500, 10);
        Assert.Equal(0, f.stats.curHp);
        Assert.Equal(0, f.stats.pain);
        Assert.Empty(rig.audio.Plays);

        rig.Seconds(1.1f); // the first regeneration tick, 1 s after the start
        Assert.Equal(5, f.stats.curHp);
        f.stats.TakeDamage(12, 0);
        // The usual 10 of defense applies again: 12 - 10 costs 2 of the 5 regained points.
        Assert.Equal(3, f.stats.curHp);
    }

    [Fact]
    public void Regeneration_ticks_every_second_up_to_full_even_when_dead()
    {
        var (rig, f) = Standing();
        f.stats.hpRegen = 30;
        f.stats.curHp = 950;
        f.control.isDead = true;
        rig.Seconds(1.1f);
        Assert.Equal(980, f.stats.curHp);
        rig.Seconds(1);
        // The second tick would give 980 + 30 = 1010, so this shows the cap at full hit points.
        Assert.Equal(1000, f.stats.curHp);
    }

    [Fact]
    public void A_combo_holds_for_two_seconds_after_its_last_hit()
    {
        var (rig, f) = Standing();
        var s = f.stats;
        s.AddCombo();
        rig.Seconds(1.5f);
        s.AddCombo();
        Assert.Equal(2, s.curCombo);
        // Hit number n of a combo adds n + 2 to the gauge, here 3 and then 4.
        Assert.Equal(3 + 4, s.curSkill);

        rig.Seconds(1.9f);
        // This is 3.4 s after the first hit but 1.9 s after the second, so the combo survives only
        // because each hit restarts the two seconds.
        Assert.Equal(2, s.curCombo);
        rig.Seconds(0.2f);
        Assert.Equal(0, s.curCombo);

        rig.Seconds(0.4f); // 2.5 s after the second hit: a new combo
        s.AddCombo();
        Assert.Equal(1, s.curCombo);
        // The new combo starts again at 3 points, while the gauge keeps the 7 earned by the combo
        // that ran out.
        Assert.Equal(3 + 4 + 3, s.curSkill);
    }

    [Fact]
    public void The_skill_gauge_fills_on_the_twelfth_hit_of_a_combo_and_never_overflows()
    {
        var (_, f) = Standing();
        for (int i = 0; i < 11; i++) f.stats.AddCombo();
        // The first eleven hits add up to 88. The twelfth is worth 14, and 88 + 14 = 102 is cut to
        // 100.
        Assert.Equal(3 + 4 + 5 + 6 + 7 + 8 + 9 + 10 + 11 + 12 + 13, f.stats.curSkill);
        f.stats.AddCombo();
        Assert.Equal(100, f.stats.curSkill);
        for (int i = 0; i < 20; i++) f.stats.AddCombo();
        Assert.Equal(100, f.stats.curSkill);
    }

    [Fact]
    public void The_best_combo_is_stored_only_when_beaten()
    {
        var (rig, f) = Standing();
        var prefs = rig.world.Prefs;
        Assert.False(prefs.HasKey(DinoStats.TopComboKey));
        f.stats.AddCombo();
        Assert.Equal(1, prefs.GetInt(DinoStats.TopComboKey));

        prefs.SetInt(DinoStats.TopComboKey, 3);
        // The running combo is cleared by hand so that the next hits count 1, 2, 3 against a
        // stored 3. Reaching the record leaves it alone, and only the fourth hit raises it.
        f.stats.curCombo = 0;
        f.stats.AddCombo();
        f.stats.AddCombo();
        f.stats.AddCombo();
        Assert.Equal(3, prefs.GetInt(DinoStats.TopComboKey));
        f.stats.AddCombo();
        Assert.Equal(4, prefs.GetInt(DinoStats.TopComboKey));
    }

    [Theory]
    // Thirty 32-bit additions of 0.1 fall just short of 3, so a 3 s cool-down takes 31 ticks; ten reach 1.
    [InlineData(3f, 3.05f, 3.15f)]
    [InlineData(1f, 0.95f, 1.05f)]
    public void The_skill_cools_down_in_tenth_second_float_steps(float cooldown, float stillHot, float cool)
    {
        var (rig, f) = Standing();
        var s = f.stats;
        s.skillCooldown = cooldown;
        s.curSkill = 100;
        s.UseSkill();
        Assert.False(s.isSkillCool);
        Assert.Equal(0, s.curSkill);
        rig.Seconds(stillHot);
        Assert.False(s.isSkillCool);
        rig.Seconds(cool - stillHot);
        Assert.True(s.isSkillCool);
        Assert.Equal(0, s.CounterSkill);
        rig.Seconds(1);
        Assert.True(s.isSkillCool); // the ticking stopped with it
    }

    [Fact]
    public void Cure_pain_clears_pain()
    {
        var (_, f) = Standing();
        f.stats.TakeDamage(100, 7);
        f.stats.CurePain();
        Assert.Equal(0, f.stats.pain);
    }
}
