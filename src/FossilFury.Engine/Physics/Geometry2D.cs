using System.Numerics;
using System.Runtime.CompilerServices;

namespace FossilFury.Engine;

/// <summary>A 2D affine map: (x, y) → (a·x + c·y + tx, b·x + d·y + ty). Carries rotation, scale, mirroring and shear.</summary>
internal struct Affine2
{
    public float a, b, c, d, tx, ty;

    public static Affine2 FromMatrix(in Matrix4x4 m) => new() { a = m.M11, b = m.M12, c = m.M21, d = m.M22, tx = m.M41, ty = m.M42 };

    /// <summary>The frame of a body: a rotation by <paramref name="angle"/> radians and a translation, no scale.</summary>
    public static Affine2 Frame(Vector2 position, float angle)
    {
        float cs = MathF.Cos(angle), sn = MathF.Sin(angle);
        return new Affine2 { a = cs, b = sn, c = -sn, d = cs, tx = position.X, ty = position.Y };
    }

    public readonly Vector2 Apply(Vector2 p) => new(a * p.X + c * p.Y + tx, b * p.X + d * p.Y + ty);
    public readonly Vector2 ApplyVector(Vector2 v) => new(a * v.X + c * v.Y, b * v.X + d * v.Y);
    public readonly float Determinant => a * d - b * c;
    public readonly float ScaleX => MathF.Sqrt(a * a + b * b);
    public readonly float ScaleY => MathF.Sqrt(c * c + d * d);

    /// <summary>The inverse of a rigid frame (rotation and translation only), composed with <paramref name="m"/>: frame⁻¹ ∘ m.</summary>
    public static Affine2 RelativeToFrame(in Affine2 frame, in Affine2 m)
    {
        // frame is orthonormal: its inverse rotation is its transpose.
        float ia = frame.a, ib = frame.c, ic = frame.b, id = frame.d;
        float px = m.tx - frame.tx, py = m.ty - frame.ty;
        return new Affine2
        {
            a = ia * m.a + ic * m.b,
            b = ib * m.a + id * m.b,
            c = ia * m.c + ic * m.d,
            d = ib * m.c + id * m.d,
            tx = ia * px + ic * py,
            ty = ib * px + id * py,
        };
    }

    public readonly bool NearlyEquals(in Affine2 o)
    {
        // Far from the origin a body's pose carries float noise of a few micrometres: not a real change.
        const float e = 1e-5f;
        return MathF.Abs(a - o.a) < e && MathF.Abs(b - o.b) < e && MathF.Abs(c - o.c) < e && MathF.Abs(d - o.d) < e
            && MathF.Abs(tx - o.tx) < e && MathF.Abs(ty - o.ty) < e;
    }
}

[InlineArray(4)]
internal struct Vertex4
{
    private Vector2 element;
}

/// <summary>
/// An area's shape in one frame: 1 point (circle), 2 points (capsule) or 4 points (box), all grown by a radius.
/// Boxes are kept counter-clockwise.
/// </summary>
internal struct Convex
{
    public Vertex4 v;
    public int count;
    public float radius;
    public float minX, minY, maxX, maxY;

    public void ComputeBounds()
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < count; i++)
        {
            var p = v[i];
            if (p.X < x0) x0 = p.X;
            if (p.X > x1) x1 = p.X;
            if (p.Y < y0) y0 = p.Y;
            if (p.Y > y1) y1 = p.Y;
        }
        minX = x0 - radius; maxX = x1 + radius; minY = y0 - radius; maxY = y1 + radius;
    }

    public static Convex Box(in Affine2 m, Vector2 center, Vector2 size)
    {
        var s = new Convex { count = 4 };
        float hx = MathF.Abs(size.X) * 0.5f, hy = MathF.Abs(size.Y) * 0.5f;
        var p0 = m.Apply(center + new Vector2(-hx, -hy));
        var p1 = m.Apply(center + new Vector2(hx, -hy));
        var p2 = m.Apply(center + new Vector2(hx, hy));
        var p3 = m.Apply(center + new Vector2(-hx, hy));
        if (m.Determinant >= 0) { s.v[0] = p0; s.v[1] = p1; s.v[2] = p2; s.v[3] = p3; }
        else { s.v[0] = p3; s.v[1] = p2; s.v[2] = p1; s.v[3] = p0; } // mirrored: keep the winding counter-clockwise
        s.ComputeBounds();
        return s;
    }

    public static Convex Circle(in Affine2 m, Vector2 center, float radius)
    {
        var s = new Convex { count = 1, radius = MathF.Abs(radius) * MathF.Max(m.ScaleX, m.ScaleY) };
        s.v[0] = m.Apply(center);
        s.ComputeBounds();
        return s;
    }

    public static Convex Capsule(in Affine2 m, Vector2 center, Vector2 size, bool vertical)
    {
        float sx = m.ScaleX, sy = m.ScaleY;
        float w = MathF.Abs(size.X) * sx, h = MathF.Abs(size.Y) * sy;
        float r, half;
        Vector2 axis;
        if (vertical)
        {
            r = w * 0.5f; half = MathF.Max(h * 0.5f - r, 0);
            axis = sy > 0 ? new Vector2(m.c, m.d) / sy : Vector2.UnitY;
        }
        else
        {
            r = h * 0.5f; half = MathF.Max(w * 0.5f - r, 0);
            axis = sx > 0 ? new Vector2(m.a, m.b) / sx : Vector2.UnitX;
        }
        var c = m.Apply(center);
        var s = new Convex { radius = r };
        if (half <= 0) { s.count = 1; s.v[0] = c; }
        else { s.count = 2; s.v[0] = c - axis * half; s.v[1] = c + axis * half; }
        s.ComputeBounds();
        return s;
    }

    public readonly bool BoundsOverlap(in Convex o) => minX <= o.maxX && o.minX <= maxX && minY <= o.maxY && o.minY <= maxY;
}

/// <summary>Exact overlap and ray tests of <see cref="Convex"/> shapes, for trigger areas and queries.</summary>
internal static class Geometry2D
{
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static float PointSegmentDistSq(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    private static bool SegmentsCross(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1)
    {
        var r = a1 - a0; var s = b1 - b0;
        float den = Cross(r, s);
        if (den == 0) return false; // parallel: the distance test covers touching and overlap
        var q = b0 - a0;
        float t = Cross(q, s) / den, u = Cross(q, r) / den;
        return t >= 0 && t <= 1 && u >= 0 && u <= 1;
    }

    /// <summary>Inside a counter-clockwise polygon of 3+ points (radius ignored).</summary>
    private static bool InsidePolygon(Vector2 p, in Convex poly)
    {
        int n = poly.count;
        for (int i = 0; i < n; i++)
        {
            var a = poly.v[i]; var b = poly.v[(i + 1) % n];
            if (Cross(b - a, p - a) < 0) return false;
        }
        return true;
    }

    /// <summary>True when the two shapes (each grown by its radius) share interior.</summary>
    public static bool Overlap(in Convex s, in Convex o)
    {
        if (s.count >= 3 && InsidePolygon(o.v[0], s)) return true;
        if (o.count >= 3 && InsidePolygon(s.v[0], o)) return true;
        int ns = s.count, no = o.count;
        int es = ns >= 3 ? ns : ns - 1, eo = no >= 3 ? no : no - 1; // edges: polygon n, segment 1, point 0
        for (int i = 0; i < es; i++)
            for (int j = 0; j < eo; j++)
                if (SegmentsCross(s.v[i], s.v[(i + 1) % ns], o.v[j], o.v[(j + 1) % no])) return true;
        float r = s.radius + o.radius;
        if (r <= 0) return false;
        float best = float.MaxValue;
        for (int i = 0; i < ns; i++)
        {
            var p = s.v[i];
            if (no == 1) best = MathF.Min(best, Vector2.DistanceSquared(p, o.v[0]));
            else for (int j = 0; j < (no >= 3 ? no : 1); j++) best = MathF.Min(best, PointSegmentDistSq(p, o.v[j], o.v[(j + 1) % no]));
        }
        for (int j = 0; j < no; j++)
        {
            var p = o.v[j];
            if (ns == 1) best = MathF.Min(best, Vector2.DistanceSquared(p, s.v[0]));
            else for (int i = 0; i < (ns >= 3 ? ns : 1); i++) best = MathF.Min(best, PointSegmentDistSq(p, s.v[i], s.v[(i + 1) % ns]));
        }
        return best < r * r;
    }

    public static bool ContainsPoint(in Convex s, Vector2 p)
    {
        if (s.count >= 3 && InsidePolygon(p, s)) return true;
        if (s.radius <= 0) return false;
        float d = s.count == 1 ? Vector2.DistanceSquared(p, s.v[0]) : PointSegmentDistSq(p, s.v[0], s.v[1]);
        if (s.count >= 3)
            for (int i = 0; i < s.count; i++) d = MathF.Min(d, PointSegmentDistSq(p, s.v[i], s.v[(i + 1) % s.count]));
        return d < s.radius * s.radius;
    }

    /// <summary>Slab test of a ray (unit <paramref name="dir"/>, length <paramref name="maxT"/>) against the shape's bounds.</summary>
    public static bool RayHitsBounds(in Convex s, Vector2 o, Vector2 dir, float maxT)
    {
        float t0 = 0, t1 = maxT;
        if (!Slab(o.X, dir.X, s.minX, s.maxX, ref t0, ref t1)) return false;
        return Slab(o.Y, dir.Y, s.minY, s.maxY, ref t0, ref t1);
    }

    private static bool Slab(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float inv = 1f / d;
        float a = (min - o) * inv, b = (max - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    /// <summary>
    /// Casts a ray against the shape. A ray starting inside hits at distance 0 with the normal against the ray.
    /// </summary>
    public static bool Raycast(in Convex s, Vector2 o, Vector2 dir, float maxT, out float t, out Vector2 normal)
    {
        if (ContainsPoint(s, o)) { t = 0; normal = -dir; return true; }
        t = float.MaxValue; normal = default;
        bool hit = false;
        if (s.count >= 3 && s.radius <= 0)
        {
            hit = RayPolygon(s.v, s.count, o, dir, maxT, out t, out normal);
        }
        else if (s.count == 1)
        {
            hit = RayCircle(s.v[0], s.radius, o, dir, maxT, out t, out normal);
        }
        else if (s.count == 2)
        {
            if (RayCircle(s.v[0], s.radius, o, dir, maxT, out var ta, out var na) && ta < t) { t = ta; normal = na; hit = true; }
            if (RayCircle(s.v[1], s.radius, o, dir, maxT, out var tb, out var nb) && tb < t) { t = tb; normal = nb; hit = true; }
            if (CapsuleBody(s.v[0], s.v[1], s.radius, 0, out var rect)
                && RayPolygon(rect, 4, o, dir, maxT, out var tr, out var nr) && tr < t) { t = tr; normal = nr; hit = true; }
        }
        return hit;
    }

    /// <summary>The rectangle between a capsule's end circles, counter-clockwise; false (and no rectangle) when the
    /// ends lie no more than <paramref name="minLength"/> apart.</summary>
    public static bool CapsuleBody(Vector2 p0, Vector2 p1, float radius, float minLength, out Vertex4 rect)
    {
        rect = default;
        var axis = p1 - p0;
        float len = axis.Length();
        if (!(len > minLength)) return false;
        var n = new Vector2(-axis.Y, axis.X) / len * radius;
        rect[0] = p0 - n; rect[1] = p1 - n; rect[2] = p1 + n; rect[3] = p0 + n;
        return true;
    }

    private static bool RayCircle(Vector2 c, float r, Vector2 o, Vector2 dir, float maxT, out float t, out Vector2 normal)
    {
        t = 0; normal = default;
        var m = o - c;
        float b = Vector2.Dot(m, dir);
        float cc = m.LengthSquared() - r * r;
        float disc = b * b - cc;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0 || t > maxT) return false;
        var p = o + dir * t;
        normal = r > 0 ? (p - c) / r : -dir;
        return true;
    }

    /// <summary>Clips the ray against each edge of a counter-clockwise polygon.</summary>
    private static bool RayPolygon(in Vertex4 v, int n, Vector2 o, Vector2 dir, float maxT, out float t, out Vector2 normal)
    {
        float lower = 0, upper = maxT;
        int index = -1;
        normal = default; t = 0;
        for (int i = 0; i < n; i++)
        {
            var a = v[i]; var b = v[(i + 1) % n];
            var e = b - a;
            float len = e.Length();
            if (len <= 0) continue;
            var nrm = new Vector2(e.Y, -e.X) / len; // outward for counter-clockwise order
            float num = Vector2.Dot(nrm, a - o);
            float den = Vector2.Dot(nrm, dir);
            if (den == 0)
            {
                if (num < 0) return false;
            }
            else if (den < 0 && num < lower * den) { lower = num / den; index = i; normal = nrm; }
            else if (den > 0 && num < upper * den) upper = num / den;
            if (upper < lower) return false;
        }
        if (index < 0) return false;
        t = lower;
        return true;
    }
}
