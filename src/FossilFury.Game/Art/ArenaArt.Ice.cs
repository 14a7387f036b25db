/*
 * Paints the five layers of the ice arena and returns them from the sky forward to the drifts.
 * IceField calls one method per layer, and each has painter.Get run a callback that draws in
 * pixels, y downward, from the farthest thing to the nearest. SnowPine is the one drawing helper
 * kept here; gradients, ridges, mist, earth and the ground lip come from helpers shared with the
 * other arenas. Every callback has a Random with a fixed seed and uses it in sequence, so adding,
 * removing or reordering draws rearranges what follows in that layer.
 */
using FossilFury.Engine;
using SkiaSharp;

namespace FossilFury.Game.Art;

// Ice Field: a pale polar dusk with an aurora, far glaciers, snowy conifers, a sheet of cracked blue ice under a
// snow crust, and snow drifts with icicles in front.
public sealed partial class ArenaArt
{
    /// <summary>
    /// Entries run back to front, and the last value gives the order within BackgroundLayer or
    /// ForegroundLayer. The offset of Ground and the Top row in IceGround both rest on GroundDepth,
    /// so the painted surface lands at height 0. Drifts are lowered by FernRoots / 60 because their
    /// picture has that many extra pixels below its ground line.
    /// </summary>
    public IReadOnlyList<ArenaLayer> IceField() =>
    [
        new("Sky", IceSky(), 0.95f, -3f, BackgroundLayer, 0),
        new("Glaciers", IceFar(), 0.75f, -0.5f, BackgroundLayer, 1),
        new("Snow Pines", IceNear(), 0.45f, -0.4f, BackgroundLayer, 2),
        new("Ground", IceGround(), 0f, -GroundDepth, BackgroundLayer, 3),
        new("Drifts", IceDrifts(), -0.25f, -1.4f - FernRoots / 60f, ForegroundLayer, 0),
    ];

    private Sprite IceSky() => painter.Get("Arena/IceField/Sky", 600, 480, BottomLeft, 30f, (c, s) =>
    {
        const int W = 600, H = 480;
        VerticalGradient(c, W, 0, H, [Tint.Hex("#1A2A5A"), Tint.Hex("#3A5A9A"), Tint.Hex("#9AC8E6"), Tint.Hex("#E6F4FF")], [0f, 0.4f, 0.8f, 1f]);
        var rng = new Random(401);
        // This takes three random numbers for each of the 40 stars, so the clouds below start from
        // the 121st draw; a new star count also moves the clouds.
        StarField(c, rng, W, 160, 40, 0.7f);
        // Aurora curtains: soft vertical streaks along a wave that repeats with the tile.
        for (int band = 0; band < 2; band++)
        {
            var colour = band == 0 ? Tint.Hex("#6AFFC0") : Tint.Hex("#B07AFF");
            // Each streak is 8 pixels wide on a step of 6, so neighbours overlap by 2 and the blur
            // melts them into one curtain.
            for (float x = 0; x < W; x += 6)
            {
                // This is the lower end of the streak. Both sines make whole turns across the
                // tile, two and five, so the curtain has the same height at x 0 and x W; the band
                // term only shifts the phase. For band 0 at x 0 this gives 120.
                float y = 120 + band * 40 + 40 * MathF.Sin(x / W * MathF.PI * 4 + band) + 18 * MathF.Sin(x / W * MathF.PI * 10);
                // Length swings between 40 and 100 pixels over three whole turns, which also keeps
                // the tile edges matched.
                float len = 70 + 30 * MathF.Sin(x / W * MathF.PI * 6 + band * 2);
                using var streak = new SKPaint { IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5) };
                // The gradient is rebuilt for every streak because its ends move with y and len.
                // It is clear at the top, strongest four fifths of the way down and almost clear
                // at the bottom.
                streak.Shader = SKShader.CreateLinearGradient(new SKPoint(0, y - len), new SKPoint(0, y),
                    [SKColors.Transparent, Tint.WithAlpha(colour, 0.28f), Tint.WithAlpha(colour, 0.05f)], [0f, 0.8f, 1f], SKShaderTileMode.Clamp);
                c.DrawRect(x - 4, y - len, 8, len, streak);
            }
        }
        for (int i = 0; i < 5; i++)
        {
            float x = (float)rng.NextDouble() * W, y = 260 + (float)rng.NextDouble() * 120, size = 60 + (float)rng.NextDouble() * 50;
            foreach (float k in Wraps) Cloud(c, x + k * W, y, size, Tint.Hex("#DCEBFA"));
        }
    });

    private Sprite IceFar() => painter.Get("Arena/IceField/Glaciers", 1000, 300, BottomLeft, 45f, (c, s) =>
    {
        const int W = 1000, H = 300;
        // One ridge path serves for both the fill and the white rim, so the rim follows the crest
        // exactly.
        using (var far = Ridge(W, H, 236, 64, 41, 4))
        {
            FillPath(c, far, Tint.Hex("#C8E0F4"), Tint.Hex("#8AB0D6"), 90, H);
            using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Tint.WithAlpha(SKColors.White, 0.8f) };
            c.DrawPath(far, rim);
        }
        // Blue crevasses down the glacier faces.
        var rng = new Random(411);
        using var crev = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, StrokeCap = SKStrokeCap.Round, Color = Tint.WithAlpha(Tint.Hex("#5A8AC0"), 0.6f) };
        for (int i = 0; i < 14; i++)
        {
            float x = (float)rng.NextDouble() * W, y = 170 + (float)rng.NextDouble() * 60;
            foreach (float k in Wraps) c.DrawLine(x + k * W, y, x + k * W + 6, y + 40 + (float)rng.NextDouble() * 20, crev);
        }
        // The nearer ridge comes after the crevasses and hides whatever part of them it overlaps,
        // which keeps them on the far glacier.
        using (var near = Ridge(W, H, 280, 40, 43))
            FillPath(c, near, Tint.Hex("#EAF4FF"), Tint.Hex("#B8D2EA"), 220, H);
        Mist(c, W, H - 20, 60, SKColors.White, 0.5f);
    });

    private static void SnowPine(SKCanvas c, Style s, float x, float ground, float height)
    {
        // The trunk is a fifth of the tree's height and goes 4 pixels below ground. It is painted
        // first, so the lowest tier covers its upper half.
        using var trunk = Shapes.RoundRect(x - 6, ground - height * 0.2f, 12, height * 0.2f + 4, 3);
        Brush.Part(c, trunk, Tint.Hex("#5A3A30"), s, outlineWidth: 3f);
        for (int i = 0; i < 4; i++)
        {
            // Tiers are stacked from the top down, each wider and overlapping the one before. For
            // a height of 100 the tips stand 100, 80, 60 and 40 above ground, the bottoms 70, 50,
            // 30 and 10, and the half widths are 16, 24, 32 and 40.
            float top = ground - height + i * height * 0.2f, w = height * (0.16f + i * 0.08f);
            using var tier = new SKPath();
            tier.MoveTo(x, top);
            tier.LineTo(x + w, top + height * 0.3f);
            tier.LineTo(x - w, top + height * 0.3f);
            tier.Close();
            Brush.Part(c, tier, Tint.Hex("#2E5A5A"), s, (cv, area) =>
            {
                using var snow = new SKPath();
                snow.MoveTo(x, top);
                // At this depth the tier's own slope is two thirds of w from the middle, so 0.7
                // brings the snow right out to the edge.
                snow.LineTo(x + w * 0.7f, top + height * 0.2f);
                // The control point is higher than the two ends, so the snow's lower edge arches
                // up to 0.17 of the height in the middle.
                snow.QuadTo(x, top + height * 0.14f, x - w * 0.7f, top + height * 0.2f);
                snow.Close();
                Brush.Flat(cv, snow, Tint.Hex("#F4FAFF"));
            }, outlineWidth: 3f);
        }
    }

    private Sprite IceNear() => painter.Get("Arena/IceField/SnowPines", 1200, 320, BottomLeft, 64f, (c, s) =>
    {
        const int W = 1200, H = 320;
        var rng = new Random(421);
        using (var hill = Ridge(W, H, 270, 36, 47, 8))
            FillPath(c, hill, Tint.Hex("#F4FAFF"), Tint.Hex("#C8DCEE"), 200, H);
        var line = s with { outlineWidth = 3.5f, outlineColor = Tint.Hex("#1A2A3A"), shadeStrength = 0.3f, highlightStrength = 0.35f };
        for (int i = 0; i < 9; i++)
        {
            // Nine slots of about 133 pixels, with trees 120 to 230 high. At the tallest the
            // lowest tier is 92 pixels to each side, so neighbours can overlap.
            float x = i * (W / 9f) + (float)rng.NextDouble() * 60, h = 120 + (float)rng.NextDouble() * 110;
            foreach (float k in Wraps) SnowPine(c, line, x + k * W, H - 26 - (float)rng.NextDouble() * 10, h);
        }
    });

    private Sprite IceGround() => painter.Get("Arena/IceField/Ground", 1200, 330, BottomLeft, 60f, (c, s) =>
    {
        const int W = 1200, H = 330;
        const float Top = H - GroundDepth * 60;
        Earth(c, W, H, Top, [Tint.Hex("#BFE4F6"), Tint.Hex("#7AB6DE"), Tint.Hex("#3A74AA"), Tint.Hex("#1A3A6A")], Tint.Hex("#E6F6FF"));
        var rng = new Random(431);
        // Cracks through the ice sheet, light along their edges.
        using var dark = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Tint.WithAlpha(Tint.Hex("#1A4A7A"), 0.7f) };
        using var light = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, Color = Tint.WithAlpha(SKColors.White, 0.8f) };
        for (int i = 0; i < 8; i++)
        {
            float x = (float)rng.NextDouble() * W, y = Top + 40 + (float)rng.NextDouble() * 120;
            foreach (float k in Wraps)
            {
                using var crack = new SKPath();
                crack.MoveTo(x + k * W, y);
                crack.LineTo(x + k * W + 30, y + 14);
                crack.LineTo(x + k * W + 44, y + 8);
                crack.LineTo(x + k * W + 70, y + 24);
                crack.MoveTo(x + k * W + 30, y + 14);
                crack.LineTo(x + k * W + 26, y + 40);
                c.DrawPath(crack, dark);
                // The same crack moved 1.5 pixels up and left, drawn thinner and in white over the
                // dark one, reads as a lit edge and gives the line depth.
                using var shifted = Shapes.Offset(crack, -1.5f, -1.5f);
                c.DrawPath(shifted, light);
            }
        }
        // A frozen fish and a few bubbles trapped in the ice.
        for (int i = 0; i < 3; i++)
        {
            // Fish stay between x 200 and 1100, one in each 400-pixel slot, and 150 to 190 pixels
            // below the surface.
            float x = 200 + i * 400 + (float)rng.NextDouble() * 100, y = Top + 150 + (float)rng.NextDouble() * 40;
            foreach (float k in Wraps)
            {
                // Body and tail are joined before painting, so no outline cuts across the fish
                // where they meet.
                using var fish = Shapes.Union(Shapes.Ellipse(x + k * W, y, 22, 9), Shapes.Blob(0.3f, x + k * W + 18, y, x + k * W + 32, y - 10, x + k * W + 32, y + 10));
                Brush.Part(c, fish, Tint.WithAlpha(Tint.Hex("#E68A5A"), 0.75f), s with { outlineWidth = 3f, outlineColor = Tint.WithAlpha(s.outlineColor, 0.5f) });
                using var bubble = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, Color = Tint.WithAlpha(SKColors.White, 0.7f) };
                c.DrawCircle(x + k * W - 30, y - 20, 4, bubble);
                c.DrawCircle(x + k * W - 24, y - 34, 3, bubble);
            }
        }
        GroundLip(c, s, W, Top, Tint.Hex("#F6FBFF"), 8, 40);
        // Icicles hanging under the snow crust.
        for (float x = 20; x < W - 20; x += 34 + (float)rng.NextDouble() * 30)
        {
            using var icicle = Shapes.Fang(x, Top + 22, x + 1, Top + 40 + (float)rng.NextDouble() * 18, 5, 0f);
            Brush.Part(c, icicle, Tint.Hex("#CDEBFF"), s with { outlineWidth = 2.5f });
        }
    });

    private Sprite IceDrifts() => painter.Get("Arena/IceField/Drifts", 1560, 150 + FernRoots, BottomLeft, 60f, (c, s) =>
    {
        const int W = 1560, H = 150;
        var rng = new Random(441);
        var soft = s with { outlineWidth = 4f, outlineColor = Tint.Hex("#2A3A5A"), highlightStrength = 0.4f };
        for (int i = 0; i < 4; i++)
        {
            float x = i * (W / 4f) + (float)rng.NextDouble() * 140, r = 40 + (float)rng.NextDouble() * 24;
            foreach (float k in Wraps)
            {
                // The drift is lopsided, 1.8 radii to the left and 1.6 to the right, and goes down
                // to the bottom of the picture, FernRoots below the ground line H. With a radius
                // of 64 it rises about 45 pixels.
                using var drift = Shapes.Blob(1f, x + k * W - r * 1.8f, H + FernRoots, x + k * W - r * 0.8f, H - r * 0.5f, x + k * W + r * 0.4f, H - r * 0.7f,
                    x + k * W + r * 1.6f, H + FernRoots);
                Brush.Part(c, drift, Tint.Hex("#EAF4FF"), soft);
                // The crystal's size is fixed and only its place follows the drift's radius; it is
                // painted second and so stands in front of the snow.
                using var crystal = Shapes.Fang(x + k * W + r, H - 6, x + k * W + r + 12, H - 44, 8, 0f);
                Brush.Part(c, crystal, Tint.Hex("#9AD4FF"), soft);
            }
        }
    });
}
