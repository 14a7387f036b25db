/*
 * Delivers UI events to the components that implement the matching handler interface. FindHandler
 * climbs from an object to the nearest one with a live handler, ExecuteOn calls the live handlers
 * on that one object, and ExecuteHierarchy joins the two. Handles decides whether a component
 * takes an event and Call makes the typed call, so a new event needs an entry in both. A handler's
 * exception is logged and the next handler still runs, unless the world asks for exceptions to be
 * rethrown.
 */
namespace FossilFury.Engine;

public sealed partial class UiSystem
{
    // ----- dispatch -----

    private enum Ev { Enter, Exit, Down, Up, Click, BeginDrag, Drag, EndDrag, Scroll, Select, Deselect }


    /// <summary>The nearest object from <paramref name="go"/> upwards with a live handler of <paramref name="ev"/>.</summary>
    private static SceneObject? FindHandler(SceneObject? go, Ev ev)
    {
        for (var t = go?.transform; t != null; t = t.parent)
            if (HasHandler(t.gameObject, ev)) return t.gameObject;
        return null;
    }

    private static bool HasHandler(SceneObject go, Ev ev)
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.isActiveAndEnabled && Handles(b, ev)) return true;
        return false;
    }

    /// <summary>
    /// Call casts without testing, so the interface named here must match the one in its case for
    /// the same event.
    /// </summary>
    private static bool Handles(Behaviour b, Ev ev) => ev switch
    {
        Ev.Enter => b is IPointerEnterHandler,
        Ev.Exit => b is IPointerExitHandler,
        Ev.Down => b is IPointerDownHandler,
        Ev.Up => b is IPointerUpHandler,
        Ev.Click => b is IPointerClickHandler,
        Ev.BeginDrag => b is IBeginDragHandler,
        Ev.Drag => b is IDragHandler,
        Ev.EndDrag => b is IEndDragHandler,
        Ev.Scroll => b is IScrollHandler,
        Ev.Select => b is ISelectHandler,
        Ev.Deselect => b is IDeselectHandler,
        _ => false,
    };

    /// <summary>
    /// A press on a label inside a button finds no handler on the label and goes to the button;
    /// ancestors beyond it hear nothing. The target is returned even when its handler failed.
    /// </summary>
    private SceneObject? ExecuteHierarchy(SceneObject? go, Ev ev, BaseEventData data)
    {
        var target = FindHandler(go, ev);
        if (target != null) ExecuteOn(target, ev, data);
        return target;
    }

    /// <summary>Calls every live handler of <paramref name="ev"/> on <paramref name="go"/>; true if there was one.</summary>
    private bool ExecuteOn(SceneObject go, Ev ev, BaseEventData data)
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return false;
        var comps = go.Components;
        bool any = false;
        // The count is taken before the calls, so a component that a handler appends waits for the
        // next event; the loop's second bound covers a list that shrinks meanwhile.
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled || !Handles(b, ev)) continue;
            // Set before the call, so a handler that throws still counts as one.
            any = true;
            if (world.RethrowExceptions) { Call(b, ev, data); continue; }
            try { Call(b, ev, data); }
            catch (Exception ex) { world.Log.Error($"UI event {ev} of {b} failed", ex); }
        }
        return any;
    }

    private static void Call(Behaviour b, Ev ev, BaseEventData data)
    {
        // Null for plain event data, which just Select and Deselect accept; the other cases need a
        // PointerEventData.
        var p = data as PointerEventData;
        {
            switch (ev)
            {
                case Ev.Enter: ((IPointerEnterHandler)b).OnPointerEnter(p!); break;
                case Ev.Exit: ((IPointerExitHandler)b).OnPointerExit(p!); break;
                case Ev.Down: ((IPointerDownHandler)b).OnPointerDown(p!); break;
                case Ev.Up: ((IPointerUpHandler)b).OnPointerUp(p!); break;
                case Ev.Click: ((IPointerClickHandler)b).OnPointerClick(p!); break;
                case Ev.BeginDrag: ((IBeginDragHandler)b).OnBeginDrag(p!); break;
                case Ev.Drag: ((IDragHandler)b).OnDrag(p!); break;
                case Ev.EndDrag: ((IEndDragHandler)b).OnEndDrag(p!); break;
                case Ev.Scroll: ((IScrollHandler)b).OnScroll(p!); break;
                case Ev.Select: ((ISelectHandler)b).OnSelect(data); break;
                case Ev.Deselect: ((IDeselectHandler)b).OnDeselect(data); break;
            }
        }
    }
}
