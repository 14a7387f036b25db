using FossilFury.Engine;
using System.Numerics;
using SkiaSharp;

namespace FossilFury.Game.Art;

// Scenery that comes and goes between visits: a pterosaur gliding over the sky and a giant ribcage half sunk in
// the ground. Scenes place them with a chance of appearing.
public sealed partial class ArenaArt
{
    /// <summary>A gliding pterosaur seen from below against the sky, 2 units wide, pivot in the middle.</summary>
    public Sprite Pterosaur(SKColor tone) => painter.Get($"Arena/Decor/Pterosaur{tone}", 200, 90, new Vector2(0.5f, 0.5f), 100f, (c, s) =>
    {
        var line = s with { outlineWidth = 4f, outlineColor = Tint.Darken(tone, 0.6f), highlightStrength = 0.2f, shadeStrength = 0.25f };
        using var wings = Shapes.Blob(0.8f, 8, 40, 60, 20, 96, 34, 104, 30, 140, 20, 192, 40, 140, 50, 104, 54, 96, 56, 60, 50);
        Brush.Part(c, wings, tone, line);
        using var body = Shapes.Union(Shapes.Ellipse(100, 44, 12, 8), Shapes.Fang(96, 40, 60, 30, 5, 0f), Shapes.Fang(104, 38, 120, 24, 5, 0.2f));
        Brush.Part(c, body, Tint.Darken(tone, 0.15f), line);
    });

    /// <summary>The ribs and spine of something huge, lying half buried, 4 units wide, pivot at its bottom middle.</summary>
    public Sprite Ribcage() => painter.Get("Arena/Decor/Ribcage", 260, 150, new Vector2(0.5f, 0f), 65f, (c, s) =>
    {
        var bone = Tint.Hex("#F2E6CC");
        var line = s with { outlineWidth = 5f };
        using var spine = Shapes.Capsule(20, 40, 240, 30, 9);
        Brush.Part(c, spine, bone, line);
        for (int i = 0; i < 6; i++)
        {
            float x = 50 + i * 32;
            using var rib = new SKPath();
            rib.MoveTo(x - 6, 36);
            rib.CubicTo(x - 40, 60, x - 36, 120, x - 10, 148);
            rib.LineTo(x + 2, 148);
            rib.CubicTo(x - 22, 118, x - 26, 66, x + 6, 44);
            rib.Close();
            Brush.Part(c, rib, bone, line);
        }
    });
}
