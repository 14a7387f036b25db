/*
 * Runs small physics worlds and changes their set-up between steps: parents, trigger flags,
 * layers, materials and enabled colliders. Objects built with a log list append entries such as
 * "Hand<B", the reporting object first and the one it met second. A test steps the world, checks
 * the list or a position, makes its change and steps again. Several tests clear the list in
 * between, so that later checks see just what the change caused.
 */
using System.Numerics;

namespace FossilFury.Engine.Tests.Physics;

/// <summary>Settings and hierarchy changed while the simulation runs.</summary>
public class ChangeTests
{
    /// <summary>
    /// A frame lasts 0.02 s here, so 50 of them make one second of game time.
    /// </summary>
    private static void Steps(World w, int n) { for (int i = 0; i < n; i++) w.Frame(0.02f); }

    [Fact]
    public void Moving_an_area_below_another_body_hands_it_over()
    {
        // A's hand starts at world x = 10, right on B's box, so the first steps must log "Hand<B".
        var w = TestWorld.Create();
        var log = new List<string>();
        var a = PhysicsScene.Body(w, "A", Vector2.Zero, gravityScale: 0);
        var b = PhysicsScene.Body(w, "B", new Vector2(10, 0), gravityScale: 0);
        var hand = PhysicsScene.TriggerChild(a.transform, "Hand", new Vector3(10, 0, 0), log);
        Steps(w, 2);
        Assert.Contains("Hand<B", log);
        log.Clear();

        // Below B the hand belongs to B and no longer reports B's own box.
        hand.transform.SetParent(b.transform, worldPositionStays: true);
        Steps(w, 2);
        Assert.Same(b, hand.attachedRigidbody);
        Assert.Empty(log);
        // B stands at x = 10, so a local x of -10 puts the hand at world 0, on A's box. A is a
        // foreign body by now and gets reported, once over two steps.
        hand.transform.localPosition = new Vector3(-10, 0, 0);
        Steps(w, 2);
        Assert.Equal(new[] { "Hand<A" }, log);
    }

    /// <summary>
    /// The box must first rest on solid ground, or the later fall would prove nothing. Its centre
    /// settles near 0.5, half its height above the surface at 0.
    /// </summary>
    [Fact]
    public void Switching_an_area_to_a_trigger_stops_it_pushing_and_makes_it_report()
    {
        var w = TestWorld.Create();
        var log = new List<string>();
        var ground = PhysicsScene.Ground(w, log: log);
        var rb = PhysicsScene.Body(w, "Box", new Vector2(0, 0.6f), log: log);
        Steps(w, 50);
        Assert.Equal(0.5f, rb.transform.position.Y, 1);
        log.Clear();
        rb.GetComponent<BoxCollider2D>()!.isTrigger = true;
        Steps(w, 8); // resting, the box sat a skin's width above the ground
        Assert.Contains("Box<Ground", log);
        Assert.Contains("Ground<Box", log);
        // These 60 frames are 1.2 s. A box still held up would stay near 0.5, so a height below -2
        // means the ground no longer stops it.
        Steps(w, 60);
        Assert.True(rb.transform.position.Y < -2);
        _ = ground;
    }

    [Fact]
    public void Ignored_layers_do_not_report_trigger_overlaps()
    {
        var w = TestWorld.Create();
        var log = new List<string>();
        // Hand and target both sit at x = 3 throughout. Nothing moves, so the layers alone decide
        // whether the overlap is reported.
        var rb = PhysicsScene.Body(w, "Fighter", Vector2.Zero, gravityScale: 0, layer: 8);
        var hand = PhysicsScene.TriggerChild(rb.transform, "Hand", new Vector3(3, 0, 0), log);
        hand.gameObject.layer = 8;
        var target = w.CreateObject("Target");
        target.layer = 9;
        target.transform.position = new Vector3(3, 0, 0);
        target.AddComponent<BoxCollider2D>();
        w.Physics.IgnoreLayerCollision(8, 9);
        Steps(w, 2);
        Assert.Empty(log);
        // Layer 10 is not ignored by layer 8. The overlap that was there all along must now be
        // reported within one step, without the target having moved.
        target.layer = 10;
        Steps(w, 1);
        Assert.Equal(new[] { "Hand<Target" }, log);
    }
}

public class SupportTests
{
    [Fact]
    public void A_sleeping_body_falls_when_the_area_under_it_goes_and_a_new_material_does_not_restart_contacts()
    {
        var w = TestWorld.Create();
        var log = new List<string>();
        var ground = PhysicsScene.Ground(w);
        var rb = PhysicsScene.Body(w, "Box", new Vector2(0, 0.6f), log: log);
        // Three seconds let the box land, log its one contact and fall asleep; the sleep matters
        // because the later steps must wake it.
        w.StepSeconds(3);
        Assert.False(rb.IsAwake());
        Assert.Single(log);
        // Both sides of the contact get a new material. A contact torn down and rebuilt for that
        // would log a second entry.
        rb.GetComponent<Collider2D>()!.sharedMaterial = new PhysicsMaterial2D("ice", 0f);
        ground.GetComponent<Collider2D>()!.sharedMaterial = new PhysicsMaterial2D("rubber", 1f, 0.5f);
        w.StepSeconds(0.5f);
        Assert.Single(log);
        // Nothing touches the box itself here, so losing its support has to wake it, or it would
        // hang in the air asleep.
        ground.GetComponent<Collider2D>()!.enabled = false;
        w.StepSeconds(1);
        Assert.True(rb.transform.position.Y < -1);
    }
}

public class CrowdTests
{
    [Fact]
    public void A_crowd_on_several_layers_reports_exactly_the_overlaps_its_layers_allow()
    {
        // Sides 8 and 9 never touch themselves, 10 touches everything: the pairs found must be the ones a plain
        // test of every pair finds, however crowded the strip.
        var w = TestWorld.Create();
        w.Physics.IgnoreLayerCollision(8, 8);
        w.Physics.IgnoreLayerCollision(9, 9);
        var log = new List<string>();
        // The fixed seed gives the same crowd on each run, so a failure can be repeated.
        var rng = new Random(4);
        var areas = new List<(string name, int layer, Vector2 at, float half, int body)>();
        for (int i = 0; i < 60; i++)
        {
            // Layers go round 8, 9, 10, so bodies 0, 3 and 6 are on layer 8.
            int layer = 8 + i % 3;
            var at = new Vector2((float)rng.NextDouble() * 6, (float)rng.NextDouble() * 2);
            var rb = PhysicsScene.Body(w, $"B{i}", at, gravityScale: 0, layer: layer);
            // Kinematic boxes are not pushed apart, so the positions noted in the list still hold
            // after the step.
            rb.bodyType = RigidbodyType2D.Kinematic;
            areas.Add(($"B{i}", layer, at, 0.5f, i));
            var offset = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, 0);
            var hand = PhysicsScene.TriggerChild(rb.transform, $"H{i}", offset, log);
            hand.gameObject.layer = layer;
            areas.Add(($"H{i}", layer, at + offset.XY(), 0.25f, i));
        }
        w.Frame(0.02f);

        var expected = new List<string>();
        foreach (var a in areas)
            foreach (var b in areas)
            {
                // Hands alone were given the log, so they alone can be the reporting side, and
                // parts of one body never report each other.
                if (a.name[0] != 'H' || a.body == b.body) continue;
                if (a.layer == b.layer && a.layer != 10) continue;
                var d = Vector2.Abs(a.at - b.at);
                // Boxes overlap when they are closer than the sum of their half sizes on both
                // axes: 0.75 for a hand and a body, 0.5 for two hands. Two hands that overlap are
                // expected twice, once from each side.
                if (d.X < a.half + b.half && d.Y < a.half + b.half) expected.Add($"{a.name}<{b.name}");
            }
        Assert.True(expected.Count > 40, "the crowd is too thin to show anything");
        // Sorting removes the order of reporting from the comparison but keeps duplicates, so a
        // pair reported twice fails too.
        Assert.Equal(expected.Order(StringComparer.Ordinal), log.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_part_moved_to_another_body_with_its_children_hands_all_of_them_over()
    {
        var w = TestWorld.Create();
        var log = new List<string>();
        var a = PhysicsScene.Body(w, "A", Vector2.Zero, gravityScale: 0);
        var b = PhysicsScene.Body(w, "B", new Vector2(10, 0), gravityScale: 0);
        var arm = w.CreateObject("Arm", a.transform);
        var hand = PhysicsScene.TriggerChild(arm.transform, "Hand", new Vector3(10, 0, 0), log);
        w.Frame(0.02f);
        Assert.Same(a, hand.attachedRigidbody);

        arm.transform.SetParent(b.transform, worldPositionStays: true);
        // No frame has run since the move, so the owner must be right as soon as the parent
        // changes, even for a grandchild. The log is cleared next because the hand already
        // reported B while it belonged to A.
        Assert.Same(b, hand.attachedRigidbody);
        log.Clear();
        for (int i = 0; i < 2; i++) w.Frame(0.02f);
        Assert.Empty(log); // B's own box is no target any more
    }
}
