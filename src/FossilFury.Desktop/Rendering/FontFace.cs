using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using FossilFury.Engine;
using Raylib_cs;
using SkiaSharp;
using RlColor = Raylib_cs.Color;

namespace FossilFury.Desktop.Rendering;

/// <summary>
/// The UI's font: the system's default typeface loaded into raylib at a large size and drawn scaled, or raylib's
/// built-in font when that fails. Measures and draws glyph by glyph with the same advances, so the UI's layout
/// matches what is drawn, and allocates nothing per frame.
/// </summary>
internal sealed unsafe class FontFace : ITextMeasurer, IDisposable
{
    public const int LoadSize = 96;

    /// <summary>The characters players can type in names, plus the symbols the game shows.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);        // ASCII
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);        // Latin-1
        for (int c = 0x100; c <= 0x17F; c++) list.Add(c);      // Latin Extended-A
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x25B6, 0x25C0, 0x2605, 0x2606, 0x2665, 0x2713, 0x2715]);
        return list.ToArray();
    }

    private readonly Font font;
    private readonly bool ownsFont;
    private readonly float spacingPerPixel;
    private readonly float[] advanceAtBase;
    private readonly Dictionary<int, int> glyphIndex = new();
    private readonly int[] asciiIndex = new int[0x180];
    private readonly int fallbackIndex;

    private FontFace(Font font, bool ownsFont, float spacingPerPixel, string description)
    {
        this.font = font;
        this.ownsFont = ownsFont;
        this.spacingPerPixel = spacingPerPixel;
        Description = description;
        advanceAtBase = new float[font.GlyphCount];
        Array.Fill(asciiIndex, -1);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            advanceAtBase[i] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
            if (g.Value >= 0 && g.Value < asciiIndex.Length) { if (asciiIndex[g.Value] < 0) asciiIndex[g.Value] = i; }
            else glyphIndex.TryAdd(g.Value, i);
        }
        fallbackIndex = asciiIndex['?'] >= 0 ? asciiIndex['?'] : 0;
    }

    public string Description { get; }

    /// <summary>
    /// Loads the system font: painted and packed on worker threads by <see cref="Prepare"/> when given, here
    /// otherwise; only the upload happens on this (the window's) thread.
    /// </summary>
    public static FontFace Load(Log log, Task<PreparedFont>? preparing = null)
    {
        PreparedFont? prepared = null;
        try
        {
            prepared = preparing != null ? preparing.GetAwaiter().GetResult() : Prepare();
            var f = prepared.Upload();
            log.Info($"Font: {prepared.Family}, {f.GlyphCount} glyphs at {LoadSize} px, atlas {prepared.Width}x{prepared.Height}");
            return new FontFace(f, true, 0f, prepared.Family);
        }
        catch (Exception ex)
        {
            prepared?.Dispose();
            log.Warning($"Font: the system font could not be loaded ({ex.Message}); using raylib's built-in font");
            var f = Raylib.GetFontDefault();
            PremultiplyAtlas(ref f, unloadOld: false);
            return new FontFace(f, false, 0.1f, "raylib default");
        }
    }

    /// <summary>
    /// Renders the system font's glyphs and packs them into a premultiplied atlas with its mipmaps, all without the
    /// GPU: safe on a worker thread before the window exists.
    /// </summary>
    public static PreparedFont Prepare()
    {
        // The bold face of the system's default family reads better over busy art; the plain default
        // typeface (shared, not disposed here) is the fallback when there is no bold face.
        using var bold = SKTypeface.FromFamilyName(SKTypeface.Default.FamilyName, SKFontStyle.Bold);
        var typeface = bold ?? SKTypeface.Default;
        using var stream = typeface.OpenStream(out int collectionIndex);
        if (collectionIndex != 0) throw new InvalidOperationException("the default typeface is inside a font collection");
        if (stream == null || !stream.HasLength || stream.Length <= 0) throw new InvalidOperationException("the default typeface gives no font file");
        var bytes = new byte[stream.Length];
        int read = stream.Read(bytes, bytes.Length);
        if (read != bytes.Length) throw new InvalidOperationException($"read {read} of {bytes.Length} font bytes");
        var codepoints = Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, LoadSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) throw new InvalidOperationException("raylib could not read it");
        return PreparedFont.Pack(glyphs, codepoints.Length, typeface.FamilyName);
    }

    /// <summary>
    /// raylib's built-in atlas is white with coverage in alpha; the renderer blends premultiplied, so the colour
    /// channels must carry the coverage too. Mipmaps keep text drawn at a quarter of the load size smooth.
    /// </summary>
    private static void PremultiplyAtlas(ref Font f, bool unloadOld)
    {
        var image = Raylib.LoadImageFromTexture(f.Texture);
        if (image.Data == null) return;
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        TextureCache.PremultiplyInPlace(new Span<byte>(image.Data, image.Width * image.Height * 4));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.Id == 0) return;
        TextureCache.Smooth(ref texture);
        if (unloadOld) Raylib.UnloadTexture(f.Texture);
        f.Texture = texture;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float scale = fontSize / font.BaseSize;
        float spacing = fontSize * spacingPerPixel;
        float w = 0;
        int glyphs = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            w += advanceAtBase[IndexOf(cp)] * scale;
            glyphs++;
        }
        return glyphs > 1 ? w + spacing * (glyphs - 1) : w;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    /// <summary>Draws one line with its top-left corner at <paramref name="topLeft"/> (window pixels, y down).</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, RlColor color)
    {
        float scale = fontSize / font.BaseSize;
        float spacing = fontSize * spacingPerPixel;
        float x = topLeft.X;
        // Glyph quads straight from the atlas: one texture for all text, and no glyph lookups inside raylib.
        float texW = font.Texture.Width, texH = font.Texture.Height;
        float pad = font.GlyphPadding;
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0, 0, 1);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            int index = IndexOf(cp);
            var rec = font.Recs[index];
            if (cp != ' ' && cp != '\t' && rec.Width > 0 && rec.Height > 0)
            {
                var g = font.Glyphs[index];
                float left = x + (g.OffsetX - pad) * scale;
                float top = topLeft.Y + (g.OffsetY - pad) * scale;
                float right = left + (rec.Width + 2 * pad) * scale;
                float bottom = top + (rec.Height + 2 * pad) * scale;
                float u0 = (rec.X - pad) / texW, v0 = (rec.Y - pad) / texH;
                float u1 = (rec.X + rec.Width + pad) / texW, v1 = (rec.Y + rec.Height + pad) / texH;
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(left, top);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(left, bottom);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(right, bottom);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(right, top);
            }
            x += advanceAtBase[index] * scale + spacing;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private int IndexOf(int cp)
    {
        if ((uint)cp < (uint)asciiIndex.Length)
        {
            int i = asciiIndex[cp];
            return i >= 0 ? i : fallbackIndex;
        }
        return glyphIndex.TryGetValue(cp, out int j) ? j : fallbackIndex;
    }

    private static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, text[i + 1]);
            i++;
            return cp;
        }
        return char.IsSurrogate(c) ? Rune.ReplacementChar.Value : c;
    }

    public void Dispose()
    {
        // The built-in font's glyphs belong to raylib; only our premultiplied copy of its atlas is ours.
        if (ownsFont) Raylib.UnloadFont(font);
        else if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadTexture(font.Texture);
    }
}

/// <summary>
/// A font's glyphs packed into one atlas on the CPU: shelves of glyphs sorted by height, in a strip as wide as a
/// square of their area would be and only as tall as they need (not raylib's power-of-two square, most of it
/// empty), written straight as premultiplied white (coverage in every channel) with its mipmaps.
/// </summary>
internal sealed unsafe class PreparedFont : IDisposable
{
    public const int Padding = 4;

    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private readonly int count;
    private readonly byte[] levels;
    private readonly int mipmaps;

    private PreparedFont(GlyphInfo* glyphs, Rectangle* recs, int count, byte[] levels, int mipmaps, int width, int height, string family)
    {
        this.glyphs = glyphs;
        this.recs = recs;
        this.count = count;
        this.levels = levels;
        this.mipmaps = mipmaps;
        Width = width;
        Height = height;
        Family = family;
    }

    public int Width { get; }
    public int Height { get; }
    public string Family { get; }

    /// <summary>Packs <paramref name="glyphs"/> (taken over; raylib's, as LoadFontData returns them).</summary>
    public static PreparedFont Pack(GlyphInfo* glyphs, int count, string family)
    {
        var order = new int[count];
        long area = 0;
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
            var img = glyphs[i].Image;
            area += (long)(img.Width + 2 * Padding) * (img.Height + 2 * Padding);
        }
        Array.Sort(order, (a, b) => glyphs[b].Image.Height.CompareTo(glyphs[a].Image.Height));
        int width = 64;
        while ((long)width * width < area) width *= 2;

        var places = new (int x, int y)[count];
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            var img = glyphs[i].Image;
            int w = img.Width + 2 * Padding, h = img.Height + 2 * Padding;
            if (x + w > width)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            places[i] = (x + Padding, y + Padding);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        int height = (y + shelf + 3) & ~3;

        var top = new byte[width * height * 4];
        var pixels = MemoryMarshal.Cast<byte, uint>(top.AsSpan());
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (int i = 0; i < count; i++)
        {
            ref var g = ref glyphs[i];
            var (px, py) = places[i];
            int w = g.Image.Width, h = g.Image.Height;
            recs[i] = new Rectangle(px, py, w, h);
            var coverage = (byte*)g.Image.Data;
            if (coverage != null && g.Image.Format == PixelFormat.UncompressedGrayscale)
                for (int row = 0; row < h; row++)
                {
                    var dst = pixels.Slice((py + row) * width + px, w);
                    var src = new ReadOnlySpan<byte>(coverage + row * w, w);
                    for (int col = 0; col < w; col++) dst[col] = src[col] * 0x01010101u;
                }
            // The atlas holds the pixels now; the per-glyph copies only cost memory.
            Raylib.UnloadImage(g.Image);
            g.Image = default;
        }
        var (levels, mipmaps) = TextureCache.Prepared.MipChain(top, width, height);
        return new PreparedFont(glyphs, recs, count, levels, mipmaps, width, height, family);
    }

    /// <summary>Uploads the atlas (needs the window) and hands the glyphs over to the returned font.</summary>
    public Font Upload()
    {
        Texture2D texture;
        fixed (byte* p = levels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = Width, Height = Height, Mipmaps = mipmaps, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0) throw new InvalidOperationException("its atlas could not be uploaded");
        Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        var font = new Font
        {
            BaseSize = FontFace.LoadSize,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        glyphs = null;
        recs = null;
        return font;
    }

    public void Dispose()
    {
        if (glyphs != null) Raylib.UnloadFontData(glyphs, count);
        if (recs != null) Raylib.MemFree(recs);
        glyphs = null;
        recs = null;
    }
}
