using SkiaSharp;

namespace FossilFury.Game.Art;

/// <summary>Path builders for the recurring shapes: capsules, smooth blobs through control points, stars.</summary>
public static class Shapes
{
    /// <summary>A capsule (a thick rounded line) from one centre to the other with radius <paramref name="r"/>.</summary>
    public static SKPath Capsule(float x1, float y1, float x2, float y2, float r) => Capsule(x1, y1, r, x2, y2, r);

    /// <summary>A tapered capsule: radius <paramref name="r1"/> at the first end, <paramref name="r2"/> at the second.</summary>
    public static SKPath Capsule(float x1, float y1, float r1, float x2, float y2, float r2)
    {
        float dx = x2 - x1, dy = y2 - y1;
        float len = MathF.Sqrt(dx * dx + dy * dy);
        if (len <= MathF.Abs(r1 - r2) + 1e-3f) return Circle(len < 1e-3f || r1 >= r2 ? x1 : x2, len < 1e-3f || r1 >= r2 ? y1 : y2, MathF.Max(r1, r2));
        // Two end circles joined by the band between their outer tangent lines.
        float ux = dx / len, uy = dy / len, nx = -uy, ny = ux;
        float cos = (r1 - r2) / len, sin = MathF.Sqrt(1 - cos * cos);
        float ax = ux * cos + nx * sin, ay = uy * cos + ny * sin;
        float bx = ux * cos - nx * sin, by = uy * cos - ny * sin;
        var band = new SKPath();
        band.MoveTo(x1 + ax * r1, y1 + ay * r1);
        band.LineTo(x2 + ax * r2, y2 + ay * r2);
        band.LineTo(x2 + bx * r2, y2 + by * r2);
        band.LineTo(x1 + bx * r1, y1 + by * r1);
        band.Close();
        return Union(Circle(x1, y1, r1), Circle(x2, y2, r2), band);
    }

    /// <summary>
    /// A smooth closed shape through the control points (a closed Catmull-Rom curve drawn as cubic segments).
    /// <paramref name="tension"/> 0 gives straight sides, 1 the usual round curve.
    /// </summary>
    public static SKPath Blob(ReadOnlySpan<SKPoint> points, float tension = 1f)
    {
        var path = new SKPath();
        int n = points.Length;
        if (n < 3) throw new ArgumentException("a blob needs at least three points", nameof(points));
        float k = tension / 6f;
        path.MoveTo(points[0]);
        for (int i = 0; i < n; i++)
        {
            var p0 = points[(i - 1 + n) % n];
            var p1 = points[i];
            var p2 = points[(i + 1) % n];
            var p3 = points[(i + 2) % n];
            var c1 = new SKPoint(p1.X + (p2.X - p0.X) * k, p1.Y + (p2.Y - p0.Y) * k);
            var c2 = new SKPoint(p2.X - (p3.X - p1.X) * k, p2.Y - (p3.Y - p1.Y) * k);
            path.CubicTo(c1, c2, p2);
        }
        path.Close();
        return path;
    }

    /// <summary>Blob from flat x, y pairs: <c>Blob(10, 20, 30, 40, ...)</c>.</summary>
    public static SKPath Blob(float tension, params float[] xy)
    {
        if (xy.Length % 2 != 0) throw new ArgumentException("points come in x, y pairs", nameof(xy));
        var pts = new SKPoint[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new SKPoint(xy[2 * i], xy[2 * i + 1]);
        return Blob(pts, tension);
    }

    /// <summary>A star with <paramref name="points"/> tips, pointing up, softened corners when rounded.</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotationDegrees = 0)
    {
        var pts = new SKPoint[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = (rotationDegrees - 90f + i * 180f / points) * MathF.PI / 180f;
            pts[i] = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        var path = new SKPath();
        path.AddPoly(pts, close: true);
        return path;
    }

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var path = new SKPath();
        path.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return path;
    }

    public static SKPath Ellipse(float cx, float cy, float rx, float ry)
    {
        var path = new SKPath();
        path.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return path;
    }

    public static SKPath Circle(float cx, float cy, float r) => Ellipse(cx, cy, r, r);

    /// <summary>A curved claw or tooth: a triangle whose sides bow, from a base centre pointing at a tip.</summary>
    public static SKPath Fang(float baseX, float baseY, float tipX, float tipY, float halfWidth, float bend = 0.25f)
    {
        float dx = tipX - baseX, dy = tipY - baseY;
        float len = MathF.Max(1e-3f, MathF.Sqrt(dx * dx + dy * dy));
        float nx = -dy / len, ny = dx / len;
        var a = new SKPoint(baseX + nx * halfWidth, baseY + ny * halfWidth);
        var b = new SKPoint(baseX - nx * halfWidth, baseY - ny * halfWidth);
        var path = new SKPath();
        path.MoveTo(a);
        path.QuadTo(baseX + dx * 0.6f + nx * halfWidth * (0.5f + bend), baseY + dy * 0.6f + ny * halfWidth * (0.5f + bend), tipX, tipY);
        path.QuadTo(baseX + dx * 0.5f - nx * halfWidth * (0.3f - bend), baseY + dy * 0.5f - ny * halfWidth * (0.3f - bend), b.X, b.Y);
        path.Close();
        return path;
    }

    /// <summary>Union of several paths (for outlining a compound shape once).</summary>
    public static SKPath Union(params SKPath[] paths)
    {
        var result = new SKPath(paths[0]);
        for (int i = 1; i < paths.Length; i++)
        {
            var next = result.Op(paths[i], SKPathOp.Union);
            if (next != null) { result.Dispose(); result = next; }
        }
        return result;
    }

    public static SKPath Offset(SKPath path, float dx, float dy)
    {
        var p = new SKPath(path);
        p.Offset(dx, dy);
        return p;
    }
}
