using System.Numerics;

namespace FossilFury.Engine;

public sealed partial class Physics2D
{
    // ----- queries -----

    private const float MaxCastDistance = 1e7f;

    private readonly QueryGrid queryGrid = new();
    private bool queryShapesDirty = true;
    private int lastQueryFrame = -1;

    /// <summary>Brings the query shapes up to the objects' current poses (queries otherwise see them as of this frame's first query or step).</summary>
    public void SyncTransforms()
    {
        SyncStructure();
        UpdateWorldShapes();
        lastQueryFrame = world.Time.frameCount;
        queryShapesDirty = false;
    }

    private void SyncQueries()
    {
        if (queryShapesDirty || structureDirty || attachDirty || movedAreas.Count > 0 || lastQueryFrame != world.Time.frameCount) SyncTransforms();
    }

    /// <summary>
    /// The nearest area along the ray on a layer in <paramref name="layerMask"/>, trigger areas included
    /// (see <see cref="queriesHitTriggers"/>). A ray that starts inside an area hits it at distance 0; of two areas
    /// at the same distance the one that entered the simulation first is hit. Costs what the areas near the ray's
    /// first stretch cost (see <see cref="QueryGrid"/>), not what the whole scene costs.
    /// </summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || float.IsNaN(distance)) return default;
        float len = direction.Length();
        if (!(len > 0) || !float.IsFinite(len)) return default;
        var dir = direction / len;
        float maxT = Math.Clamp(distance, 0, MaxCastDistance);
        SyncQueries();
        if (queryGrid.IsStale) queryGrid.Rebuild(areas);
        return queryGrid.Raycast(origin, dir, maxT, layerMask, queriesHitTriggers);
    }

    /// <summary>The first area (in entry order) on a masked layer that contains <paramref name="point"/>.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        SyncQueries();
        if (queryGrid.IsStale) queryGrid.Rebuild(areas);
        return queryGrid.OverlapPoint(point, layerMask, queriesHitTriggers);
    }

    /// <summary>The first area (in entry order) on a masked layer that overlaps the circle.</summary>
    public Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = AllLayers)
    {
        SyncQueries();
        if (queryGrid.IsStale) queryGrid.Rebuild(areas);
        var identity = new Affine2 { a = 1, d = 1 };
        return queryGrid.Overlap(Convex.Circle(identity, point, radius), layerMask, queriesHitTriggers);
    }
}
