using System.Numerics;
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

    public static FontFace Load(Log log)
    {
        try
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
            Font f;
            fixed (byte* data = bytes)
            fixed (int* cps = codepoints)
            {
                sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'t', (sbyte)'t', (sbyte)'f', 0 };
                f = Raylib.LoadFontFromMemory(type, data, bytes.Length, LoadSize, cps, codepoints.Length);
            }
            // On failure raylib may hand back its built-in font, which is not ours to unload.
            if (f.Texture.Id == 0 || f.Texture.Id == Raylib.GetFontDefault().Texture.Id)
                throw new InvalidOperationException("raylib could not load it");
            if (!Raylib.IsFontValid(f) || f.GlyphCount == 0)
            {
                Raylib.UnloadFont(f);
                throw new InvalidOperationException("raylib loaded it without glyphs");
            }
            PremultiplyAtlas(ref f, unloadOld: true);
            var name = typeface.FamilyName;
            log.Info($"Font: {name}, {f.GlyphCount} glyphs at {LoadSize} px");
            return new FontFace(f, true, 0f, name);
        }
        catch (Exception ex)
        {
            log.Warning($"Font: the system font could not be loaded ({ex.Message}); using raylib's built-in font");
            var f = Raylib.GetFontDefault();
            PremultiplyAtlas(ref f, unloadOld: false);
            return new FontFace(f, false, 0.1f, "raylib default");
        }
    }

    /// <summary>
    /// raylib's atlas is white with coverage in alpha; the renderer blends premultiplied, so the colour channels must
    /// carry the coverage too. Mipmaps keep text drawn at a quarter of the load size smooth.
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
