using System.Numerics;

namespace FossilFury.Engine;

/// <summary>
/// A component with an enabled flag and the frame hooks. Public fields are settings; the constructor gives
/// the defaults. Hooks run only while the object is in the scene, active in its hierarchy and (except Awake)
/// the behaviour is enabled.
///
/// <para><b>The life of a behaviour.</b></para>
/// <list type="number">
/// <item><b>Built.</b> <c>AddComponent</c> (or a copy of a template) runs the constructor and nothing else: a scene's
/// builder sets the public fields and wires references now, before any hook runs. A template's behaviours never get
/// hooks.</item>
/// <item><b>Awake</b> once, when the object is first active in the scene (even if the behaviour is disabled), then
/// <b>OnEnable</b> whenever it goes live (enabled, active, in the scene) and <b>OnDisable</b> whenever it stops.
/// Subscribe to world services here or in Start, and leave in OnDisable or OnDestroy.</item>
/// <item><b>Start</b> once, before its first FixedUpdate or Update: pending starts run at the start of each physics
/// step and again before Update, in the order the behaviours went live. What must happen in an order is ordered by
/// the scene's builder (it builds and wires in that order) or by an explicit call, not by which Start runs first.</item>
/// <item>Every physics step (0.02 s of game time): the world's fixed stages (a fight's command tap asks its
/// sources, the computer players, for their commands), <b>FixedUpdate</b>, the physics step, then
/// <b>OnTriggerEnter2D</b> and <b>OnCollisionEnter2D</b> for the contacts that began in it.</item>
/// <item>Every frame: due timers (<see cref="Invoke"/>, counted in game time), <b>Update</b>, the animators (whose
/// events call methods by name), <b>LateUpdate</b>. The host draws after the frame.</item>
/// <item><b>OnDestroy</b> at the end of the frame it was destroyed in (after OnDisable); its timers are cancelled. A
/// copy that the pool takes back is disabled instead, and <see cref="IReusable.OnReuse"/> and Start again make it
/// fresh when it is handed out.</item>
/// <item><b>OnApplicationQuit</b> when the world quits.</item>
/// </list>
/// The whole frame order is written in CONVENTIONS.md.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledFlag = true;

    internal bool awoken;
    internal bool started;
    internal bool live;
    internal bool startQueued;

    // Delegates of the methods scheduled by name on this behaviour (see TimerQueue), one per name.
    internal (string name, Action action)[]? timerActions;
    internal int timerActionCount;

    /// <summary>Whether the behaviour gets its hooks. Switching it calls OnEnable/OnDisable.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (IsAttached && awoken) World.RefreshLive(this);
        }
    }

    internal override void EngineReuse(Component template) => enabled = ((Behaviour)template).enabled;

    /// <summary>Enabled, on an active object in the scene, and awake.</summary>
    public bool isActiveAndEnabled => live;

    protected GameTime Time => World.Time;

    // ----- hooks -----
    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
    public virtual void OnTriggerEnter2D(Collider2D other) { }
    public virtual void OnCollisionEnter2D(Collision2D collision) { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationQuit() { }

    // ----- timers by name -----

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> s of game time.</summary>
    public void Invoke(string methodName, float delay) => World.Timers.Schedule(this, methodName, delay, -1);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/> s and then every <paramref name="rate"/> s.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate)
    {
        if (!(rate > 0)) throw new ArgumentOutOfRangeException(nameof(rate), rate, $"repeat rate of '{methodName}' must be above 0");
        World.Timers.Schedule(this, methodName, delay, rate);
    }

    public void CancelInvoke(string methodName) => World.Timers.Cancel(this, methodName);
    public void CancelInvoke() => World.Timers.Cancel(this, null);
    public bool IsInvoking(string methodName) => World.Timers.IsPending(this, methodName);
    public bool IsInvoking() => World.Timers.IsPending(this, null);

    // ----- world shortcuts -----
    public SceneObject Instantiate(SceneObject original) => World.Instantiate(original);
    public SceneObject Instantiate(SceneObject original, Transform? parent) => World.Instantiate(original, parent);
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => World.Instantiate(original, position, rotation, parent);
    public T Instantiate<T>(T original, Transform? parent = null) where T : Component => World.Instantiate(original, parent);
    public T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
        => World.Instantiate(original, position, rotation, parent);
    public void Destroy(SceneObject obj, float delay = 0) => World.Destroy(obj, delay);
    public void Destroy(Component component) => World.Destroy(component);
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.FindObjectOfType<T>(includeInactive);
    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.FindObjectsOfType<T>(includeInactive);
    public void DontDestroyOnLoad(SceneObject obj) => World.DontDestroyOnLoad(obj);
}
