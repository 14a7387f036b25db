using FossilFury.Engine;
using FossilFury.Game.Species;
using FossilFury.Game.Effects;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Tests.Fighters;

public class RexBoutTests
{
    /// <summary>
    /// One Rex works through every attack, the throw and the skill on a Rex that only stands there, until the
    /// target falls and despawns; every attack lands, the bone stuns, the skill knocks down, and nothing the
    /// fight made is left behind.
    /// </summary>
    [Fact]
    public void Every_attack_the_throw_and_the_skill_take_a_standing_Rex_down_until_it_despawns()
    {
        var s = new RexStage(seed: 3);
        var attacker = s.left;
        var victim = s.right;
        var victimStats = s.R;
        var victimFlash = victim.GetComponent<HitFlash>()!;

        // What each move did to the target: hit points taken while the attacker played it.
        var damageBy = new Dictionary<string, float>();
        var victimStates = new HashSet<string>();
        var attackerStates = new HashSet<string>();
        // Effects and bones are reused, so each is counted every time it shows up anew.
        var waves = new HashSet<ShockWave>();
        var sparks = new HashSet<Spark>();
        var thrown = new HashSet<Projectile>();
        var wavesShown = new HashSet<ShockWave>();
        var sparksShown = new HashSet<Spark>();
        int waveCount = 0, sparkCount = 0;
        int hitsLanded = 0, longestStreak = 0;
        var streaks = attacker.GetComponentsInChildren<TrailRenderer>(includeInactive: true);
        attacker.HitLanded += (_, _, _) => hitsLanded++;
        float lastHp = victimStats.curHp;
        bool stunned = false;

        Action<DinoControl>[] moves = [c => c.HitLeft(), c => c.HitDown(), c => c.HitUp(), c => c.HitRight()];
        int next = 0;
        float idleFor = 0, topSkillSeen = 0;
        bool despawned = false;
        for (int frame = 0; frame < 60 * 90 && !despawned; frame++)
        {
            // The script: close in when apart, back off when too close for the throw, strike whenever idle.
            string state = s.State(attacker);
            float gap = victim.IsDestroyed ? 0 : victim.transform.position.X - attacker.transform.position.X;
            topSkillSeen = MathF.Max(topSkillSeen, s.L.curSkill);
            if (!victim.isDead)
            {
                if (s.L.curSkill >= s.L.skill && s.L.isSkillCool) attacker.Skill();
                else if (gap > 3.3f) attacker.Walk(front: true);
                else attacker.Stop();
                idleFor = state == FighterAnimation.Idle || state.StartsWith("Walk", StringComparison.Ordinal) ? idleFor + RexStage.Dt : 0;
                if (idleFor > 0.15f && gap <= 3.3f)
                {
                    moves[next++ % moves.Length](attacker);
                    idleFor = 0;
                }
            }
            else attacker.Stop();

            s.Frames(1);

            attackerStates.Add(s.State(attacker));
            foreach (var t in streaks) longestStreak = Math.Max(longestStreak, t.positionCount);
            if (!victim.IsDestroyed)
            {
                victimStates.Add(s.State(victim));
                stunned |= victim.isLocked && victim.stunStars!.activeSelf;
                float lost = lastHp - victimStats.curHp;
                if (lost > 0)
                {
                    string by = s.State(attacker);
                    damageBy[by] = damageBy.GetValueOrDefault(by) + lost;
                }
                lastHp = victimStats.curHp;
            }
            var wavesNow = s.world.FindObjectsOfType<ShockWave>();
            waveCount += wavesNow.Count(w => !wavesShown.Contains(w));
            wavesShown = [.. wavesNow];
            waves.UnionWith(wavesNow);
            var sparksNow = s.world.FindObjectsOfType<Spark>();
            sparkCount += sparksNow.Count(p => !sparksShown.Contains(p));
            sparksShown = [.. sparksNow];
            sparks.UnionWith(sparksNow);
            foreach (var p in s.world.FindObjectsOfType<Projectile>()) if (p.isThrownWeapon) thrown.Add(p);
            despawned = victim.IsDestroyed;
        }

        Assert.True(despawned, $"the target still stands at {victimStats.curHp} hit points; damage by move: {string.Join(", ", damageBy)}");
        Assert.True(victimStats.curHp <= 0);

        // Every attack and the skill took hit points; the bone did so while it flew (the thrower had moved on).
        foreach (var move in new[] { FighterAnimation.HitLeft, FighterAnimation.HitDown, FighterAnimation.HitUp, FighterAnimation.Skill })
            Assert.True(damageBy.GetValueOrDefault(move) > 0, $"{move} never hurt the target: {string.Join(", ", damageBy)}");
        Assert.Contains(FighterAnimation.HitRight, attackerStates);
        Assert.NotEmpty(thrown);
        Assert.True(stunned, "the bone never stunned the target");
        Assert.True(topSkillSeen >= s.L.skill, "the skill gauge never filled");

        // The target reacted: flinches, a stun, a knock-down, the fall; and it flashed for every hit landed.
        foreach (var reaction in new[] { FighterAnimation.Flinch, FighterAnimation.Stunned, FighterAnimation.KnockDown, FighterAnimation.GetUp, FighterAnimation.Dead })
            Assert.Contains(reaction, victimStates);
        Assert.True(hitsLanded >= 10, $"{hitsLanded} hits landed");
        Assert.Equal(hitsLanded, victimFlash.Flashes);
        Assert.True(waveCount >= hitsLanded, $"{waveCount} shock waves for {hitsLanded} hits");
        Assert.True(sparkCount > waveCount, "hits threw sparks");
        Assert.True(longestStreak >= 3, "no swing drew its streak");

        // Sounds: swings, hits, a throw.
        var sounds = FossilFury.Game.Art.Sound.GameSounds.Of(s.world)!;
        Assert.Contains(s.audio.Plays, p => sounds.Hits.Contains(p.Clip));
        Assert.Contains(s.audio.Plays, p => sounds.Swings.Contains(p.Clip));
        Assert.Contains(s.audio.Plays, p => p.Clip == sounds.Throw);

        // Shortly after, every effect, bone and hitbox trail the bout made is gone; the winner stands alone.
        s.Seconds(3.5f);
        Assert.All(waves, w => Assert.True(s.world.Pool.IsGone(w.gameObject)));
        Assert.All(sparks, p => Assert.True(s.world.Pool.IsGone(p.gameObject)));
        Assert.All(thrown, p => Assert.True(s.world.Pool.IsGone(p.gameObject)));
        Assert.Equal(1, s.arena.transform.childCount);
        Assert.DoesNotContain(s.world.Log.Lines, l => l.Level >= LogLevel.Warning);
    }
}
