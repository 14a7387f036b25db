namespace FossilFury.Engine;

/// <summary>Marks a field that <c>Instantiate</c> leaves at the copy's constructor value (engine-side state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute
{
}

/// <summary>Something attached to a scene object.</summary>
public abstract class Component
{
    private SceneObject? owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform transform => gameObject.transform;
    public World World => gameObject.World;
    public string name => gameObject.name;

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool IsAttached => owner != null;

    /// <summary>Set when its destruction begins (before OnDisable and OnDestroy), so nothing re-enables it.</summary>
    internal bool dying;

    internal void Attach(SceneObject obj) => owner = obj;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    // Engine-side hooks, called before the game-facing ones. Physics, animation and rendering
    // components use them to create and drop their engine state.
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }
    internal virtual void EngineDestroy() { }

    /// <summary>Called on a fresh copy after every field has been copied and remapped.</summary>
    internal virtual void EngineAfterCopy(Component original) { }

    /// <summary>Called on a parked copy's component (inactive) when the pool hands it out again: take on the look
    /// a fresh copy of <paramref name="template"/> would have.</summary>
    internal virtual void EngineReuse(Component template) { }

    public override string ToString() => owner == null ? GetType().Name : $"{owner.name} ({GetType().Name})";
}
