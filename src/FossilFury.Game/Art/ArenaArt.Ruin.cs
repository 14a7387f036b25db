/*
 * Paints the jungle ruin's five layers, and also the separate pillar and amber sprites with the
 * pillar's measurements. JungleRuin gathers the layers back to front, each made by a method that
 * has painter.Get run a drawing callback in pixels, y downward. Column is shared: RuinNear uses it
 * for the background row, whole and broken, and RuinPillar for the single tall pillar, so a change
 * to its proportions affects both. RuinPillarHeight and RuinPillarHalfCap restate numbers from
 * that drawing in world units and have to be kept in step with it by hand.
 */
using FossilFury.Engine;
using System.Numerics;
using SkiaSharp;

namespace FossilFury.Game.Art;

// Jungle Ruin: a hazy green-gold morning, a stepped temple far off in the trees, broken columns wrapped in
// vines, a floor of mossy flagstones, and broad leaves in front. The standing pillars and the amber glints
// between them are scenery placed by a spawner, so they get their own pictures here.
public sealed partial class ArenaArt
{
    /// <summary>
    /// Ground has order 4 while the layers behind it have 0 to 2, so among these layers order 3 is
    /// left open between Columns and Ground. As the surface is painted GroundDepth units above the
    /// picture's bottom, the -GroundDepth offset puts it at height 0; Leaves make up for their
    /// FernRoots extra pixels in the same way.
    /// </summary>
    public IReadOnlyList<ArenaLayer> JungleRuin() =>
    [
        new("Sky", RuinSky(), 0.95f, -3f, BackgroundLayer, 0),
        new("Temple", RuinFar(), 0.75f, -0.5f, BackgroundLayer, 1),
        new("Columns", RuinNear(), 0.45f, -0.4f, BackgroundLayer, 2),
        new("Ground", RuinGround(), 0f, -GroundDepth, BackgroundLayer, 4),
        new("Leaves", RuinLeaves(), -0.25f, -1.4f - FernRoots / 60f, ForegroundLayer, 0),
    ];

    private Sprite RuinSky() => painter.Get("Arena/JungleRuin/Sky", 600, 480, BottomLeft, 30f, (c, s) =>
    {
        const int W = 600, H = 480;
        VerticalGradient(c, W, 0, H, [Tint.Hex("#5A9A8A"), Tint.Hex("#9AC8A0"), Tint.Hex("#E6E4A0"), Tint.Hex("#FFE6A6")], [0f, 0.45f, 0.8f, 1f]);
        foreach (float k in Wraps)
        {
            // Sun shafts slanting down through the haze.
            for (int i = 0; i < 4; i++)
            {
                // Shafts start at 80, 220, 360 and 500 and lean right as they fall. The last one
                // ends between 590 and 660, beyond the 600-pixel tile, and the copy one tile to
                // the left fills in the part that is lost.
                float x = 80 + i * 140 + k * W;
                using var shaft = new SKPath();
                shaft.MoveTo(x, 0);
                shaft.LineTo(x + 40, 0);
                shaft.LineTo(x + 160, H);
                shaft.LineTo(x + 90, H);
                shaft.Close();
                using var paint = new SKPaint { IsAntialias = true, Color = Tint.WithAlpha(Tint.Hex("#FFF8D0"), 0.14f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 12) };
                c.DrawPath(shaft, paint);
            }
            Glow(c, 300 + k * W, 80, 160, Tint.Hex("#FFF6C0"), 0.6f);
        }
        var rng = new Random(501);
        for (int i = 0; i < 5; i++)
        {
            // These values are drawn before the copies are made, so all three copies of a cloud
            // share one height and size.
            float x = (float)rng.NextDouble() * W, y = 120 + (float)rng.NextDouble() * 200, size = 50 + (float)rng.NextDouble() * 50;
            foreach (float k in Wraps) Cloud(c, x + k * W, y, size, Tint.Hex("#E6F0C8"));
        }
        Mist(c, W, H - 60, 140, Tint.Hex("#DDEFC0"), 0.5f);
    });

    private Sprite RuinFar() => painter.Get("Arena/JungleRuin/Temple", 1000, 300, BottomLeft, 45f, (c, s) =>
    {
        const int W = 1000, H = 300;
        using (var canopy = Ridge(W, H, 250, 60, 51, 5))
            FillPath(c, canopy, Tint.Hex("#5A8A6A"), Tint.Hex("#4A7A5E"), 160, H);
        // The stepped temple, six tiers and a shrine on top, half swallowed by the trees.
        foreach (float k in Wraps)
        {
            float x = 560 + k * W;
            using var temple = new SKPath();
            for (int t = 0; t < 6; t++)
            {
                // Each tier is 30 pixels narrower and 32 higher than the one below, from 200 wide
                // down to 50. The rectangles reach 2 pixels into the tier beneath, so no hairline
                // of background shows between them.
                float w = 200 - t * 30, y = H - 40 - t * 32;
                temple.AddRect(new SKRect(x - w / 2, y - 32, x + w / 2, y + 2));
            }
            // The shrine's base at H - 232 is exactly the top of the sixth tier; a change to the
            // tier count or height means moving the shrine, stair and door as well.
            temple.AddRect(new SKRect(x - 22, H - 262, x + 22, H - 232));
            using var fill = new SKPaint { IsAntialias = true, Color = Tint.Hex("#6E8E7A") };
            c.DrawPath(temple, fill);
            using var steps = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = Tint.WithAlpha(Tint.Hex("#3A5A4A"), 0.6f) };
            // Stroking the same path outlines every tier on its own, which draws the steps.
            c.DrawPath(temple, steps);
            using var stair = new SKPaint { IsAntialias = true, Color = Tint.Hex("#5E7E6C") };
            // The stair covers the step lines in the middle and runs from the top tier down to the
            // temple's base, 68 to 262 in pixels.
            c.DrawRect(x - 16, H - 232, 32, 194, stair);
            using var door = new SKPaint { IsAntialias = true, Color = Tint.Hex("#2A3A34") };
            c.DrawRect(x - 8, H - 254, 16, 20, door);
        }
        // This ridge is painted over the temple and the first one behind it, which sets the
        // building among the trees.
        using (var front = Ridge(W, H, 286, 40, 53, 6))
            FillPath(c, front, Tint.Hex("#4E7E5E"), Tint.Hex("#3E6A4E"), 230, H);
        Mist(c, W, H - 40, 90, Tint.Hex("#CFE6B8"), 0.5f);
    });

    private static void Column(SKCanvas c, Style s, float x, float ground, float height, float width, bool broken, int seed, SKColor stone)
    {
        // The generator is local and used only for the leaves, so the same seed and sizes give the
        // same column wherever it is drawn.
        var rng = new Random(seed);
        using var shaft = new SKPath();
        shaft.MoveTo(x - width / 2, ground);
        shaft.LineTo(x - width / 2, ground - height);
        if (broken)
        {
            // A jagged snapped top.
            shaft.LineTo(x - width * 0.2f, ground - height - 12);
            shaft.LineTo(x, ground - height + 6);
            shaft.LineTo(x + width * 0.3f, ground - height - 8);
        }
        shaft.LineTo(x + width / 2, ground - height);
        shaft.LineTo(x + width / 2, ground);
        shaft.Close();
        Brush.Part(c, shaft, stone, s, (cv, area) =>
        {
            using var flutes = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f, Color = Tint.WithAlpha(Tint.Darken(stone, 0.5f), 0.45f) };
            // Three grooves split the shaft into four equal strips; at width 34 they are 8.5
            // pixels apart.
            for (int i = 1; i < 4; i++) cv.DrawLine(x - width / 2 + i * width / 4, ground - height, x - width / 2 + i * width / 4, ground, flutes);
            using var joints = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Tint.WithAlpha(Tint.Darken(stone, 0.6f), 0.6f) };
            // Joints start 40 pixels above the foot and repeat every 46 until the top. A height of
            // 110 gets two, at 40 and 86, each sloping 3 pixels.
            for (float y = ground - 40; y > ground - height; y -= 46) cv.DrawLine(x - width / 2, y, x + width / 2, y + 3, joints);
            using var moss = Shapes.Ellipse(x - width * 0.1f, ground - height * 0.3f, width * 0.6f, 14);
            Brush.Flat(cv, moss, Tint.WithAlpha(Tint.Hex("#5A8A3A"), 0.7f));
        });
        if (!broken)
        {
            // The cap is 1.4 times the shaft's width, stands 18 pixels above it and overlaps it by
            // 2 so that no gap opens. Only whole columns have one, so a broken column keeps its
            // jagged top in view.
            using var cap = Shapes.RoundRect(x - width * 0.7f, ground - height - 18, width * 1.4f, 20, 4);
            Brush.Part(c, cap, stone, s);
        }
        // A vine winding down the column, with a few leaves.
        using var vine = new SKPath();
        vine.MoveTo(x - width / 2, ground - height + 10);
        for (int i = 0; i < 5; i++)
        {
            // Five turns, each height / 5.5 long, take the vine from 10 pixels below the top
            // almost to the foot. At height 110 it ends exactly at ground level, and taller
            // columns leave it a little above.
            float y = ground - height + 10 + (i + 1) * height / 5.5f;
            // Turns swing right, then left. The control point is 0.8 of the width out and halfway
            // down the turn, so the vine bulges past the shaft before it meets the edge at 0.5.
            vine.QuadTo(x + (i % 2 == 0 ? width : -width) * 0.8f, y - height / 11f, x + (i % 2 == 0 ? width : -width) * 0.5f, y);
        }
        Brush.Line(c, vine, s, 5f, Tint.Hex("#3E6A2A"));
        for (int i = 0; i < 5; i++)
        {
            // Leaves spread to 0.6 of the width on each side, so some hang off the shaft. They
            // start 20 pixels below the top and cover 0.8 of the height, which keeps them above
            // the foot for any height over 100.
            float lx = x + ((float)rng.NextDouble() - 0.5f) * width * 1.2f, ly = ground - height + 20 + (float)rng.NextDouble() * height * 0.8f;
            using var leaf = Shapes.Ellipse(lx, ly, 9, 5);
            Brush.Part(c, leaf, Tint.Hex("#6EAA44"), s, outlineWidth: 2.5f);
        }
    }

    private Sprite RuinNear() => painter.Get("Arena/JungleRuin/Columns", 1200, 320, BottomLeft, 64f, (c, s) =>
    {
        const int W = 1200, H = 320;
        var rng = new Random(511);
        using (var hill = Ridge(W, H, 286, 30, 57, 8))
            FillPath(c, hill, Tint.Hex("#3E6A44"), Tint.Hex("#2A4A34"), 220, H);
        var line = s with { outlineWidth = 3.5f, outlineColor = Tint.Hex("#1A281E"), shadeStrength = 0.32f, highlightStrength = 0.3f };
        for (int i = 0; i < 6; i++)
        {
            float x = i * (W / 6f) + 40 + (float)rng.NextDouble() * 60, h = 110 + (float)rng.NextDouble() * 130;
            // The seed depends on i and not on k, so the three copies of a column carry the same
            // leaves and join up at the tile edge. Odd columns are the broken ones.
            foreach (float k in Wraps) Column(c, line, x + k * W, H - 24, h, 34, broken: i % 2 == 1, 600 + i, Tint.Hex("#9AA08A"));
        }
        // Ferns come after the columns, rooted 14 pixels lower, and so grow in front of their
        // feet.
        for (int i = 0; i < 10; i++)
        {
            float x = i * (W / 10f) + (float)rng.NextDouble() * 60, size = 40 + (float)rng.NextDouble() * 30;
            foreach (float k in Wraps) Fern(c, line, x + k * W, H - 10, size, Tint.Hex("#3E7A44"));
        }
    });

    private Sprite RuinGround() => painter.Get("Arena/JungleRuin/Ground", 1200, 330, BottomLeft, 60f, (c, s) =>
    {
        const int W = 1200, H = 330;
        const float Top = H - GroundDepth * 60;
        Earth(c, W, H, Top, [Tint.Hex("#7A6A52"), Tint.Hex("#5A4A3A"), Tint.Hex("#3A2E26"), Tint.Hex("#221A18")], Tint.Hex("#1A120E"));
        var rng = new Random(521);
        var stoneStyle = s with { outlineWidth = 4f };
        // A row of flagstones just under the surface, then rubble below.
        for (float x = 0; x < W; x += 100)
        {
            using var flag = Shapes.RoundRect(x + 4, Top + 12, 92, 40, 6);
            var tone = Tint.Mix(Tint.Hex("#9A9484"), Tint.Hex("#7A7A6A"), (float)rng.NextDouble());
            Brush.Part(c, flag, tone, stoneStyle with { lightDirection = new SKPoint(0, -1) }, (cv, area) =>
            {
                // The moss takes its place from the same generator as the tones and the rubble, so
                // it is part of the sequence that decides where later pieces go.
                using var moss = Shapes.Ellipse(area.Left + (float)rng.NextDouble() * 80, area.Top + 6, 20, 6);
                Brush.Flat(cv, moss, Tint.WithAlpha(Tint.Hex("#6A9A3A"), 0.8f));
            });
        }
        for (int i = 0; i < 7; i++)
        {
            // Blocks lie 100 to 230 pixels below the surface, clear of the flagstones, which end
            // at 52.
            float x = 60 + i * 170 + (float)rng.NextDouble() * 60, y = Top + 100 + (float)rng.NextDouble() * 130;
            foreach (float k in Wraps)
            {
                using var block = Shapes.RoundRect(x + k * W - 26, y - 14, 52, 28, 5);
                Brush.Part(c, block, Tint.Hex("#6E685A"), stoneStyle);
            }
        }
        GroundLip(c, s, W, Top, Tint.Hex("#5E9A3E"), 10, 30);
        // Blades need the lip beneath them: their feet are at Top - 4, just inside its upper edge.
        // They also go on using rng after the rubble, so a change there alters the grass.
        Blades(c, s, rng, W, Top, Tint.Hex("#7CC24C"), 8, 18, 16);
    });

    private Sprite RuinLeaves() => painter.Get("Arena/JungleRuin/Leaves", 1560, 150 + FernRoots, BottomLeft, 60f, (c, s) =>
    {
        const int W = 1560, H = 150;
        var rng = new Random(531);
        var dark = s with { outlineWidth = 4f, highlightStrength = 0.25f };
        for (int i = 0; i < 4; i++)
        {
            float x = i * (W / 4f) + (float)rng.NextDouble() * 140;
            foreach (float k in Wraps)
                for (int j = 0; j < 3; j++)
                {
                    // Each clump has three leaves, at -130, -90 and -50 degrees, with lengths of
                    // 80, 90 and 100, so it fans upward and is longest on the right.
                    float a = (-130 + j * 40) * MathF.PI / 180f, len = 80 + j * 10;
                    float bx = x + k * W, by = H + FernRoots;
                    // The tip is measured from H + 10 while the root is at the bottom of the
                    // picture, so a larger FernRoots lengthens the stem without raising the tips.
                    // The middle leaf ends at H - 62.
                    float ex = bx + MathF.Cos(a) * len, ey = H + 10 + MathF.Sin(a) * len * 0.8f;
                    using var leaf = new SKPath();
                    leaf.MoveTo(bx - 4, by);
                    // The control points are pushed 30 pixels left on the way up and 30 right on
                    // the way down, which opens the blade between a root 8 pixels wide and a
                    // pointed tip.
                    leaf.QuadTo(bx + (ex - bx) * 0.2f - 30, ey + 20, ex, ey);
                    leaf.QuadTo(bx + (ex - bx) * 0.6f + 30, ey + 40, bx + 4, by);
                    leaf.Close();
                    Brush.Part(c, leaf, Tint.Hex("#2E6A34"), dark, (cv, area) =>
                    {
                        using var rib = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = Tint.WithAlpha(Tint.Hex("#8ACA6A"), 0.6f) };
                        // The rib runs straight from root to tip, using the same end points as the
                        // outline.
                        cv.DrawLine(bx, by, ex, ey, rib);
                    });
                }
        }
    });

    // ----- scenery the ruin's spawner places -----

    /// <summary>A standing ruined pillar, 1.3 by 8 units, pivot at its foot; its two landing points are its top corners.</summary>
    public Sprite RuinPillar() => painter.Get("Arena/JungleRuin/Pillar", 110, 500, new Vector2(0.5f, 0f), 60f, (c, s) =>
    {
        var line = s with { outlineWidth = 5f, outlineColor = Tint.Hex("#1A281E") };
        // On the 110 by 500 canvas the foot is at 498, the shaft top at 28 and the cap top at 10.
        // The cap is 84 wide, from 13 to 97, which leaves room for the outline. RuinPillarHeight
        // repeats the 470 and the cap's 18, and RuinPillarHalfCap is half of 84, both divided by
        // the scale of 60; change them with this call.
        Column(c, line, 55, 498, 470, 60, broken: false, 700, Tint.Hex("#A8AC94"));
    });

    /// <summary>Height of <see cref="RuinPillar"/> above its foot to the top of its cap, in world units.</summary>
    public const float RuinPillarHeight = (470f + 18f) / 60f;

    /// <summary>Half the width of the pillar's cap, in world units.</summary>
    public const float RuinPillarHalfCap = 42f / 60f;

    /// <summary>A glint of amber, pivot in the middle.</summary>
    public Sprite Amber() => painter.Get("Arena/JungleRuin/Amber", 40, 40, new Vector2(0.5f, 0.5f), 60f, (c, s) =>
    {
        // A radius of 19 about the centre of a 40-pixel canvas lets the glow fade out just before
        // the border.
        Glow(c, 20, 20, 19, Tint.Hex("#FFC84A"), 0.6f);
        using var gem = Shapes.Blob(1f, 20, 10, 28, 18, 26, 28, 14, 29, 12, 18);
        Brush.Part(c, gem, Tint.Hex("#FFAA2E"), s with { outlineWidth = 2.5f }, radial: true);
        // The highlight goes on after the gem, up and to the left of its middle, or the gem would
        // cover it.
        Brush.Gloss(c, 17, 16, 3, 2);
    });
}
