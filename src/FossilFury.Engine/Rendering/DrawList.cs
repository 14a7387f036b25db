using System.Numerics;

namespace FossilFury.Engine;

// ------------------------------------------------------------------------------------------------------------
// The draw list: what a host draws for one camera, already sorted back to front.
//
// RenderSystem.BuildDrawList(camera) fills one reused DrawList per camera. A host draws it like this:
//
//   clear the screen to list.backgroundColor
//   for each item in list.Items, in order (first item is at the back):
//     DrawItemKind.Sprite:
//       the quad is the unit square of the sprite mapped to world space by item.matrix:
//         corner (u, v) in {0,1}x{0,1}  ->  world = Vector2.Transform(new Vector2(u, v), item.matrix)
//       (0,0) is the bottom-left corner of the picture as painted, (1,1) its top-right corner. Sprite.Pixels
//       hold the top row first, so the texture row for v is (1 - v) * height. Pivot, size in world units,
//       flipX/flipY and the object's whole world transform (mirroring by negative scale included) are already
//       in the matrix: a mirrored quad has a negative determinant, so draw with backface culling off.
//       Tint every texel by item.color (multiply). Then, where item.flash.a > 0, add light in the picture's
//       shape: rgb = item.flash.rgb * item.flash.a * texel coverage * item.color.a (additive; a second pass).
//     DrawItemKind.Trail:
//       list.TrailPoints[item.trailStart .. item.trailStart + item.trailCount] is a polyline in world space,
//       from the head (the object's current position) to the tail (the oldest point). Each point has its
//       full width (world units, across the line) and its colour; draw a strip that is width/2 to either
//       side of the line, colours interpolated along it. TrailStrip.Edges computes the two edge points.
//   world -> screen: list.worldToScreen (pixels, origin bottom left, y up, like the input snapshot) or
//   list.worldToWindow (pixels, origin top left, y down, as a window draws).
//
// Everything here is plain data: the host never needs the scene objects. The item and point types stay stable.
// ------------------------------------------------------------------------------------------------------------

public enum DrawItemKind : byte
{
    /// <summary>A textured, tinted quad: <see cref="DrawItem.sprite"/>, <see cref="DrawItem.matrix"/>, <see cref="DrawItem.color"/>.</summary>
    Sprite,

    /// <summary>A strip through <see cref="DrawList.TrailPoints"/>: <see cref="DrawItem.trailStart"/>, <see cref="DrawItem.trailCount"/>.</summary>
    Trail,
}

/// <summary>One entry of the draw list. Which fields matter depends on <see cref="kind"/>.</summary>
public struct DrawItem
{
    public DrawItemKind kind;

    /// <summary>Index of the sorting layer in <see cref="RenderSystem.SortingLayers"/> (the first sort key).</summary>
    public int sortingLayer;

    /// <summary>Order within the layer (the second sort key; higher draws later, on top).</summary>
    public int sortingOrder;

    /// <summary>
    /// Scene order of the renderer (the tie-break): depth first through the hierarchy, roots in root order,
    /// children in child order, a parent before its children, components in the order they were added.
    /// </summary>
    public int sequence;

    // ----- sprites -----

    /// <summary>The picture (never null for a sprite item).</summary>
    public Sprite? sprite;

    /// <summary>Maps the sprite's unit square (0..1, 0..1, bottom left to top right of the picture) to world space.</summary>
    public Matrix3x2 matrix;

    /// <summary>Tint: multiply every texel by it. For trails, unused (points carry their colours).</summary>
    public Color color;

    /// <summary>Added light (see <see cref="SpriteRenderer.flashColor"/>); clear for none and for trails.</summary>
    public Color flash;

    // ----- trails -----

    /// <summary>First point of this trail in <see cref="DrawList.TrailPoints"/>.</summary>
    public int trailStart;

    /// <summary>Number of points (2 or more).</summary>
    public int trailCount;

    /// <summary>The renderer that produced the item (a <see cref="SpriteRenderer"/> or <see cref="TrailRenderer"/>); for tools and tests.</summary>
    public Behaviour? source;

    /// <summary>World corner of the sprite quad at (u, v) in the unit square.</summary>
    public readonly Vector2 Corner(float u, float v) => Vector2.Transform(new Vector2(u, v), matrix);
}

/// <summary>One point of a trail: world position, full width across the line, colour.</summary>
public struct TrailPoint
{
    public Vector2 position;
    public float width;
    public Color color;
}

/// <summary>The sorted items of one camera's view, filled by <see cref="RenderSystem.BuildDrawList"/> and reused.</summary>
public sealed class DrawList
{
    private DrawItem[] items = new DrawItem[256];
    private TrailPoint[] points = new TrailPoint[1024];
    private int itemCount;
    private int usedEnd; // slots written in this build: holes below it until the sort closes them
    private int pointCount;

    // Per slot, which item of the build (in the order added) is there; -1 for none.
    private int[] addedAt = NewSlotMap(256);

    // Where the last build's items ended up: its i-th added item went to slot slotOfAdded[i].
    private int[] slotOfAdded = new int[256];
    private int slotsKnown;

    private static int[] NewSlotMap(int n)
    {
        var a = new int[n];
        a.AsSpan().Fill(-1);
        return a;
    }

    /// <summary>The camera the list was built for (null when there was none: the list is then empty).</summary>
    public Camera? camera { get; internal set; }

    /// <summary>Screen clear colour (the camera's background).</summary>
    public Color backgroundColor { get; internal set; } = Color.black;

    /// <summary>Screen size in pixels the list was built for.</summary>
    public Vector2 screenSize { get; internal set; }

    /// <summary>The world rectangle the camera sees.</summary>
    public WorldRect view { get; internal set; }

    /// <summary>World to screen pixels, origin bottom left, y up.</summary>
    public Matrix3x2 worldToScreen { get; internal set; } = Matrix3x2.Identity;

    /// <summary>World to window pixels, origin top left, y down.</summary>
    public Matrix3x2 worldToWindow { get; internal set; } = Matrix3x2.Identity;

    /// <summary>The game time at which the list was built.</summary>
    public float time { get; internal set; }

    public int Count => itemCount;
    public ReadOnlySpan<DrawItem> Items => new(items, 0, itemCount);
    public ReadOnlySpan<TrailPoint> TrailPoints => new(points, 0, pointCount);
    public ref readonly DrawItem this[int index]
    {
        get
        {
            if ((uint)index >= (uint)itemCount) throw new ArgumentOutOfRangeException(nameof(index));
            return ref items[index];
        }
    }

    /// <summary>The points of one trail item.</summary>
    public ReadOnlySpan<TrailPoint> PointsOf(in DrawItem item) => new(points, item.trailStart, item.trailCount);

    /// <summary>Makes this list a copy of <paramref name="other"/>'s pictures and view (a held or delayed picture).
    /// Only for lists that are never built themselves.</summary>
    internal void CopyFrom(DrawList other)
    {
        if (items.Length < other.itemCount) Array.Resize(ref items, Math.Max(other.itemCount, items.Length * 2));
        Array.Copy(other.items, items, other.itemCount);
        if (itemCount > other.itemCount) Array.Clear(items, other.itemCount, itemCount - other.itemCount);
        itemCount = other.itemCount;
        if (points.Length < other.pointCount) Array.Resize(ref points, Math.Max(other.pointCount, points.Length * 2));
        Array.Copy(other.points, points, other.pointCount);
        pointCount = other.pointCount;
        camera = other.camera;
        backgroundColor = other.backgroundColor;
        screenSize = other.screenSize;
        view = other.view;
        worldToScreen = other.worldToScreen;
        worldToWindow = other.worldToWindow;
        time = other.time;
    }

    /// <summary>Room for a copy of a list of <paramref name="size"/> items and <paramref name="trailPoints"/> trail points.</summary>
    internal void ReserveCopy(int size, int trailPoints)
    {
        if (items.Length < size) Array.Resize(ref items, size);
        if (points.Length < trailPoints) Array.Resize(ref points, trailPoints);
    }

    /// <summary>Sees this list's pictures from where <paramref name="live"/>'s camera is now (a shake goes on showing).</summary>
    internal void LookFrom(DrawList live)
    {
        screenSize = live.screenSize;
        view = live.view;
        worldToScreen = live.worldToScreen;
        worldToWindow = live.worldToWindow;
    }

    internal void Clear()
    {
        // Drop references so destroyed renderers and sprites are not kept alive by the list.
        Array.Clear(items, 0, usedEnd);
        addedAt.AsSpan(0, usedEnd).Fill(-1);
        itemCount = 0;
        usedEnd = 0;
        pointCount = 0;
        camera = null;
    }

    /// <summary>The next item. It goes where the item added at the same point of the last build ended up after
    /// sorting, so a build that adds the same items in the same order writes each into its place and the sort
    /// only checks the order; anything else is sorted as usual.</summary>
    internal ref DrawItem AddItem()
    {
        int added = itemCount++;
        int slot = added < slotsKnown ? slotOfAdded[added] : added; // the known slots are [0, slotsKnown)
        if (slot >= items.Length) Grow(Math.Max(slot + 1, items.Length * 2));
        addedAt[slot] = added;
        if (slot >= usedEnd) usedEnd = slot + 1;
        return ref items[slot];
    }

    /// <summary>Makes room for <paramref name="size"/> items (and their sorting) at once, so a scene that knows
    /// how crowded it gets does not grow the list in the middle of play.</summary>
    internal void Reserve(int size)
    {
        if (items.Length < size) Grow(size);
        if (sorted.Length >= items.Length) return;
        int n = items.Length;
        Array.Resize(ref keys, n);
        Array.Resize(ref order, n);
        Array.Resize(ref sorted, n);
        int old = sortedAddedAt.Length;
        Array.Resize(ref sortedAddedAt, n);
        sortedAddedAt.AsSpan(old).Fill(-1);
        Array.Resize(ref slotOfAdded, n);
    }

    private void Grow(int size)
    {
        Array.Resize(ref items, size);
        int old = addedAt.Length;
        Array.Resize(ref addedAt, size);
        addedAt.AsSpan(old).Fill(-1);
    }

    /// <summary>Reserves <paramref name="n"/> points and returns the index of the first.</summary>
    internal int ReservePoints(int n)
    {
        if (pointCount + n > points.Length)
        {
            int size = points.Length;
            while (size < pointCount + n) size *= 2;
            Array.Resize(ref points, size);
        }
        int start = pointCount;
        pointCount += n;
        return start;
    }

    internal Span<TrailPoint> PointSpan(int start, int n) => new(points, start, n);

    /// <summary>Gives back points reserved for a trail that turned out not to be drawn.</summary>
    internal void ReleasePoints(int start) => pointCount = start;

    // Sorting goes by one 64-bit key per item (layer, order, scene order), which sorts primitive arrays without
    // a comparer object and so without allocating. The keys are unique, so the result is a total order.
    // Unsigned: the layer fills the top 8 bits, and layers from 128 up must not come out negative.
    private ulong[] keys = new ulong[256];
    private int[] order = new int[256];
    private DrawItem[] sorted = new DrawItem[256];
    private int[] sortedAddedAt = NewSlotMap(256);

    internal static ulong SortKey(int layer, int sortingOrder, int sequence)
        => ((ulong)(uint)Math.Clamp(layer, 0, SortingLayers.MaxLayers - 1) << 56)
           | ((ulong)(uint)(sortingOrder ^ int.MinValue) << 24)
           | (uint)Math.Clamp(sequence, 0, 0xFFFFFF);

    internal void Sort()
    {
        int n = itemCount;
        if (usedEnd != n) CloseHoles(); // fewer items than last time: some known slots stayed empty
        if (keys.Length < n || sorted.Length < n)
        {
            // Grown while warming up. The pairs items/addedAt and sorted/sortedAddedAt keep equal lengths.
            keys = new ulong[items.Length];
            order = new int[items.Length];
            sorted = new DrawItem[items.Length];
            sortedAddedAt = NewSlotMap(items.Length);
            slotOfAdded = new int[items.Length];
        }
        bool inOrder = true;
        for (int i = 0; i < n; i++)
        {
            ref var it = ref items[i];
            keys[i] = SortKey(it.sortingLayer, it.sortingOrder, it.sequence);
            if (i > 0 && keys[i] < keys[i - 1]) inOrder = false;
        }
        // Ascending keys are the sorted order (they are unique): the usual case once a scene runs.
        if (!inOrder)
        {
            for (int i = 0; i < n; i++) order[i] = i;
            Array.Sort(keys, order, 0, n);
            for (int i = 0; i < n; i++)
            {
                sorted[i] = items[order[i]];
                sortedAddedAt[i] = addedAt[order[i]];
            }
            (items, sorted) = (sorted, items);
            (addedAt, sortedAddedAt) = (sortedAddedAt, addedAt);
            Array.Clear(sorted, 0, n);
            sortedAddedAt.AsSpan(0, n).Fill(-1);
        }
        for (int slot = 0; slot < n; slot++) slotOfAdded[addedAt[slot]] = slot;
        slotsKnown = n;
    }

    /// <summary>Moves the items down over empty slots, keeping their order.</summary>
    private void CloseHoles()
    {
        int w = 0;
        for (int slot = 0; slot < usedEnd; slot++)
        {
            if (addedAt[slot] < 0) continue;
            if (slot != w)
            {
                items[w] = items[slot];
                addedAt[w] = addedAt[slot];
                items[slot] = default;
                addedAt[slot] = -1;
            }
            w++;
        }
        usedEnd = w;
    }
}

/// <summary>An axis-aligned rectangle in world units.</summary>
public struct WorldRect : IEquatable<WorldRect>
{
    public Vector2 min;
    public Vector2 max;

    public WorldRect(Vector2 min, Vector2 max)
    {
        this.min = min;
        this.max = max;
    }

    public static WorldRect FromCenter(Vector2 center, Vector2 size) => new(center - size / 2, center + size / 2);

    public readonly Vector2 center => (min + max) / 2;
    public readonly Vector2 size => max - min;
    public readonly Vector2 extents => (max - min) / 2;

    public readonly bool Contains(Vector2 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    public readonly bool Intersects(WorldRect o) => min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y;

    /// <summary>Grows the rectangle to take in <paramref name="p"/>.</summary>
    public void Encapsulate(Vector2 p)
    {
        min = Vector2.Min(min, p);
        max = Vector2.Max(max, p);
    }

    public readonly WorldRect Expanded(float amount) => new(min - new Vector2(amount), max + new Vector2(amount));

    public readonly bool Equals(WorldRect o) => min == o.min && max == o.max;
    public override readonly bool Equals(object? obj) => obj is WorldRect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(min, max);
    public static bool operator ==(WorldRect a, WorldRect b) => a.Equals(b);
    public static bool operator !=(WorldRect a, WorldRect b) => !a.Equals(b);
    public override readonly string ToString() => $"WorldRect(min {min}, max {max})";
}

/// <summary>Geometry help for hosts that draw trails.</summary>
public static class TrailStrip
{
    /// <summary>
    /// The two edge points of the strip at point <paramref name="i"/>: half the point's width to the left and
    /// right of the line, across the direction of the neighbouring segments (averaged at inner points).
    /// </summary>
    public static void Edges(ReadOnlySpan<TrailPoint> pts, int i, out Vector2 left, out Vector2 right)
    {
        var p = pts[i].position;
        Vector2 dir = default;
        if (i + 1 < pts.Length) dir += Direction(p, pts[i + 1].position);
        if (i > 0) dir += Direction(pts[i - 1].position, p);
        if (dir.LengthSquared() < 1e-12f) dir = Vector2.UnitX;
        else dir = Vector2.Normalize(dir);
        var normal = new Vector2(-dir.Y, dir.X) * (pts[i].width * 0.5f);
        left = p + normal;
        right = p - normal;
    }

    private static Vector2 Direction(Vector2 from, Vector2 to)
    {
        var d = to - from;
        float len = d.Length();
        return len > 1e-6f ? d / len : default;
    }
}
