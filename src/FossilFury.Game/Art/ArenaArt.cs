/*
 * Paints the pictures of a volcano arena, describes them as ArenaLayer records and lays such a
 * list out in a scene as rows of repeated tiles. VolcanoValley and NightSwamp only return lists;
 * Build then takes one with a World and creates the objects. The picture methods all go through
 * the one Painter given to the constructor, and small helpers such as Cloud and Pebble serve
 * several pictures. Inside a picture, positions are pixels with y growing downwards, while layer
 * bottoms and tile widths are world units; each picture's pixels per unit links the two. Fixed
 * random seeds settle where things stand.
 */
using System.Numerics;
using FossilFury.Engine;
using SkiaSharp;

namespace FossilFury.Game.Art;

/// <summary>One parallax layer of an arena: its tile picture, how it scrolls, and where it sits.</summary>
public sealed record ArenaLayer(
    string name,
    Sprite sprite,
    float parallax,
    float bottom,
    string sortingLayer,
    int sortingOrder)
{
    /// <summary>Width of one tile in world units; tiles repeat seamlessly side by side.</summary>
    public float tileWidth => sprite.width / sprite.pixelsPerUnit;
}

/// <summary>
/// The sample arena, Volcano Valley, as parallax layers from far to near: a dusk sky, purple mountains with a
/// smoking volcano, a jungle of ferns and cycads, and the ground strip the fighters stand on (its top edge at
/// y = 0 in arena space). Every layer's picture tiles seamlessly left to right, so a layer is as wide as needed.
/// </summary>
public sealed partial class ArenaArt
{
    public const string BackgroundLayer = "Background";
    public const string ForegroundLayer = "Foreground";

    private readonly Painter painter;

    public ArenaArt(Painter painter) => this.painter = painter;

    /// <summary>How far below the ground's top edge the ground picture reaches, in world units.</summary>
    public const float GroundDepth = 5f;

    /// <summary>
    /// Each bottom value is the height of the picture's lower edge against the ground line. The sky
    /// is 480 / 30 = 16 units high and covers -3 to 13; the ground is 330 / 60 = 5.5 units high and
    /// covers -5 to 0.5, the last half unit being room for grass and rocks above the line.
    /// </summary>
    public IReadOnlyList<ArenaLayer> VolcanoValley() =>
    [
        new("Sky", Sky(), 0.95f, -3f, BackgroundLayer, 0),
        new("Mountains", Mountains(), 0.75f, -0.5f, BackgroundLayer, 1),
        new("Jungle", Jungle(), 0.45f, -0.4f, BackgroundLayer, 2),
        new("Ground", Ground(), 0f, -GroundDepth, BackgroundLayer, 3),
        new("Ferns", Ferns(), -0.25f, -1.4f - FernRoots / 60f, ForegroundLayer, 0),
    ];

    /// <summary>
    /// Calls all five arena methods and takes the sprite of each layer, then adds four props, the
    /// pterosaur in its default colour. An arena or prop that is not named here stays out of the
    /// list, even if a scene uses it.
    /// </summary>
    public IReadOnlyList<Sprite> AllSprites() =>
        [.. VolcanoValley().Concat(NightSwamp()).Concat(DesertCanyon()).Concat(IceField()).Concat(JungleRuin()).Select(l => l.sprite),
            RuinPillar(), Amber(), Pterosaur(PterosaurTone), Ribcage()];

    /// <summary>The pterosaur's colour where a scene does not pick one.</summary>
    public static readonly SKColor PterosaurTone = Tint.Hex("#5A4A6A");

    /// <summary>
    /// Builds an arena in the scene: a root named <paramref name="name"/> whose top of ground is at
    /// <paramref name="groundY"/>, and under it one object per layer with a <see cref="ParallaxLayer"/> and enough
    /// tiles to cover <paramref name="coverWidth"/> world units around <paramref name="centreX"/>, plus one tile
    /// on each side for the layer's hops.
    /// </summary>
    public static SceneObject Build(World world, IReadOnlyList<ArenaLayer> layers, string name, float groundY,
        float centreX, float coverWidth, Transform? parent = null)
    {
        var root = world.CreateObject(name, parent);
        // Only the root carries centreX and groundY. Holders and tiles are placed by local
        // positions beneath it, so the whole arena follows when the root moves.
        root.transform.position = new Vector3(centreX, groundY, 0);
        foreach (var layer in layers)
        {
            var holder = new SceneObject(world, layer.name, root.transform);
            holder.transform.localPosition = new Vector3(0, layer.bottom, 0);
            float w = layer.tileWidth;
            // With a coverWidth of 50 and tiles 20 wide this gives ceil(2.5) + 2 = 5 tiles and
            // left = -50, so the row runs from -50 to 50 around the root. A coverWidth of 0 still
            // gives two tiles. The tile width is taken to be above zero.
            int tiles = (int)MathF.Ceiling(coverWidth / w) + 2;
            float left = -tiles * w / 2f;
            for (int i = 0; i < tiles; i++)
            {
                var tile = new SceneObject(world, $"{layer.name}{i}", holder.transform);
                // This point is the tile's lower left corner, as the pictures use the BottomLeft
                // pivot, so each tile begins exactly where the one before it ends.
                tile.transform.localPosition = new Vector3(left + i * w, 0, 0);
                var r = tile.AddComponent<SpriteRenderer>();
                r.sprite = layer.sprite;
                r.sortingLayerName = layer.sortingLayer;
                r.sortingOrder = layer.sortingOrder;
            }
            var parallax = holder.AddComponent<ParallaxLayer>();
            parallax.factor = layer.parallax;
            // Vertical movement gets half the horizontal factor: 0.475 for the sky, and 0 both
            // ways for the ground, which has to stay under the fighters.
            parallax.factorY = layer.parallax * 0.5f;
            // The row looks the same after a shift of one tile width, because all its tiles show
            // the same sprite. The hops rely on this value being the spacing used above.
            parallax.tileWidth = w;
        }
        return root;
    }

    private static readonly Vector2 BottomLeft = new(0, 0);

    // ----- sky -----

    public Sprite Sky() => painter.Get("Arena/VolcanoValley/Sky", 600, 480, BottomLeft, 30f, (c, s) =>
    {
        // W and H repeat the size passed to painter.Get and have to change together with it; the
        // same holds in the other picture methods.
        const int W = 600, H = 480;
        using (var sky = new SKPaint())
        {
            // The colours change with y only, so the left and right edges of the tile match
            // without any copies.
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, H),
                [Tint.Hex("#1F1D4F"), Tint.Hex("#4B347A"), Tint.Hex("#B4557A"), Tint.Hex("#FF8E55"), Tint.Hex("#FFC46B")],
                [0f, 0.35f, 0.62f, 0.82f, 1f], SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, W, H, sky);
        }
        // A low sun behind the haze; drawn at both edges too so the tile wraps.
        foreach (float dx in new[] { -W, 0f, W })
        {
            using var glow = new SKPaint();
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(420 + dx, 400), 170,
                [Tint.WithAlpha(Tint.Hex("#FFF1B8"), 0.9f), Tint.WithAlpha(Tint.Hex("#FFB070"), 0.35f), SKColors.Transparent],
                [0f, 0.25f, 1f], SKShaderTileMode.Clamp);
            c.DrawCircle(420 + dx, 400, 170, glow);
            using var sun = new SKPaint { IsAntialias = true, Color = Tint.Hex("#FFF4CF") };
            c.DrawCircle(420 + dx, 400, 30, sun);
        }
        var rng = new Random(5);
        for (int i = 0; i < 7; i++)
        {
            float x = (float)rng.NextDouble() * W, y = 60 + (float)rng.NextDouble() * 260, size = 40 + (float)rng.NextDouble() * 50;
            // The share of violet is 1 - 60 / 340, about 0.82, for the highest clouds and about
            // 0.06 for the lowest at y = 320, so clouds near the horizon take its warm tone.
            var tone = Tint.Mix(Tint.Hex("#FFB3A0"), Tint.Hex("#7A5A9A"), 1f - y / 340f);
            foreach (float dx in new[] { -W, 0f, W }) Cloud(c, x + dx, y, size, tone);
        }
        // Faint stars high up.
        using var star = new SKPaint { IsAntialias = true, Color = Tint.WithAlpha(SKColors.White, 0.7f) };
        // The stars use the numbers that follow the clouds' in rng, so another count of clouds
        // would move them. Staying above y = 150 keeps them in the dark part of the gradient,
        // which ends at 0.35 * 480 = 168.
        for (int i = 0; i < 40; i++) c.DrawCircle((float)rng.NextDouble() * W, (float)rng.NextDouble() * 150, 0.6f + (float)rng.NextDouble(), star);
    });

    private static void Cloud(SKCanvas c, float x, float y, float size, SKColor tone)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = Tint.WithAlpha(tone, 0.75f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) };
        // The three ellipses are joined into one path before painting. The paint is only 75
        // percent opaque, so separate ovals would show denser patches where they overlap.
        using var cloud = Shapes.Union(
            Shapes.Ellipse(x, y, size, size * 0.22f),
            Shapes.Ellipse(x - size * 0.35f, y - size * 0.12f, size * 0.4f, size * 0.25f),
            Shapes.Ellipse(x + size * 0.2f, y - size * 0.2f, size * 0.45f, size * 0.3f));
        c.DrawPath(cloud, paint);
        // The warm strip lies just under the cloud's middle, from 0.02 to 0.2 of size, as if lit
        // from the horizon. Its colour is fixed, so the clouds of SwampSky get it too, whatever
        // tone they pass.
        using var lit = new SKPaint { IsAntialias = true, Color = Tint.WithAlpha(Tint.Hex("#FFE2C0"), 0.5f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4) };
        c.DrawOval(new SKRect(x - size * 0.5f, y + size * 0.02f, x + size * 0.7f, y + size * 0.2f), lit);
    }

    // ----- mountains and volcano -----

    /// <summary>A ridge line that repeats every <paramref name="width"/> pixels: sums of whole-period waves.</summary>
    private static SKPath Ridge(float width, float height, float baseY, float amplitude, int seed, int step = 6)
    {
        var rng = new Random(seed);
        var waves = new (int k, float a, float phase)[5];
        // The factor k is a whole number: 1 or 2 for the first wave, 3 or 4 for the second, up to
        // 9 or 10 for the fifth. Later waves are divided by 1 + i * 0.9, so small bumps ride on
        // broad hills.
        for (int i = 0; i < waves.Length; i++)
            waves[i] = (1 + i * 2 + rng.Next(2), amplitude / (1 + i * 0.9f) * (0.6f + (float)rng.NextDouble() * 0.6f), (float)rng.NextDouble() * 6.283f);
        // Not held in a using, since the path is returned: the caller owns it and has to dispose
        // of it.
        var path = new SKPath();
        float At(float x)
        {
            float y = baseY;
            // Over one width the angle grows by k times pi. A plain sine would change sign there
            // for odd k and break the join, but its absolute value repeats every pi, so At(width)
            // equals At(0). The waves are only subtracted, so baseY is the lowest the ridge can
            // dip, and together they lift it by at most about 2.85 times amplitude.
            foreach (var w in waves) y -= w.a * MathF.Abs(MathF.Sin(x / width * MathF.PI * w.k + w.phase));
            return y;
        }
        // The outline runs 2 pixels past the picture at the sides and bottom. This keeps its
        // straight edges out of sight even when Mountains strokes the whole path with a rim 2.5
        // pixels wide.
        path.MoveTo(-2, height + 2);
        for (float x = -2; x < width + 2; x += step) path.LineTo(x, At(x));
        path.LineTo(width + 2, At(width + 2)); // end exactly past the edge, so the ridge wraps
        path.LineTo(width + 2, height + 2);
        path.Close();
        return path;
    }

    public Sprite Mountains() => painter.Get("Arena/VolcanoValley/Mountains", 1000, 300, BottomLeft, 45f, (c, s) =>
    {
        const int W = 1000, H = 300;
        using (var far = Ridge(W, H, 230, 90, 3))
        {
            using var paint = new SKPaint { IsAntialias = true };
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 100), new SKPoint(0, H),
                [Tint.Hex("#9C6AA0"), Tint.Hex("#C98A9A")], null, SKShaderTileMode.Clamp);
            c.DrawPath(far, paint);
        }
        // The volcano, with its glow, lava runs and a drifting plume, kept low so the plume stays in the picture.
        c.Save();
        // Holds until Restore, which must come before the near ridge, as that is placed in
        // unshifted coordinates. The last puff has its centre at y = 10 and a radius of 52, so its
        // top would be at -42; the shift brings it to 18.
        c.Translate(0, 60);
        using var cone = new SKPath();
        // The cone spans x = 380 to 820 and the plume ends near 916, both inside the 1000 pixels,
        // so the volcano needs no wrapped copies.
        cone.MoveTo(380, H + 2);
        cone.CubicTo(470, 200, 520, 110, 555, 70);
        cone.LineTo(625, 70);
        cone.CubicTo(660, 110, 720, 200, 820, H + 2);
        cone.Close();
        using (var paint = new SKPaint { IsAntialias = true })
        {
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(470, 0), new SKPoint(760, 0),
                [Tint.Hex("#6A3E72"), Tint.Hex("#4A2A5C"), Tint.Hex("#3A2050")], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
            c.DrawPath(cone, paint);
        }
        using (var lava = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeWidth = 7, Color = Tint.Hex("#FF7A2A") })
        using (var glow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeWidth = 16, Color = Tint.WithAlpha(Tint.Hex("#FF5A1E"), 0.35f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) })
        {
            using var runs = new SKPath();
            runs.MoveTo(575, 74); runs.CubicTo(565, 120, 590, 150, 560, 210);
            runs.MoveTo(605, 74); runs.CubicTo(625, 130, 610, 170, 650, 240);
            runs.MoveTo(590, 74); runs.CubicTo(592, 110, 585, 130, 596, 160);
            // The passes go from wide to narrow, 16, 7 and then 3 pixels, so each leaves the one
            // below visible along its sides. The last reuses the lava paint in yellow as a hot
            // core.
            c.DrawPath(runs, glow);
            c.DrawPath(runs, lava);
            lava.StrokeWidth = 3; lava.Color = Tint.Hex("#FFD35A");
            c.DrawPath(runs, lava);
        }
        using (var crater = new SKPaint { IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10) })
        {
            crater.Shader = SKShader.CreateRadialGradient(new SKPoint(590, 68), 60,
                [Tint.Hex("#FFE27A"), Tint.WithAlpha(Tint.Hex("#FF6A2A"), 0.6f), SKColors.Transparent], [0f, 0.4f, 1f], SKShaderTileMode.Clamp);
            c.DrawCircle(590, 68, 60, crater);
        }
        var rng = new Random(9);
        for (int i = 0; i < 9; i++)
        {
            // Runs from 0 at the crater to 1 at the ninth puff. Squaring it in x bends the plume
            // to the right: the middle puff has drifted 65 pixels and the last 260, while the
            // radius grows from 18 to 52 and the opacity falls from 0.8 to 0.45.
            float t = i / 8f;
            float x = 590 + t * t * 260 + (float)rng.NextDouble() * 14, y = 55 - t * 45;
            float r = 18 + t * 34;
            using var puff = new SKPaint { IsAntialias = true, Color = Tint.WithAlpha(Tint.Mix(Tint.Hex("#5A4660"), Tint.Hex("#B8909E"), t), 0.8f - t * 0.35f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4 + t * 6) };
            c.DrawCircle(x, y, r, puff);
        }
        c.Restore();
        // This ridge dips no lower than 290 of the 300 rows and is painted after the volcano, so
        // it hides the foot of the cone.
        using (var near = Ridge(W, H, 290, 70, 17))
        {
            using var paint = new SKPaint { IsAntialias = true };
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 200), new SKPoint(0, H),
                [Tint.Hex("#5E3C6E"), Tint.Hex("#7A4E78")], null, SKShaderTileMode.Clamp);
            c.DrawPath(near, paint);
            using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f, Color = Tint.WithAlpha(Tint.Hex("#FFB48A"), 0.55f) };
            c.DrawPath(near, rim);
        }
    });

    // ----- jungle -----

    public Sprite Jungle() => painter.Get("Arena/VolcanoValley/Jungle", 1200, 320, BottomLeft, 64f, (c, s) =>
    {
        const int W = 1200, H = 320;
        var back = Tint.Hex("#2F5E4E");
        var front = Tint.Hex("#3F7A4C");
        var line = Tint.Hex("#173028");
        using (var hill = Ridge(W, H, 250, 40, 31, 8))
        {
            using var paint = new SKPaint { IsAntialias = true };
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 180), new SKPoint(0, H),
                [Tint.Hex("#3C6A52"), Tint.Hex("#24463C")], null, SKShaderTileMode.Clamp);
            c.DrawPath(hill, paint);
        }
        var rng = new Random(41);
        // The with expression makes a changed copy, so the thinner shading and green outline apply
        // to these plants and s itself stays as it was.
        var lineStyle = s with { outlineWidth = 3.5f, outlineColor = line, shadeStrength = 0.3f, highlightStrength = 0.25f };
        // Tall palms and cycads behind, then fern clumps; each drawn three times so the tile wraps.
        for (int i = 0; i < 7; i++)
        {
            // Place, height and lean are drawn once per palm, outside the loop over dx. Drawn
            // inside it, they would differ between the copies and the halves of a palm on the edge
            // would not meet.
            float x = i * (W / 7f) + (float)rng.NextDouble() * 80, h = 170 + (float)rng.NextDouble() * 90;
            float lean = ((float)rng.NextDouble() - 0.5f) * 50;
            foreach (float dx in new[] { -W, 0f, W }) Palm(c, lineStyle, x + dx, H - 30, h, lean, back);
        }
        for (int i = 0; i < 12; i++)
        {
            float x = i * (W / 12f) + (float)rng.NextDouble() * 60, size = 45 + (float)rng.NextDouble() * 35;
            // At most 40 percent of the back colour is mixed in, so the ferns stand out from the
            // palms behind them, which use that colour in full.
            var leaf = Tint.Mix(front, back, (float)rng.NextDouble() * 0.4f);
            foreach (float dx in new[] { -W, 0f, W }) Fern(c, lineStyle, x + dx, H - 10, size, leaf);
        }
    });

    private static void Palm(SKCanvas c, Style s, float x, float ground, float height, float lean, SKColor leaf)
    {
        // The lean moves the crown by its full amount, the bend at half height by 0.2 of it and
        // the base not at all, so the trunk curves more towards the top.
        float topX = x + lean, topY = ground - height;
        using var trunk = new SKPath();
        trunk.MoveTo(x - 10, ground);
        trunk.QuadTo(x + lean * 0.2f - 8, ground - height * 0.5f, topX - 5, topY);
        trunk.LineTo(topX + 5, topY);
        trunk.QuadTo(x + lean * 0.2f + 8, ground - height * 0.5f, x + 10, ground);
        trunk.Close();
        Brush.Part(c, trunk, Tint.Hex("#6A4A3A"), s, (cv, area) =>
        {
            using var rings = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = Tint.WithAlpha(Tint.Hex("#2A1A18"), 0.5f) };
            for (float y = area.Top + 6; y < area.Bottom; y += 12) cv.DrawLine(area.Left, y, area.Right, y + 3, rings);
        });
        for (int i = 0; i < 7; i++)
        {
            // The seven fronds go from -170 to -8 degrees; y grows downwards, so negative angles
            // point up.
            float a = (-170 + i * 27) * MathF.PI / 180f;
            float len = 70 + (i % 2) * 14;
            // The 0.6 flattens the fan and the 30 lets the tips hang. The first frond, at -170
            // degrees and 70 long, ends about 23 pixels below the crown, while the middle one, at
            // -89 degrees and 84 long, ends about 20 above it.
            float ex = topX + MathF.Cos(a) * len, ey = topY + MathF.Sin(a) * len * 0.6f + 30;
            using var frond = new SKPath();
            frond.MoveTo(topX, topY);
            frond.QuadTo(topX + MathF.Cos(a) * len * 0.6f, topY + MathF.Sin(a) * len * 0.6f - 22, ex, ey);
            frond.QuadTo(topX + MathF.Cos(a) * len * 0.5f, topY + MathF.Sin(a) * len * 0.5f - 2, topX, topY + 4);
            frond.Close();
            Brush.Part(c, frond, leaf, s);
        }
    }

    /// <summary>A clump of blades fanning out from (<paramref name="x"/>, <paramref name="ground"/>); with a
    /// <paramref name="root"/> the blades' stems carry on that many pixels further down.</summary>
    private static void Fern(SKCanvas c, Style s, float x, float ground, float size, SKColor leaf, float root = 0)
    {
        for (int i = 0; i < 5; i++)
        {
            // The blades point at -160, -125, -90, -55 and -20 degrees, and the clump spreads 1.2
            // times as far sideways as up. The middle one ends exactly size pixels above ground.
            float a = (-160 + i * 35) * MathF.PI / 180f;
            float ex = x + MathF.Cos(a) * size * 1.2f, ey = ground + MathF.Sin(a) * size;
            using var blade = new SKPath();
            blade.MoveTo(x - 6, ground + root);
            // With a root of 0 this edge has no length and the blade starts at ground; otherwise
            // it is one side of the straight stem below.
            blade.LineTo(x - 6, ground);
            blade.QuadTo(x + (ex - x) * 0.3f - 8, ey - size * 0.3f, ex, ey);
            blade.QuadTo(x + (ex - x) * 0.5f + 8, ground + (ey - ground) * 0.3f, x + 6, ground);
            blade.LineTo(x + 6, ground + root);
            blade.Close();
            Brush.Part(c, blade, leaf, s, (cv, area) =>
            {
                using var vein = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, Color = Tint.WithAlpha(Tint.Lighten(leaf, 0.5f), 0.5f) };
                cv.DrawLine(x, ground, ex, ey, vein);
            });
        }
    }

    // ----- ground -----

    public Sprite Ground() => painter.Get("Arena/VolcanoValley/Ground", 1200, 330, BottomLeft, 60f, (c, s) =>
    {
        const int W = 1200, H = 330;
        const float Top = H - GroundDepth * 60; // the ground's top edge in the picture (y = 0 in arena space); grass pokes above
        // Layered earth, darker with depth.
        using (var earth = new SKPaint())
        {
            earth.Shader = SKShader.CreateLinearGradient(new SKPoint(0, Top), new SKPoint(0, H),
                [Tint.Hex("#9A6A44"), Tint.Hex("#7A4E36"), Tint.Hex("#4E3026"), Tint.Hex("#2E1C1C")], [0f, 0.2f, 0.6f, 1f], SKShaderTileMode.Clamp);
            c.DrawRect(0, Top, W, H - Top, earth);
        }
        using (var strata = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Tint.WithAlpha(Tint.Hex("#3A2218"), 0.35f) })
        {
            for (int k = 0; k < 4; k++)
            {
                using var band = new SKPath();
                float y0 = Top + 55 + k * 60;
                band.MoveTo(0, y0);
                // Band k makes k + 2 whole waves, 2 to 5 per tile, so it is back at y0 when x
                // reaches W and meets the next tile. The step of 20 divides 1200, which puts the
                // last point right on the edge.
                for (float x = 0; x <= W; x += 20) band.LineTo(x, y0 + 6 * MathF.Sin(x / W * MathF.PI * 2 * (k + 2)));
                c.DrawPath(band, strata);
            }
        }
        var rng = new Random(77);
        var rockStyle = s with { outlineWidth = 4f };
        // Buried fossils and pebbles in the earth.
        for (int i = 0; i < 6; i++)
        {
            float x = 80 + i * 200 + (float)rng.NextDouble() * 60, y = Top + 80 + (float)rng.NextDouble() * 120;
            // Drawn for fossils as well, though only pebbles use it. Each round thus takes three
            // numbers from rng, and turning a pebble into a fossil leaves all later places as they
            // were.
            float r = 10 + (float)rng.NextDouble() * 10;
            foreach (float dx in new[] { -W, 0f, W })
            {
                // Rounds 0 and 3 bury a fossil, the other four a pebble.
                if (i % 3 == 0) Fossil(c, rockStyle, x + dx, y);
                else Pebble(c, rockStyle, x + dx, y, r, Tint.Hex("#6E5A54"));
            }
        }
        // Rocks sitting on the surface.
        for (int i = 0; i < 5; i++)
        {
            float x = 120 + i * 240 + (float)rng.NextDouble() * 80, r = 20 + (float)rng.NextDouble() * 16;
            // The rocks are painted before the lip, which covers their lower part so that they
            // seem to stand in the grass. The largest, with r = 36, reaches up to about 34 - 0.9 *
            // 36, or row 2, just inside the picture.
            foreach (float dx in new[] { -W, 0f, W }) Pebble(c, rockStyle, x + dx, Top + 4, r, Tint.Hex("#8C8290"));
        }
        // The grass lip along the top edge, with blades.
        using var lip = new SKPath();
        // The lip starts and ends 10 pixels outside the picture, so the outline on its short sides
        // does not show as a line at each seam.
        lip.MoveTo(-10, Top - 6);
        // Five whole waves fit in one tile, so the edge has the same height at x = 0 and x = W.
        // Both this step and the 30 of the scallops below divide 1200; a new W should keep that,
        // or the last step misses the tile's edge.
        for (float x = 0; x <= W; x += 24) lip.LineTo(x, Top - 6 + 3 * MathF.Sin(x / W * MathF.PI * 10));
        lip.LineTo(W + 10, Top - 6);
        lip.LineTo(W + 10, Top + 20);
        lip.LineTo(W, Top + 20);
        // Goes back from right to left in 40 scallops. The control point lies 14 pixels below the
        // ends, which pulls the middle of each curve down by half of that, to Top + 27.
        for (float x = W; x > 0; x -= 30) lip.QuadTo(x - 15, Top + 34, x - 30, Top + 20);
        lip.LineTo(-10, Top + 20);
        lip.Close();
        // Lit from straight above: a sideways light would shade one end of the tile darker and show a seam.
        Brush.Part(c, lip, Tint.Hex("#5DA83E"), rockStyle with { lightDirection = new SKPoint(0, -1) });
        using var blades = new SKPaint { IsAntialias = true, Color = Tint.Hex("#7CC94C") };
        using var bladeLine = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f, Color = s.outlineColor, StrokeJoin = SKStrokeJoin.Round };
        // Blades stand 14 to 24 pixels apart. With a lean of up to 5 pixels, these limits keep
        // them inside the tile, so they need no wrapped copies; the tallest tip is at Top - 26 =
        // 4.
        for (float x = 8; x < W - 10; x += 14 + (float)rng.NextDouble() * 10)
        {
            float h = 10 + (float)rng.NextDouble() * 12, lean = ((float)rng.NextDouble() - 0.5f) * 10;
            using var blade = new SKPath();
            blade.MoveTo(x - 4, Top - 4);
            blade.LineTo(x + lean, Top - 4 - h);
            blade.LineTo(x + 4, Top - 4);
            blade.Close();
            // The line is drawn before the fill, which hides its inner half and leaves about 1.25
            // pixels showing around the blade.
            c.DrawPath(blade, bladeLine);
            c.DrawPath(blade, blades);
        }
    });

    /// <summary>
    /// The height y is not the stone's middle: its points reach 0.9 * r above and 0.45 * r below,
    /// so a stone placed on a line shows about two thirds of itself above it.
    /// </summary>
    private static void Pebble(SKCanvas c, Style s, float x, float y, float r, SKColor color)
    {
        using var rock = Shapes.Blob(1f, x - r, y, x - r * 0.6f, y - r * 0.8f, x + r * 0.3f, y - r * 0.9f, x + r, y - r * 0.2f, x + r * 0.8f, y + r * 0.4f, x - r * 0.5f, y + r * 0.45f);
        Brush.Part(c, rock, color, s);
    }

    private static void Fossil(SKCanvas c, Style s, float x, float y)
    {
        // A curled ammonite: a spiral shell in pale stone.
        using var shell = Shapes.Circle(x, y, 24);
        Brush.Part(c, shell, Tint.Hex("#C9B79A"), s, (cv, area) =>
        {
            using var spiral = new SKPath();
            spiral.MoveTo(x, y);
            // Here t is both the angle in radians and the measure of growth. Twelve radians are
            // about 1.9 turns, and r goes from 2 to a little under 24, the radius of the shell, so
            // the spiral stays within it.
            for (float t = 0; t < 12f; t += 0.2f)
            {
                float r = 2 + t * 1.8f;
                spiral.LineTo(x + MathF.Cos(t) * r, y + MathF.Sin(t) * r);
            }
            Brush.Line(cv, spiral, s, 2.5f, Tint.WithAlpha(s.outlineColor, 0.6f));
        });
    }

    // ----- foreground ferns -----

    /// <summary>
    /// Pixels the foreground ferns' stems reach below the clumps: the picture's lower edge, where the stems are cut,
    /// must lie below the bottom of the view.
    /// </summary>
    private const int FernRoots = 36;

    /// <summary>
    /// FernRoots makes the picture taller, and VolcanoValley lowers the layer by FernRoots / 60, so
    /// a change to it lengthens the stems and leaves the clumps where they are. That 60 is the
    /// pixels per unit given here, and the two must agree.
    /// </summary>
    public Sprite Ferns() => painter.Get("Arena/VolcanoValley/Ferns", 1560, 150 + FernRoots, BottomLeft, 60f, (c, s) =>
    {
        const int W = 1560, H = 150;
        var rng = new Random(101);
        var dark = s with { outlineWidth = 4f, highlightStrength = 0.2f };
        // Sparse clumps, so the fighters' feet stay visible between them.
        for (int i = 0; i < 4; i++)
        {
            // Clumps stand at least 390 - 120 = 270 pixels apart, or 4.5 world units, and their
            // tips reach about 100 pixels to either side at most.
            float x = i * (W / 4f) + (float)rng.NextDouble() * 120, size = 60 + (float)rng.NextDouble() * 30;
            foreach (float dx in new[] { -W, 0f, W })
            {
                // The stems run down to H + 4 + 36 = 190, past the picture's 186 rows, so their
                // closed lower ends are cut off and not seen.
                Fern(c, dark, x + dx, H + 4, size, Tint.Hex("#2F5A34"), root: FernRoots);
                Pebble(c, dark, x + dx + size * 0.9f, H - 8, 16, Tint.Hex("#5A4E5E"));
            }
        }
    });
}
