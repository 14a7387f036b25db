namespace FossilFury.Engine;

/// <summary>
/// A list of listeners that a widget calls (a button's click). Listeners may add or remove listeners while it is
/// invoked; the change applies from the next invocation. A failing listener is logged and the others still run.
/// When the widget's object is copied, listeners that are methods of components inside the copied tree are
/// pointed at the copies (so a row's button calls its own row); lambdas keep what they captured.
/// </summary>
public class UiEventBase : IRemappedOnCopy
{
    private protected Log? log;
    private protected bool rethrow;

    internal void Bind(World world)
    {
        log = world.Log;
        rethrow = world.RethrowExceptions;
    }

    private protected void Report(Exception ex, Delegate listener)
    {
        if (rethrow || log == null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex).Throw();
        log!.Error($"UI listener {listener.Method.Name} failed", ex);
    }

    object IRemappedOnCopy.CopyRemapped(Func<Delegate, Delegate> remap) => CopyRemapped(remap);

    private protected virtual object CopyRemapped(Func<Delegate, Delegate> remap) => new UiEventBase();
}

public sealed class UiEvent : UiEventBase
{
    private readonly List<Action> listeners = new();
    private Action[] snapshot = Array.Empty<Action>();
    private bool changed;

    public void AddListener(Action listener) { listeners.Add(listener); changed = true; }
    public void RemoveListener(Action listener) { if (listeners.Remove(listener)) changed = true; }
    public void RemoveAllListeners() { listeners.Clear(); changed = true; }
    public int listenerCount => listeners.Count;

    public void Invoke()
    {
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        foreach (var l in snapshot)
        {
            try { l(); }
            catch (Exception ex) { Report(ex, l); }
        }
    }

    private protected override object CopyRemapped(Func<Delegate, Delegate> remap)
    {
        var copy = new UiEvent();
        foreach (var l in listeners) copy.AddListener((Action)remap(l));
        return copy;
    }
}

public sealed class UiEvent<T> : UiEventBase
{
    private readonly List<Action<T>> listeners = new();
    private Action<T>[] snapshot = Array.Empty<Action<T>>();
    private bool changed;

    public void AddListener(Action<T> listener) { listeners.Add(listener); changed = true; }
    public void RemoveListener(Action<T> listener) { if (listeners.Remove(listener)) changed = true; }
    public void RemoveAllListeners() { listeners.Clear(); changed = true; }
    public int listenerCount => listeners.Count;

    public void Invoke(T value)
    {
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        foreach (var l in snapshot)
        {
            try { l(value); }
            catch (Exception ex) { Report(ex, l); }
        }
    }

    private protected override object CopyRemapped(Func<Delegate, Delegate> remap)
    {
        var copy = new UiEvent<T>();
        foreach (var l in listeners) copy.AddListener((Action<T>)remap(l));
        return copy;
    }
}
