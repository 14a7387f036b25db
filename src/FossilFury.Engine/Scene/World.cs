using System.Numerics;

namespace FossilFury.Engine;

public sealed class WorldOptions
{
    public int Seed { get; init; } = 1;
    public IPrefs? Prefs { get; init; }
    public Log? Log { get; init; }
    public IAudioOutput? Audio { get; init; }

    /// <summary>Throw exceptions from behaviour hooks instead of logging them (tests turn this on to see faults).</summary>
    public bool RethrowExceptions { get; init; }
}

/// <summary>
/// One running game: the scene, the clock, timers, physics, random numbers, store, log, input and audio.
/// Nothing is static, so two worlds (a host and a guest) run side by side in one process.
///
/// Frame order (see CONVENTIONS.md): input snapshot and UI pointer events, physics steps due (each: pending
/// starts, fixed stages, FixedUpdate, step, trigger and collision callbacks), due timers, pending starts, Update,
/// animation, LateUpdate, end-of-frame destruction and scene loads. The host draws after that.
///
/// Everything here belongs to the main thread; only <see cref="Log"/> may be called from other threads
/// (network and discovery threads hand their work to the main thread and log from where they are).
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> roots = new();
    // Sized for an army fight (some forty fighters of a dozen behaviours), so new peaks seldom grow them.
    private readonly List<Behaviour> behaviours = new(1024);
    private readonly List<Behaviour> pendingStart = new(128);
    private readonly List<SceneObject> destroyQueue = new(64);
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<(SceneObject obj, double due)> delayedDestroys = new();
    internal readonly List<Animator> animators = new(64);
    private readonly List<IFrameStage> frameStages = new();
    private readonly List<IFixedStage> fixedStages = new();
    private bool quitting;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new Log();
        RethrowExceptions = options.RethrowExceptions;
        Time = new GameTime();
        Timers = new TimerQueue(this);
        Random = new GameRandom(options.Seed);
        Layers = new Layers();
        Scenes = new SceneManager(this);
        Physics = new Physics2D(this);
        Input = new InputState();
        Audio = options.Audio ?? new SilentAudioOutput();
        Prefs = options.Prefs ?? new MemoryPrefs();
        Ui = new UiSystem(this);
        Rendering = new RenderSystem(this);
        Pool = new CopyPool(this);
    }

    public Log Log { get; }
    public GameTime Time { get; }
    public TimerQueue Timers { get; }
    public GameRandom Random { get; }
    public Layers Layers { get; }
    public SceneManager Scenes { get; }
    public Physics2D Physics { get; }
    public InputState Input { get; }
    public IAudioOutput Audio { get; set; }
    public IPrefs Prefs { get; set; }
    public UiSystem Ui { get; }
    public RenderSystem Rendering { get; }
    /// <summary>Copies of <see cref="Reusable"/> objects kept for reuse.</summary>
    public CopyPool Pool { get; }
    public bool RethrowExceptions { get; set; }

    /// <summary>Holders of one-per-run services (an ad manager, say), scoped to this world.</summary>
    public Dictionary<string, object> Services { get; } = new();

    /// <summary>The service kept under <paramref name="key"/>, made by <paramref name="make"/> on first use.</summary>
    public T Service<T>(string key, Func<World, T> make) where T : class
    {
        if (Services.TryGetValue(key, out var o) && o is T found) return found;
        var made = make(this);
        Services[key] = made;
        return made;
    }

    public IReadOnlyList<SceneObject> RootObjects => roots;

    // ----- the frame -----

    /// <summary>
    /// Advances the world by one frame of <paramref name="realDeltaTime"/> seconds of real time, cut to
    /// <see cref="GameTime.maximumDeltaTime"/> first (a longer stall runs as one slow frame, not as a burst of
    /// physics steps); NaN or a negative time counts as 0. Only the world's own work runs: no draw list is built
    /// and the input snapshot's presses are not cleared. Tests and tools that want a whole frame as a window
    /// makes it use <see cref="HeadlessHost.Step"/>. While <see cref="GameTime.frameClock"/> is set (a replay), the
    /// clock decides how many frames run for this one and how long each is.
    /// </summary>
    public void Frame(float realDeltaTime)
    {
        Time.hostFrameCount++;
        var clock = Time.frameClock;
        if (clock == null)
        {
            RunFrame(realDeltaTime);
            return;
        }
        int n = clock.FramesFor(realDeltaTime);
        if (n <= 0) RunFrame(0);
        for (int i = 0; i < n && Time.frameClock == clock; i++) RunFrame(clock.NextDelta());
    }

    private void RunFrame(float realDeltaTime)
    {
        Time.BeginFrame(realDeltaTime);
        for (int i = 0; i < frameStages.Count; i++) RunGuarded(frameStages[i], 0, static (s, _) => ((IFrameStage)s!).FrameStart());
        Ui.ProcessPointerEvents();

        float step = Time.fixedDeltaTime;
        while (Time.accumulator >= step - 1e-7)
        {
            Time.accumulator -= step;
            Time.EnterFixed();
            try
            {
                FlushStarts();
                long stepNumber = Time.fixedStepCount;
                for (int i = 0; i < fixedStages.Count; i++) RunGuarded(fixedStages[i], stepNumber, static (s, k) => ((IFixedStage)s!).FixedStep(k));
                int n = behaviours.Count;
                for (int i = 0; i < n; i++)
                {
                    var b = behaviours[i];
                    if (b.live && b.started) RunHook(b, Hook.FixedUpdate);
                }
                Physics.Simulate(step);
            }
            finally { Time.ExitFixed(); }
        }

        Timers.RunDue();

        FlushStarts();
        {
            int n = behaviours.Count;
            for (int i = 0; i < n; i++)
            {
                var b = behaviours[i];
                if (b.live && b.started) RunHook(b, Hook.Update);
            }
        }

        float dt = Time.deltaTime;
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (a.live) RunGuarded(a, dt, static (x, d) => ((Animator)x!).Advance(d));
        }

        {
            int n = behaviours.Count;
            for (int i = 0; i < n; i++)
            {
                var b = behaviours[i];
                if (b.live && b.started) RunHook(b, Hook.LateUpdate);
            }
        }
        Rendering.LateStep(); // trails record where things ended up this frame

        EndOfFrame();
        for (int i = 0; i < frameStages.Count; i++) RunGuarded(frameStages[i], 0, static (s, _) => ((IFrameStage)s!).FrameEnd());
    }

    /// <summary>Adds a system that runs at the very start and the very end of every frame (the network session
    /// receives there and sends there). Stages run in the order they were added.</summary>
    public void AddFrameStage(IFrameStage stage)
    {
        if (!frameStages.Contains(stage)) frameStages.Add(stage);
    }

    public bool RemoveFrameStage(IFrameStage stage) => frameStages.Remove(stage);

    /// <summary>Adds a system that runs at the start of every physics step, before FixedUpdate (a fight's command tap
    /// delivers injected commands there). Stages run in the order they were added.</summary>
    public void AddFixedStage(IFixedStage stage)
    {
        if (!fixedStages.Contains(stage)) fixedStages.Add(stage);
    }

    public bool RemoveFixedStage(IFixedStage stage) => fixedStages.Remove(stage);

    // Hooks go by this enum rather than as delegates, so calling them (an enable or disable included) allocates nothing.
    private enum Hook { FixedUpdate, Update, LateUpdate, Start, OnEnable, OnDisable, OnDestroy, OnApplicationQuit }

    private void RunHook(Behaviour b, Hook hook)
    {
        if (RethrowExceptions) { Call(b, hook); return; }
        try { Call(b, hook); }
        catch (Exception ex) { Log.Error($"{hook} of {b} failed", ex); }
    }

    private static void Call(Behaviour b, Hook hook)
    {
        switch (hook)
        {
            case Hook.FixedUpdate: b.FixedUpdate(); break;
            case Hook.Update: b.Update(); break;
            case Hook.LateUpdate: b.LateUpdate(); break;
            case Hook.Start: b.Start(); break;
            case Hook.OnEnable: b.OnEnable(); break;
            case Hook.OnDisable: b.OnDisable(); break;
            case Hook.OnDestroy: b.OnDestroy(); break;
            case Hook.OnApplicationQuit: b.OnApplicationQuit(); break;
        }
    }

    /// <summary>Runs game code so that a failure is logged (or rethrown in tests) instead of stopping the frame.</summary>
    public void RunGuarded(object? context, Action action)
    {
        if (RethrowExceptions) { action(); return; }
        try { action(); }
        catch (Exception ex) { Log.Error($"Call on {context} failed", ex); }
    }

    public void RunGuarded<TArg>(object? context, TArg arg, Action<object?, TArg> action)
    {
        if (RethrowExceptions) { action(context, arg); return; }
        try { action(context, arg); }
        catch (Exception ex) { Log.Error($"Call on {context} failed", ex); }
    }

    private void FlushStarts()
    {
        if (pendingStart.Count == 0) return;
        // Start may create more behaviours; those are started in this same flush.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (b.IsDestroyed || b.started) { b.startQueued = false; continue; }
            if (!b.live) continue;
            b.started = true;
            b.startQueued = false;
            RunHook(b, Hook.Start);
        }
        pendingStart.RemoveAll(static b => !b.startQueued);
    }

    private void EndOfFrame()
    {
        if (delayedDestroys.Count > 0)
        {
            // Due ones go in the order they were asked for; the rest keep waiting.
            double now = Time.timeAsDouble;
            int kept = 0;
            for (int i = 0; i < delayedDestroys.Count; i++)
            {
                var d = delayedDestroys[i];
                if (d.due <= now + 1e-9) QueueDestroy(d.obj);
                else delayedDestroys[kept++] = d;
            }
            delayedDestroys.RemoveRange(kept, delayedDestroys.Count - kept);
        }
        Pool.ParkRetiring();
        // Destroy hooks may queue more destruction; keep going until the queues are empty.
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            for (int i = 0; i < componentDestroyQueue.Count; i++) DestroyComponentNow(componentDestroyQueue[i]);
            componentDestroyQueue.Clear();
            for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
            destroyQueue.Clear();
        }
        Scenes.ApplyPending();
        behaviours.RemoveAll(static b => b.IsDestroyed);
        animators.RemoveAll(static a => a.IsDestroyed);
    }

    // ----- lifecycle -----

    internal void AddRoot(SceneObject obj)
    {
        if (!roots.Contains(obj)) roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);
    internal int RootIndex(SceneObject obj) => roots.IndexOf(obj);

    internal void SetRootIndex(SceneObject obj, int index)
    {
        if (!roots.Remove(obj)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), obj);
    }

    internal SceneObject CreateDetachedForCopy(string name, Transform? parent, bool active)
    {
        var obj = parent != null ? new SceneObject(this, name, parent) : SceneObject.CreateTemplate(this, name);
        if (!active) obj.SetActive(false);
        return obj;
    }

    /// <summary>Called for a behaviour just added: wakes it when its object is live.</summary>
    internal void WakeIfLive(Behaviour b)
    {
        var obj = b.gameObject;
        if (!obj.inScene || !obj.activeInHierarchyFlag || obj.IsDestroyed) return;
        Wake(b);
        RefreshLive(b);
    }

    private void Wake(Behaviour b)
    {
        if (b.awoken) return;
        b.awoken = true;
        behaviours.Add(b);
        if (RethrowExceptions) b.Awake();
        else
        {
            try { b.Awake(); }
            catch (Exception ex) { Log.Error($"Awake of {b} failed", ex); }
        }
    }

    internal void RefreshLive(Behaviour b)
    {
        var obj = b.gameObject;
        bool should = b.enabled && b.awoken && obj.inScene && obj.activeInHierarchyFlag && !b.dying && !obj.dying;
        if (should == b.live) return;
        b.live = should;
        if (should)
        {
            b.EngineEnable();
            RunHook(b, Hook.OnEnable);
            if (!b.started && !b.startQueued)
            {
                b.startQueued = true;
                pendingStart.Add(b);
            }
        }
        else
        {
            RunHook(b, Hook.OnDisable);
            b.EngineDisable();
        }
    }

    /// <summary>Recomputes active-in-hierarchy for <paramref name="obj"/>'s subtree and wakes, enables or disables behaviours.</summary>
    internal void RefreshActive(SceneObject obj)
    {
        bool parentActive = obj.transform.parent?.gameObject.activeInHierarchyFlag ?? true;
        if (obj.activeSelf && parentActive) { SetActiveRecursive(obj, parentActive); return; }
        if (!obj.activeInHierarchyFlag) return; // already inactive, and so is everything below
        SetActiveRecursive(obj, parentActive);
    }

    private void SetActiveRecursive(SceneObject obj, bool parentActive)
    {
        obj.SetActiveInHierarchyFlag(obj.activeSelf && parentActive);
        // Hooks may switch this object off again (a panel hiding itself in Awake), so read the flag afresh.
        if (obj.inScene && !obj.dying)
        {
            var comps = obj.Components;
            for (int i = 0; i < comps.Count && obj.activeInHierarchyFlag; i++)
                if (comps[i] is Behaviour b && !b.awoken) Wake(b);
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour b) RefreshLive(b);
        }
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++)
            SetActiveRecursive(t.GetChild(i).gameObject, obj.activeInHierarchyFlag);
    }

    // ----- creation and destruction -----

    /// <summary>Creates an object below <paramref name="parent"/>, or a scene root without one. With a template (or a
    /// part of one) as the parent, the new object is part of that template: out of the scene, copied with it. This
    /// is how a template's children are built.</summary>
    public SceneObject CreateObject(string name = "Object", Transform? parent = null) => new(this, name, parent);

    /// <summary>Copies <paramref name="original"/> (a template or a scene object) into the scene at its own local pose.</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        var copy = CopyIntoScene(original, parent, null, null);
        return copy;
    }

    /// <summary>Copies <paramref name="original"/> into the scene at a world position and rotation, below <paramref name="parent"/>.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => CopyIntoScene(original, parent, position, rotation);

    /// <summary>Copies the object of <paramref name="original"/> at its own local pose and returns the copy's matching component.</summary>
    public T Instantiate<T>(T original, Transform? parent = null) where T : Component
        => (T)FindCopiedComponent(original, Instantiate(original.gameObject, parent));

    /// <summary>Copies the object of <paramref name="original"/> and returns the copy's matching component.</summary>
    public T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(original.gameObject, position, rotation, parent);
        return (T)FindCopiedComponent(original, copy);
    }

    private static Component FindCopiedComponent(Component original, SceneObject copy)
    {
        int index = 0;
        foreach (var c in original.gameObject.Components)
        {
            if (c == original) break;
            index++;
        }
        return copy.Components[index];
    }

    private SceneObject CopyIntoScene(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (original.World != this) throw new InvalidOperationException("cannot copy an object of another world");
        if (parent != null && !parent.gameObject.inScene) throw new InvalidOperationException("copies go into the scene, not below a template");
        // Build the copy as an inactive root template first so nothing wakes half-copied.
        var copy = ObjectCopier.Copy(original, null, this);
        bool active = original.activeSelf;
        copy.SetActive(false);
        MoveIntoScene(copy);
        if (parent != null) copy.transform.SetParent(parent, worldPositionStays: false);
        else AddRoot(copy);
        if (position.HasValue) copy.transform.position = position.Value;
        if (rotation.HasValue) copy.transform.rotation = rotation.Value;
        if (active) copy.SetActive(true);
        return copy;
    }

    private static void MoveIntoScene(SceneObject obj)
    {
        obj.inScene = true;
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++) MoveIntoScene(t.GetChild(i).gameObject);
    }

    /// <summary>Destroys an object and its subtree at the end of the frame (or after <paramref name="delay"/> s of game time).</summary>
    public void Destroy(SceneObject? obj, float delay = 0)
    {
        if (obj == null || obj.dying) return;
        if (delay > 0) { delayedDestroys.Add((obj, Time.timeAsDouble + delay)); return; }
        QueueDestroy(obj);
    }

    /// <summary>Destroys a component at the end of the frame; a transform cannot go alone, so its object goes.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.dying) return;
        if (component is Transform t) { Destroy(t.gameObject); return; }
        componentDestroyQueue.Add(component);
    }

    private void QueueDestroy(SceneObject obj)
    {
        if (obj.destroyQueued || obj.dying) return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Destroys at once; for set-up code and tests outside the frame.</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        // The frame's loops may be walking the behaviour list: it is pruned at the end of the frame only.
        DestroyNow(obj);
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.dying) return; // already going (destroyed again from one of its own hooks)
        // Mark the whole subtree as going first, so no hook can enable, wake or add anything in it; then
        // disable it, send OnDestroy, and drop engine state and links.
        var all = new List<SceneObject>();
        Collect(obj, all);
        foreach (var o in all)
        {
            o.dying = true;
            for (int i = 0; i < o.Components.Count; i++) o.Components[i].dying = true;
        }
        foreach (var o in all)
            for (int i = 0; i < o.Components.Count; i++)
                if (o.Components[i] is Behaviour b) RefreshLive(b);
        foreach (var o in all)
            for (int i = 0; i < o.Components.Count; i++)
                if (o.Components[i] is Behaviour b && b.awoken) RunHook(b, Hook.OnDestroy);
        foreach (var o in all)
        {
            for (int i = 0; i < o.Components.Count; i++)
            {
                var c = o.Components[i];
                c.EngineDestroy();
                c.IsDestroyed = true;
                if (c is Behaviour b) Timers.Cancel(b, null);
            }
            o.IsDestroyed = true;
        }
        obj.transform.DetachFromParent();
        roots.Remove(obj);
    }

    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i).gameObject, into);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.dying) return;
        c.dying = true;
        if (c is Behaviour b)
        {
            RefreshLive(b);
            if (b.awoken) RunHook(b, Hook.OnDestroy);
            Timers.Cancel(b, null);
        }
        c.EngineDestroy();
        c.IsDestroyed = true;
        c.gameObject.RemoveComponent(c);
    }

    /// <summary>Keeps <paramref name="obj"/>'s root across scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj) => obj.transform.root.gameObject.keepOnLoad = true;

    /// <summary>Destroys every scene root not kept across loads. Templates stay: they are not in the scene.
    /// Destructions already asked for (queued or delayed) still happen, to kept objects too.</summary>
    internal void ClearSceneForLoad()
    {
        // OnDestroy hooks may create objects (debris, effects); they belong to the old scene and go as well.
        for (int round = 0; ; round++)
        {
            var going = roots.Where(static r => !r.keepOnLoad && !r.dying).ToArray();
            if (going.Length == 0) break;
            if (round == 8)
            {
                Log.Error("Scene load: objects keep creating objects while the old scene is destroyed; leaving them");
                break;
            }
            foreach (var root in going) DestroyNow(root);
        }
        delayedDestroys.RemoveAll(static d => d.obj.IsDestroyed);
    }

    // ----- queries -----

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots)
        {
            var found = r.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Non-allocating form: appends every match in the scene to <paramref name="results"/>.</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var r in roots) r.CollectInChildren(results, includeInactive);
    }

    /// <summary>Finds a scene object by name (active ones only), or by a path "Root/Child".</summary>
    public SceneObject? Find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        if (slash >= 0)
        {
            var rootName = nameOrPath[..slash];
            foreach (var r in roots)
                if (r.name == rootName && r.activeInHierarchy)
                {
                    var t = r.transform.Find(nameOrPath[(slash + 1)..]);
                    if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
                }
            return null;
        }
        foreach (var r in roots)
        {
            var found = FindIn(r, nameOrPath);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject obj, string name)
    {
        if (!obj.activeInHierarchy) return null;
        if (obj.name == name) return obj;
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = FindIn(t.GetChild(i).gameObject, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Sends OnApplicationQuit, once, to every awake behaviour that is not destroyed (enabled or not).</summary>
    public void Quit()
    {
        if (quitting) return;
        quitting = true;
        foreach (var b in behaviours.ToArray())
            if (b.awoken && !b.IsDestroyed) RunHook(b, Hook.OnApplicationQuit);
    }
}
