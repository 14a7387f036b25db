using System.Numerics;

namespace FossilFury.Engine;

/// <summary>
/// A scrollable area: dragging (or the mouse wheel over it) moves <see cref="content"/> inside
/// <see cref="viewport"/>, kept so the content never leaves a gap at the edges (content smaller than the view
/// stays at the top left). Put a <see cref="RectMask2D"/> on the viewport to clip the rows.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerDownHandler
{
    public enum MovementType { Clamped, Unrestricted }

    public RectTransform? content;
    /// <summary>The visible window; this object's rectangle when empty.</summary>
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Clamped;
    public bool inertia = true;
    /// <summary>Share of the speed kept after one second of coasting.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Reference pixels moved per notch of the mouse wheel.</summary>
    public float scrollSensitivity = 60f;
    public UiEvent<Vector2> onValueChanged = new();

    [NotCopied] private bool dragging;
    [NotCopied] private Vector2 dragStartContent;
    [NotCopied] private Vector2 dragStartPointer;
    [NotCopied] private Vector2 lastContentPos;
    [NotCopied] private bool knowsLast;

    /// <summary>Current coasting speed in the content parent's units per second.</summary>
    public Vector2 velocity { get; set; }

    private RectTransform View => viewport != null && !viewport.IsDestroyed ? viewport : (GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>());

    internal override void EngineEnable()
    {
        onValueChanged.Bind(World);
        World.Ui.Track(this);
    }

    internal override void EngineDisable()
    {
        dragging = false;
        World.Ui.Untrack(this);
    }

    public void StopMovement() => velocity = Vector2.Zero;

    public void OnPointerDown(PointerEventData eventData) => StopMovement();

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || content == null || content.IsDestroyed) return;
        dragging = true;
        velocity = Vector2.Zero;
        dragStartContent = content.anchoredPosition;
        dragStartPointer = eventData.pressPosition; // follow the finger from where it went down, threshold included
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || content == null || content.IsDestroyed) return;
        var offset = (eventData.position - dragStartPointer) / ParentScale();
        var target = dragStartContent + Mask(offset);
        var before = content.anchoredPosition;
        SetContent(target);
        float dt = World.Time.unscaledDeltaTime;
        if (dt > 0) velocity = Vector2.Lerp(velocity, (content.anchoredPosition - before) / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (content == null || content.IsDestroyed) return;
        var d = eventData.scrollDelta;
        // A plain wheel scrolls whichever way the area scrolls.
        if (!vertical && horizontal && d.X == 0) d = new Vector2(-d.Y, 0);
        var move = new Vector2(-d.X, -d.Y) * scrollSensitivity;
        velocity = Vector2.Zero;
        SetContent(content.anchoredPosition + Mask(move));
    }

    /// <summary>0..1 per axis: 0 = left / bottom end shown, 1 = right / top end.</summary>
    public Vector2 normalizedPosition
    {
        get
        {
            Bounds(out var view, out var c);
            return new Vector2(Norm(view.xMin - c.xMin, c.width - view.width), Norm(view.yMin - c.yMin, c.height - view.height));
        }
        set
        {
            if (content == null || content.IsDestroyed) return;
            Bounds(out var view, out var c);
            var shift = Vector2.Zero;
            if (c.width > view.width) shift.X = (view.xMin - c.xMin) - value.X * (c.width - view.width);
            if (c.height > view.height) shift.Y = (view.yMin - c.yMin) - value.Y * (c.height - view.height);
            SetContent(content.anchoredPosition + Mask(shift / ParentScaleRatio()));
        }
    }

    public float horizontalNormalizedPosition
    {
        get => normalizedPosition.X;
        set => normalizedPosition = new Vector2(value, normalizedPosition.Y);
    }

    public float verticalNormalizedPosition
    {
        get => normalizedPosition.Y;
        set => normalizedPosition = new Vector2(normalizedPosition.X, value);
    }

    private static float Norm(float offset, float range) => range <= 0.0001f ? 0f : Math.Clamp(offset / range, 0f, 1f);

    private Vector2 Mask(Vector2 v) => new(horizontal ? v.X : 0, vertical ? v.Y : 0);

    private Vector2 ParentScale()
    {
        var p = content?.transform.parent;
        if (p == null) return Vector2.One;
        var s = p.lossyScale;
        return new Vector2(s.X == 0 ? 1 : MathF.Abs(s.X), s.Y == 0 ? 1 : MathF.Abs(s.Y));
    }

    // Viewport units per content-parent unit.
    private Vector2 ParentScaleRatio()
    {
        var ps = ParentScale();
        var vs = View.transform.lossyScale;
        return new Vector2(ps.X / (vs.X == 0 ? 1 : MathF.Abs(vs.X)), ps.Y / (vs.Y == 0 ? 1 : MathF.Abs(vs.Y)));
    }

    /// <summary>The view and the content, both in the viewport's local space.</summary>
    private void Bounds(out Rect view, out Rect c)
    {
        var vp = View;
        view = vp.rect;
        if (content == null || content.IsDestroyed) { c = view; return; }
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            vp.ScreenPointToLocal(new Vector2(corners[i].X, corners[i].Y), out var l);
            x0 = MathF.Min(x0, l.X); y0 = MathF.Min(y0, l.Y); x1 = MathF.Max(x1, l.X); y1 = MathF.Max(y1, l.Y);
        }
        c = Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>How far the content must move (viewport units) to leave no gap.</summary>
    private Vector2 ClampOffset()
    {
        if (movementType == MovementType.Unrestricted) return Vector2.Zero;
        Bounds(out var view, out var c);
        var d = Vector2.Zero;
        if (c.width <= view.width) d.X = view.xMin - c.xMin; // small content: pinned left
        else if (c.xMin > view.xMin) d.X = view.xMin - c.xMin;
        else if (c.xMax < view.xMax) d.X = view.xMax - c.xMax;
        if (c.height <= view.height) d.Y = view.yMax - c.yMax; // small content: pinned to the top
        else if (c.yMax < view.yMax) d.Y = view.yMax - c.yMax;
        else if (c.yMin > view.yMin) d.Y = view.yMin - c.yMin;
        return Mask(d);
    }

    private void SetContent(Vector2 anchored)
    {
        if (content == null || content.IsDestroyed) return;
        content.anchoredPosition = anchored;
        var fix = ClampOffset();
        if (fix != Vector2.Zero) content.anchoredPosition = anchored + fix / ParentScaleRatio();
    }

    /// <summary>Coasting, clamping when the content changed size, and change notification; once per frame.</summary>
    internal void Tick(float dt, bool moveByInertia)
    {
        if (content == null || content.IsDestroyed) return;
        if (moveByInertia && !dragging && inertia && velocity != Vector2.Zero && dt > 0)
        {
            velocity *= MathF.Pow(Math.Clamp(decelerationRate, 0f, 1f), dt);
            if (velocity.LengthSquared() < 1f) velocity = Vector2.Zero;
            var before = content.anchoredPosition;
            SetContent(before + Mask(velocity * dt));
            if (content.anchoredPosition == before) velocity = Vector2.Zero;
        }
        else if (!inertia && !dragging) velocity = Vector2.Zero;
        var fix = ClampOffset();
        if (fix != Vector2.Zero)
        {
            content.anchoredPosition += fix / ParentScaleRatio();
            if (!dragging) velocity = Vector2.Zero;
        }
        var now = content.anchoredPosition;
        if (knowsLast && now != lastContentPos && moveByInertia) onValueChanged.Invoke(normalizedPosition);
        lastContentPos = now;
        knowsLast = true;
    }
}
