/*
 * Checks what the Animator writes to a scene object's parts: sampled curves, rest values, resets,
 * freezing, copies, missing parts and fades. Each scene test builds a controller from small clips,
 * puts it on the "Dino" fixture (Body with a sprite, Hand1 below it), moves time on and reads the
 * transforms back. Time adds up from one step to the next within a test, so the expected numbers
 * depend on the steps before them. The last theory needs no scene and calls Animator.FadeValue
 * directly.
 */
using System.Numerics;
using static FossilFury.Engine.Tests.Animation.AnimationFixtures;

namespace FossilFury.Engine.Tests.Animation;

public class AnimatorPoseTests
{
    /// <summary>
    /// The names matter: the pose test compares the shown sprite with its table by name.
    /// </summary>
    private static readonly Sprite open = Pic("open"), shut = Pic("shut");

    /// <summary>
    /// One clip with a curve for each property under test. The stepped ones change at 0.5, so
    /// samples at 0.25 and 0.75 fall on either side of the change, while the others run evenly over
    /// the whole second.
    /// </summary>
    private static AnimationClip Everything() => new AnimationClip("all", 1f)
        .PositionX("Body", (0, 0f), (1, 2f))
        .Curve("Body", AnimatedProperty.PositionY, CurveInterpolation.Step, (0, 1f), (0.5f, 3f))
        .RotationZ("Body/Hand1", (0, 0f), (1, 90f))
        .ScaleX("Body", (0, 1f), (1, 3f))
        .Curve("Body", AnimatedProperty.ScaleY, CurveInterpolation.Step, (0, 1f), (0.5f, 0.5f))
        .Active("Body/Hand1", (0, true), (0.5f, false))
        .Sprite("Body", (0, open), (0.5f, shut))
        .Color("Body", (0, Color.white), (1, new Color(1, 0, 0, 0)));

    /// <summary>
    /// Interpolated values follow from the time: at 0.25 the angle is 90 * 0.25 = 22.5, scale x is
    /// 1 + 2 * 0.25 = 1.5 and green is 1 - 0.25 = 0.75. Stepped values hold their last key, so pos
    /// y is still 1 at 0.25 and is 3 at 0.75.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, bool, string, float> Poses => new()
    {
        // time, pos x, pos y, angle, scale x, scale y, hand active, sprite, green
        { 0.25f, 0.5f, 1f, 22.5f, 1.5f, 1f, true, "open", 0.75f },
        { 0.75f, 1.5f, 3f, 67.5f, 2.5f, 0.5f, false, "shut", 0.25f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Curves_drive_position_rotation_scale_active_sprite_and_colour(float time, float x, float y, float angle, float sx, float sy,
        bool handActive, string sprite, float green)
    {
        var world = TestWorld.Create();
        var (_, anim, _, body, hand) = Dino(world, Single(Everything()));
        // A single update both enters the default state and moves it on by the full time, so the
        // pose shown is the clip sampled at exactly that time.
        anim.Update(time);
        Assert.Equal(x, body.localPosition.X, 4);
        Assert.Equal(y, body.localPosition.Y, 4);
        Assert.Equal(angle, hand.localEulerAngles.Z, 3);
        Assert.Equal(sx, body.localScale.X, 4);
        Assert.Equal(sy, body.localScale.Y, 4);
        Assert.Equal(handActive, hand.gameObject.activeSelf);
        var r = body.gameObject.GetComponent<SpriteRenderer>()!;
        Assert.Equal(sprite, r.sprite?.name);
        Assert.Equal(green, r.color.g, 4);
        // Alpha runs from 1 to 0 over the one-second clip, so it needs no column in the table.
        Assert.Equal(1 - time, r.color.a, 4);
    }

    /// <summary>
    /// Idle drives Body and Raise drives Hand1, so on the way back to Idle no curve sets the hand
    /// and its rotation has to come from the remembered default.
    /// </summary>
    [Fact]
    public void Properties_the_state_leaves_alone_rest_at_their_defaults_and_code_may_move_a_default()
    {
        var c = new AnimatorController("c").AddBool("raise");
        var idle = c.AddState("Idle", new AnimationClip("idle", 1f, loop: true).PositionY("Body", (0, 0f), (1, 0f)));
        // Both keys are 80, so the expected angle doesn't depend on how far into the state the
        // frame lands.
        var raise = c.AddState("Raise", new AnimationClip("raise", 1f).RotationZ("Body/Hand1", (0, 80f), (1, 80f)));
        idle.AddTransition(raise).If("raise");
        raise.AddTransition(idle).IfNot("raise");
        var world = TestWorld.Create();
        var (_, anim, _, _, hand) = Dino(world, c);
        // Set before the first frame, so the animator takes -10 degrees as the hand's default.
        hand.localRotation = MathUtil.RotationZ(-10f);
        world.Frame(0.1f);
        anim.SetBool("raise", true);
        world.Frame(0.1f);
        Assert.Equal(80f, hand.localEulerAngles.Z, 3);
        anim.SetBool("raise", false);
        world.Frame(0.1f);
        // Euler angles read back from 0 up to 360, so -10 shows as 350.
        Assert.Equal(350f, hand.localEulerAngles.Z, 3); // back to where it was

        hand.localRotation = MathUtil.RotationZ(20f); // code turns the hand: that is its new rest
        world.Frame(0.1f);
        Assert.Equal(20f, hand.localEulerAngles.Z, 3);
        // A second trip through Raise shows that the rest value brought back is now 20, not the
        // first one.
        anim.SetBool("raise", true);
        world.Frame(0.1f);
        anim.SetBool("raise", false);
        world.Frame(0.1f);
        Assert.Equal(20f, hand.localEulerAngles.Z, 3);
    }

    [Fact]
    public void Reset_and_evaluate_puts_the_state_parameters_and_pose_back_to_the_first_frame()
    {
        var c = new AnimatorController("c").AddTrigger("dead").AddFloat("painIndex", 1f);
        // The first key is 0.2 rather than 0, so the check after the reset can tell the clip's
        // first frame from Body's untouched position.
        var idle = c.AddState("Idle", new AnimationClip("idle", 1f, loop: true).PositionY("Body", (0, 0.2f), (0.5f, 0.4f), (1, 0.2f)));
        // Dead turns Body and hides Hand1, which Idle has no curves for; the reset must therefore
        // restore both from their defaults. The event sits on the clip's very end and must still
        // fire, once.
        var dead = c.AddState("Dead", new AnimationClip("dead", 0.5f)
            .RotationZ("Body", (0, 0f), (0.5f, 90f)).Active("Body/Hand1", (0, false)).Event(0.5f, "Hit"));
        c.AddAnyStateTransition(dead).If("dead");
        var world = TestWorld.Create();
        var (_, anim, log, body, hand) = Dino(world, c);
        anim.SetFloat("painIndex", 7f);
        anim.SetTrigger("dead");
        // Twice the length of the Dead clip, which doesn't loop: the pose holds its last frame at
        // 90 degrees.
        world.StepSeconds(1f);
        Assert.Equal("Dead", anim.currentStateName);
        Assert.Equal(90f, body.localEulerAngles.Z, 3);
        Assert.False(hand.gameObject.activeSelf);

        anim.SetTrigger("dead"); // left pending: the reset clears it
        // Works at once: the checks below read the state and the pose before any further frame is
        // run.
        anim.ResetAndEvaluate();
        var info = anim.GetCurrentAnimatorStateInfo();
        Assert.Equal("Idle", info.name);
        Assert.Equal(0f, info.normalizedTime);
        Assert.Equal(1f, anim.GetFloat("painIndex"));
        // GetBool on a trigger tells whether it is still pending.
        Assert.False(anim.GetBool("dead"));
        Assert.Equal(0f, body.localEulerAngles.Z, 3);
        Assert.Equal(0.2f, body.localPosition.Y, 4);
        Assert.True(hand.gameObject.activeSelf);
        // Had the trigger outlived the reset, the any-state transition would lead to Dead again
        // within this second and log another Hit.
        world.StepSeconds(1f);
        Assert.Equal("Idle", anim.currentStateName);
        Assert.Equal(["Hit"], log.calls);
    }

    /// <summary>
    /// Freezes the animator in two ways, by speed and by enabled, each for two seconds. That is two
    /// full loops of the clip, so a leak would show as a moved Body, a change to B or a logged Hit.
    /// </summary>
    [Fact]
    public void Speed_zero_and_a_disabled_animator_freeze_pose_state_and_events()
    {
        var clip = new AnimationClip("c", 1f, loop: true).PositionX("Body", (0, 0f), (1, 1f)).Event(0.5f, "Hit");
        var c = new AnimatorController("c").AddTrigger("go");
        var a = c.AddState("A", clip);
        c.AddState("B", clip);
        a.AddTransition(c.States[1]).If("go");
        var world = TestWorld.Create();
        var (_, anim, log, body, _) = Dino(world, c);
        world.Frame(0.25f);
        Assert.Equal(0.25f, body.localPosition.X, 4);

        anim.speed = 0;
        anim.SetTrigger("go");
        world.StepSeconds(2f, 0.25f);
        Assert.Equal(0.25f, body.localPosition.X, 4);
        Assert.Equal("A", anim.currentStateName);
        Assert.Empty(log.calls);

        // Speed goes back to 1 first, so that being disabled is the sole thing holding the
        // animator still.
        anim.speed = 1;
        anim.enabled = false;
        world.StepSeconds(2f, 0.25f);
        Assert.Equal(0.25f, body.localPosition.X, 4);
        Assert.Equal("A", anim.currentStateName);
        Assert.Empty(log.calls);

        anim.enabled = true; // carries on where it stopped
        // The trigger was set while the speed was 0; it is cleared so that the next frame stays in
        // A and can show where time carries on.
        anim.ResetTrigger("go");
        world.Frame(0.25f);
        Assert.Equal("A", anim.currentStateName);
        // 0.25 before the freeze plus 0.25 now gives 0.5, so the frozen seconds are not caught up.
        // The event at 0.5 fires when time lands exactly on it.
        Assert.Equal(0.5f, body.localPosition.X, 4);
        Assert.Equal(["Hit"], log.calls);
        anim.SetTrigger("go");
        world.Frame(0.25f);
        Assert.Equal("B", anim.currentStateName);
    }

    [Fact]
    public void A_copy_shares_the_controller_and_animates_its_own_parts()
    {
        var clip = new AnimationClip("walk", 1f, loop: true).PositionX("Body", (0, 0f), (1, 1f)).Event(0.5f, "Hit");
        var world = TestWorld.Create();
        var (root, anim, log, body, _) = Dino(world, Single(clip));
        anim.speed = 2f;
        // At speed 2 this moves the clip on by 0.25, so the original is a quarter in when it is
        // copied.
        world.Frame(0.125f);

        var copy = world.Instantiate(root);
        var copyAnim = copy.GetComponent<Animator>()!;
        var copyBody = copy.transform.Find("Body")!;
        var copyLog = copy.GetComponent<EventLog>()!;
        Assert.Same(anim.runtimeAnimatorController, copyAnim.runtimeAnimatorController);
        Assert.Equal(2f, copyAnim.speed);

        // Another 0.25 of clip time each: the original reaches 0.5 and its event, while the copy
        // goes from 0 to 0.25.
        world.Frame(0.125f);
        Assert.Equal(0.5f, body.localPosition.X, 4);
        Assert.Equal(0.25f, copyBody.localPosition.X, 4); // the copy starts over from the default state
        Assert.Equal(["Hit"], log.calls);
        Assert.Empty(copyLog.calls);
        // Now the copy reaches 0.5 and its own log gets the Hit; the original moves to 0.75 and
        // logs nothing new.
        world.Frame(0.125f);
        Assert.Equal(["Hit"], copyLog.calls);
        Assert.Equal(["Hit"], log.calls);

        // From a template too.
        var template = SceneObject.CreateTemplate(world, "Template");
        world.CreateObject("Body", template.transform).AddComponent<SpriteRenderer>();
        template.AddComponent<Animator>().runtimeAnimatorController = anim.runtimeAnimatorController;
        var fromTemplate = world.Instantiate(template);
        // This animator is new and keeps the default speed, so 0.125 seconds move Body by 0.125.
        // The template itself must stay at 0.
        world.Frame(0.125f);
        Assert.Equal(0.125f, fromTemplate.transform.Find("Body")!.localPosition.X, 4);
        Assert.Equal(0f, template.transform.Find("Body")!.localPosition.X);
    }

    /// <summary>
    /// Clip time runs on through the whole test, whether or not "Body/Tail" can be found, so a part
    /// that appears is posed at the current time and not from the clip's start.
    /// </summary>
    [Fact]
    public void A_missing_part_is_skipped_until_it_appears()
    {
        var clip = new AnimationClip("c", 1f, loop: true).PositionX("Body/Tail", (0, 0f), (1, 1f)).PositionX("Body", (0, 0f), (1, 1f));
        var world = TestWorld.Create();
        var (_, _, _, body, _) = Dino(world, Single(clip));
        world.Frame(0.25f);
        Assert.Equal(0.25f, body.localPosition.X, 4);
        Assert.DoesNotContain(world.Log.Lines, l => l.Level >= LogLevel.Warning);

        var tail = world.CreateObject("Tail", body);
        world.Frame(0.25f);
        Assert.Equal(0.5f, tail.transform.localPosition.X, 4);

        // Replaced by a part of the same name (as when parts are copied in): the new one is animated.
        world.DestroyImmediate(tail);
        // Same path, different object: the animator must let go of the destroyed tail and look the
        // path up again. The time is now 0.75.
        var newTail = world.CreateObject("Tail", body);
        world.Frame(0.25f);
        Assert.Equal(0.75f, newTail.transform.localPosition.X, 4);

        // A part renamed into place is found too.
        newTail.name = "Old tail";
        world.Frame(0.125f);
        var renamed = world.CreateObject("Spare", body);
        world.Frame(0.125f); // the structure changed: "Body/Tail" is missing now
        // Renamed after a frame in which the path was missing, so the rename alone has to make the
        // animator look again. Time has passed 1 and wrapped: 0.75 + 0.125 + 0.125 + 0.25 = 1.25,
        // which shows as 0.25.
        renamed.name = "Tail";
        world.Frame(0.25f);
        Assert.Equal(0.25f, renamed.transform.localPosition.X, 4);
    }

    [Fact]
    public void A_cross_fade_blends_from_the_pose_last_shown()
    {
        var c = new AnimatorController("c").AddBool("up");
        var down = c.AddState("Down", new AnimationClip("down", 1f, loop: true).PositionY("Body", (0, 0f)).Active("Body/Hand1", (0, true)));
        var up = c.AddState("Up", new AnimationClip("up", 1f, loop: true).PositionY("Body", (0, 2f)).Active("Body/Hand1", (0, false)));
        down.AddTransition(up).If("up").Fade(0.5f);
        var world = TestWorld.Create();
        var (_, anim, _, body, hand) = Dino(world, c);
        world.Frame(0.25f);
        anim.SetBool("up", true);
        // This frame starts the fade and also counts towards it: 0.25 of 0.5 is a weight of one
        // half, so Y is halfway from 0 to 2.
        world.Frame(0.25f);
        Assert.True(anim.IsInTransition());
        Assert.Equal(1f, body.localPosition.Y, 4);
        Assert.False(hand.gameObject.activeSelf); // stepped properties switch at once
        world.Frame(0.25f);
        Assert.False(anim.IsInTransition());
        Assert.Equal(2f, body.localPosition.Y, 4);
    }

    [Fact]
    public void Unchanged_parts_are_not_written_again()
    {
        // Body's value differs on each frame while Hand1's single key holds 30 degrees, giving one
        // part that must be written and one that must not.
        var clip = new AnimationClip("c", 1f, loop: true).PositionX("Body", (0, 0f), (1, 1f)).RotationZ("Body/Hand1", (0, 30f));
        var world = TestWorld.Create();
        var (_, _, _, body, hand) = Dino(world, Single(clip));
        world.Frame(0.25f);
        _ = hand.position; // as a reader of world poses would (the physics does each step)
        // Versions are compared with these starting values, since building the scene and the first
        // frame have already raised them.
        int handVersion = hand.version, bodyVersion = body.version;
        world.Frame(0.25f);
        Assert.Equal(bodyVersion + 1, body.version);
        Assert.Equal(handVersion + 1, hand.version); // moved with its parent only
    }

    // Property, value faded from, value faded to, weight, value shown.
    [Theory]
    [InlineData(AnimatedProperty.ScaleX, -1f, 1f, 0.25f, -1f)] // a mirrored part keeps its width and flips half-way
    [InlineData(AnimatedProperty.ScaleX, -1f, 1f, 0.5f, 1f)]
    [InlineData(AnimatedProperty.ScaleY, 2f, -1f, 0.75f, -1.25f)]
    [InlineData(AnimatedProperty.ScaleX, 0.5f, 1.5f, 0.5f, 1f)] // same side: a plain blend
    [InlineData(AnimatedProperty.PositionX, -1f, 1f, 0.5f, 0f)]
    public void A_fade_between_mirrored_scales_flips_instead_of_thinning(AnimatedProperty property, float from, float to, float w, float shown)
        => Assert.Equal(shown, Animator.FadeValue(property, from, to, w), 4);
}
