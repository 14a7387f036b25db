/*
 * Pins down the order and count of lifecycle hooks when objects are made, moved, hidden or
 * destroyed at awkward moments, such as from inside another hook. Spawn makes a Probe whose hooks
 * write to the shared log and can also run a delegate given by the test. Frame then advances the
 * world, and Probe.Of picks one object's entries out of the log for comparison. Most checks
 * compare exact sequences, so a hook that is added, lost or moved shows up as a failure.
 */
namespace FossilFury.Engine.Tests;

public class LifecycleEdgeTests
{
    private readonly World world = TestWorld.Create();
    private readonly List<string> log = new();

    private Probe Spawn(string name, Transform? parent = null, Action<Probe>? setup = null)
        => Probe.Spawn(world, log, name, parent, setup);

    private void Frame() => world.Frame(0.02f); // exactly one physics step per frame

    // Where the new behaviour is made, and the frame (1 = the first) whose Start it gets.
    [Theory]
    [InlineData("Start", 1)]
    [InlineData("FixedUpdate", 1)]
    [InlineData("Timer", 1)]
    [InlineData("Trigger", 1)]
    [InlineData("Update", 2)]
    [InlineData("LateUpdate", 2)]
    [InlineData("OnDestroy", 2)]
    public void StartRunsOnceBeforeTheFirstFixedUpdateOrUpdateWhereverTheBehaviourIsMade(string where, int startFrame)
    {
        int madeAt = -1;
        void Make(Probe p)
        {
            // Hooks such as Update come again in each frame; without this guard every one would
            // make another object and the single Start could not be checked.
            if (madeAt >= 0) return;
            madeAt = world.Time.frameCount;
            var made = Spawn("made");
            // Awake and OnEnable have already run when Spawn returns, but Start has not, so the
            // delegate is still set in time to record the frame.
            made.start = _ => log.Add($"made.StartedInFrame{world.Time.frameCount}");
        }
        Spawn("maker", setup: p =>
        {
            switch (where)
            {
                case "Start": p.start = Make; break;
                case "FixedUpdate": p.fixedUpdate = Make; break;
                // A zero delay set in Awake comes due in the first frame, early enough for the new
                // behaviour to start in that same frame.
                case "Timer": p.awake = x => x.Invoke(nameof(Probe.Timer), 0); p.timer = Make; break;
                case "Update": p.update = Make; break;
                case "LateUpdate": p.lateUpdate = Make; break;
                // The destruction asked for in Update is carried out at the end of frame 1, after
                // that frame's starts, so the new behaviour starts in frame 2.
                case "OnDestroy": p.update = x => x.Destroy(x.gameObject); p.destroy = Make; break;
                case "Trigger": p.trigger = Make; break;
            }
        });
        // Both objects stay at the same default position, and zero gravity keeps them from
        // falling, so they overlap in the first physics step. Only the maker's collider is a
        // trigger.
        if (where == "Trigger") // two bodies overlapping from the start: the area's enter comes in the first step
            foreach (var o in new[] { world.Find("maker")!, world.CreateObject("wall") })
            {
                o.AddComponent<Rigidbody2D>().gravityScale = 0;
                o.AddComponent<BoxCollider2D>().isTrigger = o.name == "maker";
            }
        for (int i = 0; i < 3; i++) Frame();

        Assert.Equal(1, madeAt);
        var hooks = Probe.Of(log, "made");
        // The probe logs a hook's name before running its delegate, so the frame note directly
        // follows Start.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", $"StartedInFrame{startFrame}" }, hooks.Take(4));
        Assert.Single(hooks, "Start");
        Assert.Contains("Update", hooks);
        Assert.Contains("FixedUpdate", hooks);
    }

    /// <summary>
    /// A behaviour counts as on only while its own flag is set and its parents are active. Hooks
    /// are sent when that combined state changes, so the two "stays off" steps add nothing to the
    /// log.
    /// </summary>
    [Fact]
    public void OnEnableAndOnDisableStayPairedThroughFlagsParentsAndDestruction()
    {
        var active = world.CreateObject("active");
        var inactive = world.CreateObject("inactive");
        inactive.SetActive(false);
        var c = Spawn("c", active.transform);

        c.transform.SetParent(inactive.transform);   // off
        c.transform.SetParent(active.transform);     // on
        c.enabled = false;                           // off
        c.transform.SetParent(inactive.transform);   // stays off
        c.enabled = true;                            // stays off: parent inactive
        c.transform.SetParent(active.transform);     // on
        active.SetActive(false);                     // off
        active.SetActive(true);                      // on
        world.Destroy(active);                       // off, then destroyed
        Frame();

        // Start appears only after four enables because no frame ran until the end. Destroy is
        // deferred, so the object still gets one whole frame before its last OnDisable and
        // OnDestroy.
        Assert.Equal(new[]
        {
            "Awake", "OnEnable", "OnDisable", "OnEnable", "OnDisable", "OnEnable", "OnDisable", "OnEnable",
            "Start", "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy",
        }, Probe.Of(log, "c"));
    }

    [Fact]
    public void AwakeThatHidesItsOwnObjectKeepsTheChildrenAsleep()
    {
        // A panel that starts hidden: its Awake switches its own object off while the object is being activated.
        var panel = world.CreateObject("panel");
        // The panel must be inactive before the probe is added; otherwise Awake would run inside
        // AddComponent, before the delegate is set.
        panel.SetActive(false);
        var hider = panel.AddComponent<Probe>();
        hider.awake = p => p.gameObject.SetActive(false);
        var button = Spawn("button", panel.transform);
        panel.SetActive(true);

        Assert.False(panel.activeSelf);
        Assert.False(button.gameObject.activeInHierarchy);
        Frame();
        Assert.Empty(Probe.Of(log, "button"));

        // Awake runs once per behaviour, so the second activation does not hide the panel again
        // and the button finally wakes.
        panel.SetActive(true);
        Frame();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, Probe.Of(log, "button"));
    }

    /// <summary>
    /// The destroyed probe stands before the others in creation order, so removing it in the middle
    /// of the update pass could shift the ones behind it. Two updates in two frames show that c
    /// missed none.
    /// </summary>
    [Fact]
    public void DestroyImmediateInsideAHookLeavesTheRestOfTheFrameIntact()
    {
        var a = Spawn("a");
        Spawn("b", setup: p => p.update = _ => { if (!a.IsDestroyed) world.DestroyImmediate(a.gameObject); });
        var c = Spawn("c");
        Frame();
        Frame();
        Assert.True(a.IsDestroyed);
        Assert.Equal(2, c.updates); // nothing after the destroyed one was skipped
    }

    [Fact]
    public void DestroyingInsideOnDestroySendsEachHookOnce()
    {
        var parent = Spawn("parent");
        var child = Spawn("child", parent.transform);
        var other = Spawn("other");
        parent.destroy = _ =>
        {
            world.DestroyImmediate(child.gameObject); // already going with its parent
            world.Destroy(other.gameObject);          // queued while the queue is being emptied
            world.Destroy(parent.gameObject);         // again
        };
        // The child is reachable for destruction in three ways: its own queue entry, its parent's,
        // and the immediate call inside the parent's OnDestroy. It must still get one OnDisable
        // and one OnDestroy.
        world.Destroy(child.gameObject); // queued together with its parent
        world.Destroy(parent.gameObject);
        Frame();

        foreach (var name in new[] { "parent", "child", "other" })
        {
            var hooks = Probe.Of(log, name);
            Assert.Single(hooks, "OnDisable");
            Assert.Single(hooks, "OnDestroy");
        }
        Assert.True(other.IsDestroyed); // in the same end of frame
        Assert.Empty(world.RootObjects);
    }

    [Fact]
    public void NothingCanBeAddedToATreeWhileItIsBeingDestroyed()
    {
        // A failure inside a hook is logged and the end of frame goes on; nothing joins the dying tree.
        var lenient = new World();
        SceneObject? orphan = null;
        var doomed = Probe.Spawn(lenient, log, "doomed", setup: p =>
        {
            p.disable = x => orphan = lenient.CreateObject("orphan", x.transform);
            p.destroy = x => x.gameObject.AddComponent<Probe>();
        });
        lenient.Destroy(doomed.gameObject);
        lenient.Frame(0.02f);

        Assert.True(doomed.gameObject.IsDestroyed);
        // CreateObject threw before the assignment took place, so the variable kept its null.
        Assert.Null(orphan);
        Assert.True(lenient.Log.Contains("being destroyed", LogLevel.Error));
        Assert.Empty(lenient.RootObjects);
        // Skip(2) drops Awake and OnEnable. OnDestroy is still logged although the delegate in
        // OnDisable threw just before it.
        Assert.Equal(new[] { "Start", "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, Probe.Of(log, "doomed").Skip(2));
    }

    [Fact]
    public void BehaviourAddedToAnObjectDestroyedInTheSameFrameWakesAndGoesWithItWithoutStarting()
    {
        var obj = world.CreateObject("obj");
        Probe? late = null;
        Spawn("killer", setup: p => p.update = _ =>
        {
            if (late != null) return;
            world.Destroy(obj);
            // The object is only queued for destruction, so it still accepts a component, which
            // wakes at once. This frame's starts are already over and the object goes at its end,
            // so Start never comes.
            late = obj.AddComponent<Probe>();
        });
        Frame();
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnDestroy" }, Probe.Of(log, "obj"));
        Assert.True(late!.IsDestroyed);
        Assert.Throws<InvalidOperationException>(() => obj.AddComponent<Probe>());
    }

    [Fact]
    public void DestroyedParentsTakeNoNewChildren()
    {
        var parent = world.CreateObject("parent");
        var loose = world.CreateObject("loose");
        // Immediate destruction takes effect without a frame, so the calls below already meet a
        // dead parent. The failed SetParent must leave the loose object as it was, without a
        // parent.
        world.DestroyImmediate(parent);
        Assert.Throws<InvalidOperationException>(() => world.CreateObject("child", parent.transform));
        Assert.Throws<InvalidOperationException>(() => loose.transform.SetParent(parent.transform));
        Assert.Null(loose.transform.parent);
    }

    [Fact]
    public void AnObjectHasExactlyOneTransform()
    {
        var obj = world.CreateObject("obj");
        Assert.ThrowsAny<ArgumentException>(() => obj.AddComponent<Transform>());
        Assert.ThrowsAny<ArgumentException>(() => obj.AddComponent(typeof(Transform)));
        Assert.Single(obj.GetComponents<Transform>());
    }

    [Fact]
    public void DestroyFormsTakeTheWholeObjectTheComponentOrWaitTheirDelayInGameTime()
    {
        var byTransform = Spawn("byTransform");
        var partly = Spawn("partly");
        var keep = partly.gameObject.AddComponent<Marker>();
        var later = Spawn("later");
        world.Destroy(byTransform.transform); // a transform cannot go alone: its object goes
        world.Destroy(partly);
        world.Destroy(later.gameObject, 0.1f);
        // At half speed a 0.02 s frame adds 0.01 s of game time, so the 0.1 s delay needs about
        // ten frames instead of five.
        world.Time.timeScale = 0.5f;
        Frame();
        Assert.True(byTransform.gameObject.IsDestroyed);
        Assert.True(partly.IsDestroyed);
        Assert.False(partly.gameObject.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.Null(partly.gameObject.GetComponents<Probe>().FirstOrDefault(p => p == partly));
        // A component queued for destruction still gets the rest of its hooks for that frame
        // before it is disabled and destroyed.
        Assert.Equal(new[] { "Update", "LateUpdate", "OnDisable", "OnDestroy" }, Probe.Of(log, "partly").TakeLast(4));

        for (int i = 0; i < 8; i++) Frame(); // 0.09 s of game time at half speed
        Assert.False(later.IsDestroyed);
        // Game time goes from 0.09 s to 0.11 s. Two frames rather than one avoid depending on how
        // the sum rounds at exactly 0.1 s.
        for (int i = 0; i < 2; i++) Frame();
        Assert.True(later.IsDestroyed);
    }

    [Fact]
    public void SceneLoadsKeepKeptRootsTheirPendingDestructionAndNothingSpawnedByTheOldScene()
    {
        world.Scenes.Register("One", _ => { });
        world.Scenes.Register("Two", w => w.CreateObject("two"));
        world.Scenes.LoadSceneNow("One");

        var kept = world.CreateObject("kept");
        var keptChild = world.CreateObject("keptChild", kept.transform);
        world.DontDestroyOnLoad(keptChild); // keeps its root
        var keptForAWhile = world.CreateObject("keptForAWhile");
        world.DontDestroyOnLoad(keptForAWhile);
        world.Destroy(keptForAWhile, 0.5f);
        var keptButQueued = world.CreateObject("keptButQueued");
        world.DontDestroyOnLoad(keptButQueued);
        Spawn("fighter", setup: p => p.destroy = _ => world.CreateObject("debris")); // spawns while the scene goes

        world.Destroy(keptButQueued);
        world.Scenes.LoadSceneNow("Two"); // with a destruction still queued
        Frame();

        // Names are sorted, so creation order does not matter. The absence of "debris" shows that
        // an object spawned from a hook of the old scene is removed along with it.
        Assert.Equal(new[] { "kept", "keptForAWhile", "two" }, world.RootObjects.Select(o => o.name).Order());
        Assert.False(keptChild.IsDestroyed);
        Assert.True(keptButQueued.IsDestroyed);
        Assert.Single(Probe.Of(log, "fighter"), "OnDestroy");

        // With the frame above this makes 31 frames, or 0.62 s, past the 0.5 s delay. The pending
        // destruction therefore survived the scene change.
        for (int i = 0; i < 30; i++) Frame();
        Assert.True(keptForAWhile.IsDestroyed);
    }

    [Fact]
    public void TemplatesNeverWakeWhateverIsDoneToThem()
    {
        var template = SceneObject.CreateTemplate(world, "template");
        var part = world.CreateObject("part", template.transform);
        // These probes are not made through Spawn, so the log is handed over as a world service.
        world.Services["log"] = log;
        var probe = part.AddComponent<Probe>();
        var other = SceneObject.CreateTemplate(world, "other");
        var scene = world.CreateObject("scene");

        // Templates and scene objects cannot be mixed in one tree, in either direction or by
        // instantiating below a template. Moves between templates are allowed.
        Assert.Throws<InvalidOperationException>(() => part.transform.SetParent(scene.transform));
        Assert.Throws<InvalidOperationException>(() => scene.transform.SetParent(part.transform));
        Assert.Throws<InvalidOperationException>(() => world.Instantiate(scene, part.transform));
        part.transform.SetParent(other.transform);
        // Without a parent the part remains a template: it is not listed among the root objects
        // and does not wake.
        part.transform.SetParent(null);
        part.SetActive(false);
        part.SetActive(true);
        probe.enabled = false;
        probe.enabled = true;
        part.AddComponent<Probe>();
        world.Scenes.Register("Any", _ => { });
        world.Scenes.LoadSceneNow("Any");
        for (int i = 0; i < 3; i++) Frame();

        Assert.Empty(log);
        Assert.True(part.IsTemplate);
        Assert.DoesNotContain(part, world.RootObjects);
        Assert.False(probe.isActiveAndEnabled);
        world.Instantiate(part);
        // The copy carries both probes, and both wake before either is enabled. The template's own
        // probe stays inactive.
        Assert.Equal(new[] { "part.Awake", "part.Awake", "part.OnEnable", "part.OnEnable" }, log);
        Assert.False(probe.isActiveAndEnabled);
    }

    private sealed class Marker : Behaviour
    {
    }
}
