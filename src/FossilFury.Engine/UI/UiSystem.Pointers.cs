/*
 * Turns touches, the mouse and the wheel into enter, press, drag, click and scroll events.
 * ProcessPointerEvents lays out, then runs ProcessPointer for each pointer, which finds what is
 * under it, updates hover and passes through Press, Move and Release. State for a pointer lives in
 * a PointerState from its first sight until it goes, and is then reused. While a dropdown list is
 * open it takes new presses and the wheel for itself. Typing, scroll ticks and widget visuals
 * follow, so they see the results of this frame's input.
 */
using System.Numerics;

namespace FossilFury.Engine;

public sealed partial class UiSystem
{
    // ----- pointer routing -----

    private sealed class PointerState
    {
        /// <summary>
        /// Reused for later pointers along with the state, so a handler that keeps it will see it
        /// change.
        /// </summary>
        public readonly PointerEventData data = new();
        public bool pressed;
        /// <summary>
        /// Cleared at the start of a pass and set by ProcessPointer; a pointer left unseen is
        /// retired.
        /// </summary>
        public bool seen;
        /// <summary>
        /// False until a first position is stored, so that a new pointer reports no movement.
        /// </summary>
        public bool known;
        /// <summary>The touch was lifted this frame: the pointer goes once its events are out.</summary>
        public bool ended;
        /// <summary>
        /// The object of the previous press, kept after release to recognise repeated clicks.
        /// </summary>
        public SceneObject? lastPress;
        /// <summary>The press was taken by an open dropdown list (or closed it): nothing else sees it.</summary>
        public bool swallowed;
    }

    private readonly List<PointerState> pointers = new();
    private readonly List<PointerState> spare = new();
    /// <summary>
    /// Separate from the mouse pointer's data, so a wheel event does not disturb a press in
    /// progress.
    /// </summary>
    private readonly PointerEventData scrollData = new();

    internal void ProcessPointerEvents()
    {
        LayoutPass();
        var input = world.Input;
        float now = world.Time.unscaledTime;

        foreach (var p in pointers) p.seen = false;

        var touches = input.touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var state = GetOrAdd(t.fingerId, out bool isNew);
            bool ended = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            // A touch that begins and ends between two frames arrives as Ended only: still a tap.
            bool down = t.phase == TouchPhase.Began || (isNew && ended);
            ProcessPointer(state, t.position, down, ended, t.phase == TouchPhase.Canceled, now);
            state.ended = ended;
        }

        // With touches present, a mouse that acts as touch is left out; its pointer then stays
        // unseen and is retired below.
        if (touches.Count == 0 || !input.mouseActsAsTouch)
        {
            var state = GetOrAdd(PointerEventData.MousePointerId, out _);
            bool down = !state.pressed && input.GetMouseButtonDown(0);
            // Counting a press from this same frame lets a button pressed and released between two
            // frames still click.
            bool up = (state.pressed || down) && !input.GetMouseButton(0);
            ProcessPointer(state, input.mousePosition, down, up, false, now);
        }

        // Pointers that went away (a touch lifted, the mouse handing over to touches) end cleanly.
        for (int i = pointers.Count - 1; i >= 0; i--)
        {
            var p = pointers[i];
            if (p.seen && !p.ended) continue;
            // Sends Up and EndDrag but no click. A touch that ended normally has been released
            // already and skips this.
            if (p.pressed) Release(p, cancelled: true);
            SetEnter(p.data, null);
            p.data.pointerCurrentRaycast = default;
            pointers.RemoveAt(i);
            spare.Add(p);
        }

        if (input.mouseScrollDelta != Vector2.Zero) Scroll(input.mousePosition, input.mouseScrollDelta);

        var sel = currentSelectedGameObject;
        if (sel != null)
        {
            var field = sel.GetComponent<InputField>();
            if (field != null && field.isActiveAndEnabled && field.isFocused) Guard(field, input, now);
        }
        else if (selected != null) selected = null;

        float dt = world.Time.unscaledDeltaTime;
        for (int i = 0; i < scrollRects.Count; i++) scrollRects[i].Tick(dt, true);
        for (int i = 0; i < selectables.Count; i++)
        {
            var s = selectables[i];
            s.ApplyState();
            if (s is InputField f) f.UpdateLabel();
            else if (s is Toggle t) t.SyncGraphic();
        }
    }

    /// <summary>
    /// A failure while typing is logged and the rest of the frame's UI work goes on, unless
    /// exceptions are to be rethrown.
    /// </summary>
    private void Guard(InputField field, InputState input, float now)
    {
        if (world.RethrowExceptions) { field.ProcessKeyboard(input, now); return; }
        try { field.ProcessKeyboard(input, now); }
        catch (Exception ex) { world.Log.Error($"Typing into {field} failed", ex); }
    }

    /// <summary>
    /// A state from the spare list still holds its last pointer's values, so a new field that
    /// outlives one pointer needs a reset here too.
    /// </summary>
    private PointerState GetOrAdd(int id, out bool isNew)
    {
        foreach (var p in pointers)
            if (p.data.pointerId == id) { isNew = false; return p; }
        PointerState s;
        if (spare.Count > 0) { s = spare[^1]; spare.RemoveAt(spare.Count - 1); }
        else s = new PointerState();
        s.pressed = false;
        s.known = false;
        s.ended = false;
        s.swallowed = false;
        s.lastPress = null;
        var d = s.data;
        d.pointerId = id;
        d.pointerEnter = d.pointerPress = d.rawPointerPress = d.pointerDrag = null;
        d.dragging = false;
        d.eligibleForClick = false;
        d.clickCount = 0;
        // Makes the time since the last click infinite, so a first press cannot count as a repeat.
        d.clickTime = float.NegativeInfinity;
        d.delta = Vector2.Zero;
        d.button = PointerButton.Left;
        pointers.Add(s);
        isNew = true;
        return s;
    }

    private void ProcessPointer(PointerState s, Vector2 pos, bool down, bool up, bool cancelled, float now)
    {
        s.seen = true;
        var d = s.data;
        // Uses the old position, so it must run before the new one is stored.
        d.delta = s.known ? pos - d.position : Vector2.Zero;
        d.position = pos;
        s.known = true;
        d.Reset();
        var hit = Raycast(pos);
        d.pointerCurrentRaycast = hit;

        bool overList = openDropdown != null && hit.gameObject == openDropdown.gameObject
            && openDropdown.ListRect(world.Input.screenSize, out _, out _).Contains(pos);
        // NaN stands for a pointer that is not over the list, and clears the hovered item.
        if (openDropdown != null) UpdateListHover(overList ? pos : new Vector2(float.NaN));

        // A press that the list is about to take sends no enter events first.
        if (!s.swallowed && !(down && openDropdown != null)) SetEnter(d, hit.gameObject);
        if (down)
        {
            if (openDropdown != null)
            {
                // Holds until release even if the list closes meanwhile, so the press that
                // dismisses a list does not also click what lies beneath.
                s.swallowed = true;
                s.pressed = true;
                d.pressPosition = pos;
                if (overList) openDropdown.pressedItem = ListItemAt(openDropdown, pos);
                else if (hit.gameObject == openDropdown.gameObject) openDropdown.pressedItem = -2; // its own box: closes on release
                else { openDropdown.Hide(); }
            }
            else Press(s, hit, now);
        }

        if (s.swallowed)
        {
            SetEnter(d, null);
            // Dragging moves the list with the pointer: 30 pixels up over rows of 20 scrolls 1.5
            // items onwards.
            if (s.pressed && openDropdown != null && overList && d.delta.Y != 0)
            {
                openDropdown.ListRect(world.Input.screenSize, out float itemPx, out int visible);
                ScrollList(openDropdown, d.delta.Y / itemPx, visible);
            }
            if (up)
            {
                var dd = openDropdown;
                if (dd != null)
                {
                    // A choice needs release on the item that was pressed, less than three drag
                    // thresholds from the press point. With a threshold of 10, a distance of 29
                    // chooses and 30 does not.
                    int item = overList ? ListItemAt(dd, pos) : -1;
                    if (dd.pressedItem == -2 && !overList && hit.gameObject == dd.gameObject) dd.Hide();
                    else if (item >= 0 && item == dd.pressedItem && (pos - d.pressPosition).Length() < pixelDragThreshold * 3) GuardChoose(dd, item);
                    dd.pressedItem = -1;
                }
                s.swallowed = false;
                s.pressed = false;
            }
            return;
        }

        // Move comes before Release, so a drag that crosses the threshold on the last frame still
        // begins before it ends.
        if (s.pressed) Move(s);
        if (up && s.pressed) Release(s, cancelled);
    }

    private void GuardChoose(Dropdown dd, int item)
    {
        if (world.RethrowExceptions) { dd.Choose(item); return; }
        try { dd.Choose(item); }
        catch (Exception ex) { world.Log.Error($"Choosing in {dd} failed", ex); }
    }

    private void Press(PointerState s, RaycastResult hit, float now)
    {
        var d = s.data;
        d.pressPosition = d.position;
        d.pointerPressRaycast = hit;
        d.rawPointerPress = hit.gameObject;
        d.eligibleForClick = true;
        d.dragging = false;
        d.delta = Vector2.Zero;

        // A press on something that cannot be selected clears the selection (ends editing a field).
        var selHandler = FindHandler(hit.gameObject, Ev.Select);
        if (selHandler != currentSelectedGameObject) SetSelectedGameObject(null);

        // The nearest Down handler owns the press; without one, the nearest Click handler does, so
        // objects that handle just clicks still work.
        var press = ExecuteHierarchy(hit.gameObject, Ev.Down, d) ?? FindHandler(hit.gameObject, Ev.Click);
        // The count grows while the same object is pressed again within doubleClickTime of the
        // previous press, and otherwise restarts at 1.
        if (press != null && press == s.lastPress && now - d.clickTime < doubleClickTime) d.clickCount++;
        else d.clickCount = 1;
        d.clickTime = now;
        d.pointerPress = press;
        s.lastPress = press;
        d.pointerDrag = FindHandler(hit.gameObject, Ev.Drag);
        s.pressed = true;
    }

    /// <summary>
    /// Starts the drag once the pointer is pixelDragThreshold away from the press point, then sends
    /// Drag on frames with movement. If one object owns both press and drag, the press stays and a
    /// click can still follow.
    /// </summary>
    private void Move(PointerState s)
    {
        var d = s.data;
        if (d.pointerDrag != null && d.pointerDrag.IsDestroyed) d.pointerDrag = null;
        if (d.pointerDrag == null) return;
        bool begun = false;
        if (!d.dragging && (d.position - d.pressPosition).Length() >= pixelDragThreshold)
        {
            ExecuteOn(d.pointerDrag, Ev.BeginDrag, d);
            d.dragging = true;
            begun = true;
            if (d.pointerPress != null && d.pointerPress != d.pointerDrag)
            {
                // The drag belongs to another object: the press ends here, without a click.
                ExecuteOn(d.pointerPress, Ev.Up, d);
                d.eligibleForClick = false;
                d.pointerPress = null;
                d.rawPointerPress = null;
            }
        }
        // The begun flag sends a Drag in the starting frame too, even when the pointer did not
        // move in it. The null test is repeated because handlers ran above.
        if (d.dragging && d.pointerDrag != null && (begun || d.delta != Vector2.Zero)) ExecuteOn(d.pointerDrag, Ev.Drag, d);
    }

    /// <summary>
    /// Up goes to the pressed object wherever the pointer is now, but Click needs the object under
    /// the pointer to lead to that same one. Pressing one button and releasing over another
    /// therefore gives Up without Click. The fields are cleared last, so the handlers still see the
    /// press and drag they belong to.
    /// </summary>
    private void Release(PointerState s, bool cancelled)
    {
        var d = s.data;
        var press = d.pointerPress;
        if (press != null && !press.IsDestroyed)
        {
            ExecuteOn(press, Ev.Up, d);
            var clickTarget = FindHandler(d.pointerCurrentRaycast.gameObject, Ev.Click);
            if (!cancelled && d.eligibleForClick && clickTarget == press) ExecuteOn(press, Ev.Click, d);
        }
        if (d.dragging && d.pointerDrag != null && !d.pointerDrag.IsDestroyed) ExecuteOn(d.pointerDrag, Ev.EndDrag, d);
        d.pointerPress = null;
        d.rawPointerPress = null;
        d.pointerDrag = null;
        d.dragging = false;
        d.eligibleForClick = false;
        s.pressed = false;
    }

    /// <summary>
    /// Sends Exit from the old object upwards and Enter from the new one upwards, both stopping at
    /// their nearest common ancestor. Moving between two children of a panel exits one and enters
    /// the other, and the panel hears nothing. With no common ancestor both walks run to the root.
    /// </summary>
    private void SetEnter(PointerEventData d, SceneObject? target)
    {
        var old = d.pointerEnter;
        if (old != null && old.IsDestroyed) old = null;
        if (old == target) { d.pointerEnter = target; return; }
        SceneObject? common = null;
        if (old != null && target != null)
            for (var t = target.transform; t != null; t = t.parent)
                if (old.transform.IsChildOf(t)) { common = t.gameObject; break; }
        for (var t = old?.transform; t != null && t.gameObject != common; t = t.parent)
            if (!t.gameObject.IsDestroyed) ExecuteOn(t.gameObject, Ev.Exit, d);
        d.pointerEnter = target;
        for (var t = target?.transform; t != null && t.gameObject != common; t = t.parent)
            ExecuteOn(t.gameObject, Ev.Enter, d);
    }

    /// <summary>
    /// An open list takes the wheel even when the pointer is outside it, so nothing behind it
    /// scrolls.
    /// </summary>
    private void Scroll(Vector2 pos, Vector2 delta)
    {
        if (openDropdown != null)
        {
            var rect = openDropdown.ListRect(world.Input.screenSize, out _, out int visible);
            // Negated because a positive wheel step moves towards the start of the list.
            if (rect.Contains(pos)) ScrollList(openDropdown, -delta.Y, visible);
            return;
        }
        var hit = Raycast(pos);
        if (!hit.isValid) return;
        var d = scrollData;
        d.Reset();
        d.pointerId = PointerEventData.MousePointerId;
        d.position = pos;
        d.scrollDelta = delta;
        d.pointerCurrentRaycast = hit;
        ExecuteHierarchy(hit.gameObject, Ev.Scroll, d);
    }

    // ----- the open dropdown list -----

    private int ListItemAt(Dropdown dd, Vector2 pos)
    {
        var rect = dd.ListRect(world.Input.screenSize, out float itemPx, out _);
        if (!rect.Contains(pos) || itemPx <= 0) return -1;
        int i = (int)MathF.Floor((rect.yMax - pos.Y) / itemPx + dd.listScroll);
        return i >= 0 && i < dd.options.Count ? i : -1;
    }

    /// <summary>
    /// Ten options with six visible allow a scroll from 0 to 4; a list that fits stays at 0.
    /// </summary>
    private static void ScrollList(Dropdown dd, float items, int visible)
        => dd.listScroll = Math.Clamp(dd.listScroll + items, 0, Math.Max(0, dd.options.Count - visible));

    private void UpdateListHover(Vector2 pos)
    {
        if (openDropdown == null) return;
        openDropdown.hoverItem = float.IsNaN(pos.X) ? -1 : ListItemAt(openDropdown, pos);
    }
}
