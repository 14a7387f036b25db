/*
 * Checks when and to whom trigger and collision callbacks are delivered. ContactLog components
 * write to a shared list: "A<B" means that A heard of a trigger overlap with B, and "A#B" the same
 * for a solid collision. Tests move parts through their transforms, step the world and compare the
 * list, often by its length, since a repeated or lost entry is the error looked for. Callbacks run
 * after the physics step, when objects already have their new positions. The last class drives the
 * hand by an animation clip instead of by code.
 */
using System.Numerics;

namespace FossilFury.Engine.Tests.Physics;

public class ContactTests
{
    private static void Steps(World w, int n) { for (int i = 0; i < n; i++) w.Frame(0.02f); }

    /// <summary>A fighter-like body with an animated hand trigger, and a bodiless target area at x = 3.</summary>
    private static (Rigidbody2D body, BoxCollider2D hand, SceneObject target, List<string> log) HandAndTarget(World w, float rootScaleX = 1)
    {
        // Fighter, hand and target write to this one list, so an overlap of hand and target adds
        // three entries. Tests count in threes for that reason.
        var log = new List<string>();
        var rb = PhysicsScene.Body(w, "Fighter", Vector2.Zero, gravityScale: 0, log: log);
        rb.transform.localScale = new Vector3(rootScaleX, 1, 1);
        var hand = PhysicsScene.TriggerChild(rb.transform, "Hand", Vector3.Zero, log);
        var target = w.CreateObject("Target");
        target.transform.position = new Vector3(3, 0, 0);
        // The target spans x from 2.75 to 3.25, clear of a hand at the fighter's centre.
        target.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.5f);
        target.AddComponent<ContactLog>().log = log;
        return (rb, hand, target, log);
    }

    [Theory]
    [InlineData(1f, 3f)]
    [InlineData(-1f, -3f)] // a mirrored fighter reaches right with a negative local x
    public void A_hand_moved_by_animation_enters_once_per_overlap_and_again_after_leaving(float scaleX, float reachX)
    {
        var w = TestWorld.Create();
        var (_, hand, _, log) = HandAndTarget(w, scaleX);
        Steps(w, 2);
        Assert.Empty(log);

        // In the mirrored case −3 under a root scale of −1 gives +3, so both cases reach the same
        // target.
        hand.transform.localPosition = new Vector3(reachX, 0, 0);
        Steps(w, 1);
        // Both objects hear it; the hand's body object hears it as well.
        Assert.Equal(new[] { "Hand<Target", "Fighter<Target", "Target<Hand" }, log);
        Steps(w, 5);
        // Five more steps inside the target add nothing: only the start of an overlap is reported.
        Assert.Equal(3, log.Count);
        Assert.True(hand.IsTouching(w.Find("Target")!.GetComponent<Collider2D>()!));

        hand.transform.localPosition = Vector3.Zero;
        Steps(w, 1);
        // Comes back at a slightly different place, x = 2.85 and y = 0.1, which still overlaps.
        // Three more entries make six.
        hand.transform.localPosition = new Vector3(reachX * 0.95f, 0.1f, 0);
        Steps(w, 3);
        Assert.Equal(6, log.Count);
    }

    [Fact]
    public void A_rotated_and_scaled_part_uses_its_current_pose()
    {
        var w = TestWorld.Create();
        var (_, hand, _, log) = HandAndTarget(w);
        // A long thin box pointing up does not reach x = 3 ...
        hand.size = new Vector2(0.2f, 1f);
        // The box becomes 1 × 5.5 long, so it reaches 2.75 from its centre, which is where the
        // target's left edge lies. Upright it covers only 0.1 to either side.
        hand.transform.localScale = new Vector3(1, 5.5f, 1);
        Steps(w, 1);
        Assert.Empty(log);
        // ... turned by -90 degrees it does.
        hand.transform.localRotation = MathUtil.RotationZ(-90);
        Steps(w, 1);
        Assert.Contains("Hand<Target", log);
    }

    [Fact]
    public void Disabling_an_area_ends_its_overlap_and_re_enabling_begins_it_anew()
    {
        var w = TestWorld.Create();
        var (_, hand, target, log) = HandAndTarget(w);
        hand.transform.localPosition = new Vector3(3, 0, 0);
        Steps(w, 1);
        Assert.Equal(3, log.Count);

        // The overlap has to be forgotten while the collider is off. The hand has not moved when
        // it comes back, yet it must report again.
        hand.enabled = false;
        Steps(w, 2);
        hand.enabled = true;
        Steps(w, 1);
        Assert.Equal(6, log.Count);

        // Switched off and on between two steps: still a new overlap.
        target.SetActive(false);
        target.SetActive(true);
        Steps(w, 1);
        Assert.Equal(9, log.Count);

        // Destroying the target while the hand overlaps it ends the contact without another entry.
        w.Destroy(target);
        Steps(w, 3);
        Assert.Equal(9, log.Count);
        Assert.False(w.Physics.Raycast(new Vector2(5, 0), -Vector2.UnitX, 1.5f));
    }

    [Fact]
    public void Two_triggers_report_each_other()
    {
        var w = TestWorld.Create();
        var log = new List<string>();
        var a = PhysicsScene.Body(w, "A", Vector2.Zero, gravityScale: 0);
        // Both bodies are kinematic and both boxes are triggers, so nothing pushes them apart and
        // the overlap lasts through the three steps.
        a.isKinematic = true;
        a.GetComponent<BoxCollider2D>()!.isTrigger = true;
        a.gameObject.AddComponent<ContactLog>().log = log;
        var b = PhysicsScene.Body(w, "B", new Vector2(0.5f, 0), gravityScale: 0);
        b.isKinematic = true;
        b.GetComponent<BoxCollider2D>()!.isTrigger = true;
        b.gameObject.AddComponent<ContactLog>().log = log;
        Steps(w, 3);
        Assert.Equal(new[] { "A<B", "B<A" }, log);
    }

    [Fact]
    public void Areas_without_bodies_do_not_report_each_other()
    {
        var w = TestWorld.Create();
        var log = new List<string>();
        // Neither the ground nor the zone has a Rigidbody2D. An overlap needs a body on at least
        // one side to be reported.
        PhysicsScene.Ground(w, log: log);
        var zone = w.CreateObject("Zone");
        var box = zone.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        zone.AddComponent<ContactLog>().log = log;
        Steps(w, 3);
        Assert.Empty(log);
    }

    [Fact]
    public void Landing_on_the_ground_reports_a_collision_to_both_sides_once()
    {
        var w = TestWorld.Create();
        var log = new List<string>();
        PhysicsScene.Ground(w, log: log);
        var rb = PhysicsScene.Body(w, "Box", new Vector2(0, 2), log: log);
        Vector2 normal = default, relative = default, point = default;
        Collider2D? own = null, other = null;
        // Starts as a non-null value so that the null check below can only pass if the callback
        // ran and wrote null.
        Rigidbody2D? otherBody = rb;
        var probe = rb.gameObject.AddComponent<CollisionProbe>();
        probe.seen = c =>
        {
            // Seen from the box, otherCollider is its own collider and collider is the one it hit.
            // The names are easy to swap by mistake.
            own = c.otherCollider; other = c.collider; otherBody = c.rigidbody;
            normal = c.GetContact(0).normal; point = c.GetContact(0).point; relative = c.relativeVelocity;
        };
        Steps(w, 100);
        // Both lists are sorted because the order in which the two sides are told is not part of
        // this check.
        Assert.Equal(new[] { "Ground#Box", "Box#Ground" }.OrderBy(x => x), log.OrderBy(x => x));
        Assert.Same(rb.GetComponent<Collider2D>(), own);
        Assert.Same(w.Find("Ground")!.GetComponent<Collider2D>(), other);
        Assert.Null(otherBody);
        Assert.Equal(1f, normal.Y, 2); // from the ground towards the box
        // The box drops 1.5 units before it lands, which gives about 5.4 units/s, so 3 leaves a
        // wide margin while still fixing the sign.
        Assert.True(relative.Y > 3, $"ground seen from the falling box moves up: {relative}");
        Assert.Equal(0f, point.Y, 1);
    }

    /// <summary>
    /// Hands the whole Collision2D to the test, which needs more than the names that the log keeps.
    /// </summary>
    private sealed class CollisionProbe : Behaviour
    {
        public Action<Collision2D>? seen;
        public override void OnCollisionEnter2D(Collision2D collision) => seen?.Invoke(collision);
    }

    [Fact]
    public void Events_arrive_after_the_step_in_entry_order()
    {
        var w = TestWorld.Create();
        var log = new List<string>();
        var target = PhysicsScene.Body(w, "Target", Vector2.Zero, gravityScale: 0);
        target.isKinematic = true;
        // The target covers x from −5 to 5. The triggers start outside it and are later moved to
        // 3, 2 and −1, all inside.
        target.GetComponent<BoxCollider2D>()!.size = new Vector2(10, 1);
        // Entry order 1, 2, 3 while they lie right to left: the order of delivery must not follow the positions.
        var anchor = w.CreateObject("Triggers");
        var t1 = PhysicsScene.TriggerChild(anchor.transform, "T1", new Vector3(20, 0, 0), log);
        var t2 = PhysicsScene.TriggerChild(anchor.transform, "T2", new Vector3(10, 0, 0), log);
        var t3 = PhysicsScene.TriggerChild(anchor.transform, "T3", new Vector3(0, 20, 0), log);
        // This step comes before the callbacks are attached and the triggers move, so the three
        // overlaps all begin in the next one.
        Steps(w, 1);
        var bodyPositions = new List<float>();
        foreach (var t in new[] { t1, t2, t3 })
            t.GetComponent<ContactLog>()!.onContact = _ =>
            {
                // The physics world must not be in the middle of a step here. The position is
                // added after this check, so a failed check also leaves the list short.
                Assert.False(w.Physics.AetherWorld.IsLocked);
                bodyPositions.Add(target.transform.position.X);
            };
        target.velocity = new Vector2(1, 0);
        t1.transform.localPosition = new Vector3(3, 0, 0);
        t2.transform.localPosition = new Vector3(2, 0, 0);
        t3.transform.localPosition = new Vector3(-1, 0, 0);
        Steps(w, 1);
        Assert.Equal(new[] { "T1<Target", "T2<Target", "T3<Target" }, log);
        // The object was already written from the body when the callbacks ran.
        Assert.Equal(3, bodyPositions.Count);
        Assert.All(bodyPositions, x => Assert.Equal(0.02f, x, 4));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_still_arrive()
    {
        // Exceptions must go to the log here. With rethrowing on, the one thrown below would leave
        // the step and end the test.
        var w = new World(new WorldOptions { RethrowExceptions = false });
        var (_, hand, target, log) = HandAndTarget(w);
        hand.GetComponent<ContactLog>()!.onContact = _ => throw new InvalidOperationException("boom");
        hand.transform.localPosition = new Vector3(3, 0, 0);
        Steps(w, 1);
        // The target is told after the hand, so its entry shows that delivery went on past the
        // exception.
        Assert.Contains("Target<Hand", log);
        Assert.True(w.Log.Contains("boom", LogLevel.Error));
        _ = target;
    }

    [Fact]
    public void Copies_of_a_template_get_working_areas_of_their_own()
    {
        var w = TestWorld.Create();
        var log = new List<string>();
        var template = SceneObject.CreateTemplate(w, "Fighter");
        var rb = template.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0;
        template.AddComponent<BoxCollider2D>();
        PhysicsScene.TriggerChild(template.transform, "Hand", Vector3.Zero, log);
        var target = w.CreateObject("Target");
        target.transform.position = new Vector3(13, 0, 0);
        target.AddComponent<BoxCollider2D>();

        var one = w.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        // Copies the live first copy, not the template, so both ways of copying are covered.
        var two = w.Instantiate(one, new Vector3(20, 0, 0), Quaternion.Identity);
        // Lists are copied with the objects: point the copies' logs at ours.
        one.GetComponentInChildren<ContactLog>()!.log = log;
        two.GetComponentInChildren<ContactLog>()!.log = log;
        Steps(w, 1);
        Assert.Empty(log);
        // 10 + 3 and 20 − 7 both come to x = 13, where the target stands.
        one.transform.Find("Hand")!.localPosition = new Vector3(3, 0, 0);
        two.transform.Find("Hand")!.localPosition = new Vector3(-7, 0.6f, 0); // clear of the other hand
        Steps(w, 1);
        Assert.Equal(new[] { "Hand<Target", "Hand<Target" }, log);
        // The copied hand must belong to the body of its own copy, not to the template's.
        Assert.Same(one.GetComponent<Rigidbody2D>(), one.transform.Find("Hand")!.GetComponent<Collider2D>()!.attachedRigidbody);
        // Bodies are separate too.
        one.GetComponent<Rigidbody2D>()!.velocity = new Vector2(0, 1);
        Steps(w, 5);
        Assert.Equal(0f, two.transform.position.Y, 4);
        Assert.True(one.transform.position.Y > 0);
    }

    [Fact]
    public void A_body_added_at_run_time_takes_over_the_areas_below_it()
    {
        var w = TestWorld.Create();
        PhysicsScene.Ground(w);
        var rock = w.CreateObject("Rock");
        rock.transform.position = new Vector3(0, 3, 0);
        var col = rock.AddComponent<CircleCollider2D>();
        Steps(w, 5);
        Assert.Null(col.attachedRigidbody);
        Assert.Equal(3f, rock.transform.position.Y);
        var rb = rock.AddComponent<Rigidbody2D>();
        // The collider changes owner as soon as the body is added, before any step has run.
        Assert.Same(rb, col.attachedRigidbody);
        Steps(w, 150);
        Assert.Equal(0.5f, rock.transform.position.Y, 1);
        w.Destroy(rb);
        // Destruction takes effect at the end of a frame, so the collider is checked only after
        // stepping.
        Steps(w, 2);
        Assert.Null(col.attachedRigidbody);
        // The collider outlives its body and can still be found where the rock came to rest.
        Assert.True(w.Physics.OverlapPoint(new Vector2(0, 0.5f)) == col);
    }
}

public class AnimatedHitboxTests
{
    [Fact]
    public void A_hand_swung_by_a_looping_clip_hits_once_per_swing()
    {
        var w = TestWorld.Create();
        var log = new List<string>();
        var rb = PhysicsScene.Body(w, "Fighter", Vector2.Zero, gravityScale: 0);
        PhysicsScene.TriggerChild(rb.transform, "Hand", Vector3.Zero, log);
        var target = w.CreateObject("Target");
        target.transform.position = new Vector3(3, 0, 0);
        target.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.5f);

        // The hand goes from 0 to 3 in a quarter of a second, is back at 0.5 s and then waits
        // until 1 s. The pause separates the swings, so each can start a new overlap.
        var swing = new AnimationClip("Swing", 1f, loop: true).PositionX("Hand", (0, 0f), (0.25f, 3f), (0.5f, 0f), (1f, 0f));
        var controller = new AnimatorController("Fighter");
        controller.AddState("Swing", swing);
        rb.gameObject.AddComponent<Animator>().runtimeAnimatorController = controller;

        // The peaks are at 0.25 s and 1.25 s. At 2.1 s the third swing has begun, but its peak at
        // 2.25 s is still to come, so two hits are expected.
        w.StepSeconds(2.1f);
        // The hand reaches the target in each of the two swings, and stays in for several steps each time.
        Assert.Equal(new[] { "Hand<Target", "Hand<Target" }, log);
    }
}
