/*
 * Checks the painter's rules for lazy painting, caching and pixel layout, and the areas that the
 * path helpers enclose. A sprite is asked for by name together with a paint callback, which runs
 * when the pixels are first read and not when the sprite is made. The callbacks here are tiny or
 * empty, so a failure points at the cache or the byte order and not at artwork.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using SkiaSharp;

namespace FossilFury.Game.Tests.Art;

public class PainterTests
{
    [Fact]
    public void A_sprite_is_painted_only_when_its_pixels_are_read()
    {
        var painter = new Painter();
        int runs = 0;
        // The callback counts its own runs, so a second read that painted again would show up as
        // 2.
        var sprite = painter.Get("Test/Dot", 8, 8, new Vector2(0.5f, 0.5f), 100, (c, _) =>
        {
            runs++;
            c.Clear(SKColors.Red);
        });
        Assert.False(sprite.IsPainted);
        Assert.Equal(0, runs);

        var first = sprite.Pixels;
        var again = sprite.Pixels;
        Assert.True(sprite.IsPainted);
        Assert.Equal(1, runs);
        Assert.Same(first, again);
    }

    [Fact]
    public void The_cache_returns_the_same_sprite_for_the_same_name_and_refuses_another_size()
    {
        var painter = new Painter();
        var a = painter.Get("Test/A", 4, 4, Vector2.Zero, 100, (_, _) => { });
        Assert.Same(a, painter.Get("Test/A", 4, 4, Vector2.Zero, 100, (_, _) => { }));
        Assert.NotSame(a, painter.Get("Test/B", 4, 4, Vector2.Zero, 100, (_, _) => { }));
        Assert.Equal(2, painter.Count);
        // Only the width differs, 5 instead of 4. The message has to name the sprite, so that the
        // clash can be found.
        var ex = Assert.Throws<ArgumentException>(() => painter.Get("Test/A", 5, 4, Vector2.Zero, 100, (_, _) => { }));
        Assert.Contains("Test/A", ex.Message);

        // Each library (one per world) keeps its own cache.
        var w1 = new World();
        var w2 = new World();
        Assert.Same(ArtLibrary.Of(w1), ArtLibrary.Of(w1));
        Assert.NotSame(ArtLibrary.Of(w1).Rex.Sprite(ArtLibrary.Of(w1).Painter, DinoPart.Head, 0),
            ArtLibrary.Of(w2).Rex.Sprite(ArtLibrary.Of(w2).Painter, DinoPart.Head, 0));
    }

    [Fact]
    public void Pixels_come_out_top_row_first_with_straight_alpha()
    {
        // Four bytes a pixel and two pixels a row make 8 bytes a row: bytes 0 to 3 are the first
        // pixel of the top row, 8 to 11 the first of the bottom row.
        var pixels = Painter.Render(2, 2, c =>
        {
            using var half = new SKPaint { Color = new SKColor(255, 0, 0, 128) };
            c.DrawRect(0, 0, 2, 1, half); // top row only
        });
        // Top row: full red at half alpha, not the premultiplied (128, 0, 0, 128).
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, pixels[..4]);
        // Bottom row: untouched.
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, pixels[8..12]);
    }

    [Fact]
    public void Shape_helpers_make_closed_areas_where_expected()
    {
        // Radius 8 round (10, 10) narrows to radius 4 round (50, 10). The point at x = 53 lies
        // past the second centre but inside its round end, which reaches 54.
        using var capsule = Shapes.Capsule(10, 10, 8, 50, 10, 4);
        Assert.True(capsule.Contains(10, 10));
        Assert.True(capsule.Contains(30, 10));
        Assert.True(capsule.Contains(53, 10));
        Assert.False(capsule.Contains(30, 18)); // the band tapers to 6 there
        using var blob = Shapes.Blob(1f, 0, 0, 20, 0, 20, 20, 0, 20);
        Assert.True(blob.Contains(10, 10));
        Assert.Throws<ArgumentException>(() => Shapes.Blob(1f, 0, 0, 1, 1));
    }
}
