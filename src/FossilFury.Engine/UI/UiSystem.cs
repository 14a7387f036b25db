using System.Numerics;

namespace FossilFury.Engine;

/// <summary>
/// The world's UI: canvases, the pointer and keyboard events, the selected object and the paint list.
///
/// Pointers: every touch is a pointer of its own (pointer id = finger id), so a thumb on the joystick and a finger
/// on an attack button work at once. The mouse is a pointer too (id -1, with hover) while there are no touches or
/// when it does not act as the touch; a desktop host may therefore either leave touches empty or mirror the mouse
/// into one touch. Each frame, before physics, every pointer is hit-tested against the topmost raycast target
/// (canvases by sorting order, then hierarchy order, later children on top; clipping masks, inactive objects and
/// canvas groups that do not block are respected) and gets enter/exit, down, up, click and drag events. Events go
/// to the nearest object, from the hit graphic upwards, that has a live handler for them. A drag starts once the
/// pointer has moved <see cref="pixelDragThreshold"/> pixels; if it is taken by another object than the press (a
/// scroll list under a row's button) the press is released without a click.
///
/// Notes for hosts: keep finger ids at 0 or above (-1 is the mouse). Send key presses once per physical press:
/// input fields repeat held Backspace, Delete and the arrows themselves. Put Ctrl+V's text in
/// <see cref="InputState.pastedText"/> (not in typedText), and move <see cref="clipboardRequest"/> to the clipboard
/// when it is set. Set <see cref="textMeasurer"/> to the font that draws the text.
/// </summary>
public sealed class UiSystem
{
    private enum Ev { Enter, Exit, Down, Up, Click, BeginDrag, Drag, EndDrag, Scroll, Select, Deselect }

    private sealed class PointerState
    {
        public readonly PointerEventData data = new();
        public bool pressed;
        public bool seen;
        public bool known;
        /// <summary>The touch was lifted this frame: the pointer goes once its events are out.</summary>
        public bool ended;
        public SceneObject? lastPress;
        /// <summary>The press was taken by an open dropdown list (or closed it): nothing else sees it.</summary>
        public bool swallowed;
    }

    private readonly World world;
    private readonly List<UiDrawCommand> drawList = new(256);
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> ordered = new();
    private readonly List<Selectable> selectables = new();
    private readonly List<ScrollRect> scrollRects = new();
    private readonly List<PointerState> pointers = new();
    private readonly List<PointerState> spare = new();
    private readonly BaseEventData baseData = new();
    private readonly PointerEventData scrollData = new();
    private readonly List<Rect> clipStack = new();
    private SceneObject? selected;
    private bool selecting;
    private Dropdown? openDropdown;

    internal UiSystem(World world) => this.world = world;

    /// <summary>Measures text for wrapping and the caret; the desktop sets its font's measurer.</summary>
    public ITextMeasurer textMeasurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public float pixelDragThreshold = 10f;

    /// <summary>Longest gap (real seconds) between two clicks that counts as a double click.</summary>
    public float doubleClickTime = 0.3f;

    /// <summary>Text the player copied (Ctrl+C / Ctrl+X in a field); the host puts it on the clipboard and clears it.</summary>
    public string? clipboardRequest;

    /// <summary>The selected object: the focused input field, the last pressed button. Null when none.</summary>
    public SceneObject? currentSelectedGameObject => selected != null && selected.IsDestroyed ? null : selected;

    /// <summary>The dropdown whose list is open, or null.</summary>
    public Dropdown? expandedDropdown => openDropdown;

    // ----- registration -----

    internal void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Unregister(Canvas c) => canvases.Remove(c);
    internal void Track(Selectable s) { if (!selectables.Contains(s)) selectables.Add(s); }
    internal void Untrack(Selectable s) => selectables.Remove(s);
    internal void Track(ScrollRect s) { if (!scrollRects.Contains(s)) scrollRects.Add(s); }
    internal void Untrack(ScrollRect s) => scrollRects.Remove(s);

    internal void OpenDropdown(Dropdown d)
    {
        if (openDropdown != null && openDropdown != d) openDropdown.Hide();
        openDropdown = d;
    }

    internal void CloseDropdown(Dropdown d)
    {
        if (openDropdown == d) openDropdown = null;
    }

    // ----- selection -----

    /// <summary>Selects <paramref name="obj"/> (null clears): the old selection gets OnDeselect, the new OnSelect.</summary>
    public void SetSelectedGameObject(SceneObject? obj)
    {
        if (selecting) return;
        if (obj != null && obj.IsDestroyed) obj = null;
        if (obj == currentSelectedGameObject) return;
        selecting = true;
        try
        {
            var old = currentSelectedGameObject;
            selected = obj;
            baseData.Reset();
            baseData.selectedObject = obj;
            if (old != null) ExecuteOn(old, Ev.Deselect, baseData);
            if (obj != null) ExecuteOn(obj, Ev.Select, baseData);
        }
        finally { selecting = false; }
    }

    // ----- queries -----

    /// <summary>True when any pointer (a touch, or the mouse while it is a pointer) is over a UI raycast target.</summary>
    public bool IsPointerOverUI()
    {
        foreach (var p in pointers)
            if (p.data.pointerCurrentRaycast.isValid) return true;
        return false;
    }

    /// <summary>True when the pointer <paramref name="pointerId"/> (a finger id, or -1 for the mouse) is over the UI.</summary>
    public bool IsPointerOverUI(int pointerId)
    {
        foreach (var p in pointers)
            if (p.data.pointerId == pointerId) return p.data.pointerCurrentRaycast.isValid;
        return false;
    }

    /// <summary>The pointer data of <paramref name="pointerId"/> as of this frame's events, or null.</summary>
    public PointerEventData? GetPointer(int pointerId)
    {
        foreach (var p in pointers)
            if (p.data.pointerId == pointerId) return p.data;
        return null;
    }

    /// <summary>The topmost raycast target at <paramref name="screen"/> (an open dropdown list counts as its dropdown).</summary>
    public RaycastResult Raycast(Vector2 screen)
    {
        var result = new RaycastResult { screenPosition = screen };
        if (openDropdown != null && openDropdown.isActiveAndEnabled
            && openDropdown.ListRect(world.Input.screenSize, out _, out _).Contains(screen))
        {
            result.gameObject = openDropdown.gameObject;
            return result;
        }
        OrderCanvases();
        for (int i = ordered.Count - 1; i >= 0; i--)
            if (RaycastNode(ordered[i].transform, screen, true, ref result)) return result;
        return result;
    }

    private bool RaycastNode(Transform t, Vector2 screen, bool blocks, ref RaycastResult result)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy || go.IsDestroyed) return false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.isActiveAndEnabled) blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
            else if (comps[i] is RectMask2D m && m.isActiveAndEnabled)
            {
                var rt = go.GetComponent<RectTransform>();
                if (rt != null && !rt.ContainsScreenPoint(screen)) return false;
            }
        }
        for (int i = t.childCount - 1; i >= 0; i--)
            if (RaycastNode(t.GetChild(i), screen, blocks, ref result)) return true;
        if (!blocks) return false;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is Graphic gr && gr.raycastTarget && gr.isActiveAndEnabled && gr.rectTransform.ContainsScreenPoint(screen))
            {
                result.gameObject = go;
                result.graphic = gr;
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether the canvas groups above <paramref name="t"/> let its selectables be used.</summary>
    internal static bool GroupsAllowInteraction(Transform t)
    {
        for (var x = t; x != null; x = x.parent)
        {
            var comps = x.gameObject.Components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.isActiveAndEnabled)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) stop = true;
                }
            if (stop) return true;
        }
        return true;
    }

    // ----- the frame -----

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

        if (touches.Count == 0 || !input.mouseActsAsTouch)
        {
            var state = GetOrAdd(PointerEventData.MousePointerId, out _);
            bool down = !state.pressed && input.GetMouseButtonDown(0);
            bool up = (state.pressed || down) && !input.GetMouseButton(0);
            ProcessPointer(state, input.mousePosition, down, up, false, now);
        }

        // Pointers that went away (a touch lifted, the mouse handing over to touches) end cleanly.
        for (int i = pointers.Count - 1; i >= 0; i--)
        {
            var p = pointers[i];
            if (p.seen && !p.ended) continue;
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

    private void Guard(InputField field, InputState input, float now)
    {
        if (world.RethrowExceptions) { field.ProcessKeyboard(input, now); return; }
        try { field.ProcessKeyboard(input, now); }
        catch (Exception ex) { world.Log.Error($"Typing into {field} failed", ex); }
    }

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
        d.delta = s.known ? pos - d.position : Vector2.Zero;
        d.position = pos;
        s.known = true;
        d.Reset();
        var hit = Raycast(pos);
        d.pointerCurrentRaycast = hit;

        bool overList = openDropdown != null && hit.gameObject == openDropdown.gameObject
            && openDropdown.ListRect(world.Input.screenSize, out _, out _).Contains(pos);
        if (openDropdown != null) UpdateListHover(overList ? pos : new Vector2(float.NaN));

        if (!s.swallowed && !(down && openDropdown != null)) SetEnter(d, hit.gameObject);
        if (down)
        {
            if (openDropdown != null)
            {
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

        var press = ExecuteHierarchy(hit.gameObject, Ev.Down, d) ?? FindHandler(hit.gameObject, Ev.Click);
        if (press != null && press == s.lastPress && now - d.clickTime < doubleClickTime) d.clickCount++;
        else d.clickCount = 1;
        d.clickTime = now;
        d.pointerPress = press;
        s.lastPress = press;
        d.pointerDrag = FindHandler(hit.gameObject, Ev.Drag);
        s.pressed = true;
    }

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
        if (d.dragging && d.pointerDrag != null && (begun || d.delta != Vector2.Zero)) ExecuteOn(d.pointerDrag, Ev.Drag, d);
    }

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

    private void Scroll(Vector2 pos, Vector2 delta)
    {
        if (openDropdown != null)
        {
            var rect = openDropdown.ListRect(world.Input.screenSize, out _, out int visible);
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

    private static void ScrollList(Dropdown dd, float items, int visible)
        => dd.listScroll = Math.Clamp(dd.listScroll + items, 0, Math.Max(0, dd.options.Count - visible));

    private void UpdateListHover(Vector2 pos)
    {
        if (openDropdown == null) return;
        openDropdown.hoverItem = float.IsNaN(pos.X) ? -1 : ListItemAt(openDropdown, pos);
    }

    // ----- dispatch -----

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
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled || !Handles(b, ev)) continue;
            any = true;
            if (world.RethrowExceptions) { Call(b, ev, data); continue; }
            try { Call(b, ev, data); }
            catch (Exception ex) { world.Log.Error($"UI event {ev} of {b} failed", ex); }
        }
        return any;
    }

    private static void Call(Behaviour b, Ev ev, BaseEventData data)
    {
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

    // ----- layout -----

    private void OrderCanvases()
    {
        ordered.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            // Insertion sort: few canvases, and no allocation.
            int at = ordered.Count;
            while (at > 0 && Before(c, ordered[at - 1])) at--;
            ordered.Insert(at, c);
        }
    }

    private bool Before(Canvas a, Canvas b)
    {
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder < b.sortingOrder;
        return HierarchyBefore(a.transform, b.transform);
    }

    private bool HierarchyBefore(Transform a, Transform b)
    {
        var ra = a.root; var rb = b.root;
        if (ra != rb) return world.RootIndex(ra.gameObject) < world.RootIndex(rb.gameObject);
        // Same tree: compare the sibling indices on the paths from the root.
        Span<int> pa = stackalloc int[32], pb = stackalloc int[32];
        int na = Path(a, pa), nb = Path(b, pb);
        for (int i = 0; i < Math.Min(na, nb); i++)
            if (pa[i] != pb[i]) return pa[i] < pb[i];
        return na < nb;
    }

    private static int Path(Transform t, Span<int> into)
    {
        int n = 0;
        for (var x = t; x.parent != null; x = x.parent) n++;
        int depth = Math.Min(n, into.Length);
        int k = n;
        for (var x = t; x.parent != null; x = x.parent)
        {
            k--;
            if (k < depth) into[k] = x.GetSiblingIndex();
        }
        return depth;
    }

    /// <summary>Places root canvases on the screen and lets every rectangle follow its parent.</summary>
    private void LayoutPass()
    {
        OrderCanvases();
        for (int i = 0; i < ordered.Count; i++)
        {
            ordered[i].UpdateLayout();
            RefreshTree(ordered[i].transform);
        }
    }

    private static void RefreshTree(Transform t)
    {
        var rt = t.gameObject.GetComponent<RectTransform>();
        rt?.Refresh();
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.gameObject.activeInHierarchy) RefreshTree(c);
        }
    }

    // ----- caret -----

    /// <summary>The caret index nearest to <paramref name="screen"/> in a field's label, or -1.</summary>
    internal int CaretIndexAt(InputField field, Vector2 screen)
    {
        var label = field.textComponent;
        if (label == null || label.IsDestroyed) return -1;
        var rt = label.rectTransform;
        if (!rt.ScreenPointToLocal(screen, out var local)) return -1;
        float scale = PixelScale(label.transform);
        var r = rt.rect;
        label.Layout(textMeasurer, r.width, r.height, scale);
        var s = field.text;
        float x0 = LineX(label, r, label.lines.Count > 0 ? label.lines[0].width : 0) - field.scrollX;
        float target = local.X - x0;
        float px = label.fontSizeUsed * scale;
        int best = 0;
        float bestDist = MathF.Abs(target);
        for (int i = 1; i <= s.Length; i++)
        {
            if (i < s.Length && char.IsLowSurrogate(s[i])) continue;
            float w = textMeasurer.MeasureWidth(s.AsSpan(0, i), px) / scale;
            float dist = MathF.Abs(target - w);
            if (dist < bestDist) { best = i; bestDist = dist; }
        }
        return best;
    }

    private static float PixelScale(Transform t)
    {
        float s = MathF.Abs(t.lossyScale.Y);
        return s > 0 ? s : 1f;
    }

    private static float LineX(Text label, Rect r, float width) => label.alignment switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.center.X - width * 0.5f,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.xMax - width,
        _ => r.xMin,
    };

    // ----- the paint list -----

    /// <summary>The UI's paint list for this frame, in painter's order (see UiDrawList.cs). Reused every call.</summary>
    public IReadOnlyList<UiDrawCommand> BuildDrawList()
    {
        drawList.Clear();
        clipStack.Clear();
        LayoutPass();
        for (int i = 0; i < scrollRects.Count; i++) scrollRects[i].Tick(0, false);
        for (int i = 0; i < ordered.Count; i++) DrawNode(ordered[i].transform, 1f);
        if (openDropdown != null && openDropdown.isActiveAndEnabled) DrawDropdownList(openDropdown);
        return drawList;
    }

    private bool HasClip => clipStack.Count > 0;
    private Rect Clip => clipStack[^1];

    private void DrawNode(Transform t, float alpha)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy || go.IsDestroyed) return;
        var comps = go.Components;
        RectMask2D? mask = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.isActiveAndEnabled) alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
            else if (comps[i] is RectMask2D m && m.isActiveAndEnabled) mask = m;
        }
        alpha = Math.Clamp(alpha, 0f, 1f);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.isActiveAndEnabled)
            {
                if (gr is Image img) EmitImage(img, alpha);
                else if (gr is Text txt) EmitText(txt, alpha);
            }
        }
        bool pushed = false;
        if (mask != null)
        {
            var r = mask.GetComponent<RectTransform>()?.screenRect ?? default;
            if (HasClip) r = Rect.Intersect(r, Clip);
            if (r.width <= 0 || r.height <= 0) return; // nothing below can show
            PushClip(r);
            pushed = true;
        }
        for (int i = 0; i < t.childCount; i++) DrawNode(t.GetChild(i), alpha);
        if (pushed) PopClip();
    }

    private void PushClip(Rect r)
    {
        clipStack.Add(r);
        drawList.Add(new UiDrawCommand { kind = UiDrawKind.PushClip, rect = r });
    }

    private void PopClip()
    {
        clipStack.RemoveAt(clipStack.Count - 1);
        drawList.Add(new UiDrawCommand { kind = UiDrawKind.PopClip, hasClip = HasClip, rect = HasClip ? Clip : default });
    }

    private bool Culled(Rect r) => r.width <= 0 || r.height <= 0 || (HasClip && !r.Overlaps(Clip));

    private static Rect ToScreen(Matrix4x4 m, Rect local)
    {
        var a = Vector3.Transform(new Vector3(local.xMin, local.yMin, 0), m);
        var b = Vector3.Transform(new Vector3(local.xMax, local.yMax, 0), m);
        var c = Vector3.Transform(new Vector3(local.xMin, local.yMax, 0), m);
        var d = Vector3.Transform(new Vector3(local.xMax, local.yMin, 0), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    private static Color Faded(Color c, float alpha) => new(c.r, c.g, c.b, c.a * alpha);

    private void EmitImage(Image img, float alpha)
    {
        var color = Faded(img.color * img.tint, alpha);
        if (color.a <= 0) return;
        var rt = img.rectTransform;
        var local = rt.rect;
        var uv = new Rect(0, 0, 1, 1);
        var sprite = img.sprite;
        if (sprite != null && img.preserveAspect && img.type != Image.Type.Sliced && local.height > 0)
        {
            float sa = (float)sprite.width / sprite.height, ra = local.width / local.height;
            if (ra > sa) { float w = local.height * sa; local = new Rect(local.center.X - w / 2, local.y, w, local.height); }
            else { float h = local.width / sa; local = new Rect(local.x, local.center.Y - h / 2, local.width, h); }
        }
        if (img.type == Image.Type.Filled)
        {
            float f = Math.Clamp(img.fillAmount, 0f, 1f);
            if (f <= 0) return;
            bool fromEnd = img.fillOrigin == 1;
            if (img.fillMethod == Image.FillMethod.Horizontal)
            {
                float w = local.width * f;
                local = new Rect(fromEnd ? local.xMax - w : local.xMin, local.y, w, local.height);
                uv = new Rect(fromEnd ? 1 - f : 0, 0, f, 1);
            }
            else
            {
                float h = local.height * f;
                local = new Rect(local.x, fromEnd ? local.yMax - h : local.yMin, local.width, h);
                uv = new Rect(0, fromEnd ? 1 - f : 0, 1, f);
            }
        }
        var m = img.transform.localToWorldMatrix;
        var r = ToScreen(m, local);
        if (Culled(r)) return;
        var cmd = new UiDrawCommand
        {
            kind = UiDrawKind.Image,
            rect = r,
            color = color,
            sprite = sprite,
            uv = uv,
            flipX = m.M11 < 0,
            flipY = m.M22 < 0,
            graphic = img,
        };
        if (img.type == Image.Type.Sliced && sprite != null)
        {
            var b = img.sliceBorder;
            float mult = img.pixelsPerUnitMultiplier > 0 ? img.pixelsPerUnitMultiplier : 1f;
            var ls = img.transform.lossyScale;
            float sx = MathF.Abs(ls.X) / mult, sy = MathF.Abs(ls.Y) / mult;
            var bs = new Vector4(b.X * sx, b.Y * sy, b.Z * sx, b.W * sy);
            // Borders larger than the rect shrink together so the corners still meet.
            if (bs.X + bs.Z > r.width && bs.X + bs.Z > 0) { float k = r.width / (bs.X + bs.Z); bs.X *= k; bs.Z *= k; }
            if (bs.Y + bs.W > r.height && bs.Y + bs.W > 0) { float k = r.height / (bs.Y + bs.W); bs.Y *= k; bs.W *= k; }
            cmd.sliced = true;
            cmd.border = b;
            cmd.borderScreen = bs;
        }
        drawList.Add(cmd);
    }

    private void EmitText(Text txt, float alpha)
    {
        var field = txt.ownerField;
        if (field != null && (field.IsDestroyed || field.textComponent != txt)) { txt.ownerField = field = null; }
        var color = Faded(txt.color * txt.tint, alpha);
        bool caretOn = field != null && field.isActiveAndEnabled && field.CaretVisible(world.Time.unscaledTime);
        bool showSel = field != null && field.isFocused && field.hasSelection;
        if (color.a <= 0 && !caretOn && !showSel) return;

        var rt = txt.rectTransform;
        var local = rt.rect;
        float scale = PixelScale(txt.transform);
        var measurer = textMeasurer;
        float size = txt.Layout(measurer, local.width, local.height, scale);
        float lh = txt.LineHeight(measurer, scale);
        int count = txt.lines.Count;
        if (txt.verticalOverflow == VerticalWrapMode.Truncate && lh > 0)
            count = Math.Min(count, Math.Max(1, (int)MathF.Floor((local.height + 0.01f) / lh)));
        float block = count * lh;
        float top = txt.alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => local.center.Y + block * 0.5f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => local.yMin + block,
            _ => local.yMax,
        };

        Color outline;
        float outlineWidth;
        var fx = txt.GetComponent<Outline>();
        if (fx != null && fx.isActiveAndEnabled)
        {
            outline = fx.effectColor;
            outlineWidth = MathF.Max(MathF.Abs(fx.effectDistance.X), MathF.Abs(fx.effectDistance.Y));
        }
        else { outline = txt.outlineColor; outlineWidth = txt.outlineWidth; }
        outline = Faded(outline, alpha);

        var m = txt.transform.localToWorldMatrix;
        float shift = 0;
        bool clipped = false;
        if (field != null)
        {
            // One line that scrolls sideways to keep the caret in view, clipped to the label.
            float w = count > 0 ? txt.lines[0].width : 0;
            float caretX = CaretOffset(field, txt, scale);
            if (!field.isFocused || w <= local.width) field.scrollX = 0;
            else
            {
                float lineX = LineX(txt, local, w);
                float visibleX = lineX + caretX - field.scrollX;
                if (visibleX > local.xMax) field.scrollX += visibleX - local.xMax;
                if (visibleX < local.xMin) field.scrollX -= local.xMin - visibleX;
                field.scrollX = Math.Clamp(field.scrollX, 0, MathF.Max(0, w - local.width + field.caretWidth));
            }
            shift = -field.scrollX;
            var clip = ToScreen(m, local);
            if (HasClip) clip = Rect.Intersect(clip, Clip);
            PushClip(clip);
            clipped = true;
            if (showSel)
            {
                var s = field.text;
                int a = Math.Min(field.selectionAnchorPosition, field.caretPosition), b = Math.Max(field.selectionAnchorPosition, field.caretPosition);
                float px = size * scale;
                float xa = measurer.MeasureWidth(s.AsSpan(0, a), px) / scale, xb = measurer.MeasureWidth(s.AsSpan(0, b), px) / scale;
                float lineX = LineX(txt, local, w) + shift;
                var sel = ToScreen(m, new Rect(lineX + xa, top - lh, xb - xa, lh));
                var sc = Faded(field.selectionColor, alpha);
                if (!Culled(sel) && sc.a > 0) drawList.Add(new UiDrawCommand { kind = UiDrawKind.Image, rect = sel, color = sc, uv = new Rect(0, 0, 1, 1), graphic = txt });
            }
        }

        if (color.a > 0)
        {
            for (int i = 0; i < count; i++)
            {
                var line = txt.lines[i];
                if (line.text.Length == 0) continue;
                float x = LineX(txt, local, line.width) + shift;
                var r = ToScreen(m, new Rect(x, top - (i + 1) * lh, line.width, lh));
                if (Culled(r)) continue;
                drawList.Add(new UiDrawCommand
                {
                    kind = UiDrawKind.Text,
                    rect = r,
                    color = color,
                    text = line.text,
                    fontSize = size * scale,
                    outlineColor = outline,
                    outlineWidth = outline.a > 0 ? outlineWidth * scale : 0,
                    alignment = txt.alignment,
                    uv = new Rect(0, 0, 1, 1),
                    graphic = txt,
                });
            }
        }

        if (caretOn && field != null)
        {
            float w = count > 0 ? txt.lines[0].width : 0;
            float x = LineX(txt, local, w) + shift + CaretOffset(field, txt, scale);
            var cr = ToScreen(m, new Rect(x, top - lh, field.caretWidth, lh));
            var cc = Faded(field.caretColor, alpha);
            if (!Culled(cr) && cc.a > 0) drawList.Add(new UiDrawCommand { kind = UiDrawKind.Image, rect = cr, color = cc, uv = new Rect(0, 0, 1, 1), graphic = txt });
        }
        if (clipped) PopClip();
    }

    private float CaretOffset(InputField field, Text txt, float scale)
    {
        var s = field.text;
        int c = Math.Min(field.caretPosition, s.Length);
        return textMeasurer.MeasureWidth(s.AsSpan(0, c), txt.fontSizeUsed * scale) / scale;
    }

    private void DrawDropdownList(Dropdown dd)
    {
        var screen = world.Input.screenSize;
        var rect = dd.ListRect(screen, out float itemPx, out int visible);
        float s = PixelScale(dd.transform);
        drawList.Add(new UiDrawCommand
        {
            kind = UiDrawKind.Image,
            rect = rect,
            color = dd.listColor,
            sprite = dd.listSprite,
            uv = new Rect(0, 0, 1, 1),
            sliced = dd.listSprite != null && dd.listSliceBorder != Vector4.Zero,
            border = dd.listSliceBorder,
            borderScreen = dd.listSliceBorder * s,
        });
        PushClip(rect);
        int first = (int)MathF.Floor(dd.listScroll);
        float frac = dd.listScroll - first;
        float fontPx = dd.itemFontSize * s;
        float lh = textMeasurer.LineHeight(fontPx);
        for (int i = first; i < dd.options.Count && i <= first + visible; i++)
        {
            float yTop = rect.yMax - (i - first - frac) * itemPx;
            var item = new Rect(rect.xMin, yTop - itemPx, rect.width, itemPx);
            if (!item.Overlaps(rect)) continue;
            var bg = i == dd.hoverItem ? dd.itemHighlightColor : i == dd.value ? dd.itemSelectedColor : Color.clear;
            if (bg.a > 0) drawList.Add(new UiDrawCommand { kind = UiDrawKind.Image, rect = item, color = bg, uv = new Rect(0, 0, 1, 1) });
            var label = dd.options[i].text ?? "";
            if (label.Length == 0) continue;
            float w = textMeasurer.MeasureWidth(label, fontPx);
            drawList.Add(new UiDrawCommand
            {
                kind = UiDrawKind.Text,
                rect = new Rect(item.xMin + dd.itemPadding * s, item.center.Y - lh * 0.5f, w, lh),
                color = dd.itemTextColor,
                text = label,
                fontSize = fontPx,
                alignment = TextAnchor.MiddleLeft,
                uv = new Rect(0, 0, 1, 1),
            });
        }
        PopClip();
    }
}
