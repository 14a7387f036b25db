using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using SkiaSharp;

namespace FossilFury.Game.Scenes.Fight;

/// <summary>The fight screen's own pictures: the ad's play mark and the revive ring.</summary>
internal static class FightArt
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly SKColor Cream = Tint.Hex("#FFF4D6");

    /// <summary>A play mark for the button that plays the rewarded ad.</summary>
    public static Sprite PlayMark(Painter painter) => painter.Get("Fight/PlayMark", 64, 64, Centre, 1f, (c, s) =>
    {
        using var disc = Shapes.Circle(32, 32, 27);
        Brush.Part(c, disc, Cream, s, outlineWidth: 4f, radial: true);
        using var play = new SKPath();
        play.AddPoly([new(24, 18), new(46, 32), new(24, 46)], close: true);
        Brush.Flat(c, play, Tint.Hex("#E2552C"));
        Brush.Outline(c, play, s, 3f);
    });

    /// <summary>The ring the revive countdown stands in.</summary>
    public static Sprite CountdownRing(Painter painter) => painter.Get("Fight/CountdownRing", 200, 200, Centre, 1f, (c, s) =>
    {
        using var ring = Shapes.Circle(100, 100, 88);
        using var fill = new SKPaint { IsAntialias = true };
        fill.Shader = SKShader.CreateRadialGradient(new SKPoint(100, 90), 96, [Tint.Hex("#5A4A8A"), Tint.Hex("#1E1634")], null, SKShaderTileMode.Clamp);
        c.DrawPath(ring, fill);
        Brush.Line(c, ring, s, 16f, Tint.Hex("#F5A83A"));
        Brush.Outline(c, ring, s, 4f);
        using var inner = Shapes.Circle(100, 100, 78);
        Brush.Outline(c, inner, s, 3f);
    });
}
