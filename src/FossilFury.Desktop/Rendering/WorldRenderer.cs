using System.Numerics;
using FossilFury.Engine;
using Raylib_cs;
using EngineColor = FossilFury.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace FossilFury.Desktop.Rendering;

/// <summary>
/// Draws a world: the main camera's draw list (sprites with their full affine transform, trails as strips), then
/// the UI's paint list, laid out at the reference size and scaled into a box of the current target (the window,
/// letter-boxed), so only the pixels the player sees are filled. Coordinates are layout pixels, origin top left,
/// y down. Everything is drawn with premultiplied alpha (sprites, font and colours are premultiplied) through one
/// shader (<see cref="BatchShader"/>) from the atlas pages (<see cref="SpriteAtlas"/>), so a frame is a handful of
/// draws: a flash rides on its sprite's vertices and an outline is one quad a glyph. The opaque pictures at the
/// very back (a sky) are drawn without blending.
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    private readonly SpriteAtlas atlas;
    private readonly BatchShader shader;
    private readonly QuadBatch batch = new();
    private readonly FontFace font;
    private readonly Log log;
    private bool warnedNoCamera;
    private Matrix3x2 toTarget = Matrix3x2.Identity;
    private float scale = 1f;
    private Vector2 offset;
    private Rect box;

    public WorldRenderer(Log log, FontFace font, SpritePrep? prep = null)
    {
        this.log = log;
        this.font = font;
        atlas = new SpriteAtlas(log, prep ?? new SpritePrep(log), font);
        shader = new BatchShader(log);
    }

    public int TextureCount => atlas.SpriteCount;
    public int PageCount => atlas.PageCount;
    public long TextureBytes => atlas.TextureBytes;

    /// <summary>What the last frame cost: draws, flushes, texture changes, quads and pixels filled.</summary>
    public DrawStats LastFrame => batch.stats;

    /// <summary>When set, the next frames' quads are also added here (a benchmark's copy of a frame).</summary>
    public List<QuadBatch.Recorded>? Recorder
    {
        get => batch.recorder;
        set => batch.recorder = value;
    }

    /// <summary>The atlas pages: texture id and size.</summary>
    public IReadOnlyList<(uint id, int width, int height)> Pages => atlas.Pages;

    /// <summary>Puts the sprites of <paramref name="sprites"/> on atlas pages now and keeps them while this scene runs;
    /// the <paramref name="dormant"/> ones when they are first drawn.</summary>
    public void WarmUp(IReadOnlyList<Sprite> sprites, IReadOnlyCollection<Sprite>? dormant = null)
    {
        atlas.WarmUp(sprites, dormant);
        shader.Load();
    }

    /// <summary>Time spent making textures on first use since the last call, in milliseconds.</summary>
    public double TakeUploadMilliseconds() => atlas.TakeUploadMilliseconds();

    /// <summary>Draws one frame of <paramref name="world"/> laid out at <paramref name="size"/> into the current target, 1:1.</summary>
    public void Draw(World world, Vector2 size) => Draw(world, size, Vector2.Zero, 1f);

    /// <summary>
    /// Draws one frame of <paramref name="world"/> laid out at <paramref name="size"/>, scaled by
    /// <paramref name="scale"/> with its top left at <paramref name="offset"/> of the current target; nothing is
    /// drawn outside that box.
    /// </summary>
    public void Draw(World world, Vector2 size, Vector2 offset, float scale)
    {
        this.scale = scale;
        this.offset = offset;
        box = new Rect(offset.X, offset.Y, size.X * scale, size.Y * scale);
        var list = world.Rendering.BuildDrawList();
        if (list.camera == null && !warnedNoCamera)
        {
            warnedNoCamera = true;
            log.Warning($"Scene '{world.Scenes.activeSceneName}' has no live camera: only the UI is drawn");
        }
        if (list.camera != null) warnedNoCamera = false;

        batch.BeginFrame(new Vector2(box.xMin, box.yMin), new Vector2(box.xMax, box.yMax));
        ScissorTo(box);
        Raylib.ClearBackground(list.camera != null ? Opaque(list.backgroundColor) : RlColor.Black);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        shader.Begin();
        // Mirrored fighters (negative scale) reverse the winding of their quads; a 2D scene never needs culling.
        Rlgl.DisableBackfaceCulling();
        toTarget = list.worldToWindow * Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(offset);
        DrawWorld(list);
        DrawUi(world.Ui.BuildDrawList());
        batch.Flush();
        Rlgl.EnableBackfaceCulling();
        shader.End();
        Raylib.EndBlendMode();
        Raylib.EndScissorMode();
    }

    /// <summary>Draws text in target pixels (a notice over the game) through the frame's shader.</summary>
    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, RlColor color)
    {
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        shader.Begin();
        font.Draw(batch, text, topLeft, fontSize, color);
        batch.Flush();
        shader.End();
        Raylib.EndBlendMode();
    }

    private void ScissorTo(Rect r)
    {
        int x0 = (int)MathF.Floor(r.xMin), y0 = (int)MathF.Floor(r.yMin);
        int x1 = (int)MathF.Ceiling(r.xMax), y1 = (int)MathF.Ceiling(r.yMax);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void DrawWorld(DrawList list)
    {
        var items = list.Items;
        int i = 0;
        // The opaque pictures at the very back cover what is below them whole: no blending, which costs a read of
        // every pixel they fill.
        if (items.Length > 0 && IsOpaque(in items[0]))
        {
            batch.Flush();
            Rlgl.DisableColorBlend();
            for (; i < items.Length && IsOpaque(in items[i]); i++) DrawSprite(in items[i]);
            batch.Flush();
            Rlgl.EnableColorBlend();
        }
        for (; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.kind == DrawItemKind.Sprite) DrawSprite(in item);
            else if (item.kind == DrawItemKind.Trail) DrawTrail(list.PointsOf(in item));
        }
    }

    private bool IsOpaque(in DrawItem item)
        => item.kind == DrawItemKind.Sprite && item.sprite != null && item.color.a >= 1f && item.flash.a <= 0f
           && atlas.TryGet(item.sprite, out var slot) && slot.opaque;

    private void DrawSprite(in DrawItem item)
    {
        if (item.sprite == null || !atlas.TryGet(item.sprite, out var slot)) return;
        var bl = Vector2.Transform(item.Corner(0, 0), toTarget);
        var br = Vector2.Transform(item.Corner(1, 0), toTarget);
        var tr = Vector2.Transform(item.Corner(1, 1), toTarget);
        var tl = Vector2.Transform(item.Corner(0, 1), toTarget);
        // Texture rows run top first: the picture's top (v = 1) is the slot's v0.
        var mode = item.flash.a > 0 ? BatchShader.Flash(item.flash) : BatchShader.Plain;
        batch.Quad(slot.texture, tl, bl, br, tr, slot.u0, slot.v0, slot.u1, slot.v1, Premultiplied(item.color), mode);
    }

    private void DrawTrail(ReadOnlySpan<TrailPoint> pts)
    {
        if (pts.Length < 2) return;
        // A white texel of the page being drawn from, so a trail between sprites changes no texture.
        var (tex, u, v) = atlas.White(batch.CurrentTexture);
        TrailStrip.Edges(pts, 0, out var l0, out var r0);
        l0 = Vector2.Transform(l0, toTarget);
        r0 = Vector2.Transform(r0, toTarget);
        var c0 = Premultiplied(pts[0].color);
        for (int i = 1; i < pts.Length; i++)
        {
            TrailStrip.Edges(pts, i, out var l1, out var r1);
            l1 = Vector2.Transform(l1, toTarget);
            r1 = Vector2.Transform(r1, toTarget);
            var c1 = Premultiplied(pts[i].color);
            batch.Strip(tex, u, v, l0, c0, r0, c0, r1, c1, l1, c1);
            l0 = l1; r0 = r1; c0 = c1;
        }
    }

    // ----- UI -----

    private float height;

    private void DrawUi(IReadOnlyList<UiDrawCommand> commands)
    {
        height = box.height / scale;
        bool clipping = false;
        for (int i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            switch (cmd.kind)
            {
                case UiDrawKind.Image:
                    DrawImage(in cmd);
                    break;
                case UiDrawKind.Text:
                    DrawText(in cmd);
                    break;
                case UiDrawKind.PushClip:
                    Clip(cmd.rect);
                    clipping = true;
                    break;
                case UiDrawKind.PopClip:
                    if (cmd.hasClip) Clip(cmd.rect);
                    else if (clipping)
                    {
                        batch.Flush();
                        ScissorTo(box);
                        clipping = false;
                    }
                    break;
            }
        }
        if (clipping)
        {
            batch.Flush();
            ScissorTo(box);
        }
    }

    /// <summary>Clips to a UI rectangle (layout pixels, y up) within the box.</summary>
    private void Clip(Rect r)
    {
        batch.Flush();
        float x0 = MathF.Max(box.xMin, offset.X + r.xMin * scale), x1 = MathF.Min(box.xMax, offset.X + r.xMax * scale);
        float y0 = MathF.Max(box.yMin, offset.Y + (height - r.yMax) * scale), y1 = MathF.Min(box.yMax, offset.Y + (height - r.yMin) * scale);
        ScissorTo(new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0)));
    }

    private void Rect(uint texture, float left, float top, float right, float bottom, float u0, float v0, float u1, float v1, RlColor c)
        => batch.Rect(texture, offset.X + left * scale, offset.Y + top * scale, offset.X + right * scale, offset.Y + bottom * scale,
            u0, v0, u1, v1, c, BatchShader.Plain);

    private void DrawImage(in UiDrawCommand cmd)
    {
        var c = Premultiplied(cmd.color);
        if (c.A == 0) return;
        float left = cmd.rect.xMin, right = cmd.rect.xMax;
        float top = height - cmd.rect.yMax, bottom = height - cmd.rect.yMin;
        if (cmd.sprite == null || !atlas.TryGet(cmd.sprite, out var slot))
        {
            if (cmd.sprite == null)
            {
                var (white, wu, wv) = atlas.White(batch.CurrentTexture);
                Rect(white, left, top, right, bottom, wu, wv, wu, wv, c);
            }
            return;
        }

        // The command's uv has its origin at the sprite's bottom left; texture v runs top first. Then into the slot.
        var uv = cmd.uv.width == 0 && cmd.uv.height == 0 ? new Rect(0, 0, 1, 1) : cmd.uv;
        float su = slot.u1 - slot.u0, sv = slot.v1 - slot.v0;
        float u0 = slot.u0 + uv.xMin * su, u1 = slot.u0 + uv.xMax * su;
        float v0 = slot.v0 + (1 - uv.yMax) * sv, v1 = slot.v0 + (1 - uv.yMin) * sv;
        uint tex = slot.texture;
        if (cmd.flipX) (u0, u1) = (u1, u0);
        if (cmd.flipY) (v0, v1) = (v1, v0);

        if (!cmd.sliced)
        {
            Rect(tex, left, top, right, bottom, u0, v0, u1, v1, c);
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
        // Spans in the slot are measured in the page's texels.
        SqueezeMiddle(ref us[1], ref us[2], xs[2] - xs[1], sprite.width / su, BorderTexelsPerPixel(b.X + b.Z, bs.X + bs.Z));
        SqueezeMiddle(ref vs[1], ref vs[2], ys[2] - ys[1], sprite.height / sv, BorderTexelsPerPixel(b.Y + b.W, bs.Y + bs.W));
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
                Rect(tex, xs[col], ys[row], xs[col + 1], ys[row + 1], us[col], vs[row], us[col + 1], vs[row + 1], c);
    }

    private static float BorderTexelsPerPixel(float texels, float pixels) => pixels > 0 ? MathF.Max(1f, texels / pixels) : 1f;

    /// <summary>
    /// Narrows a nine-slice middle's texture span [<paramref name="a"/>, <paramref name="b"/>] so that it is
    /// sampled no coarser than <paramref name="maxTexelsPerPixel"/>. A middle squeezed far below its painted size
    /// (a low plate of a tall panel) would otherwise make the GPU pick a small mipmap, whose blur smears the frame
    /// out past the outline. Middles are made to stretch, so a narrower band of one looks the same.
    /// </summary>
    internal static void SqueezeMiddle(ref float a, ref float b, float pixels, float textureSize, float maxTexelsPerPixel)
    {
        float texels = MathF.Abs(b - a) * textureSize;
        float most = MathF.Max(0f, pixels) * maxTexelsPerPixel;
        if (texels <= most || texels <= 0) return;
        float mid = (a + b) * 0.5f, half = (b - a) * 0.5f * (most / texels);
        a = mid - half;
        b = mid + half;
    }

    private void DrawText(in UiDrawCommand cmd)
    {
        if (string.IsNullOrEmpty(cmd.text) || cmd.fontSize <= 0) return;
        var topLeft = offset + new Vector2(cmd.rect.xMin, height - cmd.rect.yMax) * scale;
        float size = cmd.fontSize * scale;
        var text = cmd.text.AsSpan();
        if (cmd.outlineWidth > 0)
        {
            var oc = Premultiplied(cmd.outlineColor);
            if (oc.A > 0)
            {
                float w = cmd.outlineWidth * scale;
                if (font.HasOutlines) font.DrawOutline(batch, text, topLeft, size, oc, w);
                else
                    // raylib's own font has no distances: eight copies around the text make its outline.
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                            if (dx != 0 || dy != 0) font.Draw(batch, text, topLeft + new Vector2(dx * w, dy * w), size, oc);
            }
        }
        var c = Premultiplied(cmd.color);
        if (c.A > 0) font.Draw(batch, text, topLeft, size, c);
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
        shader.Dispose();
        atlas.Dispose();
    }
}
