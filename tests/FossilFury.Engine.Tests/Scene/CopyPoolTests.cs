/*
 * Checks the pool that hands out copies of a template and takes them back for reuse. Spawn gives a
 * copy, Recycle gives it up, and the copy is parked at the end of that frame, so tests step the
 * world after Recycle before they look. The next Spawn of the template brings a parked copy back
 * with the template's look and state. Templates without a Reusable component go through the same
 * calls but are copied and destroyed each time.
 */
using System.Numerics;

namespace FossilFury.Engine.Tests;

public class CopyPoolTests
{
    /// <summary>
    /// Counts its lifecycle calls, so a test can tell a copy that was woken anew from one that was
    /// only switched on and started again.
    /// </summary>
    private sealed class Puff : Behaviour, IReusable
    {
        public float size = 1;
        public int awakes, starts, enables, ticks, reuses;
        public override void Awake() => awakes++;
        public override void OnEnable() => enables++;
        public override void Start() => starts++;
        public void Tick() => ticks++;

        /// <summary>
        /// Called when a parked copy is brought back, with the matching component of the template
        /// asked for. A script's own fields are restored here: size goes from a worn 9 back to the
        /// template's 3.
        /// </summary>
        public void OnReuse(Component template)
        {
            reuses++;
            size = ((Puff)template).size;
        }
    }

    /// <summary>A reusable puff: a picture, a trail, a body, and a child that starts hidden.</summary>
    private static (World world, SceneObject template) Puffs(bool reusable = true)
    {
        var world = TestWorld.Create();
        var t = SceneObject.CreateTemplate(world, "Puff");
        // This component is what makes the pool keep copies; without it Recycle destroys them.
        if (reusable) t.AddComponent<Reusable>();
        t.transform.localScale = new Vector3(2, 2, 1);
        t.AddComponent<SpriteRenderer>().color = new Color(1, 0.5f, 0.5f, 1);
        t.AddComponent<TrailRenderer>().minVertexDistance = 0.01f;
        var body = t.AddComponent<Rigidbody2D>();
        // Without gravity the body stays put, which the last position check in the reuse test
        // depends on.
        body.gravityScale = 0;
        t.AddComponent<Puff>().size = 3;
        var glow = world.CreateObject("Glow", t.transform);
        // The hidden child lets tests see whether active flags inside the tree are restored, not
        // only those of the root.
        glow.SetActive(false);
        return (world, t);
    }

    [Fact]
    public void A_recycled_copy_runs_to_the_end_of_the_frame_then_waits_parked_and_comes_back_looking_fresh()
    {
        var (world, template) = Puffs();
        var container = world.CreateObject("Container");
        var copy = world.Pool.Spawn(template, new Vector3(1, 0, 0), Quaternion.Identity, container.transform);
        var puff = copy.GetComponent<Puff>()!;
        world.Step(1);
        Assert.Equal((1, 1, 1), (puff.awakes, puff.starts, puff.enables));

        // Worn by use: moved, scaled, faded, a child shown, a trail drawn, a body flying, a timer pending.
        copy.transform.localScale = Vector3.One;
        copy.GetComponent<SpriteRenderer>()!.color = Color.clear;
        copy.transform.Find("Glow")!.gameObject.SetActive(true);
        copy.GetComponent<Rigidbody2D>()!.velocity = new Vector2(5, 0);
        puff.size = 9;
        // Leaves a repeating timer running at the time of recycling. If parking didn't cancel it,
        // Tick would go on counting for a copy nobody holds.
        puff.InvokeRepeating(nameof(Puff.Tick), 0.05f, 0.05f);
        world.Step(6);
        Assert.True(copy.GetComponent<TrailRenderer>()!.positionCount > 1);

        world.Pool.Recycle(copy);
        Assert.True(copy.activeInHierarchy && !world.Pool.IsGone(copy)); // until the end of the frame
        world.Step(1);
        Assert.True(world.Pool.IsGone(copy));
        Assert.False(copy.IsDestroyed || copy.activeInHierarchy);
        // A parked copy leaves its container, so whoever goes through the container's children, or
        // destroys it, doesn't meet parked copies.
        Assert.NotSame(container.transform, copy.transform.parent);
        Assert.False(puff.IsInvoking());
        // Ten more steps without a new tick prove that the timer has stopped in fact, beyond what
        // IsInvoking reports.
        int ticks = puff.ticks;
        world.Step(10);
        Assert.Equal(ticks, puff.ticks);

        var again = world.Pool.Spawn(template, new Vector3(-4, 2, 0), Quaternion.Identity, container.transform);
        // From here on each assertion undoes one kind of wear from above: parent, position, scale,
        // colour, child flag, trail, velocity and script field.
        Assert.Same(copy, again);
        Assert.False(world.Pool.IsGone(again));
        Assert.Same(container.transform, again.transform.parent);
        Assert.Equal(new Vector3(-4, 2, 0), again.transform.position);
        Assert.Equal(new Vector3(2, 2, 1), again.transform.localScale);
        Assert.Equal(new Color(1, 0.5f, 0.5f, 1), again.GetComponent<SpriteRenderer>()!.color);
        Assert.False(again.transform.Find("Glow")!.gameObject.activeSelf);
        Assert.Equal(0, again.GetComponent<TrailRenderer>()!.positionCount);
        Assert.Equal(Vector2.Zero, again.GetComponent<Rigidbody2D>()!.velocity);
        // One reuse for two spawns: making the copy the first time doesn't count as a reuse.
        Assert.Equal((3f, 1), (puff.size, puff.reuses));
        world.Step(1);
        Assert.Equal((1, 2, 2), (puff.awakes, puff.starts, puff.enables)); // woken once, started afresh
        Assert.Equal(new Vector3(-4, 2, 0), again.transform.position); // at rest where it was put
    }

    [Fact]
    public void An_ordinary_template_is_copied_and_destroyed_as_usual()
    {
        var (world, template) = Puffs(reusable: false);
        var first = world.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        world.Pool.Recycle(first);
        world.Step(1);
        Assert.True(first.IsDestroyed && world.Pool.IsGone(first));
        var second = world.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(first, second);
        // Nothing is parked for an ordinary template, so the second Spawn had to make a new copy.
        Assert.Equal(0, world.Pool.FreeCount);
    }

    [Fact]
    public void Copies_made_ahead_sleep_until_used_go_round_in_turn_and_spawning_them_allocates_nothing()
    {
        var (world, template) = Puffs();
        world.Pool.Prewarm(template, 3);
        // Prewarm takes the number wanted in stock, not the number to add: 3 and then 2 leaves 3,
        // not 5.
        world.Pool.Prewarm(template, 2); // already there
        Assert.Equal(3, world.Pool.FreeCount);
        // Copies made ahead must not run Awake until they are first spawned. They are inactive, so
        // the search has to include inactive objects.
        Assert.All(world.FindObjectsOfType<Puff>(includeInactive: true), p => Assert.Equal(0, p.awakes));

        var seen = new List<SceneObject>();
        // Six spawns over three copies use each one twice. This also gets first-time work such as
        // waking and buffer growth done before memory is measured.
        for (int i = 0; i < 6; i++)
        {
            var c = world.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
            seen.Add(c);
            world.Step(1);
            c.GetComponent<Puff>()!.Invoke(nameof(Puff.Tick), 1);
            world.Pool.Recycle(c);
            world.Step(1);
        }
        Assert.Equal(3, seen.Distinct().Count());
        // Copies are taken in the order they were parked, so the fourth spawn gets the first copy
        // again.
        Assert.Equal(seen[0], seen[3]); // the longest parked goes first

        // The counter covers this thread alone. The loop must stay free of allocations itself: a
        // list, a closure or a formatted string added here would fail the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++)
        {
            var c = world.Pool.Spawn(template, new Vector3(i, 0, 0), Quaternion.Identity);
            world.Step(1);
            // A timer is left pending at each Recycle, so setting and cancelling timers is part of
            // what must not allocate.
            c.GetComponent<Puff>()!.Invoke(nameof(Puff.Tick), 1);
            world.Pool.Recycle(c);
            world.Step(1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_scene_load_sweeps_parked_copies_and_a_gone_template_takes_its_copies_with_it()
    {
        var (world, template) = Puffs();
        world.Scenes.Register("Empty", _ => { });
        world.Pool.Prewarm(template, 2);
        world.Scenes.LoadSceneNow("Empty");
        // The load clears the stock, but the template outlives it and can be spawned from again.
        Assert.Equal(0, world.Pool.FreeCount);
        var fresh = world.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.False(fresh.IsDestroyed);

        // A scene object used as the template (a fighter's held bone): its copies go once it does.
        var held = world.CreateObject("Held");
        held.AddComponent<Reusable>();
        var thrown = world.Pool.Spawn(held, Vector3.Zero, Quaternion.Identity);
        world.Pool.Recycle(thrown);
        world.Step(1);
        world.Destroy(held);
        // Both copies go through Recycle, but only the template of "thrown" is destroyed. "fresh"
        // shows that the clean-up is limited to copies of the lost template.
        world.Pool.Recycle(fresh);
        world.Step(2);
        Assert.True(thrown.IsDestroyed);
        Assert.False(fresh.IsDestroyed);
    }

    /// <summary>
    /// Sharing needs two reusable templates with the same components and children. Values may
    /// differ, such as colour, size, name and active flags, because they are set again at each
    /// Spawn.
    /// </summary>
    [Fact]
    public void Templates_of_one_shape_share_their_parked_copies_each_dressed_as_asked_and_other_shapes_are_refused()
    {
        var (world, red) = Puffs();
        Assert.False(world.Pool.ShareCopies(SceneObject.CreateTemplate(world, "Plain"), red)); // not reusable
        var blue = SceneObject.CreateTemplate(world, "Blue Puff");
        blue.AddComponent<Reusable>();
        blue.AddComponent<SpriteRenderer>().color = new Color(0, 0, 1, 1);
        blue.AddComponent<TrailRenderer>();
        blue.AddComponent<Rigidbody2D>();
        blue.AddComponent<Puff>().size = 5;
        Assert.False(world.Pool.ShareCopies(blue, red)); // no child: another shape
        world.CreateObject("Glow", blue.transform);
        Assert.True(world.Pool.ShareCopies(blue, red));

        var copy = world.Pool.Spawn(red, Vector3.Zero, Quaternion.Identity);
        world.Step(1);
        world.Pool.Recycle(copy);
        world.Step(1);
        // The copy was made from red but is asked for as blue, so everything below has to come
        // from blue, the size by way of OnReuse.
        var again = world.Pool.Spawn(blue, Vector3.Zero, Quaternion.Identity);
        Assert.Same(copy, again);
        Assert.Equal("Blue Puff", again.name);
        Assert.Equal(new Color(0, 0, 1, 1), again.GetComponent<SpriteRenderer>()!.color);
        Assert.Equal(5, again.GetComponent<Puff>()!.size);
        Assert.True(again.transform.Find("Glow")!.gameObject.activeSelf); // shown in this kind
        // Parked again, it goes back to the shared queue and serves the first kind too.
        world.Step(1);
        world.Pool.Recycle(again);
        world.Step(1);
        // Going back to red checks the other direction: name, size and the hidden child must not
        // keep blue's values.
        Assert.Same(copy, world.Pool.Spawn(red, Vector3.Zero, Quaternion.Identity));
        Assert.Equal("Puff", copy.name);
        Assert.Equal(3, copy.GetComponent<Puff>()!.size);
        Assert.False(copy.transform.Find("Glow")!.gameObject.activeSelf);
    }
}
