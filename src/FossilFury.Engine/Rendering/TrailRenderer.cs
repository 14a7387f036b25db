using System.Numerics;

namespace FossilFury.Engine;

/// <summary>
/// Draws a ribbon along the recent path of its object. Once per frame (after LateUpdate) a live trail records
/// the object's world position with the game time when it has moved at least <see cref="minVertexDistance"/>
/// since the last point, and drops points older than <see cref="time"/> seconds of game time; so a trail stands
/// still while the time scale is 0. Width and colour run from start (at the object) to end (at the oldest
/// point) by the point's age. A copy starts with an empty trail.
/// </summary>
public sealed class TrailRenderer : Behaviour
{
    public bool emitting = true;

    /// <summary>Seconds of game time a point lives.</summary>
    public float time = 0.25f;

    /// <summary>The object must move this far (world units) before a new point is recorded.</summary>
    public float minVertexDistance = 0.1f;

    public float startWidth = 0.2f;
    public float endWidth;
    public float widthMultiplier = 1f;
    public Color startColor = Color.white;
    public Color endColor = new(1, 1, 1, 0);
    public string sortingLayerName = SortingLayers.DefaultName;
    public int sortingOrder;

    // Recorded points, a ring buffer: oldest at `first`, `count` points. Grows only when a longer trail needs it.
    [NotCopied] private Vector2[] positions = new Vector2[32];
    [NotCopied] private double[] times = new double[32];
    [NotCopied] private int first;
    [NotCopied] private int count;
    [NotCopied] internal SortingLayerCache layerCache;

    private const double AgeSlack = 1e-6;

    /// <summary>Number of recorded points.</summary>
    public int positionCount => count;

    /// <summary>Recorded point <paramref name="index"/>, 0 being the oldest.</summary>
    public Vector2 GetPosition(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the trail has {count} points");
        return positions[(first + index) % positions.Length];
    }

    /// <summary>Game time at which point <paramref name="index"/> (0 the oldest) was recorded.</summary>
    public double GetPointTime(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the trail has {count} points");
        return times[(first + index) % times.Length];
    }

    /// <summary>Forgets every recorded point (after a teleport, say).</summary>
    public void Clear()
    {
        first = 0;
        count = 0;
    }

    internal override void EngineReuse(Component template)
    {
        base.EngineReuse(template);
        var t = (TrailRenderer)template;
        emitting = t.emitting;
        time = t.time;
        minVertexDistance = t.minVertexDistance;
        startWidth = t.startWidth;
        endWidth = t.endWidth;
        widthMultiplier = t.widthMultiplier;
        startColor = t.startColor;
        endColor = t.endColor;
        sortingLayerName = t.sortingLayerName;
        sortingOrder = t.sortingOrder;
        Clear();
    }

    /// <summary>Index of the sorting layer this trail draws on (Default for an unknown name).</summary>
    public int sortingLayerIndex => layerCache.Get(World.Rendering.SortingLayers, sortingLayerName);

    internal override void EngineEnable() => World.Rendering.Register(this);
    internal override void EngineDisable() => World.Rendering.Unregister(this);
    internal override void EngineDestroy() => World.Rendering.Unregister(this);

    private Vector2 Head
    {
        get
        {
            var p = transform.position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Ages out old points and records the object's position; called once per frame by the render system.</summary>
    internal void Sample(double now)
    {
        // A point exactly `time` old stays: sums of frame times are not exact, and frames should not flicker.
        DropOlderThan(now - time - AgeSlack);
        if (!emitting) return;
        var head = Head;
        if (count > 0)
        {
            var last = positions[(first + count - 1) % positions.Length];
            float min = MathF.Max(0f, minVertexDistance);
            if (Vector2.DistanceSquared(last, head) < min * min || last == head) return;
        }
        Push(head, now);
    }

    private void DropOlderThan(double cutoff)
    {
        while (count > 0 && times[first] < cutoff)
        {
            first = (first + 1) % positions.Length;
            count--;
        }
        if (count == 0) first = 0;
    }

    private void Push(Vector2 p, double t)
    {
        if (count == positions.Length) Grow();
        int i = (first + count) % positions.Length;
        positions[i] = p;
        times[i] = t;
        count++;
    }

    private void Grow()
    {
        int n = positions.Length * 2;
        var np = new Vector2[n];
        var nt = new double[n];
        for (int i = 0; i < count; i++)
        {
            np[i] = positions[(first + i) % positions.Length];
            nt[i] = times[(first + i) % times.Length];
        }
        positions = np;
        times = nt;
        first = 0;
    }

    /// <summary>
    /// The points to draw, head (the object now) first, then recorded points newest to oldest, with width and
    /// colour by age. Writes at most <see cref="MaxDrawPoints"/> points; returns how many (0 or 1 means nothing to draw).
    /// </summary>
    internal int WriteDrawPoints(Span<TrailPoint> into, double now)
    {
        int n = 0;
        float life = time > 1e-6f ? time : 1e-6f;
        Vector2 prev = default;
        if (emitting)
        {
            prev = Head;
            into[n++] = MakePoint(prev, 0, life);
        }
        for (int k = count - 1; k >= 0; k--)
        {
            int i = (first + k) % positions.Length;
            double age = now - times[i];
            if (age > time + AgeSlack) break; // older than the trail's life (the next sample drops it)
            var p = positions[i];
            if (n > 0 && p == prev) continue; // no zero-length segments
            into[n++] = MakePoint(p, (float)age, life);
            prev = p;
        }
        return n;
    }

    internal int MaxDrawPoints => count + 1;

    private TrailPoint MakePoint(Vector2 p, float age, float life)
    {
        float t = Math.Clamp(age / life, 0f, 1f);
        return new TrailPoint
        {
            position = p,
            width = MathUtil.LerpUnclamped(startWidth, endWidth, t) * widthMultiplier,
            color = Color.Lerp(startColor, endColor, t),
        };
    }
}
