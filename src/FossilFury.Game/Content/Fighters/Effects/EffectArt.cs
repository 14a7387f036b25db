using System.Numerics;
using FossilFury.Game.Content.Art;
using FossilFury.Engine;
using SkiaSharp;

namespace FossilFury.Game.Content.Fighters.Effects;

/// <summary>
/// The pictures of hit effects, painted near-white so a tint (or the shock wave's own fade) colours them: the
/// shock ring, the spark streak and the impact star. All have centred pivots.
/// </summary>
public static class EffectArt
{
    /// <summary>Pixels per unit of the effect pictures: painted finely, drawn small.</summary>
    public const float PixelsPerUnit = 200f;

    /// <summary>A ring 0.8 units across at scale 1: a hot band with a soft glow either side.</summary>
    public static Sprite ShockRing(Painter painter) => painter.Get("Effects/ShockRing", 160, 160, new Vector2(0.5f, 0.5f), PixelsPerUnit, (c, s) =>
    {
        const float C = 80f;
        using (var glow = new SKPaint { IsAntialias = true })
        {
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(C, C), C,
                [Tint.WithAlpha(Tint.Hex("#FFF2C0"), 0f), Tint.WithAlpha(Tint.Hex("#FFE08A"), 0.35f), Tint.WithAlpha(Tint.Hex("#FFFFFF"), 0.95f),
                 Tint.WithAlpha(Tint.Hex("#FFC65A"), 0.45f), Tint.WithAlpha(Tint.Hex("#FF9A3A"), 0f)],
                [0.45f, 0.7f, 0.82f, 0.9f, 1f], SKShaderTileMode.Clamp);
            c.DrawCircle(C, C, C, glow);
        }
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5f, Color = Tint.WithAlpha(SKColors.White, 0.95f) };
        c.DrawCircle(C, C, 64f, rim);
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
