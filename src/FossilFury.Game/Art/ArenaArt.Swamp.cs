/*
 * Paints the five pictures of a night arena and lists them as parallax layers, far to near, in the
 * form that Build lays out. NightSwamp calls one picture method per layer, and each hands
 * painter.Get a key, a pixel size, a pivot, a pixels-per-unit scale and a callback that draws from
 * back to front. The callbacks take places and sizes from a Random with a fixed seed and leave
 * single plants to Cypress, MossTree and Cattails. Shapes that may cross a side edge are repeated
 * at whole tile widths, one for each entry of Wraps, so that neighbouring tiles join.
 */
using FossilFury.Engine;
using SkiaSharp;

namespace FossilFury.Game.Art;

// Night Swamp: a big moon over misty cypress and dead snags, moss hanging from the near trees, fireflies, a
// muddy bank with moonlit puddles, and reeds and cattails in front.
public sealed partial class ArenaArt
{
    /// <summary>
    /// The parallax factor falls from 0.95 for the sky to 0 for the ground and goes below zero for
    /// the reeds in front. A bottom of -GroundDepth puts the ground picture's Top row at arena
    /// height 0, and the reeds sit at -1.4 - 36 / 60 = -2.
    /// </summary>
    public IReadOnlyList<ArenaLayer> NightSwamp() =>
    [
        new("Sky", SwampSky(), 0.95f, -3f, BackgroundLayer, 0),
        new("Cypress", SwampFar(), 0.75f, -0.5f, BackgroundLayer, 1),
        new("Moss Trees", SwampNear(), 0.45f, -0.4f, BackgroundLayer, 2),
        new("Ground", SwampGround(), 0f, -GroundDepth, BackgroundLayer, 3),
        new("Reeds", SwampReeds(), -0.25f, -1.4f - FernRoots / 60f, ForegroundLayer, 0),
    ];

    private Sprite SwampSky() => painter.Get("Arena/NightSwamp/Sky", 600, 480, BottomLeft, 30f, (c, s) =>
    {
        const int W = 600, H = 480;
        VerticalGradient(c, W, 0, H, [Tint.Hex("#070B22"), Tint.Hex("#15204A"), Tint.Hex("#24456A"), Tint.Hex("#3E7A7E")], [0f, 0.4f, 0.75f, 1f]);
        var rng = new Random(202);
        StarField(c, rng, W, 300, 70, 0.8f);
        foreach (float k in Wraps)
        {
            float x = 170 + k * W;
            Glow(c, x, 170, 150, Tint.Hex("#CFE8FF"), 0.55f);
            using var moon = Shapes.Circle(x, 170, 44);
            using (var paint = new SKPaint { IsAntialias = true })
            {
                // The gradient's centre lies 14 pixels left of and above the moon's own centre, so
                // the bright spot is off the middle and the disc looks round.
                paint.Shader = SKShader.CreateRadialGradient(new SKPoint(x - 14, 156), 60, [Tint.Hex("#FFFDF0"), Tint.Hex("#E6EAD0")], null, SKShaderTileMode.Clamp);
                c.DrawPath(moon, paint);
            }
            using var craters = new SKPaint { IsAntialias = true, Color = Tint.WithAlpha(Tint.Hex("#B8BFA6"), 0.6f) };
            c.DrawCircle(x + 12, 160, 8, craters);
            c.DrawCircle(x - 16, 184, 6, craters);
            c.DrawCircle(x + 18, 188, 4, craters);
        }
        for (int i = 0; i < 5; i++)
        {
            // These numbers are drawn before the loop over Wraps, so the copies of a cloud share
            // place and size. A cloud reaches about size pixels, up to 120, to either side and so
            // can cross the tile's edge.
            float x = (float)rng.NextDouble() * W, y = 230 + (float)rng.NextDouble() * 120, size = 60 + (float)rng.NextDouble() * 60;
            foreach (float k in Wraps) Cloud(c, x + k * W, y, size, Tint.Hex("#2E4A6E"));
        }
        Mist(c, W, H - 40, 110, Tint.Hex("#6FA6A0"), 0.5f);
    });

    /// <summary>
    /// Draws one tree standing on ground, with a new Random made from seed. The same seed, height
    /// and dead flag give the same tree wherever x puts it, which is what makes the wrapped copies
    /// in SwampFar match at the seam.
    /// </summary>
    private static void Cypress(SKCanvas c, float x, float ground, float height, SKColor color, bool dead, int seed)
    {
        var rng = new Random(seed);
        using var paint = new SKPaint { IsAntialias = true, Color = color };
        // A flared trunk with buttress roots.
        using var trunk = new SKPath();
        trunk.MoveTo(x - 26, ground);
        trunk.QuadTo(x - 8, ground - 20, x - 7, ground - height * 0.5f);
        trunk.LineTo(x - 4, ground - height);
        trunk.LineTo(x + 4, ground - height);
        trunk.LineTo(x + 7, ground - height * 0.5f);
        trunk.QuadTo(x + 8, ground - 20, x + 26, ground);
        trunk.Close();
        c.DrawPath(trunk, paint);
        if (dead)
        {
            using var branches = new SKPaint { IsAntialias = true, Color = color, Style = SKPaintStyle.Stroke, StrokeWidth = 5, StrokeCap = SKStrokeCap.Round };
            for (int i = 0; i < 4; i++)
            {
                // Branches leave the trunk at 45, 58, 71 and 84 percent of its height, left and
                // right in turn.
                float y = ground - height * (0.45f + i * 0.13f), dir = i % 2 == 0 ? -1 : 1, len = 30 + (float)rng.NextDouble() * 30;
                c.DrawLine(x, y, x + dir * len, y - len * 0.6f, branches);
                // The twig starts on the branch, 60 percent of the way along: 0.6 of len outwards
                // and 0.6 * 0.6 = 0.36 of len up. The paint is shared, so it must go back to 5
                // before the next branch.
                branches.StrokeWidth = 3;
                c.DrawLine(x + dir * len * 0.6f, y - len * 0.36f, x + dir * len * 0.8f, y - len * 0.9f, branches);
                branches.StrokeWidth = 5;
            }
            return;
        }
        // Flat cloud-like tiers of needles.
        for (int i = 0; i < 4; i++)
        {
            // The tiers shrink upwards: w starts from 70, 58, 46 and 34, plus up to 14 at random.
            float y = ground - height * (0.55f + i * 0.12f), w = 70 - i * 12 + (float)rng.NextDouble() * 14;
            using var tier = Shapes.Union(Shapes.Ellipse(x, y, w, 16), Shapes.Ellipse(x - w * 0.4f, y - 8, w * 0.5f, 14), Shapes.Ellipse(x + w * 0.4f, y - 6, w * 0.5f, 13));
            c.DrawPath(tier, paint);
        }
    }

    private Sprite SwampFar() => painter.Get("Arena/NightSwamp/Cypress", 1000, 300, BottomLeft, 45f, (c, s) =>
    {
        const int W = 1000, H = 300;
        var rng = new Random(211);
        using (var bank = Ridge(W, H, 280, 24, 7))
            FillPath(c, bank, Tint.Hex("#1E3E4A"), Tint.Hex("#1A3240"), 240, H);
        for (int i = 0; i < 9; i++)
        {
            float x = i * (W / 9f) + (float)rng.NextDouble() * 50, h = 150 + (float)rng.NextDouble() * 110;
            // True for i = 1, 4 and 7, so three of the nine trees are bare.
            bool dead = i % 3 == 1;
            foreach (float k in Wraps) Cypress(c, x + k * W, H - 14, h, Tint.Hex("#23475A"), dead, 300 + i);
        }
        Mist(c, W, H - 60, 90, Tint.Hex("#7FB2AE"), 0.45f);
        Mist(c, W, H - 10, 60, Tint.Hex("#8FC2B8"), 0.5f);
    });

    private Sprite SwampNear() => painter.Get("Arena/NightSwamp/MossTrees", 1200, 320, BottomLeft, 64f, (c, s) =>
    {
        const int W = 1200, H = 320;
        var rng = new Random(223);
        using (var bank = Ridge(W, H, 292, 20, 29, 8))
            FillPath(c, bank, Tint.Hex("#1C3A30"), Tint.Hex("#132A24"), 250, H);
        var bark = Tint.Hex("#2A2A30");
        var line = s with { outlineWidth = 3.5f, outlineColor = Tint.Hex("#0C1016"), shadeStrength = 0.35f, highlightStrength = 0.2f };
        for (int i = 0; i < 5; i++)
        {
            float x = i * (W / 5f) + 40 + (float)rng.NextDouble() * 80, h = 230 + (float)rng.NextDouble() * 70;
            // The seed depends on i and not on k, so the copies are one and the same tree. Its
            // crown spreads about 110 pixels to each side, so a tree near the edge needs its other
            // half on the far side of the tile.
            foreach (float k in Wraps) MossTree(c, line, x + k * W, H - 20, h, bark, 400 + i);
        }
        // Fireflies drifting between the trunks.
        for (int i = 0; i < 26; i++)
        {
            float x = (float)rng.NextDouble() * W, y = 90 + (float)rng.NextDouble() * 190;
            foreach (float k in Wraps)
            {
                Glow(c, x + k * W, y, 10, Tint.Hex("#D8FF6A"), 0.7f);
                using var dot = new SKPaint { IsAntialias = true, Color = Tint.Hex("#F6FFC0") };
                c.DrawCircle(x + k * W, y, 1.8f, dot);
            }
        }
        Mist(c, W, H - 20, 70, Tint.Hex("#6E9E90"), 0.35f);
    });

    /// <summary>
    /// Paints trunk, canopy and moss in that order: the canopy hides the cut top of the trunk, and
    /// the strands hang in front of both.
    /// </summary>
    private static void MossTree(SKCanvas c, Style s, float x, float ground, float height, SKColor bark, int seed)
    {
        var rng = new Random(seed);
        using var trunk = new SKPath();
        trunk.MoveTo(x - 34, ground);
        trunk.QuadTo(x - 12, ground - 30, x - 12, ground - height * 0.6f);
        trunk.QuadTo(x - 14, ground - height * 0.85f, x - 40, ground - height);
        trunk.LineTo(x + 30, ground - height - 6);
        trunk.QuadTo(x + 14, ground - height * 0.85f, x + 12, ground - height * 0.6f);
        trunk.QuadTo(x + 12, ground - 30, x + 34, ground);
        trunk.Close();
        Brush.Part(c, trunk, bark, s);
        // A dark canopy and strands of moss hanging from it.
        using var canopy = Shapes.Union(Shapes.Ellipse(x - 10, ground - height - 6, 90, 26), Shapes.Ellipse(x + 40, ground - height + 6, 60, 20), Shapes.Ellipse(x - 60, ground - height + 8, 50, 18));
        Brush.Part(c, canopy, Tint.Hex("#1E3A2C"), s);
        // Ragged strands of moss, each a wavy taper, some longer and paler than others.
        for (int i = 0; i < 14; i++)
        {
            // Strands start 16 pixels apart with up to 12 of jitter, from x - 110 to at most x +
            // 110, which is about the width of the canopy.
            float mx = x - 110 + i * 16 + (float)rng.NextDouble() * 12, top = ground - height + 6 + (float)rng.NextDouble() * 14;
            float len = 30 + (float)rng.NextDouble() * 80, w = 3 + (float)rng.NextDouble() * 4, sway = ((float)rng.NextDouble() - 0.5f) * 16;
            using var moss = new SKPath();
            moss.MoveTo(mx - w, top);
            // The outline goes down the left side to a tip at mx + sway * 0.5 and back up the
            // right. On both sides sway is added to the upper control point and taken from the
            // lower one, which bends the strand into an S.
            moss.CubicTo(mx - w + sway, top + len * 0.35f, mx - w * 0.4f - sway, top + len * 0.7f, mx + sway * 0.5f, top + len);
            moss.CubicTo(mx + w * 0.4f - sway, top + len * 0.65f, mx + w + sway, top + len * 0.3f, mx + w, top);
            moss.Close();
            var tone = Tint.Mix(Tint.Hex("#3E5E44"), Tint.Hex("#7E9E76"), (float)rng.NextDouble());
            using var paint = new SKPaint { IsAntialias = true, Color = Tint.WithAlpha(tone, 0.7f + 0.25f * (float)rng.NextDouble()) };
            c.DrawPath(moss, paint);
        }
    }

    private Sprite SwampGround() => painter.Get("Arena/NightSwamp/Ground", 1200, 330, BottomLeft, 60f, (c, s) =>
    {
        const int W = 1200, H = 330;
        // This is 330 - 5 * 60 = 30. The 60 has to match the pixels per unit given to painter.Get,
        // or the ground line would leave arena height 0.
        const float Top = H - GroundDepth * 60;
        Earth(c, W, H, Top, [Tint.Hex("#3E4A3A"), Tint.Hex("#2E3830"), Tint.Hex("#1E2624"), Tint.Hex("#12181A")], Tint.Hex("#0A0E0E"));
        var rng = new Random(233);
        var rock = s with { outlineWidth = 4f };
        // Puddles catching the moon.
        for (int i = 0; i < 4; i++)
        {
            float x = 150 + i * 300 + (float)rng.NextDouble() * 80, y = Top + 60 + (float)rng.NextDouble() * 60, w = 60 + (float)rng.NextDouble() * 40;
            foreach (float k in Wraps)
            {
                using var puddle = Shapes.Ellipse(x + k * W, y, w, 12);
                Brush.Part(c, puddle, Tint.Hex("#2E5A6E"), rock, (cv, area) =>
                {
                    // Placed from the area handed to the callback and not from x, so the glint
                    // goes along with each wrapped copy. It runs from 0.6 * w left of the middle
                    // to 0.2 * w right of it.
                    using var shine = Shapes.Ellipse(area.MidX - w * 0.2f, area.MidY - 2, w * 0.4f, 3);
                    Brush.Flat(cv, shine, Tint.WithAlpha(Tint.Hex("#DDF2FF"), 0.7f));
                });
            }
        }
        // Roots snaking through the mud.
        using var roots = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7, StrokeCap = SKStrokeCap.Round, Color = Tint.Hex("#241E1E") };
        for (int i = 0; i < 5; i++)
        {
            float x = (float)rng.NextDouble() * W;
            foreach (float k in Wraps)
            {
                using var root = new SKPath();
                root.MoveTo(x + k * W, Top + 10);
                root.CubicTo(x + k * W + 30, Top + 60, x + k * W - 20, Top + 110, x + k * W + 40, Top + 170);
                c.DrawPath(root, roots);
            }
        }
        for (int i = 0; i < 5; i++)
        {
            float x = 100 + i * 240 + (float)rng.NextDouble() * 80, r = 16 + (float)rng.NextDouble() * 12;
            foreach (float k in Wraps) Pebble(c, rock, x + k * W, Top + 4, r, Tint.Hex("#5A6470"));
        }
        // The lip comes after the stones, which are placed at Top + 4, and the blades come after
        // the lip, so each is painted over the foot of what stands behind it.
        GroundLip(c, s, W, Top, Tint.Hex("#4E7A4A"), 12);
        Blades(c, s, rng, W, Top, Tint.Hex("#6E9E5A"), 12, 26, 12);
    });

    private Sprite SwampReeds() => painter.Get("Arena/NightSwamp/Reeds", 1560, 150 + FernRoots, BottomLeft, 60f, (c, s) =>
    {
        const int W = 1560, H = 150;
        var rng = new Random(241);
        var dark = s with { outlineWidth = 4f, highlightStrength = 0.2f };
        for (int i = 0; i < 4; i++)
        {
            float x = i * (W / 4f) + (float)rng.NextDouble() * 140;
            // The stems start at the picture's lower edge, H + FernRoots = 186, so their height
            // counts from there and includes the 36 pixels of root. A larger FernRoots lowers the
            // layer in NightSwamp and the cattails with it.
            foreach (float k in Wraps) Cattails(c, dark, x + k * W, H + FernRoots, 60 + (float)rng.NextDouble() * 40, 500 + i);
        }
    });

    /// <summary>
    /// Draws six stems 9 pixels apart, from x - 24 to x + 21. Each leans up to 20 pixels either way
    /// and adds up to 50 to height, so height is the least a stem can have.
    /// </summary>
    private static void Cattails(SKCanvas c, Style s, float x, float bottom, float height, int seed)
    {
        var rng = new Random(seed);
        for (int i = 0; i < 6; i++)
        {
            float bx = x + i * 9 - 24, lean = ((float)rng.NextDouble() - 0.5f) * 40, h = height + (float)rng.NextDouble() * 50;
            using var stem = new SKPath();
            stem.MoveTo(bx - 3, bottom);
            stem.QuadTo(bx + lean * 0.3f, bottom - h * 0.6f, bx + lean, bottom - h);
            stem.LineTo(bx + lean + 4, bottom - h);
            stem.QuadTo(bx + lean * 0.3f + 5, bottom - h * 0.6f, bx + 4, bottom);
            stem.Close();
            Brush.Part(c, stem, Tint.Hex("#2E5A34"), s, outlineWidth: 3f);
            // Stems 0, 2 and 4 carry a head. Its ends lie 26 and 2 pixels below the tip, at 0.96
            // and 1.02 of lean, so it tilts the way the stem does.
            if (i % 2 == 0)
            {
                using var head = Shapes.Capsule(bx + lean * 0.96f, bottom - h + 26, bx + lean * 1.02f, bottom - h + 2, 6);
                Brush.Part(c, head, Tint.Hex("#6A4030"), s, outlineWidth: 3f);
            }
        }
    }
}
