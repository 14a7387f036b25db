/*
 * Checks the computer fighter's brain by calling its steps directly (mood tick, walking, attack
 * draw) and, where timing matters, by running whole frames. Pair builds the usual scene: a seeded
 * rig, the fighter at x 0, a foe at a chosen offset and the brain wired to both. Results are read
 * from the fighter's direction, duck state and trigger counts. Random behaviour is tested in three
 * ways: by repeating the draw from the same seed, by counting over thousands of steps against a
 * tolerance, and by comparing two runs.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Control;
using FossilFury.Game.Fighter;
using FossilFury.Game.Tests.Fighter;

namespace FossilFury.Game.Tests.Control;

public class DinoAITests
{
    /// <summary>A computer fighter at x 0 (size 1) and its target at <paramref name="targetX"/>, neither moving on its own.</summary>
    private static (Rig rig, TestFighter ai, TestFighter foe, DinoAI brain) Pair(float targetX, float targetY = 1, int seed = 1)
    {
        var rig = new Rig(seed);
        var ai = rig.Fighter("Ai", 0);
        var foe = rig.Fighter("Foe", targetX, team: Rig.RightTeam, y: targetY);
        // Kinematic bodies are not moved by gravity or collisions, so the distance a test asks for
        // holds while it runs.
        ai.body.isKinematic = true;
        foe.body.isKinematic = true;
        var brain = ai.root.AddComponent<DinoAI>();
        brain.controller = ai.control; // the steps are also called directly, before Start
        ai.control.target = foe.root;
        return (rig, ai, foe, brain);
    }

    [Fact]
    public void Start_takes_the_controller_beside_it_clamps_aggressiveness_and_ticks_the_mood_at_once()
    {
        var rig = new Rig();
        var f = rig.Fighter("Ai", 0);
        // The brain is added while its object is inactive so that the fields below are set before
        // it starts; otherwise the clamp of 250 to 100 could miss the value.
        f.root.SetActive(false);
        var brain = f.root.AddComponent<DinoAI>();
        brain.aggressiveness = 250;
        brain.alwaysApproach = true;
        f.root.SetActive(true);
        rig.Frames(2);
        Assert.Same(f.control, brain.controller);
        Assert.Equal(100, brain.aggressiveness);
        Assert.Equal(DinoAI.Approach, brain.state);
        Assert.True(brain.IsInvoking(nameof(DinoAI.AIState)));
    }

    // Current mood, aggressiveness, time in mood, and the mood that follows for the drawn r.
    public static TheoryData<string, float, float> MoodCases => new()
    {
        { DinoAI.Idle, 100, 12 }, { DinoAI.Avoid, 100, 12 }, { DinoAI.Approach, 100, 12 },
        { DinoAI.Idle, 0, 12 }, { DinoAI.Avoid, 0, 12 }, { DinoAI.Approach, 0, 12 },
        { DinoAI.Idle, 50, 4 }, { DinoAI.Approach, 50, 8 }, { DinoAI.Avoid, 30, 0 },
    };

    [Theory]
    [MemberData(nameof(MoodCases))]
    public void The_mood_tick_follows_its_table(string mood, float aggressiveness, float time)
    {
        // Forty seeds give varied draws, so a row whose outcome depends on r can reach more than
        // one branch.
        for (int seed = 1; seed <= 40; seed++)
        {
            var (rig, _, _, brain) = Pair(20, seed: seed);
            brain.aggressiveness = aggressiveness;
            brain.state = brain.lastState = mood;
            brain.stateTime = time;
            // A second generator with the same seed predicts r. This holds only while building the
            // pair draws nothing from the rig's generator before the tick.
            int r = new GameRandom(seed).Range(0, 100); // the tick's one draw
            brain.AIState();

            string expected = mood;
            // The aggressive rule is tested first and wins where both match. With Idle,
            // aggressiveness 50 and time 4, r up to 20 gives Approach, 21 to 40 gives Avoid, and
            // above 40 the mood stays. At time 12 with aggressiveness 0, only r = 0 takes the
            // first rule and every other draw takes the second.
            if (aggressiveness / 10 * time >= r) expected = mood switch { DinoAI.Idle => DinoAI.Approach, DinoAI.Avoid => DinoAI.Approach, _ => DinoAI.Idle };
            else if (r <= 10 * time) expected = mood switch { DinoAI.Idle => DinoAI.Avoid, DinoAI.Avoid => DinoAI.Idle, _ => DinoAI.Avoid };
            Assert.Equal(expected, brain.state);
            // A kept mood gains 4 per tick and a changed one restarts at 0, which is what makes
            // leaving more likely the longer a mood lasts.
            Assert.Equal(expected == mood ? time + 4 : 0, brain.stateTime);
            Assert.Equal(expected, brain.lastState);
            _ = rig;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(50)]
    [InlineData(100)]
    public void No_mood_outlasts_four_ticks_after_the_one_that_entered_it_and_full_aggression_never_avoids(float aggressiveness)
    {
        var (_, _, _, brain) = Pair(20, seed: 7);
        brain.aggressiveness = aggressiveness;
        int run = 0;
        string previous = brain.state;
        bool avoided = false;
        for (int i = 0; i < 2000; i++)
        {
            brain.AIState();
            run = brain.state == previous ? run + 1 : 0;
            previous = brain.state;
            avoided |= brain.state == DinoAI.Avoid;
            // Ticks after the entering one see time 0, 4 and 8 and may keep the mood. The next
            // sees 12, and 10 * 12 = 120 exceeds any draw, so a change is forced and run stops at
            // 3.
            Assert.True(run <= 3, $"{brain.state} lasted {run + 1} ticks");
        }
        // At aggressiveness 100 both rules compare r with 10 * time, so the first takes every draw
        // the second would, and Avoid is never entered. At 0 and 50 the second rule keeps draws of
        // its own, and 2000 ticks are ample to hit one.
        Assert.Equal(aggressiveness < 100, avoided);
    }

    [Fact]
    public void An_unknown_mood_is_left_alone_and_stands_when_walking()
    {
        var (rig, ai, _, brain) = Pair(20);
        brain.state = brain.lastState = "DANCE";
        // At time 12 every draw satisfies one of the two rules, so a known mood would have changed
        // here; only the unknown name explains why it stays.
        brain.stateTime = 12;
        brain.AIState();
        Assert.Equal("DANCE", brain.state);
        // Starting from 1 shows that the step really sets 0 and does not just leave the direction
        // alone.
        ai.control.direction = 1;
        brain.BasicMove(1);
        Assert.Equal(0, ai.control.direction);
        _ = rig;
    }

    // Target x, whether the band is the wide one, the mood, and the walking direction after the step (it was 1).
    [Theory]
    [InlineData(3f, false, DinoAI.Idle, 1)] // on the band's edge: unchanged
    [InlineData(-3f, false, DinoAI.Approach, 1)]
    [InlineData(3.01f, false, DinoAI.Idle, 0)] // outside: idle stands
    [InlineData(3.01f, false, DinoAI.Approach, 1)]
    [InlineData(-3.01f, false, DinoAI.Approach, -1)]
    [InlineData(3.01f, false, DinoAI.Avoid, -1)]
    [InlineData(-3.01f, false, DinoAI.Avoid, 1)]
    [InlineData(9.9f, true, DinoAI.Approach, 1)]
    [InlineData(-9.9f, true, DinoAI.Approach, 1)] // inside the wide band: unchanged
    [InlineData(-10.1f, true, DinoAI.Approach, -1)]
    public void Walking_changes_only_outside_the_band(float targetX, bool always, string mood, float expected)
    {
        var (_, ai, _, brain) = Pair(targetX);
        brain.alwaysApproach = always;
        brain.state = mood;
        // The starting 1 makes an untouched direction visible: at x -3 an approaching fighter
        // would turn to -1 if the band's edge counted as outside, and at x -9.9 likewise for the
        // wide band.
        ai.control.direction = 1;
        brain.MovementControl();
        Assert.Equal(expected, ai.control.direction);
    }

    [Fact]
    public void A_locked_or_dead_fighter_is_not_walked_but_idle_still_stands_it()
    {
        var (_, ai, _, brain) = Pair(10);
        brain.state = DinoAI.Approach;
        ai.control.isLocked = true;
        // The foe is 10 to the right, so an unlocked, living fighter would be given direction 1
        // here; staying at 0 shows the walk was withheld.
        brain.MovementControl();
        Assert.Equal(0, ai.control.direction);
        ai.control.isLocked = false;
        ai.control.isDead = true;
        brain.MovementControl();
        Assert.Equal(0, ai.control.direction);
        // The fighter is still dead at this point, so the change from -1 to 0 shows that Idle's
        // stop does not depend on being able to walk.
        ai.control.direction = -1;
        brain.state = DinoAI.Idle;
        brain.MovementControl();
        Assert.Equal(0, ai.control.direction);
    }

    /// <summary>
    /// Every attack trigger is listed so that tests can check the expected one and also that the
    /// others stayed at zero.
    /// </summary>
    private static readonly string[] Attacks = [DinoControl.HitLeftTrigger, DinoControl.HitDownTrigger, DinoControl.HitUpTrigger, DinoControl.HitRightTrigger];

    // Distance, target height, attack range, the attack expected and its per-step chance in 100 at aggressiveness 100.
    // Both fighters have size 1, so the reach is 1/3 + attackRange.
    [Theory]
    [InlineData(3.9f, 1f, 1f, DinoControl.HitDownTrigger, 20)] // close band: d < 3R = 4
    [InlineData(3.9f, 2.1f, 1f, DinoControl.HitLeftTrigger, 20)] // target higher by more than 1
    [InlineData(4f, 1f, 1f, DinoControl.HitDownTrigger, 10)] // 3R exactly belongs to the middle band
    [InlineData(6.5f, 2.5f, 1f, DinoControl.HitUpTrigger, 10)]
    [InlineData(6.67f, 1f, 1f, DinoControl.HitRightTrigger, 7)] // 5R to 7.5R
    [InlineData(10f, 1f, 1f, null, 0)] // 7.5R and beyond: never
    [InlineData(0.9f, 1f, 0f, DinoControl.HitDownTrigger, 20)] // range 0 still reaches a third of the target's size
    [InlineData(1.1f, 1f, 0f, DinoControl.HitDownTrigger, 10)]
    [InlineData(2f, 1f, 0f, DinoControl.HitRightTrigger, 7)]
    public void Attacks_go_by_distance_band(float distance, float targetY, float attackRange, string? expected, int chance)
    {
        var (rig, ai, foe, brain) = Pair(distance, targetY);
        brain.aggressiveness = 100;
        brain.attackRange = attackRange;
        // Height differences put the target farther away than the x offset; place it so the 3D distance is exact.
        float dy = targetY - 1;
        // For distance 6.5 and height 2.5, dy is 1.5 and x becomes the root of 42.25 - 2.25, about
        // 6.32. Max keeps the root's argument from going negative.
        foe.Place(MathF.Sqrt(MathF.Max(0, distance * distance - dy * dy)), targetY);
        // The foe was moved through its transform and no frame runs before the attack steps, so
        // the physics side has to be brought up to date by hand.
        rig.world.Physics.SyncTransforms();
        const int steps = 4000;
        for (int i = 0; i < steps; i++) brain.RandomAttack();
        foreach (var a in Attacks)
        {
            int n = ai.Triggers(a);
            // The margin is three points either side: a chance of 20 over 4000 steps expects 800
            // attacks and accepts 680 to 920. When no attack is expected, a is never equal to
            // null, so all four must be zero.
            if (a == expected) Assert.InRange(n, steps * (chance - 3) / 100, steps * (chance + 3) / 100);
            else Assert.Equal(0, n);
        }
    }

    [Fact]
    public void A_gentle_opponent_rarely_throws_from_range_and_rests_after_each_blow_it_lands()
    {
        var (rig, ai, _, brain) = Pair(6.67f);
        brain.aggressiveness = 100;
        // The share scales the far band's chance of 7 in 100 down to 0.7, about 28 attacks in 4000
        // steps; the bounds below accept 12 to 60.
        brain.farAttackShare = 0.1f;
        rig.world.Physics.SyncTransforms();
        for (int i = 0; i < 4000; i++) brain.RandomAttack();
        Assert.InRange(ai.Triggers(DinoControl.HitRightTrigger), 4000 * 0.3 / 100, 4000 * 1.5 / 100); // 0.7 in 100 a step

        var (rig2, ai2, foe2, brain2) = Pair(1);
        brain2.aggressiveness = 100;
        brain2.pauseAfterHit = 1;
        rig2.Frames(1); // Start: the brain watches its fighter's landed blows
        ai2.control.ReportHit(foe2.stats, Vector3.Zero, 1);
        // Counted after the hit is reported, since the frame run for Start may already have
        // produced an attack.
        int before = Attacks.Sum(ai2.Triggers);
        // No frame runs in this loop, so the clock stands still and all 500 steps fall inside the
        // pause of 1.
        for (int i = 0; i < 500; i++) brain2.RandomAttack();
        Assert.Equal(before, Attacks.Sum(ai2.Triggers));
        // Just past the pause. The brain may also attack on its own during these frames, so the
        // final check only asks for more than before.
        rig2.Seconds(1.1f);
        for (int i = 0; i < 100; i++) brain2.RandomAttack();
        Assert.True(Attacks.Sum(ai2.Triggers) > before);
    }

    [Fact]
    public void A_full_gauge_fires_the_skill_instead_of_attacking_even_while_the_skill_cools()
    {
        var (_, ai, _, brain) = Pair(1);
        brain.aggressiveness = 100;
        ai.stats.curSkill = ai.stats.skill;
        brain.RandomAttack();
        Assert.Equal(1, ai.Triggers(DinoControl.SkillTrigger));
        Assert.All(Attacks, a => Assert.Equal(0, ai.Triggers(a)));

        // Full again but cooling down: the fighter refuses the skill, and still no attack is tried.
        ai.stats.curSkill = ai.stats.skill;
        // Time does not advance between these steps, so the skill stays in its cool down for the
        // whole loop.
        for (int i = 0; i < 500; i++) brain.RandomAttack();
        Assert.Equal(1, ai.Triggers(DinoControl.SkillTrigger));
        Assert.All(Attacks, a => Assert.Equal(0, ai.Triggers(a)));
    }

    [Fact]
    public void Without_a_target_the_fighter_is_left_alone()
    {
        var (rig, ai, foe, brain) = Pair(20);
        brain.state = DinoAI.Approach;
        brain.aggressiveness = 100;
        foe.root.SetActive(false); // nothing to scan for either
        ai.control.target = null;
        // Only an untouched direction can stay -1: standing would give 0 and approaching the old
        // target at x 20 would give 1, while Avoid cannot be entered at aggressiveness 100.
        ai.control.direction = -1;
        rig.Seconds(2);
        Assert.Equal(-1, ai.control.direction);
    }

    [Fact]
    public void A_duck_holds_both_duck_gates_and_standing_up_waits_for_its_own_cool_down()
    {
        var (rig, ai, _, brain) = Pair(20);
        brain.aggressiveness = 0;
        brain.jumpTendency = 0;
        // When the duck comes depends on random draws, so frames run until it happens; the cap
        // ends the loop if it never does, and the next check then fails.
        int steps = 0;
        while (!ai.control.CheckDuck() && steps++ < 5000) rig.Frames();
        Assert.True(ai.control.CheckDuck());
        Assert.False(brain.canDuck);
        Assert.False(brain.canUnDuck);
        rig.Seconds(1.1f);
        Assert.True(brain.canDuck);
        Assert.False(brain.canUnDuck);
        Assert.True(ai.control.CheckDuck()); // 5 s before it may stand
        // Brings the total to 5.1 s after the duck was seen, just past the 5 s gate. The fighter
        // may stand from here on, so its pose is no longer checked.
        rig.Seconds(4);
        Assert.True(brain.canUnDuck);
    }

    [Fact]
    public void Zero_tendencies_never_jump_or_duck_and_schedule_no_cool_down()
    {
        var (rig, ai, _, brain) = Pair(20);
        brain.jumpTendency = 0;
        brain.duckTendency = 0;
        // Reports a landing, so that a missing ground contact is not what keeps the fighter from
        // jumping.
        ai.control.TouchGround();
        rig.Seconds(20);
        Assert.Equal(0, ai.Triggers(DinoControl.JumpTrigger));
        Assert.False(ai.control.CheckDuck());
        // A pending cool down would reveal a jump or duck that was started even if its effect had
        // been missed by the checks above.
        Assert.False(brain.IsInvoking(nameof(DinoAI.CoolJump)));
        Assert.False(brain.IsInvoking(nameof(DinoAI.CoolDuck)));
    }

    [Fact]
    public void The_same_seed_replays_the_same_fight()
    {
        static string Run()
        {
            var (rig, ai, _, brain) = Pair(3, seed: 42);
            brain.aggressiveness = 60;
            var log = new System.Text.StringBuilder();
            for (int i = 0; i < 500; i++)
            {
                rig.Frames();
                // Logging mood, direction and pose each frame exposes a run that drifts apart
                // midway and ends alike; attack counts are added once at the end.
                log.Append(brain.state[0]).Append(ai.control.direction).Append(ai.control.CheckDuck() ? 'd' : 'u');
            }
            foreach (var a in Attacks) log.Append(ai.Triggers(a));
            return log.ToString();
        }
        // Each call builds its own rig from seed 42, so a draw from a source shared between worlds
        // or tied to real time would make the two logs differ.
        Assert.Equal(Run(), Run());
    }
}
