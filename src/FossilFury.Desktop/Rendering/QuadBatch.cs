using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace FossilFury.Desktop.Rendering;

/// <summary>What one frame cost the GPU side, counted the way raylib's batch issues it.</summary>
internal struct DrawStats
{
    /// <summary>Draws issued: one per run of quads on one texture within a batch.</summary>
    public int drawCalls;

    /// <summary>Batches sent to the GPU: state changes (shader, blending, clipping), a full buffer, the frame's end.</summary>
    public int flushes;

    /// <summary>Times the texture changed from one quad to the next.</summary>
    public int textureChanges;

    public int quads;

    /// <summary>Pixels covered by the quads drawn (their on-screen area, clipped to the target), an estimate of fill.</summary>
    public double pixels;
}

/// <summary>
/// Quads into raylib's batch, through the few rlgl calls a quad needs, imported without the GC transition (they
/// only write into the batch's arrays; a texture change may send the batch when it has many draws). Every quad carries a vertex normal that the frame's shader
/// reads as what to do with it (<see cref="BatchShader"/>): a sprite with its flash, a glyph's fill or a glyph's
/// outline. Counts draws, flushes and texture changes as rlgl makes them, for the benchmark.
/// </summary>
internal sealed class QuadBatch
{
    /// <summary>Quads raylib's default batch holds before it must flush.</summary>
    public const int BatchQuads = 8192;

    private uint texture;
    // A flush leaves raylib's batch on its default texture: the next quad must name its own again.
    private bool textureSet;
    private int quadsInRun, quadsInBatch;
    private Vector2 clipMin, clipMax = new(float.MaxValue);
    public DrawStats stats;

    /// <summary>One quad as drawn, for a benchmark to draw the same elsewhere.</summary>
    public readonly record struct Recorded(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1, RlColor color);

    /// <summary>When set, every quad of the frame is also added here.</summary>
    public List<Recorded>? recorder;

    /// <summary>The texture the last quad was drawn from.</summary>
    public uint CurrentTexture => texture;

    /// <summary>Starts a frame's counting (after sending whatever raylib holds); quads are clipped to
    /// <paramref name="min"/>..<paramref name="max"/> for the fill estimate.</summary>
    public void BeginFrame(Vector2 min, Vector2 max)
    {
        Native.rlDrawRenderBatchActive();
        stats = default;
        texture = 0;
        textureSet = false;
        quadsInRun = quadsInBatch = 0;
        clipMin = min;
        clipMax = max;
    }

    /// <summary>Sends what is queued (before a state change, or at the end).</summary>
    public void Flush()
    {
        if (quadsInRun > 0) stats.drawCalls++;
        if (quadsInBatch > 0) stats.flushes++;
        quadsInRun = quadsInBatch = 0;
        textureSet = false;
        Native.rlDrawRenderBatchActive();
    }

    /// <summary>A textured quad: corners clockwise from the top left in target pixels, texture corners to match.</summary>
    public void Quad(uint tex, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr,
        float u0, float v0, float u1, float v1, RlColor c, Vector3 normal)
    {
        Count(tex, tl, bl, br, tr);
        recorder?.Add(new Recorded(tex, tl, bl, br, tr, u0, v0, u1, v1, c));
        Native.rlBegin(DrawQuads);
        Native.rlColor4ub(c.R, c.G, c.B, c.A);
        Native.rlNormal3f(normal.X, normal.Y, normal.Z);
        Native.rlTexCoord2f(u0, v0); Native.rlVertex2f(tl.X, tl.Y);
        Native.rlTexCoord2f(u0, v1); Native.rlVertex2f(bl.X, bl.Y);
        Native.rlTexCoord2f(u1, v1); Native.rlVertex2f(br.X, br.Y);
        Native.rlTexCoord2f(u1, v0); Native.rlVertex2f(tr.X, tr.Y);
        Native.rlEnd();
    }

    /// <summary>An axis-aligned rectangle, y down.</summary>
    public void Rect(uint tex, float left, float top, float right, float bottom,
        float u0, float v0, float u1, float v1, RlColor c, Vector3 normal)
    {
        if (right - left <= 0 || bottom - top <= 0) return;
        Quad(tex, new Vector2(left, top), new Vector2(left, bottom), new Vector2(right, bottom), new Vector2(right, top), u0, v0, u1, v1, c, normal);
    }

    /// <summary>A quad with a colour per corner (a trail's segment), sampling one texel.</summary>
    public void Strip(uint tex, float u, float v, Vector2 a, RlColor ca, Vector2 b, RlColor cb, Vector2 c, RlColor cc, Vector2 d, RlColor cd)
    {
        Count(tex, a, b, c, d);
        recorder?.Add(new Recorded(tex, a, b, c, d, u, v, u, v, ca));
        Native.rlBegin(DrawQuads);
        Native.rlNormal3f(0, 0, 1);
        Native.rlTexCoord2f(u, v);
        Native.rlColor4ub(ca.R, ca.G, ca.B, ca.A); Native.rlVertex2f(a.X, a.Y);
        Native.rlColor4ub(cb.R, cb.G, cb.B, cb.A); Native.rlVertex2f(b.X, b.Y);
        Native.rlColor4ub(cc.R, cc.G, cc.B, cc.A); Native.rlVertex2f(c.X, c.Y);
        Native.rlColor4ub(cd.R, cd.G, cd.B, cd.A); Native.rlVertex2f(d.X, d.Y);
        Native.rlEnd();
    }

    /// <summary>Readies raylib's batch for a quad from <paramref name="tex"/> and counts it.</summary>
    private void Count(uint tex, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        if (quadsInBatch >= BatchQuads) Flush(); // what raylib would do when its buffer is full
        if (tex != texture || !textureSet)
        {
            if (tex != texture)
            {
                if (quadsInRun > 0) stats.drawCalls++;
                quadsInRun = 0;
                stats.textureChanges++;
                texture = tex;
            }
            textureSet = true;
            Native.rlSetTexture(tex);
        }
        quadsInRun++;
        quadsInBatch++;
        stats.quads++;
        stats.pixels += Fill(a, b, c, d);
    }

    /// <summary>The quad's area, scaled by how much of its bounds lies inside the target.</summary>
    private double Fill(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float area = 0.5f * MathF.Abs((c.X - a.X) * (d.Y - b.Y) - (d.X - b.X) * (c.Y - a.Y));
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        var size = hi - lo;
        if (size.X <= 0 || size.Y <= 0) return 0;
        var inside = Vector2.Max(Vector2.Zero, Vector2.Min(hi, clipMax) - Vector2.Max(lo, clipMin));
        return area * (inside.X * inside.Y) / (size.X * size.Y);
    }

    private const int DrawQuads = 0x0007; // RL_QUADS

    /// <summary>rlgl's batch calls: short, never calling back into managed code, so no GC transition is needed.</summary>
    private static class Native
    {
        private const string Lib = Raylib.NativeLibName;

        [DllImport(Lib), SuppressGCTransition] public static extern void rlBegin(int mode);
        [DllImport(Lib), SuppressGCTransition] public static extern void rlEnd();
        [DllImport(Lib), SuppressGCTransition] public static extern void rlVertex2f(float x, float y);
        [DllImport(Lib), SuppressGCTransition] public static extern void rlTexCoord2f(float x, float y);
        [DllImport(Lib), SuppressGCTransition] public static extern void rlNormal3f(float x, float y, float z);
        [DllImport(Lib), SuppressGCTransition] public static extern void rlColor4ub(byte r, byte g, byte b, byte a);
        [DllImport(Lib), SuppressGCTransition] public static extern void rlSetTexture(uint id);
        // Sends a batch to the GPU: kept with the transition, so a long draw never holds up the GC.
        [DllImport(Lib)] public static extern void rlDrawRenderBatchActive();
    }
}
