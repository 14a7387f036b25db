/*
 * Tests the path from pictures and glyphs to atlas texels, and the disk caches that spare
 * repeating that work. The packing tests check where cells land and what is copied into them, and
 * the glyph test checks the distances written into the red channel. The cache tests each use a
 * temporary folder: they fill it, read it back, then damage the file and expect null from TryRead,
 * with the content prepared again on the next request.
 */
using System.Numerics;
using FossilFury.Desktop.Rendering;
using FossilFury.Engine;

namespace FossilFury.Desktop.Tests.Rendering;

public class AtlasPackerTests
{
    [Fact]
    public void Pictures_get_cells_of_their_own_on_mipmap_boundaries_and_groups_stay_together()
    {
        // The fixed seed gives the same sizes on each run, so a failure can be repeated.
        var rng = new Random(3);
        var requests = new List<AtlasRequest>();
        for (int g = 0; g < 12; g++)
            for (int i = 0; i < 9; i++)
                requests.Add(new AtlasRequest(rng.Next(1, 700), rng.Next(1, 500), $"group{g}"));
        // Nearly a full page wide, to try the right-hand limit of a page.
        requests.Add(new AtlasRequest(AtlasPacker.PageWidth - 64, 40, "wide"));
        var (places, heights) = AtlasPacker.Pack(requests);

        var cells = new List<(int page, int x0, int y0, int x1, int y1)>();
        for (int i = 0; i < requests.Count; i++)
        {
            var p = places[i];
            // Places hold the corner of the picture, not of its cell. The margin is taken off
            // first because the cell is what must sit on the alignment grid.
            int x0 = p.x - AtlasPacker.Margin, y0 = p.y - AtlasPacker.Margin;
            Assert.Equal(0, x0 % AtlasPacker.Align);
            Assert.Equal(0, y0 % AtlasPacker.Align);
            var cell = (p.page, x0, y0, x0 + AtlasPacker.CellWidth(requests[i].width), y0 + AtlasPacker.CellHeight(requests[i].height));
            Assert.True(cell.Item4 <= AtlasPacker.PageWidth && cell.Item5 <= heights[p.page], $"picture {i} leaves its page");
            // The white cell in the corner belongs to no picture.
            Assert.False(x0 < AtlasPacker.WhiteCell && y0 < AtlasPacker.WhiteCell, $"picture {i} covers the white cell");
            // Two rectangles overlap when each starts before the other ends, on both axes. The
            // strict comparisons let cells of one page touch.
            foreach (var other in cells)
                Assert.False(other.page == cell.page && other.x0 < cell.Item4 && cell.x0 < other.Item4 && other.y0 < cell.Item5 && cell.y0 < other.Item5,
                    $"picture {i} overlaps another");
            cells.Add(cell);
        }
        // Guards the test itself: on a single page the group check below would pass whatever the
        // packer did.
        Assert.True(heights.Count > 1, "the fixture should need more than one page");
        Assert.All(heights, h => Assert.InRange(h, 1, AtlasPacker.MaxPageHeight));
        foreach (var group in requests.Select((r, i) => (r.group, i)).GroupBy(x => x.group))
            Assert.Single(group.Select(x => places[x.i].page).Distinct());
    }

    [Fact]
    public void A_picture_wider_than_a_page_is_refused()
    {
        // The picture alone fills the page width, so it is the margin around it that no longer
        // fits.
        Assert.Throws<ArgumentException>(() => AtlasPacker.Pack([new AtlasRequest(AtlasPacker.PageWidth, 10, "")]));
    }

    [Fact]
    public void A_cell_repeats_the_picture_edge_into_its_margin_and_knows_when_it_is_opaque()
    {
        // 2x2: red, green / blue, half-clear white.
        byte[] px = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 128, 128, 128, 128];
        int cw = AtlasPacker.CellWidth(2), ch = AtlasPacker.CellHeight(2), m = AtlasPacker.Margin;
        var page = new byte[cw * ch * 4];
        // False because the fourth pixel has alpha 128. The page here is exactly one cell, so the
        // cell width is also its row stride.
        Assert.False(SpriteAtlas.CopyExtruded(px, 2, 2, page, cw, 0, 0, cw, ch));
        // Reads a texel as one number, so a single comparison covers all four channels.
        uint At(int x, int y) => BitConverter.ToUInt32(page, (y * cw + x) * 4);
        uint Px(int x, int y) => BitConverter.ToUInt32(px, (y * 2 + x) * 4);
        Assert.Equal(Px(0, 0), At(0, 0));           // the corner of the margin
        Assert.Equal(Px(0, 0), At(m, m));           // the picture itself
        Assert.Equal(Px(1, 1), At(cw - 1, ch - 1)); // the far corner
        Assert.Equal(Px(1, 0), At(cw - 1, 0));
        Assert.Equal(Px(0, 1), At(m, ch - 1));
        // Byte 15 is the alpha of the fourth pixel, the only one below 255; raising it makes the
        // whole picture opaque.
        px[15] = 255;
        Assert.True(SpriteAtlas.CopyExtruded(px, 2, 2, page, cw, 0, 0, cw, ch));
    }
}

public class GlyphDistanceTests
{
    [Fact]
    public void Red_falls_from_full_on_the_glyph_to_none_a_spread_away()
    {
        // A 3x3 covered block in the middle of a cell, as the font's strip holds it.
        const int W = 48, H = 40;
        var rgba = new byte[W * H * 4];
        for (int y = 18; y < 21; y++)
            for (int x = 20; x < 23; x++) rgba[(y * W + x) * 4 + 3] = 255;
        // Coverage is read from alpha and the distance is written to red of the same buffer.
        PreparedFont.WriteDistances(rgba, W, 0, 0, W, H);
        // Turns red back into texels: 255 is distance 0, and 0 is a full Spread.
        float Distance(int x, int y) => (1 - rgba[(y * W + x) * 4] / 255f) * PreparedFont.Spread;
        Assert.Equal(0, Distance(21, 19), 1);
        Assert.Equal(0.5f, Distance(23, 19), 0.1f); // the next texel: half a texel past the edge
        Assert.Equal(4.5f, Distance(27, 19), 0.1f);
        // The nearest covered texel is (22, 20), 5 away on both axes: sqrt(25 + 25) - 0.5 is about
        // 6.57. A square metric would give 4.5.
        Assert.Equal(MathF.Sqrt(50) - 0.5f, Distance(27, 25), 0.1f); // diagonally: Euclidean, not squares
        Assert.Equal(PreparedFont.Spread, Distance(0, 0), 0.1f);     // beyond the spread: none
    }
}

public class SpriteDiskCacheTests
{
    /// <summary>
    /// The pixels come from a callback, so onPaint lets a test count how often the sprite is really
    /// painted.
    /// </summary>
    private static Sprite Painted(string name, byte shade, Action? onPaint = null) => new(name, 3, 2, () =>
    {
        onPaint?.Invoke();
        var px = new byte[3 * 2 * 4];
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (shade, shade, shade, 128);
        return px;
    }, new Vector2(0.5f, 0f));

    [Fact]
    public void A_second_run_reads_the_painted_pixels_back_and_a_new_build_or_a_damaged_file_paints_again()
    {
        using var dir = new TempDir();
        var log = new Log();
        var cache = new SpriteDiskCache(dir.Path, "build-1", log);
        int paints = 0;
        var first = new SpritePrep(log, cache);
        var painted = first.Take(Painted("Rex/Body", 200, () => paints++));
        Assert.Equal(1, paints);
        // 200 * 128 / 255 is 100.4, rounded to 100.
        Assert.Equal(100, painted[0]); // premultiplied

        // A new SpritePrep stands for the next run. The counter staying at 1 shows the pixels came
        // from the cache and not from the painter.
        var again = new SpritePrep(log, cache);
        Assert.Equal(painted, again.Take(Painted("Rex/Body", 200, () => paints++)));
        Assert.Equal(1, paints);

        // Another build of the painting code, or the same name at another size, is a miss.
        Assert.Null(new SpriteDiskCache(dir.Path, "build-2", log).TryRead(Painted("Rex/Body", 200)));
        Assert.Null(cache.TryRead(new Sprite("Rex/Body", 2, 2, () => new byte[16], Vector2.Zero)));

        // A file cut short or flipped is not trusted: painted again and written anew.
        var file = cache.PathOf(Painted("Rex/Body", 200));
        var bytes = File.ReadAllBytes(file);
        // Flipping the last byte keeps the length, so a check of the size alone would miss this
        // damage.
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(file, bytes);
        Assert.Null(cache.TryRead(Painted("Rex/Body", 200)));
        Assert.Equal(painted, new SpritePrep(log, cache).Take(Painted("Rex/Body", 200, () => paints++)));
        Assert.Equal(2, paints);
        File.WriteAllBytes(file, bytes[..10]);
        Assert.Null(cache.TryRead(Painted("Rex/Body", 200)));
    }

    [Fact]
    public void Given_pixels_are_never_cached_and_a_folder_that_cannot_be_written_only_costs_the_painting()
    {
        using var dir = new TempDir();
        var log = new Log();
        // A plain file stands where the cache folder's parent should be, so the folder cannot be
        // created.
        var blocker = System.IO.Path.Combine(dir.Path, "file");
        File.WriteAllText(blocker, "not a folder");
        var cache = new SpriteDiskCache(System.IO.Path.Combine(blocker, "sprites"), "b", log);
        var prep = new SpritePrep(log, cache);
        Assert.Equal(100, prep.Take(Painted("A", 200))[0]);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Sprite cache"));

        // Built from an array instead of a painter, so there is no painting for a cache to save.
        var given = new Sprite("B", 1, 1, [10, 20, 30, 255], Vector2.Zero);
        var fine = new SpriteDiskCache(dir.Path, "b", log);
        new SpritePrep(log, fine).Take(given);
        Assert.False(File.Exists(fine.PathOf(given)));
    }
}

public class FontCacheTests
{
    [Fact]
    public void A_second_start_reads_the_same_glyphs_back_and_a_damaged_file_prepares_them_again()
    {
        using var dir = new TempDir();
        using var first = FontFace.Prepare(dir.Path);
        // The first call must leave exactly one file, which is the one damaged below.
        var file = Assert.Single(Directory.GetFiles(dir.Path));
        using (var again = FontFace.Prepare(dir.Path))
        {
            Assert.Equal(first.TopLevel, again.TopLevel);
            Assert.Equal((first.AtlasWidth, first.Height), (again.AtlasWidth, again.Height));
        }
        var bytes = File.ReadAllBytes(file);
        // One bit changes and the length stays the same; the shortened file further down covers
        // the other kind of damage.
        bytes[^5] ^= 0x40;
        File.WriteAllBytes(file, bytes);
        Assert.Null(PreparedFont.TryRead(file, "x"));
        // The damaged file is still in the folder, so equal texels here mean the glyphs were
        // prepared afresh.
        using var prepared = FontFace.Prepare(dir.Path);
        Assert.Equal(first.TopLevel, prepared.TopLevel);
        File.WriteAllBytes(file, bytes[..100]);
        Assert.Null(PreparedFont.TryRead(file, "x"));
    }
}
