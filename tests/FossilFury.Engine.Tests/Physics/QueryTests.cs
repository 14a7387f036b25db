/*
 * Checks ray casts, point and circle queries and trigger overlaps against distances worked out by
 * hand from simple shapes. Area places one collider on a chosen layer, and the tests then query
 * the world directly or, for the overlap theory, run a frame and look for logged contacts. The
 * default box is 1 by 1 and the default circle has radius 0.5, which is where the expected numbers
 * come from.
 */
using System.Numerics;

namespace FossilFury.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Position and layer are set before the collider is added. The object is returned, not the
    /// collider, so that a test can add a Rigidbody2D to it.
    /// </summary>
    private static SceneObject Area<T>(World w, string name, Vector2 at, int layer, bool trigger = false) where T : Collider2D, new()
    {
        var o = w.CreateObject(name);
        o.layer = layer;
        o.transform.position = new Vector3(at, 0);
        o.AddComponent<T>().isTrigger = trigger;
        return o;
    }

    [Fact]
    public void Ray_casts_find_the_nearest_area_on_the_masked_layers_triggers_included()
    {
        var w = TestWorld.Create();
        // Created far to near, so the nearest is not simply the first or the last.
        var far = Area<CircleCollider2D>(w, "Far", new Vector2(9, 0), 9);
        var mid = Area<BoxCollider2D>(w, "Mid", new Vector2(6, 0), 8);
        mid.AddComponent<Rigidbody2D>().gravityScale = 0;
        var near = Area<CapsuleCollider2D>(w, "NearTrigger", new Vector2(3, 0), 10, trigger: true);

        // The direction has length 2 on purpose: distance still comes back in world units, 3 -
        // 0.25 = 2.75, and fraction is that over the ray length, 2.75 / 100 = 0.0275.
        var hit = w.Physics.Raycast(Vector2.Zero, new Vector2(2, 0), 100, Physics2D.AllLayers);
        Assert.True(hit);
        Assert.Same(near.GetComponent<Collider2D>(), hit.collider);
        Assert.Equal(2.75f, hit.distance, 4); // capsule 0.5 wide
        Assert.Equal(new Vector2(2.75f, 0), hit.point);
        Assert.Equal(-1f, hit.normal.X, 4);
        Assert.Equal(0.0275f, hit.fraction, 4);
        // The near area has no Rigidbody2D, so the hit carries none; the Mid hit below must carry
        // its own.
        Assert.Null(hit.rigidbody);

        // Layer 10 is off this mask, so the ray passes through the nearer trigger and stops at
        // Mid, 6 - 0.5 = 5.5.
        hit = w.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 100, (1 << 8) | (1 << 9));
        Assert.Same(mid.GetComponent<Collider2D>(), hit.collider);
        Assert.Equal(5.5f, hit.distance, 4);
        Assert.Same(mid.GetComponent<Rigidbody2D>(), hit.rigidbody);
        Assert.Same(mid.transform, hit.transform);

        hit = w.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 100, 1 << 9);
        Assert.Same(far.GetComponent<Collider2D>(), hit.collider);
        Assert.Equal(8.5f, hit.distance, 4);

        // The circle's near side is at 8.5, half a unit past the end of this ray.
        Assert.False(w.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 8, 1 << 9)); // too short
        Assert.False(w.Physics.Raycast(Vector2.Zero, -Vector2.UnitX, 100, Physics2D.AllLayers));
        // A zero direction has no heading to follow and must report a miss.
        Assert.False(w.Physics.Raycast(Vector2.Zero, Vector2.Zero, 100, Physics2D.AllLayers));

        // The mask still admits the trigger's layer here, so only this switch can make the ray
        // skip it.
        w.Physics.queriesHitTriggers = false;
        hit = w.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 100, Physics2D.AllLayers);
        Assert.Same(mid.GetComponent<Collider2D>(), hit.collider);
    }

    [Fact]
    public void A_ray_starting_inside_an_area_hits_it_at_distance_zero()
    {
        var w = TestWorld.Create();
        var box = Area<BoxCollider2D>(w, "Box", Vector2.Zero, 0);
        var hit = w.Physics.Raycast(new Vector2(0.2f, 0), Vector2.UnitX, 10);
        Assert.Same(box.GetComponent<Collider2D>(), hit.collider);
        Assert.Equal(0f, hit.distance);
        // There is no entry face to take a normal from, so the expected normal points back against
        // the ray.
        Assert.Equal(new Vector2(-1, 0), hit.normal);
    }

    [Fact]
    public void Queries_see_areas_after_a_step_moved_them()
    {
        var w = TestWorld.Create();
        var o = Area<BoxCollider2D>(w, "Box", new Vector2(5, 0), 0);
        var rb = o.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0;
        // Straight up, at right angles to the ray: the box only has to rise more than its half
        // height of 0.5 to leave the row y = 0.
        rb.velocity = new Vector2(0, 50);
        Assert.True(w.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 10));
        w.Step(30);
        Assert.False(w.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 10));
        // Moved by code outside a frame: an explicit sync shows it.
        o.transform.position = new Vector3(5, 0, 0);
        w.Physics.SyncTransforms();
        Assert.True(w.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 10));
        Assert.Same(o.GetComponent<Collider2D>(), w.Physics.OverlapPoint(new Vector2(5.2f, 0.2f)));
        // The box's right side is at 5.5, so the gap to the circle's centre is 0.5: radius 0.6
        // bridges it and 0.4 does not.
        Assert.Same(o.GetComponent<Collider2D>(), w.Physics.OverlapCircle(new Vector2(6, 0), 0.6f));
        Assert.Null(w.Physics.OverlapCircle(new Vector2(6, 0), 0.4f));
    }

    [Theory]
    // box at origin (1 x 1) against: circle, capsule, rotated box, point-like circle
    [InlineData("circle", 1.2f, 0f, 0f, true)]
    [InlineData("circle", 1.3f, 0f, 0f, false)]
    [InlineData("circle", 1.1f, 1.1f, 0f, false)] // beyond the corner, though the bounds overlap
    [InlineData("capsule", 0f, 1.2f, 0f, true)]
    [InlineData("capsule", 0f, 1.3f, 0f, false)]
    [InlineData("capsule", 0.6f, 0f, 90f, true)]
    [InlineData("box", 1.15f, 0f, 45f, true)]  // a diamond's point reaches 0.707 out
    [InlineData("box", 1.25f, 0f, 45f, false)]
    public void Overlap_tests_follow_the_exact_shapes(string kind, float x, float y, float degrees, bool overlaps)
    {
        var w = TestWorld.Create();
        var log = new List<string>();
        var baseArea = w.CreateObject("Base");
        var rb = baseArea.AddComponent<Rigidbody2D>();
        // Kinematic, so gravity does not shift the base before the shapes are compared.
        rb.isKinematic = true;
        baseArea.AddComponent<BoxCollider2D>().isTrigger = true;
        baseArea.AddComponent<ContactLog>().log = log;

        var other = w.CreateObject("Other");
        other.transform.position = new Vector3(x, y, 0);
        // The pose is complete before the collider is added and the frame runs, so the first
        // contact test already sees the final shape.
        other.transform.localRotation = MathUtil.RotationZ(degrees);
        switch (kind)
        {
            // Along x the limit is 0.5 + 0.75 = 1.25, between the 1.2 and 1.3 cases. At (1.1, 1.1)
            // the box corner is 0.6 * sqrt(2) = 0.85 away, more than the radius.
            case "circle": other.AddComponent<CircleCollider2D>().radius = 0.75f; break;
            // Upright it reaches 0.75 up, giving the same 1.25 limit along y; turned by 90 degrees
            // that long reach lies along x.
            case "capsule": other.AddComponent<CapsuleCollider2D>().size = new Vector2(0.5f, 1.5f); break;
            // At 45 degrees the limit is 0.5 + 0.707 = 1.207, between the 1.15 and 1.25 cases.
            default: other.AddComponent<BoxCollider2D>(); break;
        }
        w.Frame(0.02f);
        // Only the base carries a log, so an entry means that the two shapes were found to
        // overlap.
        Assert.Equal(overlaps, log.Count > 0);
    }
}
