/*
 * Supplies the static painting helpers that the arena layers are built from. They draw straight
 * onto the canvas they are given, in pixels with y growing downward, and dispose the paints and
 * paths they make. Helpers that take the tile width, such as Mist, Earth and GroundLip, cover the
 * tile in one call, while Glow and Skull paint at one spot and leave it to the caller to repeat
 * them over Wraps. StarField and Blades take the caller's Random and move it forward, so where
 * they are called affects later placements.
 */
using FossilFury.Engine;
using SkiaSharp;

namespace FossilFury.Game.Art;

// Painting pieces the arenas share. Everything that sits near a tile's edge is drawn three times (shifted by a
// whole tile either way) so the tiles join without a seam.
public sealed partial class ArenaArt
{
    /// <summary>
    /// Multiples of the tile width to add to x. On a 1200-pixel tile something at 1190 is also
    /// drawn at -10 and 2390, so the part cut off on the right shows up on the left.
    /// </summary>
    private static readonly float[] Wraps = [-1f, 0f, 1f];

    private static void VerticalGradient(SKCanvas c, float w, float top, float bottom, SKColor[] colors, float[]? stops = null)
    {
        // Without stops the colours are spread evenly; with them there must be one stop per
        // colour. The rectangle goes 2 pixels past each side so that the edge columns are fully
        // covered.
        using var paint = new SKPaint();
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, stops, SKShaderTileMode.Clamp);
        c.DrawRect(-2, top, w + 4, bottom - top, paint);
    }

    private static void Glow(SKCanvas c, float x, float y, float r, SKColor color, float alpha = 0.8f)
    {
        using var glow = new SKPaint();
        // Fades to nothing exactly at the radius, so the circle has no visible rim. With alpha 0.7
        // and radius 140 the strength is 0.21 at 49 pixels.
        glow.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r,
            [Tint.WithAlpha(color, alpha), Tint.WithAlpha(color, alpha * 0.3f), SKColors.Transparent], [0f, 0.35f, 1f], SKShaderTileMode.Clamp);
        c.DrawCircle(x, y, r, glow);
    }

    private static void StarField(SKCanvas c, Random rng, float w, float h, int count, float alpha)
    {
        using var star = new SKPaint { IsAntialias = true, Color = Tint.WithAlpha(SKColors.White, alpha) };
        for (int i = 0; i < count; i++) c.DrawCircle((float)rng.NextDouble() * w, (float)rng.NextDouble() * h, 0.6f + (float)rng.NextDouble() * 1.2f, star);
    }

    /// <summary>A soft band of mist across the whole tile.</summary>
    private static void Mist(SKCanvas c, float w, float y, float height, SKColor color, float alpha)
    {
        // Here y is the middle of the band. The blur softens the ends of the rectangle too, so it
        // is drawn a full band height past each side to keep those faded ends off the tile.
        using var paint = new SKPaint { IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, height * 0.35f) };
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, y - height / 2), new SKPoint(0, y + height / 2),
            [SKColors.Transparent, Tint.WithAlpha(color, alpha), SKColors.Transparent], [0f, 0.5f, 1f], SKShaderTileMode.Clamp);
        c.DrawRect(-height, y - height / 2, w + 2 * height, height, paint);
    }

    private static void FillPath(SKCanvas c, SKPath path, SKColor top, SKColor bottom, float y0, float y1)
    {
        using var paint = new SKPaint { IsAntialias = true };
        // y0 and y1 are canvas rows, not the bounds of the path; parts above y0 or below y1 keep
        // the plain end colour.
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), [top, bottom], null, SKShaderTileMode.Clamp);
        c.DrawPath(path, paint);
    }

    /// <summary>Earth below the ground's top edge, darker with depth, with wavy strata.</summary>
    private static void Earth(SKCanvas c, float w, float h, float top, SKColor[] colors, SKColor strata)
    {
        VerticalGradient(c, w, top, h, colors);
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Tint.WithAlpha(strata, 0.35f) };
        for (int k = 0; k < 4; k++)
        {
            using var band = new SKPath();
            float y0 = top + 55 + k * 60;
            band.MoveTo(0, y0);
            // Each band makes k + 2 whole waves, two to five, so it leaves the tile at the height
            // and slope at which it enters. The step of 20 must divide the width for the last
            // point to land on the edge.
            for (float x = 0; x <= w; x += 20) band.LineTo(x, y0 + 6 * MathF.Sin(x / w * MathF.PI * 2 * (k + 2)));
            c.DrawPath(band, paint);
        }
    }

    /// <summary>The lip along the ground's top edge that the fighters stand on, lit from straight above so it has no seam.</summary>
    private static void GroundLip(SKCanvas c, Style s, float w, float top, SKColor color, int waves = 10, float sag = 34)
    {
        using var lip = new SKPath();
        // Starting and ending 10 pixels outside the tile keeps the outline of the two short sides
        // out of the picture.
        lip.MoveTo(-10, top - 6);
        // An even number of waves makes both height and slope agree at the tile edges; an odd one
        // would leave a kink.
        for (float x = 0; x <= w; x += 24) lip.LineTo(x, top - 6 + 3 * MathF.Sin(x / w * MathF.PI * waves));
        lip.LineTo(w + 10, top - 6);
        lip.LineTo(w + 10, top + 20);
        lip.LineTo(w, top + 20);
        // Works back from right to left in 30-pixel scallops, 40 of them on a 1200 tile. The curve
        // gets only halfway to its control point, so a sag of 34 hangs down to top + 27.
        for (float x = w; x > 0; x -= 30) lip.QuadTo(x - 15, top + sag, x - 30, top + 20);
        lip.LineTo(-10, top + 20);
        lip.Close();
        Brush.Part(c, lip, color, s with { outlineWidth = 4f, lightDirection = new SKPoint(0, -1) });
    }

    /// <summary>Little upright blades along the top edge (grass, reeds, frost spikes).</summary>
    private static void Blades(SKCanvas c, Style s, Random rng, float w, float top, SKColor color, float minH, float maxH, float spacing)
    {
        using var fill = new SKPaint { IsAntialias = true, Color = color };
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f, Color = s.outlineColor, StrokeJoin = SKStrokeJoin.Round };
        // The limits keep blades and their lean inside the tile, so no wrapped copies are needed.
        // A spacing of 16 gives gaps of 16 to about 27 pixels.
        for (float x = 8; x < w - 10; x += spacing + (float)rng.NextDouble() * spacing * 0.7f)
        {
            float h = minH + (float)rng.NextDouble() * (maxH - minH), lean = ((float)rng.NextDouble() - 0.5f) * 10;
            using var blade = new SKPath();
            blade.MoveTo(x - 4, top - 4);
            blade.LineTo(x + lean, top - 4 - h);
            blade.LineTo(x + 4, top - 4);
            blade.Close();
            // Outline first, then fill, which hides the inner half of the stroke and leaves a thin
            // rim.
            c.DrawPath(blade, line);
            c.DrawPath(blade, fill);
        }
    }

    /// <summary>An animal skull half buried in the earth, for the dry arenas.</summary>
    private static void Skull(SKCanvas c, Style s, float x, float y, float size, SKColor bone)
    {
        // Here k is the scale and not a tile shift: the shape is laid out for size 40, so size 34
        // gives 0.85 and a skull about 71 pixels wide.
        float k = size / 40f;
        using var skull = Shapes.Blob(1f, x - 40 * k, y, x - 30 * k, y - 22 * k, x, y - 30 * k, x + 34 * k, y - 20 * k, x + 44 * k, y - 4 * k, x + 30 * k, y + 10 * k, x - 20 * k, y + 12 * k);
        Brush.Part(c, skull, bone, s, (cv, area) =>
        {
            using var socket = Shapes.Ellipse(x + 8 * k, y - 12 * k, 9 * k, 7 * k);
            Brush.Flat(cv, socket, Tint.Hex("#3A2A2A"));
            using var nose = Shapes.Ellipse(x - 26 * k, y - 6 * k, 5 * k, 3 * k);
            Brush.Flat(cv, nose, Tint.Hex("#3A2A2A"));
        });
        for (int i = 0; i < 4; i++)
        {
            // Teeth stand 9 units apart under the nose end, from -34 to -7, and reach below the
            // jaw line at 10 to 12 units.
            float tx = x - 34 * k + i * 9 * k;
            using var tooth = Shapes.Fang(tx, y + 6 * k, tx + 1, y + 16 * k, 3 * k, 0.1f);
            Brush.Part(c, tooth, bone, s, outlineWidth: 2f);
        }
    }
}
