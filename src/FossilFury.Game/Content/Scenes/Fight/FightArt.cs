using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Content.Art;
using SkiaSharp;

namespace FossilFury.Game.Content.Scenes.Fight;

/// <summary>The fight screen's own pictures: attack arrows, the skill badge, the ad's play mark and the revive ring.</summary>
internal static class FightArt
{
    public enum Arrow { Up, Down, Left, Right }

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly SKColor Cream = Tint.Hex("#FFF4D6");
    private static readonly SKColor Gold = Tint.Hex("#FFD23A");
    private static readonly SKColor Ember = Tint.Hex("#FF5A2E");

    /// <summary>A chunky arrow glyph for an attack button, pointing the attack's way.</summary>
    public static Sprite ArrowGlyph(Painter painter, Arrow arrow) => painter.Get($"Fight/Arrow/{arrow}", 96, 96, Centre, 1f, (c, s) =>
    {
        c.Translate(48, 48);
        c.RotateDegrees(arrow switch { Arrow.Up => 0, Arrow.Right => 90, Arrow.Down => 180, _ => 270 });
        using var glyph = new SKPath();
        glyph.AddPoly([new(0, -36), new(32, 2), new(13, 2), new(13, 34), new(-13, 34), new(-13, 2), new(-32, 2)], close: true);
        Brush.Part(c, glyph, Cream, s, outlineWidth: 5f);
    });

    /// <summary>The skill button: a burning badge with a gold star, bigger than the attack buttons.</summary>
    public static Sprite SkillBadge(Painter painter) => painter.Get("Fight/SkillBadge", 168, 168, Centre, 1f, (c, s) =>
    {
        using var glow = new SKPaint { IsAntialias = true };
        glow.Shader = SKShader.CreateRadialGradient(new SKPoint(84, 84), 84,
            [Tint.WithAlpha(Gold, 0.7f), Tint.WithAlpha(Ember, 0.35f), Tint.WithAlpha(Ember, 0f)], [0.45f, 0.75f, 1f], SKShaderTileMode.Clamp);
        c.DrawCircle(84, 84, 84, glow);
        using var under = Shapes.Circle(84, 90, 60);
        Brush.Flat(c, under, Tint.Darken(Ember, 0.45f));
        Brush.Outline(c, under, s);
        using var face = Shapes.Circle(84, 82, 60);
        Brush.Part(c, face, Ember, s, radial: true);
        using var star = Shapes.Star(84, 84, 40, 18, 5);
        Brush.Part(c, star, Gold, s, outlineWidth: 5f);
        Brush.Gloss(c, 66, 50, 24, 11, 0.4f);
    });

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
