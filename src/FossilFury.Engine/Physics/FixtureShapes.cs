using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace FossilFury.Engine;

/// <summary>Writes an area's shape, posed in its body's frame, into the Aether shapes of its fixtures.</summary>
internal static class FixtureShapes
{
    internal static PolygonShape NewPolygon()
    {
        var v = new Vertices(4) { new AVec(-0.5f, -0.5f), new AVec(0.5f, -0.5f), new AVec(0.5f, 0.5f), new AVec(-0.5f, 0.5f) };
        return new PolygonShape(v, 1f);
    }

    /// <summary>Shapes are edited in place: recreating a fixture would end and begin its contacts anew.</summary>
    internal static void Write(Collider2D c, in Convex s)
    {
        switch (c.fixtureLayout)
        {
            case 1:
                WriteCircle((CircleShape)c.fixture0!.Shape, s.v[0], s.radius);
                break;
            case 4:
                WritePolygon((PolygonShape)c.fixture0!.Shape, s.v);
                break;
            case 3:
            {
                var p0 = s.v[0];
                var p1 = s.count == 2 ? s.v[1] : p0;
                WriteCircle((CircleShape)c.fixture0!.Shape, p0, s.radius);
                WriteCircle((CircleShape)c.fixture1!.Shape, p1, s.radius);
                float r = MathF.Max(s.radius, 1e-3f);
                if (!Geometry2D.CapsuleBody(p0, p1, r, 1e-3f, out var rect))
                {
                    float h = r * 0.7f; // the square inside the circle
                    rect[0] = p0 + new Vector2(-h, -h); rect[1] = p0 + new Vector2(h, -h);
                    rect[2] = p0 + new Vector2(h, h); rect[3] = p0 + new Vector2(-h, h);
                }
                WritePolygon((PolygonShape)c.fixture2!.Shape, rect);
                break;
            }
        }
    }

    private static void WriteCircle(CircleShape shape, Vector2 center, float radius)
    {
        float r = MathF.Max(radius, 1e-3f);
        if (shape.Radius != r) shape.Radius = r;
        var p = new AVec(center.X, center.Y);
        if (shape.Position != p) shape.Position = p;
    }

    private static void WritePolygon(PolygonShape shape, in Vertex4 v)
    {
        var verts = shape.Vertices;
        var normals = shape.Normals;
        var q = v;
        // A collapsed box (zero size or scale) would have no normals: keep a tiny square there instead.
        float area = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = q[i]; var b = q[(i + 1) % 4];
            area += a.X * b.Y - a.Y * b.X;
        }
        if (area < 1e-8f)
        {
            var ctr = (q[0] + q[1] + q[2] + q[3]) * 0.25f;
            const float h = 5e-4f;
            q[0] = ctr + new Vector2(-h, -h); q[1] = ctr + new Vector2(h, -h);
            q[2] = ctr + new Vector2(h, h); q[3] = ctr + new Vector2(-h, h);
        }
        if (verts.Count != 4 || normals.Count != 4)
        {
            shape.Vertices = new Vertices(4) { new(q[0].X, q[0].Y), new(q[1].X, q[1].Y), new(q[2].X, q[2].Y), new(q[3].X, q[3].Y) };
            verts = shape.Vertices;
            normals = shape.Normals;
        }
        for (int i = 0; i < 4; i++) verts[i] = new AVec(q[i].X, q[i].Y);
        for (int i = 0; i < 4; i++)
        {
            var e = q[(i + 1) % 4] - q[i];
            float len = e.Length();
            normals[i] = len > 0 ? new AVec(e.Y / len, -e.X / len) : new AVec(0, 1);
        }
        // Aether's polygon test starts its edge search from the side facing the other shape's centroid, so the
        // centroid must follow the new corners (a stale one misses long boxes far from the first pose). Setting
        // the density recomputes it from the vertices in place.
        shape.Density = shape.Density;
    }
}
