using System.Numerics;

namespace FossilFury.Engine;

/// <summary>
/// The rectangle of a UI object, kept next to its <see cref="Transform"/>. The rectangle is placed in the parent's
/// rectangle by anchors (fractions of the parent's size), a pivot (fraction of its own size) and a size delta;
/// <see cref="anchoredPosition"/> is the pivot's offset from the anchor reference point and is a view of
/// <c>transform.localPosition</c>, so code may move a UI object through either. Under a screen-space canvas a UI
/// object's <c>transform.position</c> is in screen pixels.
/// When the parent's rectangle changes size (a screen resize) the anchored position is kept, so an object anchored
/// to a corner stays at that corner.
/// </summary>
public sealed class RectTransform : Component
{
    public enum Axis { Horizontal, Vertical }

    /// <summary>Lower left anchor, as fractions of the parent's rectangle.</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);
    /// <summary>Upper right anchor, as fractions of the parent's rectangle.</summary>
    public Vector2 anchorMax = new(0.5f, 0.5f);
    /// <summary>The point of this rectangle that sits at the transform's position, as fractions of its size.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Size added to the part of the parent spanned by the anchors (the plain size when the anchors meet).</summary>
    public Vector2 sizeDelta = new(100f, 100f);

    // The anchor reference point last applied and the parent it was measured in: when it moves (the parent resized,
    // the anchors or pivot changed) the local position follows, which keeps the anchored position.
    private Vector2 refPoint;
    private Transform? refParent;
    private Vector2 lastLocal;
    private bool refKnown;

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            Refresh();
            var lp = transform.localPosition;
            return new Vector2(lp.X, lp.Y) - refPoint;
        }
        set
        {
            Refresh();
            var lp = transform.localPosition;
            var p = refPoint + value;
            transform.localPosition = new Vector3(p.X, p.Y, lp.Z);
            lastLocal = p;
        }
    }

    /// <summary>The rectangle in this object's local space (the pivot at the origin).</summary>
    public Rect rect
    {
        get
        {
            var size = RectSize(ParentRect());
            return new Rect(-pivot * size, size);
        }
    }

    /// <summary>Lower left corner relative to the lower left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var delta = value - offsetMin;
            sizeDelta -= delta;
            anchoredPosition += delta * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper right corner relative to the upper right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var delta = value - offsetMax;
            sizeDelta += delta;
            anchoredPosition += delta * pivot;
        }
    }

    /// <summary>Sets the width or height to <paramref name="size"/> whatever the anchors span.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentRect().size;
        var span = anchorMax - anchorMin;
        if (axis == Axis.Horizontal) sizeDelta.X = size - parent.X * span.X;
        else sizeDelta.Y = size - parent.Y * span.Y;
    }

    /// <summary>Anchors, pivot and offsets that make the rectangle fill its parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>Fills <paramref name="fourCorners"/> with the world corners: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector3> fourCorners)
    {
        if (fourCorners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(fourCorners));
        var r = rect;
        var m = transform.localToWorldMatrix;
        fourCorners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        fourCorners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        fourCorners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        fourCorners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    public void GetWorldCorners(Vector3[] fourCorners) => GetWorldCorners(fourCorners.AsSpan());

    /// <summary>The bounding box of the world corners; for objects on a screen-space canvas, screen pixels.</summary>
    public Rect screenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMaxRect(x0, y0, x1, y1);
        }
    }

    /// <summary>Turns a screen point into this rectangle's local space; false when the transform is degenerate
    /// (a zero scale), in which case nothing can be over it.</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        // Only the 2D part of the matrix matters; a zero z scale (bars scaled to (f, 1, 0)) must still work.
        var m = transform.localToWorldMatrix;
        float a = m.M11, b = m.M12, c = m.M21, d = m.M22;
        float det = a * d - b * c;
        if (MathF.Abs(det) < 1e-12f) { local = default; return false; }
        float px = screen.X - m.M41, py = screen.Y - m.M42;
        local = new Vector2((px * d - py * c) / det, (py * a - px * b) / det);
        return true;
    }

    /// <summary>True when <paramref name="screen"/> lies on this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenPointToLocal(screen, out var l) && rect.Contains(l);

    // ----- layout upkeep -----

    private Vector2 RectSize(Rect parent) => parent.size * (anchorMax - anchorMin) + sizeDelta;

    private RectTransform? ParentRectTransform()
    {
        var p = transform.parent;
        return p == null ? null : p.gameObject.GetComponent<RectTransform>();
    }

    private Rect ParentRect()
    {
        var prt = ParentRectTransform();
        return prt == null ? default : prt.rect;
    }

    /// <summary>Moves the local position with the anchor reference point, so the anchored position stays.</summary>
    internal void Refresh()
    {
        var p = transform.parent;
        var pr = ParentRect();
        var newRef = pr.min + pr.size * (anchorMin + (anchorMax - anchorMin) * pivot);
        var lp = transform.localPosition;
        var local = new Vector2(lp.X, lp.Y);
        bool shift;
        if (!refKnown) shift = false; // first sight: the local position as set is the truth
        else if (p == refParent) shift = newRef != refPoint;
        else shift = local == lastLocal; // moved to another parent keeping its local values (copies): keep the anchored position
        if (shift)
        {
            local += newRef - refPoint;
            transform.localPosition = new Vector3(local.X, local.Y, lp.Z);
        }
        refPoint = newRef;
        refParent = p;
        lastLocal = local;
        refKnown = true;
    }
}
