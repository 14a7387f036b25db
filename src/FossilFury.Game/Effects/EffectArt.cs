using System.Numerics;
using FossilFury.Game.Art;
using FossilFury.Engine;
using SkiaSharp;

namespace FossilFury.Game.Effects;

/// <summary>
/// The pictures of hit effects, painted near-white so a tint (or the shock wave's own fade) colours them: the
/// shock ring, the spark streak and the impact star. All have centred pivots.
/// </summary>
public static class EffectArt
{
    /// <summary>Pixels per unit of the effect pictures: painted finely, drawn small.</summary>
    public const float PixelsPerUnit = 200f;

    /// <summary>
    /// A ring 0.8 units across at scale 1: a hot yellow band with a white core and a thin dark rim, so it reads on
    /// a bright sky as well as on a dark one, in a soft glow.
    /// </summary>
    public static Sprite ShockRing(Painter painter) => painter.Get("Effects/ShockRing", 160, 160, new Vector2(0.5f, 0.5f), PixelsPerUnit, (c, s) =>
    {
        const float C = 80f;
        using (var glow = new SKPaint { IsAntialias = true })
        {
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(C, C), C,
                [Tint.WithAlpha(Tint.Hex("#FFF2C0"), 0f), Tint.WithAlpha(Tint.Hex("#FFC24A"), 0.4f), Tint.WithAlpha(Tint.Hex("#FF9A3A"), 0f)],
                [0.5f, 0.8f, 1f], SKShaderTileMode.Clamp);
            c.DrawCircle(C, C, C, glow);
        }
        using var dark = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 15f, Color = Tint.WithAlpha(s.outlineColor, 0.55f) };
        c.DrawCircle(C, C, 62f, dark);
        using var band = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10f, Color = Tint.Hex("#FFC83A") };
        c.DrawCircle(C, C, 62f, band);
        using var core = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4f, Color = SKColors.White };
        c.DrawCircle(C, C, 62f, core);
    });

    /// <summary>A spark: a tapered streak 0.32 units long, white-hot at its head (the +x end).</summary>
    public static Sprite Spark(Painter painter) => painter.Get("Effects/Spark", 64, 16, new Vector2(0.5f, 0.5f), PixelsPerUnit, (c, s) =>
    {
        using var path = new SKPath();
        path.MoveTo(2, 8);
        path.LineTo(44, 3);
        path.QuadTo(62, 8, 44, 13);
        path.Close();
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 8), new SKPoint(64, 8),
            [Tint.WithAlpha(Tint.Hex("#FF8A2A"), 0f), Tint.Hex("#FFD66A"), SKColors.White], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
        c.DrawPath(path, paint);
    });

    /// <summary>The flash at the point of impact: a four-pointed star with a glowing core, 0.6 units across.</summary>
    public static Sprite ImpactStar(Painter painter) => painter.Get("Effects/ImpactStar", 120, 120, new Vector2(0.5f, 0.5f), PixelsPerUnit, (c, s) =>
    {
        const float C = 60f;
        using (var glow = new SKPaint { IsAntialias = true })
        {
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(C, C), 40,
                [SKColors.White, Tint.WithAlpha(Tint.Hex("#FFE27A"), 0.6f), Tint.WithAlpha(Tint.Hex("#FF9A2E"), 0f)],
                [0f, 0.4f, 1f], SKShaderTileMode.Clamp);
            c.DrawCircle(C, C, 40, glow);
        }
        using var star = Shapes.Star(C, C, 58, 10, 4, 0);
        using var fill = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawPath(star, fill);
    });
}
