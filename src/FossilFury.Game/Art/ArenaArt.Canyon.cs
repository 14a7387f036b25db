/*
 * Paints the five layers of the desert arena and returns them, back to front, as one list.
 * DesertCanyon calls one painting method per layer, and each asks painter.Get for a sprite under
 * its own key, giving a pixel size, a pivot, a scale and a callback that draws on the canvas. The
 * callbacks work in pixels with y growing downward, and later drawing covers earlier drawing, so
 * the order of steps is the depth order. Each callback seeds its own Random, so an extra draw
 * moves whatever that callback places afterwards but leaves the other layers alone.
 */
using FossilFury.Engine;
using SkiaSharp;

namespace FossilFury.Game.Art;

// Desert Canyon: a hot sky with a white sun, far mesas in the haze, striped canyon walls with dry shrubs,
// cracked sand with old bones, and sun-bleached rocks in front.
public sealed partial class ArenaArt
{
    /// <summary>
    /// The third value falls from 0.95 at the sky to -0.25 at the rocks, and the last one orders
    /// layers that share BackgroundLayer or ForegroundLayer. Ground sits at -GroundDepth because
    /// its surface is painted GroundDepth units above the picture's bottom, which brings that
    /// surface to height 0. Rocks drop a further FernRoots / 60 to make up for the FernRoots extra
    /// pixels at the foot of their picture, drawn at 60 pixels per unit.
    /// </summary>
    public IReadOnlyList<ArenaLayer> DesertCanyon() =>
    [
        new("Sky", CanyonSky(), 0.95f, -3f, BackgroundLayer, 0),
        new("Mesas", CanyonFar(), 0.75f, -0.5f, BackgroundLayer, 1),
        new("Canyon Walls", CanyonNear(), 0.45f, -0.4f, BackgroundLayer, 2),
        new("Ground", CanyonGround(), 0f, -GroundDepth, BackgroundLayer, 3),
        new("Rocks", CanyonRocks(), -0.25f, -1.4f - FernRoots / 60f, ForegroundLayer, 0),
    ];

    private Sprite CanyonSky() => painter.Get("Arena/DesertCanyon/Sky", 600, 480, BottomLeft, 30f, (c, s) =>
    {
        const int W = 600, H = 480;
        VerticalGradient(c, W, 0, H, [Tint.Hex("#3A7ACC"), Tint.Hex("#6FB0E0"), Tint.Hex("#F2D49A"), Tint.Hex("#FFB066")], [0f, 0.45f, 0.82f, 1f]);
        foreach (float k in Wraps)
        {
            float x = 380 + k * W;
            Glow(c, x, 120, 140, Tint.Hex("#FFF6D0"), 0.7f);
            using var sun = new SKPaint { IsAntialias = true, Color = Tint.Hex("#FFFBEA") };
            c.DrawCircle(x, 120, 34, sun);
        }
        var rng = new Random(301);
        for (int i = 0; i < 4; i++)
        {
            // Place and size are drawn once, ahead of the Wraps loop, so the three copies of a
            // cloud agree and one cut by the left or right edge carries on at the other.
            float x = (float)rng.NextDouble() * W, y = 60 + (float)rng.NextDouble() * 140, size = 50 + (float)rng.NextDouble() * 40;
            foreach (float k in Wraps) Cloud(c, x + k * W, y, size, Tint.Hex("#FFF4E6"));
        }
        Mist(c, W, H - 50, 120, Tint.Hex("#FFD6A0"), 0.6f);
    });

    /// <summary>A flat-topped butte: steep sides, a flat cap, and sun on its left face.</summary>
    private static SKPath Mesa(float x, float ground, float width, float height)
    {
        // Builds only the closed outline; the caller fills it and must dispose it. With x 0,
        // ground 300, width 200 and height 100, the feet reach from -124 to 128 and the cap from
        // -88 to 84 at y 200. The feet go 2 pixels below ground so that no gap shows along the
        // base.
        var path = new SKPath();
        path.MoveTo(x - width * 0.62f, ground + 2);
        path.LineTo(x - width * 0.5f, ground - height * 0.7f);
        path.LineTo(x - width * 0.44f, ground - height);
        path.LineTo(x + width * 0.42f, ground - height);
        path.LineTo(x + width * 0.48f, ground - height * 0.65f);
        path.LineTo(x + width * 0.64f, ground + 2);
        path.Close();
        return path;
    }

    private Sprite CanyonFar() => painter.Get("Arena/DesertCanyon/Mesas", 1000, 300, BottomLeft, 45f, (c, s) =>
    {
        const int W = 1000, H = 300;
        var rng = new Random(311);
        for (int i = 0; i < 5; i++)
        {
            // Five slots of 200 pixels with up to 80 of jitter, for mesas 120 to 220 wide and 90
            // to 200 high. The last can start at 880 and put its right foot near 1021, past the
            // 1000-pixel tile, which is why the wrapped copies are needed.
            float x = i * (W / 5f) + (float)rng.NextDouble() * 80, w = 120 + (float)rng.NextDouble() * 100, h = 90 + (float)rng.NextDouble() * 110;
            foreach (float k in Wraps)
            {
                using var mesa = Mesa(x + k * W, H, w, h);
                // The gradient runs from this mesa's own cap to its foot, so low and tall mesas
                // both show the full change of colour.
                FillPath(c, mesa, Tint.Hex("#D89A78"), Tint.Hex("#E6B08A"), H - h, H);
                using var cap = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Tint.WithAlpha(Tint.Hex("#FFE2C0"), 0.6f) };
                // The ends at -0.44 and 0.42 of the width repeat the cap corners in Mesa; change
                // both together or the bright line leaves the rock.
                c.DrawLine(x + k * W - w * 0.44f, H - h, x + k * W + w * 0.42f, H - h, cap);
            }
        }
        // The dunes are painted after the mesas to cover their feet, and the mist then softens
        // both.
        using (var dunes = Ridge(W, H, 286, 22, 13))
            FillPath(c, dunes, Tint.Hex("#E8B888"), Tint.Hex("#D8A070"), 250, H);
        Mist(c, W, H - 30, 80, Tint.Hex("#FFE0B8"), 0.5f);
    });

    private Sprite CanyonNear() => painter.Get("Arena/DesertCanyon/CanyonWalls", 1200, 320, BottomLeft, 64f, (c, s) =>
    {
        const int W = 1200, H = 320;
        var rng = new Random(323);
        var line = s with { outlineWidth = 4f, outlineColor = Tint.Hex("#4A2418"), shadeStrength = 0.35f, highlightStrength = 0.3f };
        // Two towering walls at the tile's quarters, joined by low rubble, each striped with rock layers.
        foreach (float cx in new[] { 250f, 850f })
            foreach (float k in Wraps)
            {
                // The wall at 250 is 240 wide and 250 high; the one at 850 is 280 wide and 220
                // high, so the pair does not look like one wall repeated.
                float x = cx + k * W, w = 240 + (cx > 500 ? 40 : 0), h = 250 + (cx > 500 ? -30 : 0);
                using var wall = Shapes.Blob(0.45f, x - w * 0.55f, H + 4, x - w * 0.48f, H - h * 0.6f, x - w * 0.36f, H - h, x + w * 0.3f, H - h * 0.96f,
                    x + w * 0.46f, H - h * 0.5f, x + w * 0.56f, H + 4);
                Brush.Part(c, wall, Tint.Hex("#C0643A"), line, (cv, area) =>
                {
                    using var bands = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 9 };
                    for (int b = 0; b < 7; b++)
                    {
                        // Seven layers 34 pixels apart with 9-pixel strokes leave about 25 pixels
                        // of bare rock between them. Even ones are light and odd ones dark, and
                        // each sags in the middle and ends 4 pixels higher on the right.
                        float y = area.Top + 24 + b * 34;
                        bands.Color = Tint.WithAlpha(b % 2 == 0 ? Tint.Hex("#E69060") : Tint.Hex("#8A3A24"), 0.55f);
                        using var band = new SKPath();
                        band.MoveTo(area.Left, y);
                        band.QuadTo(area.MidX, y + 10, area.Right, y - 4);
                        cv.DrawPath(band, bands);
                    }
                });
            }
        using (var rubble = Ridge(W, H, 300, 26, 37, 8))
            FillPath(c, rubble, Tint.Hex("#B86A44"), Tint.Hex("#8A4A30"), 260, H);
        for (int i = 0; i < 8; i++)
        {
            float x = i * (W / 8f) + (float)rng.NextDouble() * 60;
            foreach (float k in Wraps) Shrub(c, line, x + k * W, H - 14, 24 + (float)rng.NextDouble() * 14);
        }
    });

    /// <summary>A dry thorny shrub: a tangle of twigs with a few grey-green leaves.</summary>
    private static void Shrub(SKCanvas c, Style s, float x, float ground, float size)
    {
        using var twigs = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, StrokeCap = SKStrokeCap.Round, Color = Tint.Hex("#5A3A2A") };
        for (int i = 0; i < 6; i++)
        {
            // Twigs fan out at -160, -132, -104, -76, -48 and -20 degrees. Negative angles point
            // up because y grows downward, and the fan is even about the vertical.
            float a = (-160 + i * 28) * MathF.PI / 180f;
            c.DrawLine(x, ground, x + MathF.Cos(a) * size, ground + MathF.Sin(a) * size * 0.9f, twigs);
        }
        // Joining the three ellipses first gives the leaves one outer outline with no lines
        // crossing where they overlap. They are painted after the twigs and hide their tips.
        using var leaves = Shapes.Union(Shapes.Ellipse(x - size * 0.4f, ground - size * 0.6f, size * 0.35f, size * 0.22f),
            Shapes.Ellipse(x + size * 0.3f, ground - size * 0.7f, size * 0.32f, size * 0.2f), Shapes.Ellipse(x, ground - size * 0.85f, size * 0.3f, size * 0.2f));
        Brush.Part(c, leaves, Tint.Hex("#8A9A5A"), s, outlineWidth: 3f);
    }

    private Sprite CanyonGround() => painter.Get("Arena/DesertCanyon/Ground", 1200, 330, BottomLeft, 60f, (c, s) =>
    {
        const int W = 1200, H = 330;
        // Pixel row of the walking surface, counted from the top of the picture. The 60 must match
        // the scale passed to painter.Get, or the surface no longer meets height 0.
        const float Top = H - GroundDepth * 60;
        Earth(c, W, H, Top, [Tint.Hex("#E6B070"), Tint.Hex("#C88A52"), Tint.Hex("#9A5E3A"), Tint.Hex("#5E3424")], Tint.Hex("#6A3A22"));
        var rng = new Random(331);
        var rock = s with { outlineWidth = 4f };
        // Cracks in the baked crust.
        using var cracks = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f, Color = Tint.WithAlpha(Tint.Hex("#5A2E1A"), 0.6f) };
        for (int i = 0; i < 10; i++)
        {
            // A crack may start anywhere across the tile. One at x 1190 runs on to 1220, and its
            // copy at -10 supplies the missing 20 pixels at the left edge.
            float x = (float)rng.NextDouble() * W, y = Top + 30 + (float)rng.NextDouble() * 60;
            foreach (float k in Wraps)
            {
                using var crack = new SKPath();
                crack.MoveTo(x + k * W, y);
                crack.LineTo(x + k * W + 18, y + 10);
                crack.LineTo(x + k * W + 30, y + 6);
                // Lifting the pen back to the bend at (18, 10) starts a second stroke, which makes
                // the crack fork downward.
                crack.MoveTo(x + k * W + 18, y + 10);
                crack.LineTo(x + k * W + 16, y + 26);
                c.DrawPath(crack, cracks);
            }
        }
        for (int i = 0; i < 3; i++)
        {
            float x = 200 + i * 400 + (float)rng.NextDouble() * 80, y = Top + 120 + (float)rng.NextDouble() * 60;
            foreach (float k in Wraps) Skull(c, rock, x + k * W, y, 34 + i * 6, Tint.Hex("#F2E6CC"));
        }
        for (int i = 0; i < 5; i++)
        {
            float x = 90 + i * 240 + (float)rng.NextDouble() * 80, r = 16 + (float)rng.NextDouble() * 14;
            foreach (float k in Wraps) Pebble(c, rock, x + k * W, Top + 4, r, Tint.Hex("#B89080"));
        }
        // The lip goes on last so that it covers the top edge of the earth and whatever reaches up
        // into it.
        GroundLip(c, s, W, Top, Tint.Hex("#F0C282"), 6, 28);
    });

    private Sprite CanyonRocks() => painter.Get("Arena/DesertCanyon/Rocks", 1560, 150 + FernRoots, BottomLeft, 60f, (c, s) =>
    {
        // H is the ground line inside the picture, not its full height: FernRoots more pixels lie
        // below it, and the boulders reach down through them so that their bases are not cut off
        // in view.
        const int W = 1560, H = 150;
        var rng = new Random(341);
        var dark = s with { outlineWidth = 4f, highlightStrength = 0.3f };
        for (int i = 0; i < 4; i++)
        {
            float x = i * (W / 4f) + (float)rng.NextDouble() * 140, r = 30 + (float)rng.NextDouble() * 20;
            foreach (float k in Wraps)
            {
                using var boulder = Shapes.Blob(1f, x + k * W - r * 1.4f, H + FernRoots, x + k * W - r, H - r * 0.6f, x + k * W, H - r * 1.1f,
                    x + k * W + r * 1.1f, H - r * 0.4f, x + k * W + r * 1.5f, H + FernRoots);
                Brush.Part(c, boulder, Tint.Hex("#A0705A"), dark);
                // The shrub stands just beyond the boulder's right foot, at 1.6 against 1.5 radii,
                // and is painted afterwards so its twigs lie over the rock.
                Shrub(c, dark, x + k * W + r * 1.6f, H + 6, 26);
            }
        }
    });
}
