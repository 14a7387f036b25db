/*
 * Checks the placed Rex against what its behaviours and animation graph expect, then how that
 * graph reacts to pain, attacks and death. The first tests inspect the parts, clips and controller
 * without running a frame. The others let a RexStage settle, put a fighter into a state by an
 * order or by writing its stats, and step a few frames before reading the state the animator
 * reached. Most of them use a gap of 6 so the two fighters stay apart.
 */
using System.Reflection;
using FossilFury.Engine;
using FossilFury.Game.Species;
using FossilFury.Game.Effects;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Tests.Fighters;

public class RexTemplateTests
{
    [Fact]
    public void A_placed_Rex_has_every_part_the_behaviours_need_on_its_side()
    {
        var s = new RexStage();
        foreach (var (c, side) in new[] { (s.left, 0), (s.right, 1) })
        {
            var hitters = new[] { c.hand1, c.hand2, c.foot1, c.foot2, c.head, c.tail };
            // Each of the six hitters must be wired to its own fighter's stats and object, and
            // start disarmed with its trail off.
            Assert.All(hitters, h =>
            {
                Assert.NotNull(h);
                Assert.Same(c.stats, h!.stats);
                Assert.Same(c.gameObject, h.self);
                Assert.NotNull(h.trail);
                Assert.NotNull(h.shockwaveModel);
                Assert.True(h.GetComponent<BoxCollider2D>()!.isTrigger);
                Assert.False(h.IsActivated);
                Assert.False(h.trail!.emitting);
            });
            // Six distinct hitters show that no two limbs were wired to the same one.
            Assert.Equal(6, hitters.Distinct().Count());
            Assert.NotNull(c.shieldOn);
            Assert.NotNull(c.shieldOff);
            Assert.False(c.shieldOn!.activeSelf);
            Assert.True(c.shieldOff!.activeSelf);
            Assert.NotNull(c.stunStars);
            Assert.False(c.stunStars!.activeSelf);
            Assert.NotNull(c.eye);
            Assert.NotNull(c.body);
            Assert.NotNull(c.GetComponentInChildren<GroundDetector>()!.controller);
            Assert.Same(c, c.GetComponentInChildren<GroundDetector>()!.controller);
            // The projectile model already names its owner as thrower, before anything is thrown.
            Assert.Same(c.gameObject, c.projectileModel!.GetComponent<Projectile>()!.thrower);
            Assert.NotNull(c.stats!.targetHead!.sprite);
            Assert.NotNull(c.stats.soundManager);
            Assert.NotEmpty(c.stats.soundManager!.attackSounds);

            // Its whole tree is on its side's layer and aims at the other side.
            int layer = FighterLayers.LayerOf(side);
            Assert.All(c.GetComponentsInChildren<Transform>(includeInactive: true), t => Assert.Equal(layer, t.gameObject.layer));
            // The mask must equal one single bit, so a fighter aims at the other side's layer and
            // no other; 1 - side turns 0 into 1 and 1 into 0.
            Assert.Equal(1 << FighterLayers.LayerOf(1 - side), c.targets.value);
        }

        // The two never interleave their pictures.
        var leftOrders = s.left.GetComponentsInChildren<SpriteRenderer>(true).Select(r => r.sortingOrder).ToArray();
        var rightOrders = s.right.GetComponentsInChildren<SpriteRenderer>(true).Select(r => r.sortingOrder).ToArray();
        // The highest order on the left is below the lowest on the right, so one Rex is drawn
        // wholly in front of the other.
        Assert.True(leftOrders.Max() < rightOrders.Min(), $"left {leftOrders.Min()}..{leftOrders.Max()}, right {rightOrders.Min()}..{rightOrders.Max()}");
    }

    [Fact]
    public void Every_clip_poses_parts_the_Rex_has_and_calls_methods_the_Rex_has()
    {
        var s = new RexStage();
        var fighter = s.left;
        var controller = fighter.anim!.runtimeAnimatorController!;
        // Only behaviours on the fighter's root object count as receivers; a method on a child
        // part would not satisfy an event.
        var receivers = fighter.GetComponents<Behaviour>();
        foreach (var state in controller.States)
        {
            var clip = state.clip!;
            foreach (var curve in clip.Curves)
                Assert.True(fighter.transform.Find(curve.path) != null, $"{clip.name} animates '{curve.path}', which the Rex does not have");
            foreach (var e in clip.Events)
            {
                // A match needs the name and the number of parameters, none for an event without
                // an argument and one otherwise. The parameter's type is not compared.
                bool found = receivers.Any(r => r.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance).Any(m => m.Name == e.functionName
                    && m.GetParameters().Length == (e.argument == AnimationEventArgument.None ? 0 : 1)));
                Assert.True(found, $"{clip.name} calls '{e.functionName}', which nothing on the Rex takes");
            }
        }
        // Every parameter the controller writes is one the graph reads.
        foreach (var p in new[] { DinoControl.IsReadyParam, DinoControl.IsOnGroundParam, DinoControl.DirectionParam, DinoControl.PainIndexParam,
                     DinoControl.IsDownParam, DinoControl.IsDuckingParam, DinoControl.IsStunnedParam, DinoControl.JumpTrigger, DinoControl.HitUpTrigger,
                     DinoControl.HitDownTrigger, DinoControl.HitLeftTrigger, DinoControl.HitRightTrigger, DinoControl.SkillTrigger,
                     DinoControl.DeadTrigger, DinoControl.VictoryTrigger })
        {
            Assert.NotNull(controller.FindParameter(p));
            // Transitions from any state and from each single state are searched together, since a
            // parameter may be read in either place.
            bool read = controller.AnyStateTransitions.Concat(controller.States.SelectMany(st => st.Transitions)).Any(t => t.Conditions.Any(c => c.parameter == p));
            Assert.True(read, $"no transition reads '{p}'");
        }
    }

    [Theory]
    // pain set on a fighter in a state, and the state it ends up in
    [InlineData(FighterAnimation.Idle, 0.4f, FighterAnimation.Idle)]
    [InlineData(FighterAnimation.Idle, 1f, FighterAnimation.Flinch)]
    [InlineData(FighterAnimation.Idle, 4f, FighterAnimation.KnockDown)]
    [InlineData(FighterAnimation.Duck, 1f, FighterAnimation.Block)]
    [InlineData(FighterAnimation.Duck, 4f, FighterAnimation.KnockDown)]
    [InlineData(FighterAnimation.Skill, 2f, FighterAnimation.Skill)]
    [InlineData(FighterAnimation.Skill, 4f, FighterAnimation.KnockDown)]
    public void Pain_picks_the_reaction(string from, float pain, string reaction)
    {
        var s = new RexStage(gap: 6f);
        var c = s.right;
        s.Seconds(0.3f);
        if (from == FighterAnimation.Duck) c.Duck();
        // The gauge is filled first, so that the skill can be played.
        if (from == FighterAnimation.Skill) { c.stats!.curSkill = c.stats.skill; c.Skill(); }
        s.Frames(3);
        // Makes sure the starting state was really reached; otherwise a wrong reaction could be
        // blamed on the pain.
        Assert.Equal(from, s.State(c));
        // Pain is written straight into the stats, so the reaction is tested without a hit or its
        // damage.
        c.stats!.pain = pain;
        s.Frames(3);
        Assert.Equal(reaction, s.State(c));
    }

    [Fact]
    public void A_knock_down_keeps_the_fighter_down_and_still_until_it_is_up_and_the_cure_clears_the_pain()
    {
        var s = new RexStage(gap: 6f);
        var c = s.right;
        s.Seconds(0.3f);
        c.stats!.pain = 5f;
        s.Frames(3);
        Assert.Equal(FighterAnimation.KnockDown, s.State(c));
        Assert.True(c.IsDown);
        Assert.True(c.movementLock);
        // The pain is already cleared while the fighter is still going down, so it is not left
        // over to set off another reaction.
        Assert.Equal(0, c.stats.pain);
        float y = c.transform.position.Y;
        c.Jump(); // refused while down
        s.Frames(5);
        Assert.True(c.transform.position.Y <= y + 0.01f);

        // Waits up to 3 s for idle, which takes in the fall and the getting up; only then must the
        // locks be released.
        Assert.True(s.Until(() => s.State(c) == FighterAnimation.Idle, 3f), $"still in {s.State(c)}");
        Assert.False(c.IsDown);
        Assert.False(c.movementLock);
    }

    [Fact]
    public void A_hit_during_an_attack_disarms_it_and_gives_back_movement_and_gravity()
    {
        var s = new RexStage(gap: 6f);
        var c = s.right;
        s.Seconds(0.3f);
        // Gravity is noted before the attack switches it off, so the end of the test can ask for
        // the very same value back.
        float gravity = c.body!.gravityScale;
        c.HitUp(); // hangs in the air with gravity off while the skull is out
        Assert.True(s.Until(() => c.head!.IsActivated, 1f));
        Assert.Equal(0, c.body.gravityScale);
        Assert.True(c.movementLock);
        // The hit comes while the head is armed, so the attack is cut off before its own ending
        // can tidy up. The flinch has to disarm the parts and restore movement and gravity.
        c.stats!.pain = 1f;
        s.Frames(3);
        Assert.Equal(FighterAnimation.Flinch, s.State(c));
        Assert.All(new[] { c.hand1, c.hand2, c.foot1, c.foot2, c.head, c.tail }, h =>
        {
            Assert.False(h!.IsActivated);
            Assert.False(h.trail!.emitting);
        });
        Assert.False(c.movementLock);
        Assert.Equal(gravity, c.body.gravityScale);
    }

    [Fact]
    public void An_attack_pressed_while_it_cannot_be_played_is_let_go()
    {
        var s = new RexStage(gap: 6f);
        var c = s.right;
        s.Seconds(0.3f);
        c.stats!.pain = 5f;
        s.Frames(3);
        c.HitLeft(); // during the knock-down
        var seen = new HashSet<string>();
        // 150 frames are 2.5 s, and every state passed through is kept. Seeing the get-up proves
        // the knock-down ran its course, so the missing attack was dropped and not merely still
        // waiting.
        for (int i = 0; i < 150; i++) { s.Frames(1); seen.Add(s.State(c)); }
        Assert.Contains(FighterAnimation.GetUp, seen);
        Assert.DoesNotContain(FighterAnimation.HitLeft, seen);

        // Pressed near the end of another attack, it still follows on.
        c.HitDown();
        Assert.True(s.Until(() => s.State(c) == FighterAnimation.HitDown, 0.5f));
        // Normalized time runs from 0 to 1 over the clip, so the next attack is pressed in the
        // last 15 percent of this one.
        Assert.True(s.Until(() => c.anim!.GetCurrentAnimatorStateInfo().normalizedTime > 0.85f, 1f));
        c.HitLeft();
        Assert.True(s.Until(() => s.State(c) == FighterAnimation.HitLeft, 0.5f));
    }

    [Fact]
    public void A_fallen_Rex_lies_on_the_ground_and_fades_before_it_despawns()
    {
        var s = new RexStage(gap: 6f);
        var c = s.right;
        s.Seconds(0.3f);
        // Setting the hit points to zero is enough: the fighter notices by itself within two
        // frames, with no hit involved.
        c.stats!.curHp = 0;
        s.Frames(2);
        Assert.True(c.isDead);
        float standY = c.transform.position.Y;
        s.Seconds(1.5f);
        // No area holds it up any more, yet it stays on the ground instead of falling through.
        Assert.True(MathF.Abs(c.transform.position.Y - standY) < 0.1f, $"the body moved from {standY} to {c.transform.position.Y}");
        var body = c.transform.Find(FighterAnimation.BodyPath)!.gameObject.GetComponent<SpriteRenderer>()!;
        // About 1.5 s after the fall the body is still fully opaque. It must be well faded at
        // about 2.7 s and gone by about 3.2 s, so a change to the death timing has to keep to
        // these marks.
        Assert.Equal(1f, body.color.a);
        s.Seconds(1.2f);
        Assert.True(body.color.a < 0.6f, $"alpha {body.color.a}");
        s.Seconds(0.5f);
        Assert.True(c.IsDestroyed);
    }
}
