/*
 * Compares the world's ray casts and overlap queries with plain loops over the colliders. A fixed
 * scene gives hand-worked cases, random scenes give broad coverage, and a last test changes areas
 * between queries. Oracle and FirstOverlap are the reference answers: they apply the same mask and
 * trigger filters as the queries under test and settle ties by the lower simId. Both read
 * queriesHitTriggers from the world, so a test must set it before asking either side.
 */
using System.Numerics;

namespace FossilFury.Engine.Tests.Physics;

/// <summary>Ray casts walk a grid of the areas; these pin that the answers are those of testing every area.</summary>
public class RaycastTests
{
    /// <summary>
    /// Returns the collider so that callers can go on to set its size or radius, which means the
    /// shape changes after the area was added.
    /// </summary>
    private static T Add<T>(World w, string name, Vector2 at, int layer, bool trigger = false, float degrees = 0) where T : Collider2D, new()
    {
        var o = w.CreateObject(name);
        o.layer = layer;
        o.transform.position = new Vector3(at, 0);
        if (degrees != 0) o.transform.localRotation = MathUtil.RotationZ(degrees);
        var c = o.AddComponent<T>();
        c.isTrigger = trigger;
        return c;
    }

    /// <summary>A ground, a few areas to aim at, and a crowd of small triggers elsewhere that sets the cell size.</summary>
    private static World Scene()
    {
        var w = TestWorld.Create();
        Add<BoxCollider2D>(w, "Ground", new Vector2(0, -0.5f), 0).size = new Vector2(40, 1);
        Add<BoxCollider2D>(w, "Near8", new Vector2(3, 1), 8);
        Add<BoxCollider2D>(w, "Trig9", new Vector2(5, 1), 9, trigger: true);
        Add<CircleCollider2D>(w, "Far8", new Vector2(25, 1), 8);
        // TieA spans y from 3.75 to 4.75 and TieB from 3.25 to 4.25, so y = 4 runs through both.
        // TieA must be added first, because the tie case expects the earlier area.
        Add<BoxCollider2D>(w, "TieA", new Vector2(10, 4.25f), 11); // a ray along y = 4 meets both at x = 9.5
        Add<BoxCollider2D>(w, "TieB", new Vector2(10, 3.75f), 14);
        Add<BoxCollider2D>(w, "Diamond", new Vector2(-6, 3), 12, degrees: 45);
        Add<CapsuleCollider2D>(w, "Capsule", new Vector2(-3, 1), 13).size = new Vector2(0.5f, 1.5f);
        // Ten columns from x = -15 to -8.7 and six rows from y = 10 to 14.5, clear of the rays
        // aimed at the other areas. The lowest row lies on y = 10, where the crowd cases shoot.
        for (int i = 0; i < 60; i++)
            Add<BoxCollider2D>(w, "Crowd", new Vector2(-15 + (i % 10) * 0.7f, 10 + (i / 10) * 0.9f), 20, trigger: true).size = new Vector2(0.3f, 0.3f);
        w.Frame(1f / 60f);
        return w;
    }

    /// <summary>
    /// Distances follow from the sizes in Scene. Far8 has its near side at 25 - 0.5 = 24.5, so a
    /// ray from x = 4 travels 20.5. The diamond's lowest point is 3 - sqrt(0.5), hence 2.5 -
    /// sqrt(0.5) from y = 0.5. The diagonal ray drops 1.5 to Near8's top at y = 1.5, arriving at x
    /// = 2.7 after 1.5 * sqrt(2), although its direction is not of unit length. The crowd's first
    /// box starts at -15.15, 4.85 from x = -20. A null area means a miss, and its distance is not
    /// checked.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, int, bool, string?, float> Cases => new()
    {
        // case, origin x, y, direction x, y, distance, layer mask, triggers hit, expected area, distance
        { "nearest of all", 0, 1, 1, 0, float.PositiveInfinity, Physics2D.AllLayers, true, "Near8", 2.5f },
        { "a trigger on the mask", 0, 1, 1, 0, float.PositiveInfinity, 1 << 9, true, "Trig9", 4.5f },
        { "triggers not hit", 0, 1, 1, 0, float.PositiveInfinity, 1 << 9, false, null, 0 },
        { "far along the row", 4, 1, 1, 0, float.PositiveInfinity, 1 << 8, true, "Far8", 20.5f },
        { "too short", 0, 1, 1, 0, 2.4f, Physics2D.AllLayers, true, null, 0 },
        { "a tie goes to the earlier area", 0, 4, 1, 0, 100, Physics2D.AllLayers, true, "TieA", 9.5f },
        { "a tie with the earlier area masked out", 0, 4, 1, 0, 100, 1 << 14, true, "TieB", 9.5f },
        { "rotated box from below", -6, 0.5f, 0, 1, 10, 1 << 12, true, "Diamond", 2.5f - MathF.Sqrt(0.5f) },
        { "capsule behind", 0, 1, -1, 0, float.PositiveInfinity, Physics2D.AllLayers, true, "Capsule", 2.75f },
        { "starts inside", 3, 1, 1, 0, 10, Physics2D.AllLayers, true, "Near8", 0 },
        { "starts inside a trigger left out", 5, 1, 1, 0, 30, (1 << 8) | (1 << 9), false, "Far8", 19.5f },
        { "passes above everything", 0, 5, 1, 0, float.PositiveInfinity, Physics2D.AllLayers, true, null, 0 },
        { "down onto the ground", 0, 3, 0, -1, float.PositiveInfinity, Physics2D.AllLayers, true, "Ground", 3 },
        { "diagonal onto a top edge", 1.2f, 3, 1, -1, 10, Physics2D.AllLayers, true, "Near8", 1.5f * MathF.Sqrt(2) },
        { "from far outside the areas", -100, 1, 1, 0, float.PositiveInfinity, 1 << 13, true, "Capsule", 96.75f },
        { "away from everything", 50, 1, 1, 0, float.PositiveInfinity, Physics2D.AllLayers, true, null, 0 },
        { "straight down from high above", 25, 300, 0, -1, float.PositiveInfinity, Physics2D.AllLayers, true, "Far8", 298.5f },
        { "through the crowd to its far side", -20, 10, 1, 0, float.PositiveInfinity, 1 << 20, true, "Crowd", 4.85f },
        { "the crowd left out", -20, 10, 1, 0, float.PositiveInfinity, 1 << 20, false, null, 0 },
        { "the nearest area masked out", 0, 1, 1, 0, float.PositiveInfinity, Physics2D.DefaultRaycastLayers & ~(1 << 8), true, "Trig9", 4.5f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Ray_casts_find_the_nearest_area(string name, float ox, float oy, float dx, float dy, float distance, int mask,
        bool hitTriggers, string? expected, float expectedDistance)
    {
        // The name only labels the case in the test results; the discard marks it as used.
        _ = name;
        var w = Scene();
        w.Physics.queriesHitTriggers = hitTriggers;
        var hit = w.Physics.Raycast(new Vector2(ox, oy), new Vector2(dx, dy), distance, mask);
        // On a miss the collider is null, so this one comparison covers both hits and misses.
        Assert.Equal(expected, hit.collider?.gameObject.name);
        if (expected != null) Assert.Equal(expectedDistance, hit.distance, 3);
        // Checks the reference as well: if Oracle strayed from the hand-worked cases, the random
        // test that relies on it would prove nothing.
        Assert.Equal(Oracle(w, new Vector2(ox, oy), new Vector2(dx, dy), distance, mask).collider, hit.collider);
    }

    [Fact]
    public void Rays_and_overlaps_match_testing_every_area_in_random_scenes()
    {
        // The fixed seed makes a failure repeatable. Adding, removing or reordering a draw changes
        // the scenes and rays that come after it.
        var rng = new Random(12345);
        int compared = 0, hits = 0, overlaps = 0;
        // The same number of areas is spread over ever wider ground, from heavily overlapping at 3
        // to mostly empty space at 400.
        foreach (float spread in new[] { 3f, 20f, 400f })
            for (int scene = 0; scene < 6; scene++)
            {
                var w = TestWorld.Create();
                int n = rng.Next(1, 80);
                for (int i = 0; i < n; i++)
                {
                    var at = new Vector2((float)(rng.NextDouble() * 2 - 1) * spread, (float)(rng.NextDouble() * 2 - 1) * spread);
                    // Whole coordinates now and then, so edges fall on cell boundaries.
                    if (rng.Next(4) == 0) at = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
                    float degrees = rng.Next(3) == 0 ? rng.Next(0, 360) : 0;
                    // Layers 0 to 3 match the masks drawn below: 1 to 15 is any non-empty choice
                    // of these four.
                    int layer = rng.Next(4);
                    bool trigger = rng.Next(3) == 0;
                    // About one area in ten is as long as the whole scene is wide, so large areas
                    // mix with small ones.
                    float size = rng.Next(10) == 0 ? spread * 2 : 0.1f + (float)rng.NextDouble() * 2;
                    switch (rng.Next(3))
                    {
                        case 0: Add<BoxCollider2D>(w, "B" + i, at, layer, trigger, degrees).size = new Vector2(size, 0.2f + (float)rng.NextDouble()); break;
                        case 1: Add<CircleCollider2D>(w, "C" + i, at, layer, trigger, degrees).radius = size * 0.5f; break;
                        // The added 0.3 keeps the height above the width of 0.3, so the capsule
                        // stays upright before rotation.
                        default: Add<CapsuleCollider2D>(w, "K" + i, at, layer, trigger, degrees).size = new Vector2(0.3f, size + 0.3f); break;
                    }
                }
                w.Frame(1f / 60f);
                for (int r = 0; r < 300; r++)
                {
                    // Origins reach 1.2 times the spread, so some rays start beyond the region
                    // where areas are centred.
                    var o = new Vector2((float)(rng.NextDouble() * 2.4 - 1.2) * spread, (float)(rng.NextDouble() * 2.4 - 1.2) * spread);
                    // Rounded origins can lie exactly on an edge or a cell boundary, where a grid
                    // walk has to choose a side.
                    if (rng.Next(4) == 0) o = new Vector2(MathF.Round(o.X), MathF.Round(o.Y));
                    double a = rng.NextDouble() * Math.PI * 2;
                    // A third of the rays run along an axis, where one direction component is zero
                    // and a division by it would not be finite.
                    var d = rng.Next(3) == 0 ? new[] { Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY }[rng.Next(4)]
                        : new Vector2((float)Math.Cos(a), (float)Math.Sin(a));
                    float dist = rng.Next(4) == 0 ? float.PositiveInfinity : (float)rng.NextDouble() * spread * 3;
                    int mask = rng.Next(3) == 0 ? Physics2D.AllLayers : rng.Next(1, 16);
                    w.Physics.queriesHitTriggers = rng.Next(4) != 0;
                    var got = w.Physics.Raycast(o, d, dist, mask);
                    var want = Oracle(w, o, d, dist, mask);
                    Assert.True(want.collider == got.collider, $"ray {o} {d} {dist} mask {mask}: {got.collider?.name} instead of {want.collider?.name}");
                    // Compared without tolerance, so the fast path must reach its result by the
                    // same arithmetic as Oracle. Misses are compared too: both sides must then
                    // give the default distance and normal.
                    Assert.Equal(want.distance, got.distance);
                    Assert.Equal(want.normal, got.normal);
                    compared++;
                    if (got) hits++;

                    // One radius in eight is negative, so the query must agree with the reference
                    // on that input as well.
                    float radius = rng.Next(8) == 0 ? -0.5f : (float)rng.NextDouble() * spread * 0.3f;
                    var overlap = w.Physics.OverlapCircle(o, radius, mask);
                    Assert.Same(FirstOverlap(w, o, radius, mask, point: false), overlap);
                    // The point query shares the origin and mask; the radius of 0 passed to the
                    // reference plays no part when point is true.
                    Assert.Same(FirstOverlap(w, o, 0, mask, point: true), w.Physics.OverlapPoint(o, mask));
                    if (overlap != null) overlaps++;
                }
            }
        // Two sides that both find nothing also agree, so these floors keep the comparison
        // meaningful. With 18 scenes of 300 rays, more than 1350 of 5400 rays must hit and more
        // than 540 circles must overlap.
        Assert.True(hits > compared / 4, $"only {hits} of {compared} rays hit: the scenes test too little");
        Assert.True(overlaps > compared / 10, $"only {overlaps} of {compared} circles overlap: the scenes test too little");
    }

    [Fact]
    public void Rays_follow_areas_that_come_go_and_move_within_a_frame()
    {
        var w = TestWorld.Create();
        for (int i = 0; i < 20; i++) Add<BoxCollider2D>(w, "Row", new Vector2(i * 2 + 10, 0), 0);
        w.Frame(1f / 60f);
        // The row starts at x = 10, so its first face is at 9.5.
        Assert.Equal(9.5f, w.Physics.Raycast(Vector2.Zero, Vector2.UnitX).distance, 4);

        var late = Add<CircleCollider2D>(w, "Late", new Vector2(4, 0), 0);
        // No frame or sync runs between adding the area and this query, so the query itself has to
        // notice the newcomer.
        Assert.Same(late, w.Physics.Raycast(Vector2.Zero, Vector2.UnitX).collider);
        late.enabled = false;
        // Disabling must take effect at once too, letting the ray through to the row.
        Assert.Equal("Row", w.Physics.Raycast(Vector2.Zero, Vector2.UnitX).collider?.name);
        late.enabled = true;
        late.transform.position = new Vector3(0, 6, 0);
        w.Physics.SyncTransforms();
        // The row lies on y = 0 from x = 9.5 onwards, so nothing but the moved circle can be met
        // going up.
        Assert.Same(late, w.Physics.Raycast(Vector2.Zero, Vector2.UnitY).collider);
        w.Destroy(late.gameObject);
        // The destroyed area is only required to be gone once a frame has run.
        w.Frame(1f / 60f);
        Assert.False(w.Physics.Raycast(Vector2.Zero, Vector2.UnitY));
    }

    /// <summary>The first area (in entry order) containing the point or overlapping the circle, by testing every area.</summary>
    private static Collider2D? FirstOverlap(World w, Vector2 at, float radius, int mask, bool point)
    {
        // With a = 1 and d = 1 and the rest zero the transform is the identity, so the centre and
        // radius are already in world units.
        var circle = Convex.Circle(new Affine2 { a = 1, d = 1 }, at, radius);
        Collider2D? found = null;
        foreach (var c in w.FindObjectsOfType<Collider2D>())
        {
            if (c.simId == 0 || (mask & (1 << c.gameObject.layer)) == 0 || (!w.Physics.queriesHitTriggers && c.isTrigger)) continue;
            // The lowest simId wins whatever order FindObjectsOfType returns; this also spares the
            // shape test for areas that could not win.
            if (found != null && c.simId > found.simId) continue;
            // For circles the bounds must overlap before the shapes are compared, so both tests
            // have to pass.
            if (point ? Geometry2D.ContainsPoint(c.worldShape, at) : c.worldShape.BoundsOverlap(circle) && Geometry2D.Overlap(c.worldShape, circle)) found = c;
        }
        return found;
    }

    /// <summary>The nearest hit by testing every area, ties to the area that entered first.</summary>
    private static RaycastHit2D Oracle(World w, Vector2 origin, Vector2 direction, float distance, int mask)
    {
        // The direction must not be zero, since normalizing it would give NaN; the callers here
        // pass only non-zero ones.
        var dir = Vector2.Normalize(direction);
        // Turns an infinite distance into a finite 1e7 and a negative one into 0.
        float maxT = Math.Clamp(distance, 0, 1e7f);
        RaycastHit2D best = default;
        float bestT = float.MaxValue;
        int bestId = int.MaxValue;
        foreach (var c in w.FindObjectsOfType<Collider2D>())
        {
            if (c.simId == 0 || (mask & (1 << c.gameObject.layer)) == 0 || (!w.Physics.queriesHitTriggers && c.isTrigger)) continue;
            if (!Geometry2D.RayHitsBounds(c.worldShape, origin, dir, maxT)) continue;
            if (!Geometry2D.Raycast(c.worldShape, origin, dir, maxT, out float t, out var normal)) continue;
            // An equal distance replaces the best only with a lower simId: TieA and TieB both give
            // 9.5, and TieA, added first, is kept in either visiting order.
            if (t > bestT || (t == bestT && c.simId > bestId)) continue;
            bestT = t; bestId = c.simId;
            best = new RaycastHit2D { collider = c, distance = t, normal = normal, point = origin + dir * t };
        }
        return best;
    }
}
