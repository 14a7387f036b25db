namespace FossilFury.Engine;

/// <summary>
/// The world's sorting layers, back to front. "Default" is always there; the game adds its own
/// ("Background" before it, "Foreground" after it). A renderer naming a layer that does not exist draws on
/// Default, and the world's log says so once per name.
/// </summary>
public sealed class SortingLayers
{
    public const string DefaultName = "Default";

    /// <summary>The draw order packs the layer index into 8 bits.</summary>
    public const int MaxLayers = 256;

    private readonly List<string> names = new() { DefaultName };
    private readonly Dictionary<string, int> indexByName = new(StringComparer.Ordinal) { [DefaultName] = 0 };
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private readonly Log log;

    internal SortingLayers(Log log) => this.log = log;

    /// <summary>Bumped on every change, so renderers can cache their layer index.</summary>
    internal int version { get; private set; }

    public int Count => names.Count;
    public string this[int index] => names[index];
    public IReadOnlyList<string> Names => names;

    /// <summary>Index of the layer, or -1 when there is none of that name.</summary>
    public int IndexOf(string name) => indexByName.TryGetValue(name, out var i) ? i : -1;

    public bool Contains(string name) => indexByName.ContainsKey(name);

    /// <summary>Index of the Default layer (it moves when layers are inserted before it).</summary>
    public int DefaultIndex => indexByName[DefaultName];

    /// <summary>Adds a layer in front of all others.</summary>
    public void Add(string name) => Insert(names.Count, name);

    /// <summary>Inserts a layer at <paramref name="index"/> (0 is the back).</summary>
    public void Insert(int index, string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a sorting layer needs a name", nameof(name));
        if (indexByName.ContainsKey(name)) throw new ArgumentException($"sorting layer '{name}' exists already", nameof(name));
        if (names.Count >= MaxLayers) throw new InvalidOperationException($"at most {MaxLayers} sorting layers");
        if ((uint)index > (uint)names.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"0..{names.Count}");
        names.Insert(index, name);
        Reindex();
    }

    /// <summary>Inserts a layer just behind <paramref name="existing"/>.</summary>
    public void AddBehind(string name, string existing) => Insert(IndexOrThrow(existing), name);

    /// <summary>Inserts a layer just in front of <paramref name="existing"/>.</summary>
    public void AddInFront(string name, string existing) => Insert(IndexOrThrow(existing) + 1, name);

    private int IndexOrThrow(string existing)
        => indexByName.TryGetValue(existing, out var i) ? i : throw new ArgumentException($"no sorting layer '{existing}'", nameof(existing));

    private void Reindex()
    {
        indexByName.Clear();
        for (int i = 0; i < names.Count; i++) indexByName[names[i]] = i;
        version++;
    }

    /// <summary>The index a renderer draws on: its layer's, or Default's (with a warning, once per name).</summary>
    internal int Resolve(string? name)
    {
        if (name != null && indexByName.TryGetValue(name, out var i)) return i;
        var key = name ?? "";
        if (warned.Add(key)) log.Warning($"Sorting layer '{key}' does not exist; drawing on {DefaultName}");
        return DefaultIndex;
    }
}

/// <summary>A renderer's cached sorting layer index, refreshed when the name or the layer list changes.</summary>
internal struct SortingLayerCache
{
    private string? name;
    private int version;
    private int index;
    private bool valid;

    public int Get(SortingLayers layers, string? currentName)
    {
        if (valid && ReferenceEquals(name, currentName) && version == layers.version) return index;
        index = layers.Resolve(currentName);
        name = currentName;
        version = layers.version;
        valid = true;
        return index;
    }
}
