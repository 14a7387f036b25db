namespace FossilFury.Engine;

/// <summary>
/// A node of the scene: a name, an active flag, a physics layer, a transform with parent and ordered children,
/// and components. Objects created with <see cref="CreateTemplate"/> (and everything below them) stay out of the
/// scene: they get no hooks, no physics and no drawing, and serve as originals for <c>Instantiate</c>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new(4);
    private bool activeSelfFlag = true;
    private int layerValue;

    internal bool activeInHierarchyFlag = true;
    internal bool inScene;
    internal bool keepOnLoad;
    internal bool destroyQueued;
    internal bool dying; // set when destruction begins, before any of its hooks run

    public string name;
    public string tag = "Untagged";

    public World World { get; }
    public Transform transform { get; }

    /// <summary>Creates an object in the scene, optionally below <paramref name="parent"/>.</summary>
    public SceneObject(World world, string name = "Object", Transform? parent = null)
        : this(world, name, parent, parent?.gameObject.inScene ?? true)
    {
    }

    private SceneObject(World world, string name, Transform? parent, bool inScene)
    {
        if (parent != null)
        {
            if (parent.World != world) throw new InvalidOperationException("parent belongs to another world");
            parent.gameObject.ThrowIfDestroyed();
        }
        World = world;
        this.name = name;
        this.inScene = inScene;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        if (parent != null) transform.AttachToParent(parent, -1);
        else if (inScene) world.AddRoot(this);
        activeInHierarchyFlag = activeSelfFlag && (parent?.gameObject.activeInHierarchyFlag ?? true);
    }

    /// <summary>Creates a template root: an object tree kept out of the scene, to copy from. Its children are built
    /// with <c>world.CreateObject(name, parent)</c> below it.</summary>
    public static SceneObject CreateTemplate(World world, string name) => new(world, name, null, inScene: false);

    /// <summary>True while the object takes part in the scene (not a template, not destroyed).</summary>
    public bool IsInScene => inScene && !IsDestroyed;
    public bool IsTemplate => !inScene;
    public bool IsDestroyed { get; internal set; }

    public bool activeSelf => activeSelfFlag;
    public bool activeInHierarchy => activeInHierarchyFlag;

    /// <summary>Physics layer, 0..31.</summary>
    public int layer
    {
        get => layerValue;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0..31");
            if (layerValue == value) return;
            layerValue = value;
            World.Physics.OnLayerChanged(this);
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value) return;
        activeSelfFlag = value;
        World.RefreshActive(this);
    }

    internal IReadOnlyList<Component> Components => components;

    /// <summary>The list itself, for engine loops that run every frame (no interface calls).</summary>
    internal List<Component> ComponentList => components;

    // ----- components -----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddExisting(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component");
        var c = (Component)Activator.CreateInstance(type)!;
        AddExisting(c);
        return c;
    }

    internal void AddExisting(Component c, bool wake = true)
    {
        if (c is Transform) throw new ArgumentException("an object has exactly one transform");
        ThrowIfDestroyed();
        c.Attach(this);
        components.Add(c);
        transform.BumpStructure();
        if (wake && c is Behaviour b) World.WakeIfLive(b);
    }

    internal void RemoveComponent(Component c)
    {
        if (components.Remove(c)) transform.BumpStructure();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>The first <typeparamref name="T"/> on this object, then on its ancestors (active or not).</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first <typeparamref name="T"/> on this object or its descendants, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchyFlag) return null;
        var here = GetComponent<T>();
        if (here != null) return here;
        for (int i = 0; i < transform.childCount; i++)
        {
            var found = transform.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Non-allocating form: appends to <paramref name="results"/>.</summary>
    public void CollectInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchyFlag) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
        for (int i = 0; i < transform.childCount; i++)
            transform.GetChild(i).gameObject.CollectInChildren(results, includeInactive);
    }

    internal void SetActiveInHierarchyFlag(bool value) => activeInHierarchyFlag = value;

    internal void ThrowIfDestroyed()
    {
        if (dying) throw new InvalidOperationException($"'{name}' is destroyed or being destroyed");
    }

    public override string ToString() => $"SceneObject({name})";
}
