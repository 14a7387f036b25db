namespace FossilFury.Engine;

/// <summary>
/// Scenes by name, built by registered code. A load replaces every scene object but those kept across loads,
/// at the end of the frame in which it was asked for.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<string, Action<World>> builders = new(StringComparer.Ordinal);
    private string? pending;

    internal SceneManager(World world) => this.world = world;

    /// <summary>Name of the scene last loaded ("" before any).</summary>
    public string activeSceneName { get; private set; } = "";

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string>? sceneLoaded;

    public IReadOnlyCollection<string> SceneNames => builders.Keys;

    public void Register(string name, Action<World> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        builders[name] = builder ?? throw new ArgumentNullException(nameof(builder));
    }

    public bool Has(string name) => builders.ContainsKey(name);

    /// <summary>Asks for a scene; it replaces the current one at the end of this frame. An unknown name is logged and ignored.</summary>
    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            world.Log.Error($"Scene '{name}' is not registered");
            return;
        }
        pending = name;
    }

    public bool IsLoadPending => pending != null;

    /// <summary>Replaces the scene right away (outside a frame: at start-up and in tests).</summary>
    public void LoadSceneNow(string name)
    {
        if (!builders.TryGetValue(name, out var builder)) throw new ArgumentException($"Scene '{name}' is not registered");
        pending = null;
        world.ClearSceneForLoad();
        activeSceneName = name;
        builder(world);
        sceneLoaded?.Invoke(name);
    }

    internal void ApplyPending()
    {
        if (pending == null) return;
        var name = pending;
        pending = null;
        try { LoadSceneNow(name); }
        catch (Exception ex) when (!world.RethrowExceptions)
        {
            world.Log.Error($"Building scene '{name}' failed", ex);
        }
    }
}
