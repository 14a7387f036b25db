using System.Numerics;

namespace FossilFury.Engine;

/// <summary>
/// A uniform grid over the world bounds of the areas in simulation, for queries. A ray walks the cells it
/// crosses, nearest first, and stops once the next cell begins beyond the closest hit so far, so a ray costs what
/// the areas along its first stretch cost, not what the whole scene costs; an overlap test looks only in the
/// cells its bounds cover.
///
/// Rebuilt on the first query after the world shapes changed. Cells hash into a table of buckets filled by a
/// counting sort (a hash collision only adds candidates, which the exact tests sort out), so a rebuild allocates
/// nothing once the arrays have grown. Areas that span many cells (a ground) are kept in a list every ray tests.
/// Where the grid cannot help (no usable cell size, or a ray that would walk more cells than there are areas)
/// every area is tested, as a plain loop would.
/// </summary>
internal sealed class QueryGrid
{
    private const int MaxCellsPerArea = 16;
    private const float MinCell = 1e-3f, MaxCell = 1e6f;
    private const float MaxCellIndex = 1 << 24;
    private const int ResizeEvery = 64;

    private struct CellSpan { public int x0, y0, x1, y1; public bool large; }

    private Collider2D[] items = new Collider2D[64];
    private CellSpan[] spans = new CellSpan[64];
    private float[] extents = new float[64];
    private int[] testedAt = new int[64];
    private int count;
    private int[] large = new int[16];
    private int largeCount;
    private int[] bucketStart = new int[65];
    private int[] bucketCursor = new int[64];
    private int[] bucketItems = new int[64];
    private int bucketMask;
    private float cell, inv, margin;
    private float ux0, uy0, ux1, uy1;
    private int gx0, gy0, gx1, gy1;
    private bool usable;
    private bool stale = true;
    private int stamp;
    private int sizedCount = -1, rebuildsSinceSized;

    /// <summary>World shapes changed or areas came or went: rebuilt before the next query.</summary>
    internal void MarkStale() => stale = true;

    internal bool IsStale => stale;

    /// <summary>Takes in the areas in simulation with their current world shapes.</summary>
    internal void Rebuild(List<Collider2D> areas)
    {
        stale = false;
        usable = false;
        largeCount = 0;
        count = 0;
        int n = areas.Count;
        if (items.Length < n)
        {
            int size = Math.Max(n, items.Length * 2);
            items = new Collider2D[size];
            spans = new CellSpan[size];
            extents = new float[size];
            testedAt = new int[size];
            stamp = 0;
        }
        ux0 = uy0 = float.PositiveInfinity;
        ux1 = uy1 = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            var c = areas[i];
            if (c.simId == 0) continue;
            ref readonly var s = ref c.worldShape;
            items[count] = c;
            extents[count] = MathF.Max(s.maxX - s.minX, s.maxY - s.minY);
            ux0 = MathF.Min(ux0, s.minX); uy0 = MathF.Min(uy0, s.minY);
            ux1 = MathF.Max(ux1, s.maxX); uy1 = MathF.Max(uy1, s.maxY);
            count++;
        }
        Array.Clear(items, count, items.Length - count);
        if (count == 0 || !float.IsFinite(ux0) || !float.IsFinite(uy0) || !float.IsFinite(ux1) || !float.IsFinite(uy1)) return;

        // Cells about twice the size of a typical area: most areas sit in one to four cells. Sizes barely change
        // from frame to frame, so the median is taken again only now and then or when areas come or go.
        if (count != sizedCount || ++rebuildsSinceSized >= ResizeEvery || !(cell > 0))
        {
            sizedCount = count;
            rebuildsSinceSized = 0;
            Array.Sort(extents, 0, count);
            float median = extents[count / 2];
            if (!float.IsFinite(median)) { cell = 0; return; }
            cell = Math.Clamp(2 * median, MinCell, MaxCell);
        }
        inv = 1f / cell;
        float reach = MathF.Max(MathF.Max(MathF.Abs(ux0), MathF.Abs(ux1)), MathF.Max(MathF.Abs(uy0), MathF.Abs(uy1)));
        if (reach * inv > MaxCellIndex) return;
        // Bounds grow a little when sorted into cells, so a hit on a cell's edge is never missed to rounding.
        margin = cell * 1e-3f;
        gx0 = CellOf(ux0 - margin); gy0 = CellOf(uy0 - margin);
        gx1 = CellOf(ux1 + margin); gy1 = CellOf(uy1 + margin);

        int inserts = 0;
        for (int i = 0; i < count; i++)
        {
            ref readonly var s = ref items[i].worldShape;
            ref var span = ref spans[i];
            span.x0 = CellOf(s.minX - margin); span.y0 = CellOf(s.minY - margin);
            span.x1 = CellOf(s.maxX + margin); span.y1 = CellOf(s.maxY + margin);
            long cells = (long)(span.x1 - span.x0 + 1) * (span.y1 - span.y0 + 1);
            span.large = cells > MaxCellsPerArea;
            if (span.large)
            {
                if (largeCount == large.Length) Array.Resize(ref large, large.Length * 2);
                large[largeCount++] = i;
            }
            else inserts += (int)cells;
        }

        int buckets = 64;
        while (buckets < inserts * 2) buckets *= 2;
        if (bucketStart.Length < buckets + 1) bucketStart = new int[buckets + 1];
        if (bucketCursor.Length < buckets) bucketCursor = new int[buckets];
        if (bucketItems.Length < inserts) bucketItems = new int[Math.Max(inserts, bucketItems.Length * 2)];
        bucketMask = buckets - 1;
        Array.Clear(bucketStart, 0, buckets + 1);
        for (int i = 0; i < count; i++)
        {
            ref readonly var span = ref spans[i];
            if (span.large) continue;
            for (int y = span.y0; y <= span.y1; y++)
                for (int x = span.x0; x <= span.x1; x++) bucketStart[Bucket(x, y) + 1]++;
        }
        for (int b = 0; b < buckets; b++) bucketStart[b + 1] += bucketStart[b];
        Array.Copy(bucketStart, bucketCursor, buckets);
        for (int i = 0; i < count; i++)
        {
            ref readonly var span = ref spans[i];
            if (span.large) continue;
            for (int y = span.y0; y <= span.y1; y++)
                for (int x = span.x0; x <= span.x1; x++) bucketItems[bucketCursor[Bucket(x, y)]++] = i;
        }
        usable = true;
    }

    private int CellOf(float v) => (int)MathF.Floor(v * inv);

    private int Bucket(int x, int y) => (int)(((uint)x * 0x8DA6B343u) ^ ((uint)y * 0xD8163841u)) & bucketMask;

    private struct Best
    {
        public RaycastHit2D hit;
        public float t;
        public int id;
    }

    /// <summary>
    /// The nearest area along the ray (unit <paramref name="dir"/>, length <paramref name="maxT"/>) on a layer in
    /// <paramref name="layerMask"/>; equal distances go to the area that entered the simulation first.
    /// </summary>
    internal RaycastHit2D Raycast(Vector2 origin, Vector2 dir, float maxT, int layerMask, bool hitTriggers)
    {
        var best = new Best { t = float.MaxValue, id = int.MaxValue };
        if (++stamp == int.MaxValue) { Array.Clear(testedAt); stamp = 1; }
        if (!usable)
        {
            for (int i = 0; i < count; i++) Consider(i, origin, dir, maxT, layerMask, hitTriggers, ref best);
            return best.hit;
        }
        for (int i = 0; i < largeCount; i++) Consider(large[i], origin, dir, maxT, layerMask, hitTriggers, ref best);

        // The stretch of the ray inside the grid.
        double t0 = 0, t1 = maxT;
        if (!Clip(origin.X, dir.X, ux0 - margin, ux1 + margin, ref t0, ref t1)
            || !Clip(origin.Y, dir.Y, uy0 - margin, uy1 + margin, ref t0, ref t1)) return best.hit;
        int cx = Math.Clamp(CellOf((float)(origin.X + dir.X * t0)), gx0, gx1);
        int cy = Math.Clamp(CellOf((float)(origin.Y + dir.Y * t0)), gy0, gy1);
        int ex = Math.Clamp(CellOf((float)(origin.X + dir.X * t1)), gx0, gx1);
        int ey = Math.Clamp(CellOf((float)(origin.Y + dir.Y * t1)), gy0, gy1);
        if ((long)Math.Abs(ex - cx) + Math.Abs(ey - cy) + 1 > 2L * count + 16)
        {
            // A long walk through a sparse grid: testing every area is cheaper.
            for (int i = 0; i < count; i++) Consider(i, origin, dir, maxT, layerMask, hitTriggers, ref best);
            return best.hit;
        }

        int stepX = dir.X > 0 ? 1 : dir.X < 0 ? -1 : 0;
        int stepY = dir.Y > 0 ? 1 : dir.Y < 0 ? -1 : 0;
        double nextX = stepX != 0 ? ((double)(cx + (stepX > 0 ? 1 : 0)) * cell - origin.X) / dir.X : double.PositiveInfinity;
        double nextY = stepY != 0 ? ((double)(cy + (stepY > 0 ? 1 : 0)) * cell - origin.Y) / dir.Y : double.PositiveInfinity;
        double deltaX = stepX != 0 ? cell / Math.Abs((double)dir.X) : double.PositiveInfinity;
        double deltaY = stepY != 0 ? cell / Math.Abs((double)dir.Y) : double.PositiveInfinity;
        double tolerance = margin;
        double enter = t0;
        while (true)
        {
            if (enter > best.t + tolerance) break; // every area beyond starts after the closest hit
            int b = Bucket(cx, cy);
            for (int k = bucketStart[b], end = bucketStart[b + 1]; k < end; k++)
                Consider(bucketItems[k], origin, dir, maxT, layerMask, hitTriggers, ref best);
            if (nextX < nextY) { enter = nextX; cx += stepX; nextX += deltaX; }
            else { enter = nextY; cy += stepY; nextY += deltaY; }
            if (enter > t1 + tolerance || cx < gx0 || cx > gx1 || cy < gy0 || cy > gy1) break;
        }
        return best.hit;
    }

    /// <summary>The first area (in entry order) on a masked layer that contains <paramref name="point"/>.</summary>
    internal Collider2D? OverlapPoint(Vector2 point, int layerMask, bool hitTriggers)
    {
        var query = new Convex { minX = point.X, maxX = point.X, minY = point.Y, maxY = point.Y };
        return FirstOverlap(query, isPoint: true, point, layerMask, hitTriggers);
    }

    /// <summary>The first area (in entry order) on a masked layer that overlaps <paramref name="shape"/>.</summary>
    internal Collider2D? Overlap(in Convex shape, int layerMask, bool hitTriggers)
        => FirstOverlap(shape, isPoint: false, default, layerMask, hitTriggers);

    private Collider2D? FirstOverlap(in Convex query, bool isPoint, Vector2 point, int layerMask, bool hitTriggers)
    {
        Collider2D? found = null;
        if (++stamp == int.MaxValue) { Array.Clear(testedAt); stamp = 1; }
        // Inverted bounds (a negative radius) keep the plain test's answers.
        bool all = !usable || query.minX > query.maxX || query.minY > query.maxY;
        int x0 = 0, y0 = 0, x1 = -1, y1 = -1;
        if (!all)
        {
            for (int i = 0; i < largeCount; i++) ConsiderOverlap(large[i], query, isPoint, point, layerMask, hitTriggers, ref found);
            if (!(query.maxX >= ux0 - margin && query.minX <= ux1 + margin && query.maxY >= uy0 - margin && query.minY <= uy1 + margin))
                return found;
            x0 = Math.Max(CellOf(MathF.Max(query.minX, ux0 - margin)), gx0); x1 = Math.Min(CellOf(MathF.Min(query.maxX, ux1 + margin)), gx1);
            y0 = Math.Max(CellOf(MathF.Max(query.minY, uy0 - margin)), gy0); y1 = Math.Min(CellOf(MathF.Min(query.maxY, uy1 + margin)), gy1);
            all = (long)(x1 - x0 + 1) * (y1 - y0 + 1) > 2L * count + 16;
        }
        if (all)
        {
            for (int i = 0; i < count; i++) ConsiderOverlap(i, query, isPoint, point, layerMask, hitTriggers, ref found);
            return found;
        }
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int b = Bucket(x, y);
                for (int k = bucketStart[b], end = bucketStart[b + 1]; k < end; k++)
                    ConsiderOverlap(bucketItems[k], query, isPoint, point, layerMask, hitTriggers, ref found);
            }
        return found;
    }

    private void ConsiderOverlap(int i, in Convex query, bool isPoint, Vector2 point, int layerMask, bool hitTriggers, ref Collider2D? found)
    {
        if (testedAt[i] == stamp) return;
        testedAt[i] = stamp;
        var c = items[i];
        if (c.simId == 0 || (layerMask & (1 << c.gameObject.layer)) == 0 || (!hitTriggers && c.isTrigger)) return;
        if (found != null && c.simId > found.simId) return;
        if (isPoint ? Geometry2D.ContainsPoint(c.worldShape, point)
                    : c.worldShape.BoundsOverlap(query) && Geometry2D.Overlap(c.worldShape, query)) found = c;
    }

    private static bool Clip(float o, float d, float min, float max, ref double t0, ref double t1)
    {
        if (d == 0) return o >= min && o <= max;
        double a = (min - (double)o) / d, b = (max - (double)o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    private void Consider(int i, Vector2 origin, Vector2 dir, float maxT, int layerMask, bool hitTriggers, ref Best best)
    {
        if (testedAt[i] == stamp) return;
        testedAt[i] = stamp;
        var c = items[i];
        if (c.simId == 0 || (layerMask & (1 << c.gameObject.layer)) == 0 || (!hitTriggers && c.isTrigger)) return;
        if (!Geometry2D.RayHitsBounds(c.worldShape, origin, dir, maxT)) return;
        if (!Geometry2D.Raycast(c.worldShape, origin, dir, maxT, out float t, out var normal)) return;
        if (t > best.t || (t == best.t && c.simId > best.id)) return;
        best.t = t;
        best.id = c.simId;
        best.hit = new RaycastHit2D
        {
            collider = c,
            point = origin + dir * t,
            normal = normal,
            distance = t,
            fraction = maxT > 0 ? t / maxT : 0,
        };
    }
}
