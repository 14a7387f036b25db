/*
 * Covers the ordinary lifecycle: hook order in a frame, waking on activation, scene changes,
 * logged failures, separate worlds and transform arithmetic. Make puts a list into the world's
 * services, and each Recorder looks it up there to note its hooks under its tag. Tests step the
 * world and compare the list, clearing it between phases so that each comparison covers one phase
 * only. Counter and Thrower serve the tests that need just an update count or a failing hook.
 */
using System.Numerics;

namespace FossilFury.Engine.Tests;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        public static List<string> Shared(World w) => (List<string>)w.Services.GetValueOrDefault("log", null!)!;
        public string tag2 = "";
        /// <summary>
        /// The list is looked up on each call, and without one in the world the hook passes
        /// silently.
        /// </summary>
        private void Note(string what) { if (World.Services.TryGetValue("log", out var l)) ((List<string>)l).Add($"{tag2}:{what}"); }
        public override void Awake() => Note("Awake");
        public override void OnEnable() => Note("OnEnable");
        public override void Start() => Note("Start");
        public override void Update() => Note("Update");
        public override void FixedUpdate() => Note("FixedUpdate");
        public override void LateUpdate() => Note("LateUpdate");
        public override void OnDisable() => Note("OnDisable");
        public override void OnDestroy() => Note("OnDestroy");
    }

    private static (World, List<string>) Make()
    {
        var world = TestWorld.Create();
        var log = new List<string>();
        world.Services["log"] = log;
        return (world, log);
    }

    [Fact]
    public void HooksRunInTheFrameOrder()
    {
        var (world, log) = Make();
        var r = world.CreateObject("a").AddComponent<Recorder>();
        r.tag2 = "a";
        // AddComponent runs Awake and OnEnable before it returns, so both are noted with the tag
        // still empty.
        Assert.Equal(new[] { ":Awake", ":OnEnable" }, log); // tag set after Awake
        log.Clear();
        world.Frame(0.02f);
        Assert.Equal(new[] { "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate" }, log);
        log.Clear();
        world.Destroy(r.gameObject);
        Assert.False(r.IsDestroyed); // deferred to the end of the frame
        // 0.001 s is too short to complete another physics step, so FixedUpdate is missing from
        // the expected hooks.
        world.Frame(0.001f);
        Assert.Equal(new[] { "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy" }, log);
        Assert.True(r.IsDestroyed && r.gameObject.IsDestroyed);
    }

    [Fact]
    public void InactiveObjectsWakeOnFirstActivationAndDisabledBehavioursStillAwake()
    {
        var (world, log) = Make();
        var parent = world.CreateObject("p");
        parent.SetActive(false);
        var child = world.CreateObject("c", parent.transform);
        var r = child.AddComponent<Recorder>();
        var off = child.AddComponent<Recorder>();
        off.enabled = false;
        world.Step(2);
        // Not even Awake runs while a parent is inactive, although two frames have passed.
        Assert.Empty(log);
        Assert.False(child.activeInHierarchy);
        parent.SetActive(true);
        // Both behaviours wake, but only the enabled one gets OnEnable. For the same reason hiding
        // the parent below yields a single OnDisable.
        Assert.Equal(new[] { ":Awake", ":Awake", ":OnEnable" }, log);
        log.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { ":OnDisable" }, log);
        Assert.False(r.isActiveAndEnabled);
    }

    [Fact]
    public void ScenesReplaceAllButKeptObjectsAtEndOfFrame()
    {
        var (world, _) = Make();
        int builds = 0;
        world.Scenes.Register("One", w => { w.CreateObject("one"); builds++; });
        world.Scenes.Register("Two", w => w.CreateObject("two"));
        world.Scenes.LoadSceneNow("One");
        var kept = world.CreateObject("kept");
        world.DontDestroyOnLoad(kept);
        var template = SceneObject.CreateTemplate(world, "template");
        world.Scenes.LoadScene("Two");
        // LoadScene only requests the change; the old scene's objects remain until the end of the
        // next frame.
        Assert.NotNull(world.Find("one"));
        world.Step(1);
        Assert.Null(world.Find("one"));
        Assert.NotNull(world.Find("two"));
        Assert.NotNull(world.Find("kept"));
        // Templates outlive a scene change without being marked to be kept.
        Assert.False(template.IsDestroyed);
        Assert.Equal("Two", world.Scenes.activeSceneName);
        // An unknown scene name is reported in the log instead of throwing here.
        world.Scenes.LoadScene("Nope");
        Assert.True(world.Log.Contains("Nope", LogLevel.Error));
        // Registering a scene does not run its builder; the one build comes from LoadSceneNow.
        Assert.Equal(1, builds);
    }

    [Fact]
    public void FailingHooksAreLoggedAndTheFrameGoesOn()
    {
        // With default options an exception from a hook goes to the log, so the frame still
        // reaches the second object's Update.
        var world = new World();
        world.CreateObject("bad").AddComponent<Thrower>();
        var ok = world.CreateObject("ok").AddComponent<Counter>();
        world.Frame(0.016f);
        Assert.Equal(1, ok.updates);
        Assert.True(world.Log.Contains("boom", LogLevel.Error));
    }

    private sealed class Thrower : Behaviour
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class Counter : Behaviour
    {
        public int updates;
        public override void Update() => updates++;
    }

    [Fact]
    public void TwoWorldsRunIndependently()
    {
        var a = TestWorld.Create(seed: 7);
        var b = TestWorld.Create(seed: 7);
        var ca = a.CreateObject("x").AddComponent<Counter>();
        var cb = b.CreateObject("x").AddComponent<Counter>();
        a.Time.timeScale = 0.5f;
        a.Step(10);
        b.Step(3);
        Assert.Equal(10, ca.updates);
        Assert.Equal(3, cb.updates);
        // Ten frames of 1/60 s at half speed give about 0.083 s. The time scale slows game time
        // but not the number of updates, which stays at ten.
        Assert.Equal(10 / 60f * 0.5f, a.Time.time, 4);
        // The draws agree although the worlds ran ten and three frames, so the generators depend
        // on the seed and not on frames run.
        Assert.Equal(a.Random.Range(0, 1000), b.Random.Range(0, 1000)); // same seed, same draws
        Assert.Same(ca, a.FindObjectOfType<Counter>());
        Assert.Same(cb, b.FindObjectOfType<Counter>());
    }

    [Fact]
    public void WorldTransformsComposeWithMirroring()
    {
        var world = TestWorld.Create();
        var root = world.CreateObject("root");
        root.transform.position = new Vector3(10, 0, 0);
        root.transform.localScale = new Vector3(-2, 2, 1); // mirrored: faces right
        var hand = world.CreateObject("hand", root.transform);
        hand.transform.localPosition = new Vector3(1, 0.5f, 0);
        // The local offset is scaled, then moved: x = 10 + (-2 × 1) = 8 and y = 0 + 2 × 0.5 = 1.
        Assert.Equal(new Vector3(8, 1, 0), hand.transform.position);
        Assert.Equal(new Vector3(-2, 2, 1), hand.transform.lossyScale);
        hand.transform.position = new Vector3(6, 0, 0);
        // Setting a world position solves for the local one: (6 - 10) / -2 = 2, so the mirrored
        // parent turns a step to the left into a positive offset.
        Assert.Equal(new Vector3(2, 0, 0), hand.transform.localPosition);
        root.transform.localRotation = MathUtil.RotationZ(90);
        Assert.Equal(90f, root.transform.eulerAngles.Z, 3);
        hand.transform.SetParent(null);
        Assert.Null(hand.transform.parent);
        Assert.Contains(hand, world.RootObjects);
        // An object cannot become its own parent, as that would close the hierarchy into a loop.
        Assert.Throws<InvalidOperationException>(() => root.transform.SetParent(root.transform));
    }
}
