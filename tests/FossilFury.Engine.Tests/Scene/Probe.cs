namespace FossilFury.Engine.Tests;

/// <summary>
/// A behaviour that writes "object.Hook" to the log kept in its world's services under "log" and runs optional
/// actions in its hooks. <see cref="Spawn"/> sets the actions before the object wakes, so Awake can act too.
/// </summary>
internal sealed class Probe : Behaviour
{
    public Action<Probe>? awake, start, fixedUpdate, update, lateUpdate, disable, destroy, timer, trigger;
    public int updates;

    private void Note(string hook)
    {
        if (World.Services.TryGetValue("log", out var log)) ((List<string>)log).Add($"{name}.{hook}");
    }

    public override void Awake() { Note("Awake"); awake?.Invoke(this); }
    public override void OnEnable() => Note("OnEnable");
    public override void Start() { Note("Start"); start?.Invoke(this); }
    public override void FixedUpdate() { Note("FixedUpdate"); fixedUpdate?.Invoke(this); }
    public override void Update() { updates++; Note("Update"); update?.Invoke(this); }
    public override void LateUpdate() { Note("LateUpdate"); lateUpdate?.Invoke(this); }
    public override void OnDisable() { Note("OnDisable"); disable?.Invoke(this); }
    public override void OnDestroy() { Note("OnDestroy"); destroy?.Invoke(this); }
    public void Timer() { Note("Timer"); timer?.Invoke(this); }
    public override void OnTriggerEnter2D(Collider2D other) { Note("Trigger"); trigger?.Invoke(this); }

    /// <summary>A new object named <paramref name="name"/> with a probe; <paramref name="setup"/> runs before Awake.</summary>
    public static Probe Spawn(World world, List<string> log, string name, Transform? parent = null, Action<Probe>? setup = null)
    {
        world.Services["log"] = log;
        var obj = world.CreateObject(name, parent);
        obj.SetActive(false);
        var p = obj.AddComponent<Probe>();
        setup?.Invoke(p);
        obj.SetActive(true);
        return p;
    }

    /// <summary>The hooks one object received, without its name.</summary>
    public static string[] Of(List<string> log, string name)
        => log.Where(l => l.StartsWith(name + ".", StringComparison.Ordinal)).Select(l => l[(name.Length + 1)..]).ToArray();
}
