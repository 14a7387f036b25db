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

    private Font font;
    private readonly bool ownsFont;
    // Where the glyphs are drawn from: the font's own texture, or the atlas page it was moved into.
    private uint texture;
    private float originX, originY, texW, texH;
    private byte[]? atlasImage;
    private bool hasDistance;
    private readonly float spacingPerPixel;
    private readonly float[] advanceAtBase;
    private readonly Dictionary<int, int> glyphIndex = new();
    private readonly int[] asciiIndex = new int[0x180];
    private readonly int fallbackIndex;

    private FontFace(Font font, bool ownsFont, float spacingPerPixel, string description, byte[]? atlasImage = null)
    {
        this.font = font;
        this.atlasImage = atlasImage;
        hasDistance = atlasImage != null;
        texture = font.Texture.Id;
        texW = font.Texture.Width;
        texH = font.Texture.Height;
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
            log.Info($"Font: {prepared.Family}, {f.GlyphCount} glyphs at {LoadSize} px, atlas {prepared.AtlasWidth}x{prepared.Height}");
            return new FontFace(f, true, 0f, prepared.Family, prepared.TopLevel);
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
    public static PreparedFont Prepare() => Prepare(null);

    /// <summary>As <see cref="Prepare()"/>, reading the glyphs from <paramref name="cacheFolder"/> when they were kept
    /// there by an earlier start with the same font (and keeping them there otherwise).</summary>
    public static PreparedFont Prepare(string? cacheFolder)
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
        string? cached = cacheFolder == null ? null : Path.Combine(cacheFolder, PreparedFont.CacheName(bytes, codepoints));
        if (cached != null && PreparedFont.TryRead(cached, typeface.FamilyName) is { } fromCache) return fromCache;
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, LoadSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) throw new InvalidOperationException("raylib could not read it");
        var packed = PreparedFont.Pack(glyphs, codepoints.Length, typeface.FamilyName);
        if (cached != null) packed.TryWrite(cached);
        return packed;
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
        TexelOps.PremultiplyInPlace(new Span<byte>(image.Data, image.Width * image.Height * 4));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.Id == 0) return;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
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

    /// <summary>The glyphs' picture (premultiplied, distances in red) while it waits to be moved into an atlas page.</summary>
    public byte[]? AtlasImage => atlasImage;

    public int AtlasWidth => font.Texture.Width;
    public int AtlasHeight => font.Texture.Height;

    /// <summary>Whether outlines can be drawn from the glyphs' distances (not with raylib's built-in font).</summary>
    public bool HasOutlines => hasDistance;

    /// <summary>The glyphs now live in <paramref name="page"/> at (<paramref name="x"/>, <paramref name="y"/>): the font's
    /// own texture is let go.</summary>
    public void MoveInto(uint page, int x, int y, int pageWidth, int pageHeight)
    {
        if (ownsFont && font.Texture.Id != 0) Raylib.UnloadTexture(font.Texture);
        texture = page;
        originX = x;
        originY = y;
        texW = pageWidth;
        texH = pageHeight;
        atlasImage = null;
    }

    /// <summary>Texels the glyph quads reach past the glyphs: enough for filtering and smaller mipmaps.</summary>
    private const float FillPad = 2f;

    /// <summary>Draws one line with its top-left corner at <paramref name="topLeft"/> (window pixels, y down).</summary>
    public void Draw(QuadBatch batch, ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, RlColor color)
        => Glyphs(batch, text, topLeft, fontSize, color, hasDistance ? BatchShader.GlyphFill : BatchShader.Plain, FillPad);

    /// <summary>
    /// Draws the outline of one line, <paramref name="width"/> pixels around its glyphs, from their distances: one
    /// quad a glyph. Outlines wider than the glyphs' margin allows are drawn as wide as it allows.
    /// </summary>
    public void DrawOutline(QuadBatch batch, ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, RlColor color, float width)
    {
        if (!hasDistance) return;
        float texelsPerPixel = font.BaseSize / fontSize;
        float radius = MathF.Min(width * texelsPerPixel, PreparedFont.Spread - 1);
        float soft = MathF.Max(0.5f, 0.5f * texelsPerPixel);
        float pad = MathF.Min(font.GlyphPadding, MathF.Ceiling(radius + soft) + FillPad);
        Glyphs(batch, text, topLeft, fontSize, color, BatchShader.Outline(radius, soft), pad);
    }

    private void Glyphs(QuadBatch batch, ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, RlColor color, Vector3 mode, float pad)
    {
        float scale = fontSize / font.BaseSize;
        float spacing = fontSize * spacingPerPixel;
        float x = topLeft.X;
        pad = MathF.Min(pad, font.GlyphPadding);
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
                float u0 = (originX + rec.X - pad) / texW, v0 = (originY + rec.Y - pad) / texH;
                float u1 = (originX + rec.X + rec.Width + pad) / texW, v1 = (originY + rec.Y + rec.Height + pad) / texH;
                batch.Rect(texture, left, top, right, bottom, u0, v0, u1, v1, color, mode);
            }
            x += advanceAtBase[index] * scale + spacing;
        }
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
        if (ownsFont && texture != font.Texture.Id) font.Texture = default; // the page is the atlas's to let go
        if (ownsFont) Raylib.UnloadFont(font);
        else if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadTexture(font.Texture);
    }
}

/// <summary>
/// A font's glyphs packed into one atlas on the CPU: shelves of glyphs sorted by height, in a strip as wide as an atlas
/// page has room for and only as tall as they need (not raylib's power-of-two square, most of it empty), written as premultiplied white (coverage in green, blue and alpha) with its mipmaps. Red holds how far
/// each texel lies outside its glyph (255 on and inside it, falling to 0 at <see cref="Spread"/> texels out), so
/// an outline of any width up to that is one quad a glyph.
/// </summary>
internal sealed unsafe class PreparedFont : IDisposable
{
    /// <summary>How far out from a glyph its distance is kept, in texels: the widest outline there is.</summary>
    public const float Spread = 16f;

    /// <summary>Room around each glyph in the atlas: the outline's reach and a little for filtering.</summary>
    public const int Padding = 18;

    /// <summary>The glyphs' strip is as wide as fits on an atlas page beside its white cell.</summary>
    public const int Width = AtlasPacker.PageWidth - AtlasPacker.WhiteCell - 2 * AtlasPacker.Align;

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
        AtlasWidth = width;
        Height = height;
        Family = family;
    }

    public int AtlasWidth { get; }
    public int Height { get; }
    public string Family { get; }

    /// <summary>Packs <paramref name="glyphs"/> (taken over; raylib's, as LoadFontData returns them).</summary>
    public static PreparedFont Pack(GlyphInfo* glyphs, int count, string family)
    {
        var order = new int[count];
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
        }
        Array.Sort(order, (a, b) => glyphs[b].Image.Height.CompareTo(glyphs[a].Image.Height));
        int width = Width;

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
            WriteDistances(top, width, px - Padding, py - Padding, w + 2 * Padding, h + 2 * Padding);
            // The atlas holds the pixels now; the per-glyph copies only cost memory.
            Raylib.UnloadImage(g.Image);
            g.Image = default;
        }
        var (levels, mipmaps) = TexelOps.MipChain(top, width, height);
        return new PreparedFont(glyphs, recs, count, levels, mipmaps, width, height, family) { TopLevel = top };
    }

    private const int CacheVersion = 1;

    /// <summary>The cache file of a font: named by its bytes, the glyphs asked for and how they are laid out.</summary>
    internal static string CacheName(byte[] fontFile, int[] codepoints)
    {
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        hash.AppendData(fontFile);
        hash.AppendData(MemoryMarshal.AsBytes(codepoints.AsSpan()));
        hash.AppendData(MemoryMarshal.AsBytes(new[] { CacheVersion, FontFace.LoadSize, Padding, Width, (int)Spread }.AsSpan()));
        return "font-" + Convert.ToHexStringLower(hash.GetHashAndReset().AsSpan(0, 16)) + ".glyphs";
    }

    /// <summary>Keeps the glyphs (metrics and atlas) for the next start: written aside, then moved in whole.</summary>
    internal void TryWrite(string path)
    {
        if (TopLevel == null || glyphs == null) return;
        string temp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var w = new BinaryWriter(File.Create(temp)))
            {
                w.Write(CacheVersion);
                w.Write(count);
                w.Write(AtlasWidth);
                w.Write(Height);
                for (int i = 0; i < count; i++)
                {
                    w.Write(glyphs[i].Value); w.Write(glyphs[i].OffsetX); w.Write(glyphs[i].OffsetY); w.Write(glyphs[i].AdvanceX);
                    w.Write(recs[i].X); w.Write(recs[i].Y); w.Write(recs[i].Width); w.Write(recs[i].Height);
                }
                w.Write(System.IO.Hashing.XxHash64.HashToUInt64(TopLevel));
                w.Write(TopLevel);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The glyphs an earlier start kept; null when there is no intact file.</summary>
    internal static PreparedFont? TryRead(string path, string family)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var r = new BinaryReader(File.OpenRead(path));
            if (r.ReadInt32() != CacheVersion) return null;
            int count = r.ReadInt32(), width = r.ReadInt32(), height = r.ReadInt32();
            if (count <= 0 || count > 65536 || width != Width || height <= 0 || height > 16384) return null;
            var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
            var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
            bool ok = false;
            try
            {
                for (int i = 0; i < count; i++)
                {
                    glyphs[i] = new GlyphInfo { Value = r.ReadInt32(), OffsetX = r.ReadInt32(), OffsetY = r.ReadInt32(), AdvanceX = r.ReadInt32() };
                    recs[i] = new Rectangle(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                    if (recs[i].X < 0 || recs[i].Y < 0 || recs[i].X + recs[i].Width > width || recs[i].Y + recs[i].Height > height) return null;
                }
                ulong sum = r.ReadUInt64();
                var top = r.ReadBytes(width * height * 4);
                if (top.Length != width * height * 4 || System.IO.Hashing.XxHash64.HashToUInt64(top) != sum) return null;
                var (levels, mipmaps) = TexelOps.MipChain(top, width, height);
                ok = true;
                return new PreparedFont(glyphs, recs, count, levels, mipmaps, width, height, family) { TopLevel = top };
            }
            finally
            {
                if (!ok)
                {
                    Raylib.MemFree(glyphs);
                    Raylib.MemFree(recs);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return null;
        }
    }

    /// <summary>The first level of the atlas (premultiplied RGBA8), for an atlas page to take in.</summary>
    public byte[]? TopLevel { get; private init; }

    /// <summary>
    /// Writes into the red channel of one glyph's cell how far each texel is from the glyph (its texels of half
    /// coverage or more), by an exact Euclidean distance transform of the cell.
    /// </summary>
    internal static void WriteDistances(byte[] rgba, int stride, int x0, int y0, int w, int h)
    {
        const float Far = 1e20f;
        int n = Math.Max(w, h);
        var grid = new float[w * h];
        var f = new float[n];
        var d = new float[n];
        var v = new int[n];
        var z = new float[n + 1];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                grid[y * w + x] = rgba[((y0 + y) * stride + x0 + x) * 4 + 3] >= 128 ? 0 : Far;
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++) f[y] = grid[y * w + x];
            Transform1D(f, h, d, v, z);
            for (int y = 0; y < h; y++) grid[y * w + x] = d[y];
        }
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++) f[x] = grid[y * w + x];
            Transform1D(f, w, d, v, z);
            for (int x = 0; x < w; x++)
            {
                int i = ((y0 + y) * stride + x0 + x) * 4;
                int coverage = rgba[i + 3];
                // The edge lies between a covered texel and its neighbour; partial coverage says where.
                float outside = coverage >= 128 ? 0f
                    : coverage > 0 ? 0.5f - coverage / 255f
                    : MathF.Sqrt(d[x]) - 0.5f;
                rgba[i] = (byte)(255 - (int)MathF.Round(Math.Clamp(outside / Spread, 0f, 1f) * 255f));
            }
        }
    }

    /// <summary>The squared distance to the nearest zero of <paramref name="f"/> for each of its first n places
    /// (lower envelope of parabolas).</summary>
    private static void Transform1D(float[] f, int n, float[] d, int[] v, float[] z)
    {
        int k = 0;
        v[0] = 0;
        z[0] = float.NegativeInfinity;
        z[1] = float.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            float s = (f[q] + q * q - (f[v[k]] + v[k] * v[k])) / (2 * q - 2 * v[k]);
            while (s <= z[k])
            {
                k--;
                s = (f[q] + q * q - (f[v[k]] + v[k] * v[k])) / (2 * q - 2 * v[k]);
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = float.PositiveInfinity;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            d[q] = (q - v[k]) * (q - v[k]) + f[v[k]];
        }
    }

    /// <summary>Uploads the atlas (needs the window) and hands the glyphs over to the returned font.</summary>
    public Font Upload()
    {
        Texture2D texture;
        fixed (byte* p = levels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = AtlasWidth, Height = Height, Mipmaps = mipmaps, Format = PixelFormat.UncompressedR8G8B8A8 };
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
