using System.Numerics;
using FossilFury.Engine;
using SkiaSharp;

namespace FossilFury.Game.Art;

/// <summary>
/// The on-screen fight buttons: a round attack button per direction (a claw swipe with the direction's chevron)
/// and the glowing skill button. Painted in the UI skin's style at reference pixels.
/// </summary>
public static class ControlsArt
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly SKColor Cream = Tint.Hex("#FFF4D6");
    private static readonly SKColor Red = Tint.Hex("#E8503A");
    private static readonly SKColor Gold = Tint.Hex("#FFD23A");

    /// <summary>Direction of an attack button, and so of its chevron: up, down, left, right.</summary>
    public enum Direction { Up, Down, Left, Right }

    public static Sprite AttackButton(Painter painter, Direction d) => painter.Get($"UI/Controls/Attack{d}", 150, 154, Centre, 1f, (c, s) =>
    {
        using var under = Shapes.Circle(75, 82, 66);
        Brush.Flat(c, under, Tint.Darken(Red, 0.5f));
        Brush.Outline(c, under, s);
        using var face = Shapes.Circle(75, 72, 66);
        Brush.Part(c, face, Red, s, radial: true);
        // Three claw slashes across the face.
        for (int i = -1; i <= 1; i++)
        {
            using var slash = Shapes.Fang(48 + i * 16, 96, 92 + i * 16, 40, 5, 0.15f);
            Brush.Flat(c, slash, Tint.WithAlpha(Cream, 0.55f));
        }
        // The chevron points the way of the attack.
        float angle = d switch { Direction.Up => -MathF.PI / 2, Direction.Down => MathF.PI / 2, Direction.Left => MathF.PI, _ => 0 };
        float cx = 75 + MathF.Cos(angle) * 30, cy = 72 + MathF.Sin(angle) * 30;
        using var chevron = new SKPath();
        chevron.MoveTo(cx + MathF.Cos(angle) * 24, cy + MathF.Sin(angle) * 24);
        chevron.LineTo(cx + MathF.Cos(angle + 2.4f) * 24, cy + MathF.Sin(angle + 2.4f) * 24);
        chevron.LineTo(cx + MathF.Cos(angle + MathF.PI) * 8, cy + MathF.Sin(angle + MathF.PI) * 8);
        chevron.LineTo(cx + MathF.Cos(angle - 2.4f) * 24, cy + MathF.Sin(angle - 2.4f) * 24);
        chevron.Close();
        Brush.Part(c, chevron, Cream, s, outlineWidth: 4f);
        Brush.Gloss(c, 56, 40, 26, 11, 0.35f);
    });

    public static Sprite SkillButton(Painter painter) => painter.Get("UI/Controls/Skill", 196, 200, Centre, 1f, (c, s) =>
    {
        using var glow = new SKPaint { IsAntialias = true };
        glow.Shader = SKShader.CreateRadialGradient(new SKPoint(98, 96), 96,
            [Tint.WithAlpha(Gold, 0.75f), Tint.WithAlpha(Gold, 0)], null, SKShaderTileMode.Clamp);
        c.DrawCircle(98, 96, 96, glow);
        using var under = Shapes.Circle(98, 106, 74);
        Brush.Flat(c, under, Tint.Darken(Gold, 0.5f));
        Brush.Outline(c, under, s);
        using var face = Shapes.Circle(98, 96, 74);
        Brush.Part(c, face, Tint.Hex("#FFB02E"), s, radial: true);
        using var star = Shapes.Star(98, 98, 52, 24, 5);
        Brush.Part(c, star, Gold, s, outlineWidth: 5f);
        Brush.Gloss(c, 76, 56, 30, 12, 0.45f);
    });
}
