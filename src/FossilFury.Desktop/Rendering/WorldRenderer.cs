using System.Numerics;
using FossilFury.Engine;
using Raylib_cs;
using EngineColor = FossilFury.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace FossilFury.Desktop.Rendering;

/// <summary>
/// Draws a world into the current render target at the reference resolution: the main camera's draw list (sprites
/// with their full affine transform, trails as strips), then the UI's paint list. Coordinates are the target's
/// pixels, origin top left, y down. Everything is drawn with premultiplied alpha (sprites, font atlas and colours
/// are premultiplied), so the whole frame is one blend mode. A sprite's flash is a second pass of the same quad
/// through <see cref="FlashShader"/>, whose zero alpha makes the premultiplied blend add its light.
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    private readonly TextureCache textures;
    private readonly FlashShader flashShader;
    private readonly FontFace font;
    private readonly Log log;
    private bool warnedNoCamera;

    public WorldRenderer(Log log, FontFace font, SpritePrep? prep = null)
    {
        this.log = log;
        this.font = font;
        textures = new TextureCache(log, prep);
        flashShader = new FlashShader(log);
    }

    public int TextureCount => textures.Count;

    /// <summary>Makes the textures of <paramref name="sprites"/> now and keeps them while this scene runs.</summary>
    public void WarmUp(IReadOnlyList<Sprite> sprites)
    {
        textures.WarmUp(sprites);
        flashShader.Load();
    }

    /// <summary>Time spent making textures on first use since the last call, in milliseconds.</summary>
    public double TakeUploadMilliseconds() => textures.TakeUploadMilliseconds();

    /// <summary>Draws one frame of <paramref name="world"/> into a target of <paramref name="size"/> pixels.</summary>
    public void Draw(World world, Vector2 size)
    {
        var list = world.Rendering.BuildDrawList();
        Raylib.ClearBackground(list.camera != null ? Opaque(list.backgroundColor) : RlColor.Black);
        if (list.camera == null && !warnedNoCamera)
        {
            warnedNoCamera = true;
            log.Warning($"Scene '{world.Scenes.activeSceneName}' has no live camera: only the UI is drawn");
        }
        if (list.camera != null) warnedNoCamera = false;

        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Mirrored fighters (negative scale) reverse the winding of their quads; a 2D scene never needs culling.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        DrawWorld(list);
        DrawUi(world.Ui.BuildDrawList(), size.Y);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndBlendMode();
        textures.EndFrame();
    }

    private void DrawWorld(DrawList list)
    {
        var toWindow = list.worldToWindow;
        var items = list.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.kind == DrawItemKind.Sprite) DrawSprite(in item, toWindow);
            else if (item.kind == DrawItemKind.Trail) DrawTrail(list.PointsOf(in item), toWindow);
        }
    }

    private void DrawSprite(in DrawItem item, Matrix3x2 toWindow)
    {
        if (item.sprite == null || !textures.TryGet(item.sprite, out var tex)) return;
        var bl = Vector2.Transform(item.Corner(0, 0), toWindow);
        var br = Vector2.Transform(item.Corner(1, 0), toWindow);
        var tr = Vector2.Transform(item.Corner(1, 1), toWindow);
        var tl = Vector2.Transform(item.Corner(0, 1), toWindow);
        // Texture rows run top first: the picture's top (v = 1) is texture v 0.
        Quad(tex.Id, tl, bl, br, tr, 0, 0, 1, 1, Premultiplied(item.color));

        var flash = FlashVertexColor(item.flash, item.color.a);
        if ((flash.R | flash.G | flash.B) == 0 || !flashShader.Begin()) return;
        Quad(tex.Id, tl, bl, br, tr, 0, 0, 1, 1, flash);
        flashShader.End();
    }

    /// <summary>
    /// The vertex colour of a flash pass: the light to add (rgb times its strength) with the tint's alpha, which the
    /// flash shader multiplies by each texel's coverage.
    /// </summary>
    internal static RlColor FlashVertexColor(EngineColor flash, float tintAlpha)
    {
        float k = Clamp01(flash.a);
        return new RlColor(Byte(Clamp01(flash.r) * k), Byte(Clamp01(flash.g) * k), Byte(Clamp01(flash.b) * k), Byte(Clamp01(tintAlpha)));
    }

    private static void DrawTrail(ReadOnlySpan<TrailPoint> pts, Matrix3x2 toWindow)
    {
        if (pts.Length < 2) return;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        TrailStrip.Edges(pts, 0, out var l0, out var r0);
        l0 = Vector2.Transform(l0, toWindow);
        r0 = Vector2.Transform(r0, toWindow);
        var c0 = Premultiplied(pts[0].color);
        for (int i = 1; i < pts.Length; i++)
        {
            TrailStrip.Edges(pts, i, out var l1, out var r1);
            l1 = Vector2.Transform(l1, toWindow);
            r1 = Vector2.Transform(r1, toWindow);
            var c1 = Premultiplied(pts[i].color);
            Vertex(l0, c0); Vertex(r0, c0); Vertex(r1, c1);
            Vertex(l0, c0); Vertex(r1, c1); Vertex(l1, c1);
            l0 = l1; r0 = r1; c0 = c1;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>A textured quad; corners in window space, texture coordinates with v down (row 0 first).</summary>
    private static void Quad(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr,
        float u0, float v0, float u1, float v1, RlColor c)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Rect(uint texture, float left, float top, float right, float bottom,
        float u0, float v0, float u1, float v1, RlColor c)
    {
        if (right - left <= 0 || bottom - top <= 0) return;
        Quad(texture, new Vector2(left, top), new Vector2(left, bottom), new Vector2(right, bottom), new Vector2(right, top), u0, v0, u1, v1, c);
    }

    // ----- UI -----

    private void DrawUi(IReadOnlyList<UiDrawCommand> commands, float height)
    {
        bool clipping = false;
        for (int i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            switch (cmd.kind)
            {
                case UiDrawKind.Image:
                    DrawImage(in cmd, height);
                    break;
                case UiDrawKind.Text:
                    DrawText(in cmd, height);
                    break;
                case UiDrawKind.PushClip:
                    Scissor(cmd.rect, height);
                    clipping = true;
                    break;
                case UiDrawKind.PopClip:
                    if (cmd.hasClip) Scissor(cmd.rect, height);
                    else if (clipping)
                    {
                        Raylib.EndScissorMode();
                        clipping = false;
                    }
                    break;
            }
        }
        if (clipping) Raylib.EndScissorMode();
    }

    private static void Scissor(Rect r, float height)
    {
        int x0 = (int)MathF.Floor(r.xMin), x1 = (int)MathF.Ceiling(r.xMax);
        int y0 = (int)MathF.Floor(height - r.yMax), y1 = (int)MathF.Ceiling(height - r.yMin);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void DrawImage(in UiDrawCommand cmd, float height)
    {
        var c = Premultiplied(cmd.color);
        if (c.A == 0) return;
        float left = cmd.rect.xMin, right = cmd.rect.xMax;
        float top = height - cmd.rect.yMax, bottom = height - cmd.rect.yMin;
        if (cmd.sprite == null || !textures.TryGet(cmd.sprite, out var tex))
        {
            if (cmd.sprite == null) Rect(Rlgl.GetTextureIdDefault(), left, top, right, bottom, 0, 0, 1, 1, c);
            return;
        }

        // The command's uv has its origin at the sprite's bottom left; texture v runs top first.
        var uv = cmd.uv.width == 0 && cmd.uv.height == 0 ? new Rect(0, 0, 1, 1) : cmd.uv;
        float u0 = uv.xMin, u1 = uv.xMax, v0 = 1 - uv.yMax, v1 = 1 - uv.yMin;
        if (cmd.flipX) (u0, u1) = (u1, u0);
        if (cmd.flipY) (v0, v1) = (v1, v0);

        if (!cmd.sliced)
        {
            Rect(tex.Id, left, top, right, bottom, u0, v0, u1, v1, c);
            return;
        }

        var sprite = cmd.sprite;
        var b = cmd.border;         // left, bottom, right, top in sprite pixels
        var bs = cmd.borderScreen;  // the same on screen
        float bl = bs.X, bb = bs.Y, br = bs.Z, bt = bs.W;
        if (cmd.flipX) (bl, br) = (br, bl);
        if (cmd.flipY) (bt, bb) = (bb, bt);
        Span<float> xs = [left, left + bl, right - br, right];
        Span<float> ys = [top, top + bt, bottom - bb, bottom];
        float du = u1 - u0, dv = v1 - v0;
        float fl = b.X / sprite.width, fr = b.Z / sprite.width, ft = b.W / sprite.height, fb = b.Y / sprite.height;
        if (cmd.flipX) (fl, fr) = (fr, fl);
        if (cmd.flipY) (ft, fb) = (fb, ft);
        Span<float> us = [u0, u0 + du * fl, u1 - du * fr, u1];
        Span<float> vs = [v0, v0 + dv * ft, v1 - dv * fb, v1];
        SqueezeMiddle(ref us[1], ref us[2], xs[2] - xs[1], sprite.width, BorderTexelsPerPixel(b.X + b.Z, bs.X + bs.Z));
        SqueezeMiddle(ref vs[1], ref vs[2], ys[2] - ys[1], sprite.height, BorderTexelsPerPixel(b.Y + b.W, bs.Y + bs.W));
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
                Rect(tex.Id, xs[col], ys[row], xs[col + 1], ys[row + 1], us[col], vs[row], us[col + 1], vs[row + 1], c);
    }

    private static float BorderTexelsPerPixel(float texels, float pixels) => pixels > 0 ? MathF.Max(1f, texels / pixels) : 1f;

    /// <summary>
    /// Narrows a nine-slice middle's texture span [<paramref name="a"/>, <paramref name="b"/>] so that it is
    /// sampled no coarser than <paramref name="maxTexelsPerPixel"/>. A middle squeezed far below its painted size
    /// (a low plate of a tall panel) would otherwise make the GPU pick a small mipmap, whose blur smears the frame
    /// out past the outline. Middles are made to stretch, so a narrower band of one looks the same.
    /// </summary>
    internal static void SqueezeMiddle(ref float a, ref float b, float pixels, int textureSize, float maxTexelsPerPixel)
    {
        float texels = MathF.Abs(b - a) * textureSize;
        float most = MathF.Max(0f, pixels) * maxTexelsPerPixel;
        if (texels <= most || texels <= 0) return;
        float mid = (a + b) * 0.5f, half = (b - a) * 0.5f * (most / texels);
        a = mid - half;
        b = mid + half;
    }

    private void DrawText(in UiDrawCommand cmd, float height)
    {
        if (string.IsNullOrEmpty(cmd.text) || cmd.fontSize <= 0) return;
        var topLeft = new Vector2(cmd.rect.xMin, height - cmd.rect.yMax);
        var text = cmd.text.AsSpan();
        if (cmd.outlineWidth > 0)
        {
            var oc = Premultiplied(cmd.outlineColor);
            if (oc.A > 0)
            {
                float w = cmd.outlineWidth;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                        if (dx != 0 || dy != 0) font.Draw(text, topLeft + new Vector2(dx * w, dy * w), cmd.fontSize, oc);
            }
        }
        var c = Premultiplied(cmd.color);
        if (c.A > 0) font.Draw(text, topLeft, cmd.fontSize, c);
    }

    // ----- colours -----

    internal static RlColor Premultiplied(EngineColor c)
    {
        float a = Clamp01(c.a);
        return new RlColor(Byte(Clamp01(c.r) * a), Byte(Clamp01(c.g) * a), Byte(Clamp01(c.b) * a), Byte(a));
    }

    private static RlColor Opaque(EngineColor c) => new(Byte(Clamp01(c.r)), Byte(Clamp01(c.g)), Byte(Clamp01(c.b)), (byte)255);

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    private static byte Byte(float v01) => (byte)(v01 * 255f + 0.5f);

    public void Dispose()
    {
        flashShader.Dispose();
        textures.Dispose();
    }
}
