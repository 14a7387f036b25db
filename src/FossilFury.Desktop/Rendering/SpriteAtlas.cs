using System.Diagnostics;
using System.Runtime.InteropServices;
using FossilFury.Engine;
using Raylib_cs;

namespace FossilFury.Desktop.Rendering;

/// <summary>Where a sprite is drawn from: its page's texture, its corners there (v down), and whether every texel is opaque.</summary>
internal readonly record struct AtlasSlot(uint texture, float u0, float v0, float u1, float v1, bool opaque);

/// <summary>
/// The GPU side of the sprites: pages that each hold many sprites (and the font's glyphs), so a frame draws from a
/// few textures instead of one per sprite. A scene's warm-up packs what it asked for onto new pages (related
/// sprites together, see <see cref="AtlasPacker"/>), uploads them with their mipmaps and lets go of the pixels:
/// the pages are the only copy. Pages holding nothing the new scene asked for are let go at its warm-up. A
/// sprite drawn without having been asked for gets a small page of its own, at once (and the time is counted).
/// </summary>
internal sealed unsafe class SpriteAtlas : IDisposable
{
    private sealed class Page
    {
        public Texture2D texture;
        public int width, height;
        public bool holdsFont;
        public readonly List<Sprite> sprites = new();
    }

    private readonly Dictionary<Sprite, AtlasSlot> slots = new(ReferenceEqualityComparer.Instance);
    private readonly List<Page> pages = new();
    private readonly SpritePrep prep;
    private readonly Log log;
    private readonly FontFace? font;
    private long uploadTicks;

    public SpriteAtlas(Log log, SpritePrep prep, FontFace? font)
    {
        this.log = log;
        this.prep = prep;
        this.font = font;
    }

    public int PageCount => pages.Count;

    public IReadOnlyList<(uint id, int width, int height)> Pages => pages.Select(p => (p.texture.Id, p.width, p.height)).ToList();
    public int SpriteCount => slots.Count;

    /// <summary>Texels on all pages, mipmaps included, as bytes.</summary>
    public long TextureBytes => pages.Sum(p => (long)TexelOps.ChainSize(p.width, p.height).bytes);

    /// <summary>Time spent making pages for sprites drawn without a warm-up since the last call, in milliseconds.</summary>
    public double TakeUploadMilliseconds()
    {
        double ms = uploadTicks * 1000.0 / Stopwatch.Frequency;
        uploadTicks = 0;
        return ms;
    }

    // Sprites a scene holds only on hidden objects (the arenas it does not show): put on pages, a group at a time,
    // when first drawn.
    private readonly Dictionary<Sprite, string> dormant = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Puts <paramref name="sprites"/> on pages now (what is not there yet), except the <paramref name="dormant"/>
    /// ones, which wait until they are drawn; lets go of pages holding none of either.
    /// </summary>
    public void WarmUp(IReadOnlyList<Sprite> sprites, IReadOnlyCollection<Sprite>? dormant = null)
    {
        var wanted = new HashSet<Sprite>(sprites, ReferenceEqualityComparer.Instance);
        this.dormant.Clear();
        if (dormant != null)
            foreach (var s in dormant)
                if (!slots.ContainsKey(s)) this.dormant[s] = GroupOf(s);
        wanted.UnionWith(this.dormant.Keys);
        for (int i = pages.Count - 1; i >= 0; i--)
        {
            var page = pages[i];
            if (page.holdsFont || page.sprites.Exists(wanted.Contains)) continue;
            foreach (var s in page.sprites) slots.Remove(s);
            if (page.texture.Id != 0) Raylib.UnloadTexture(page.texture);
            pages.RemoveAt(i);
        }
        var missing = new List<Sprite>();
        foreach (var s in wanted)
            if (!slots.ContainsKey(s) && !this.dormant.ContainsKey(s)) missing.Add(s);
        prep.Prepare(missing);
        Build(missing);
        prep.Clear();
    }

    /// <summary>The sprite's place; false when it could not be made (logged once, then skipped).</summary>
    public bool TryGet(Sprite sprite, out AtlasSlot slot)
    {
        if (!slots.TryGetValue(sprite, out slot))
        {
            long start = Stopwatch.GetTimestamp();
            if (dormant.Remove(sprite, out var group))
            {
                // A hidden part of the scene came into view: its whole group goes onto a page now.
                var together = new List<Sprite> { sprite };
                foreach (var (s, g) in dormant)
                    if (g == group) together.Add(s);
                foreach (var s in together) dormant.Remove(s);
                Build(together);
            }
            else Build([sprite]);
            uploadTicks += Stopwatch.GetTimestamp() - start;
            slot = slots[sprite];
        }
        return slot.texture != 0;
    }

    /// <summary>A white texel on the page of <paramref name="texture"/> (or on the first page), for untextured shapes.</summary>
    public (uint texture, float u, float v) White(uint texture)
    {
        Page? found = null;
        foreach (var p in pages)
            if (p.texture.Id == texture) { found = p; break; }
        found ??= pages.Count > 0 ? pages[0] : null;
        if (found == null || found.texture.Id == 0) return (Rlgl.GetTextureIdDefault(), 0.5f, 0.5f);
        float c = AtlasPacker.WhiteCell / 2f;
        return (found.texture.Id, c / found.width, c / found.height);
    }

    private const string FontGroup = "\0font";

    private void Build(IReadOnlyList<Sprite> sprites)
    {
        bool withFont = font?.AtlasImage != null;
        if (sprites.Count == 0 && !withFont) return;
        // Related sprites side by side: the smaller groups first (the fighters' parts and effects), then the big
        // ones (the scenery of one arena each), which spill onto a page of their own when there is no room.
        var groups = sprites.GroupBy(GroupOf)
            .Select(g => (name: g.Key, items: g.OrderByDescending(s => s.height).ThenBy(s => s.name, StringComparer.Ordinal).ToList()))
            .OrderBy(g => g.items.Sum(s => (long)s.width * s.height))
            .ThenBy(g => g.name, StringComparer.Ordinal)
            .ToList();
        // The UI (with the font) and the world get pages of their own, so neither's draws hop between pages
        // because the other filled part of one.
        var order = new List<Sprite?>();
        var requests = new List<AtlasRequest>();
        var placesList = new List<AtlasPlace>();
        var heights = new List<int>();
        foreach (bool ui in new[] { true, false })
        {
            var bucketOrder = new List<Sprite?>();
            var bucket = new List<AtlasRequest>();
            if (ui && withFont)
            {
                bucketOrder.Add(null);
                bucket.Add(new AtlasRequest(font!.AtlasWidth, font.AtlasHeight, FontGroup));
            }
            foreach (var (name, items) in groups)
                if (IsUi(name) == ui)
                    foreach (var s in items)
                    {
                        bucketOrder.Add(s);
                        bucket.Add(new AtlasRequest(s.width, s.height, name));
                    }
            if (bucket.Count == 0) continue;
            var (bucketPlaces, bucketHeights) = AtlasPacker.Pack(bucket);
            int pageBase = heights.Count;
            placesList.AddRange(bucketPlaces.Select(pl => pl with { page = pl.page + pageBase }));
            heights.AddRange(bucketHeights);
            order.AddRange(bucketOrder);
            requests.AddRange(bucket);
        }
        var places = placesList.ToArray();

        int firstPage = pages.Count;
        for (int p = 0; p < heights.Count; p++)
        {
            int w = AtlasPacker.PageWidth, h = heights[p];
            // A page of one small sprite need not be as wide as a full one.
            int usedWidth = 0;
            for (int i = 0; i < places.Length; i++)
                if (places[i].page == p) usedWidth = Math.Max(usedWidth, places[i].x - AtlasPacker.Margin + AtlasPacker.CellWidth(requests[i].width));
            w = Math.Max(AtlasPacker.WhiteCell * 2, Math.Min(w, usedWidth));
            var (count, bytes) = TexelOps.ChainSize(w, h);
            // Outside the managed heap and freed once uploaded: a page is tens of megabytes the GC would keep
            // committed long after.
            byte* levels = (byte*)NativeMemory.AllocZeroed((nuint)bytes);
            var page = new Page { width = w, height = h };
            var opaque = new bool[places.Length];
            var failed = new bool[places.Length];
            try
            {
                for (int y = 0; y < AtlasPacker.WhiteCell; y++) new Span<byte>(levels + y * w * 4, AtlasPacker.WhiteCell * 4).Fill(255);
                var top = (nint)levels;
                Parallel.For(0, places.Length, i =>
                {
                    if (places[i].page != p) return;
                    var dst = new Span<byte>((byte*)top, w * h * 4);
                    var s = order[i];
                    if (s == null)
                    {
                        CopyRaw(font!.AtlasImage!, font.AtlasWidth, font.AtlasHeight, dst, w, places[i].x, places[i].y);
                        return;
                    }
                    byte[] pixels;
                    try { pixels = prep.Take(s); }
                    catch (Exception ex)
                    {
                        log.Error($"Painting {s} failed; it is not drawn", ex);
                        failed[i] = true;
                        return;
                    }
                    opaque[i] = CopyExtruded(pixels, s.width, s.height, dst, w, places[i].x - AtlasPacker.Margin, places[i].y - AtlasPacker.Margin,
                        AtlasPacker.CellWidth(s.width), AtlasPacker.CellHeight(s.height));
                    s.ReleasePixels();
                });
                TexelOps.FillChain(levels, w, h, count);
                var image = new Raylib_cs.Image { Data = levels, Width = w, Height = h, Mipmaps = count, Format = PixelFormat.UncompressedR8G8B8A8 };
                page.texture = Raylib.LoadTextureFromImage(image);
            }
            finally
            {
                NativeMemory.Free(levels);
            }
            if (page.texture.Id == 0) log.Error($"Uploading an atlas page of {w}x{h} failed; its sprites are not drawn");
            else
            {
                Raylib.SetTextureFilter(page.texture, count > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
                Raylib.SetTextureWrap(page.texture, TextureWrap.Clamp);
            }
            uint id = page.texture.Id;
            for (int i = 0; i < places.Length; i++)
            {
                if (places[i].page != p) continue;
                var s = order[i];
                if (s == null)
                {
                    page.holdsFont = true;
                    if (id != 0) font!.MoveInto(id, places[i].x, places[i].y, w, h);
                    continue;
                }
                page.sprites.Add(s);
                var (x, y) = (places[i].x, places[i].y);
                slots[s] = failed[i] ? default : new AtlasSlot(id, x / (float)w, y / (float)h, (x + s.width) / (float)w, (y + s.height) / (float)h, opaque[i]);
            }
            pages.Add(page);
        }
        if (heights.Count > 0)
            log.Debug($"Atlas: {sprites.Count} sprites{(withFont ? " and the font" : "")} on {heights.Count} new page(s) ({string.Join(", ", pages.Skip(firstPage).Select(pg => $"{pg.width}x{pg.height}"))}){(sprites.Count < 10 ? ": " + string.Join(", ", sprites.Select(s => s.name)) : "")}");
    }

    private static bool IsUi(string group) => group.StartsWith("UI", StringComparison.Ordinal);

    /// <summary>The group of a sprite: its name up to the last '/' ("Rex/Jade" of "Rex/Jade/Body").</summary>
    internal static string GroupOf(Sprite s)
    {
        int slash = s.name.LastIndexOf('/');
        return slash > 0 ? s.name[..slash] : "";
    }

    private static void CopyRaw(byte[] src, int sw, int sh, Span<byte> dst, int dw, int x0, int y0)
    {
        for (int y = 0; y < sh; y++) src.AsSpan(y * sw * 4, sw * 4).CopyTo(dst[(((y0 + y) * dw + x0) * 4)..]);
    }

    /// <summary>
    /// Writes a picture into its cell with its edge texels repeated out to the cell's border (what clamping gives
    /// a texture of its own); says whether every texel is opaque.
    /// </summary>
    internal static bool CopyExtruded(byte[] src, int sw, int sh, Span<byte> dst, int dw, int cellX, int cellY, int cellW, int cellH)
    {
        int m = AtlasPacker.Margin;
        bool opaque = true;
        for (int y = 0; y < sh && opaque; y++)
            for (int x = 0; x < sw; x++)
                if (src[(y * sw + x) * 4 + 3] != 255) { opaque = false; break; }
        for (int cy = 0; cy < cellH; cy++)
        {
            int sy = Math.Clamp(cy - m, 0, sh - 1);
            int row = ((cellY + cy) * dw + cellX) * 4;
            // Left margin, the picture's row, right margin.
            var srcRow = src.AsSpan(sy * sw * 4, sw * 4);
            for (int cx = 0; cx < m; cx++) srcRow[..4].CopyTo(dst[(row + cx * 4)..]);
            srcRow.CopyTo(dst[(row + m * 4)..]);
            for (int cx = m + sw; cx < cellW; cx++) srcRow[^4..].CopyTo(dst[(row + cx * 4)..]);
        }
        return opaque;
    }

    public void Dispose()
    {
        foreach (var p in pages)
            if (p.texture.Id != 0) Raylib.UnloadTexture(p.texture);
        pages.Clear();
        slots.Clear();
    }
}
