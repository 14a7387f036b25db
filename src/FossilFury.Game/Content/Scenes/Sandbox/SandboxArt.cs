using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Content.Art;
using SkiaSharp;

namespace FossilFury.Game.Content.Scenes.Sandbox;

/// <summary>Pictures the sandbox needs beyond the art library: the impact ring.</summary>
public static class SandboxArt
{
    public const int RingSize = 160;

    /// <summary>
    /// A bright, outlined ring with short spark ticks around it, white-hot inside so a tint colours it; centred
    /// pivot, 1.6 units across at scale 1.
    /// </summary>
    public static Sprite ImpactRing(Painter painter) => painter.Get("Sandbox/ImpactRing", RingSize, RingSize, new Vector2(0.5f, 0.5f), 100f, (c, s) =>
    {
        const float C = RingSize / 2f;
        // Soft glow behind everything.
        using (var glow = new SKPaint { IsAntialias = true })
        {
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(C, C), C,
                [Tint.WithAlpha(Tint.Hex("#FFF6C8"), 0f), Tint.WithAlpha(Tint.Hex("#FFE27A"), 0.55f), Tint.WithAlpha(Tint.Hex("#FF9A2E"), 0f)],
                [0.35f, 0.62f, 1f], SKShaderTileMode.Clamp);
            c.DrawCircle(C, C, C, glow);
        }
        // Spark ticks: tapered wedges pointing out, alternating long and short.
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12f + 0.13f;
            float inner = 50f, outer = i % 2 == 0 ? 76f : 66f, half = 0.07f;
            using var tick = new SKPath();
            tick.MoveTo(C + MathF.Cos(a - half) * inner, C + MathF.Sin(a - half) * inner);
            tick.LineTo(C + MathF.Cos(a) * outer, C + MathF.Sin(a) * outer);
            tick.LineTo(C + MathF.Cos(a + half) * inner, C + MathF.Sin(a + half) * inner);
            tick.Close();
            Brush.Outline(c, tick, s, 4f);
            Brush.Flat(c, tick, Tint.Hex("#FFF4C2"));
        }
        // The ring: a thick band, outlined on both edges, lit from its inner edge.
        using var outerCircle = Shapes.Circle(C, C, 50);
        using var innerCircle = Shapes.Circle(C, C, 36);
        using var band = outerCircle.Op(innerCircle, SKPathOp.Difference) ?? new SKPath();
        using (var fill = new SKPaint { IsAntialias = true })
        {
            fill.Shader = SKShader.CreateRadialGradient(new SKPoint(C, C), 50,
                [Tint.Hex("#FFFFFF"), Tint.Hex("#FFFFFF"), Tint.Hex("#FFE680"), Tint.Hex("#FFB347")],
                [0f, 0.72f, 0.86f, 1f], SKShaderTileMode.Clamp);
            c.DrawPath(band, fill);
        }
        Brush.Outline(c, band, s, 5f);
        Brush.Gloss(c, C - 20, C - 34, 14, 5, 0.7f);
    });

    /// <summary>A template (out of the scene) of one ring with its <see cref="ImpactRing"/> behaviour.</summary>
    public static SceneObject RingTemplate(World world, Painter painter, Color tint)
    {
        var template = SceneObject.CreateTemplate(world, "Impact Ring");
        var r = template.AddComponent<SpriteRenderer>();
        r.sprite = ImpactRing(painter);
        r.color = tint;
        r.sortingLayerName = DinoAssembler.SortingLayer;
        r.sortingOrder = 200;
        var ring = template.AddComponent<ImpactRing>();
        ring.color = tint;
        return template;
    }
}
