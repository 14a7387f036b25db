using SkiaSharp;

namespace FossilFury.Game.Art;

/// <summary>
/// The one place that fixes the game's painted look: how bold the outlines are, where the light comes from and
/// how strongly shapes are shaded and lit. Every piece of art reads its numbers from here, so the whole game can
/// be re-tuned by changing one record.
/// </summary>
public sealed record Style
{
    /// <summary>Outline stroke width in sprite pixels (half of it falls inside the shape).</summary>
    public float outlineWidth { get; init; } = 6f;

    /// <summary>Thinner outline for small details (eyes, teeth, claws, icon glyphs).</summary>
    public float detailOutlineWidth { get; init; } = 3.5f;

    public SKColor outlineColor { get; init; } = new(0x24, 0x16, 0x1E);

    /// <summary>Unit vector pointing from a shape towards the light, in canvas space (y down): top left.</summary>
    public SKPoint lightDirection { get; init; } = Normalise(new SKPoint(-0.55f, -0.85f));

    /// <summary>How much lighter the lit side of a gradient fill is (0..1 towards white).</summary>
    public float gradientLight { get; init; } = 0.28f;

    /// <summary>How much darker the far side of a gradient fill is (0..1 towards black).</summary>
    public float gradientDark { get; init; } = 0.30f;

    /// <summary>Opacity of the soft shadow along the edge that faces away from the light.</summary>
    public float shadeStrength { get; init; } = 0.42f;

    /// <summary>Opacity of the soft highlight just inside the lit edge.</summary>
    public float highlightStrength { get; init; } = 0.5f;

    /// <summary>Width of the rim shadow and highlight bands, as a share of the shape's smaller side.</summary>
    public float rimWidth { get; init; } = 0.16f;

    /// <summary>Colour of shadows; a cool purple reads better than black under warm light.</summary>
    public SKColor shadowColor { get; init; } = new(0x2A, 0x12, 0x3A);

    public SKColor highlightColor { get; init; } = new(0xFF, 0xF8, 0xE6);

    public static Style Default { get; } = new();

    public static SKPoint Normalise(SKPoint p)
    {
        float len = MathF.Sqrt(p.X * p.X + p.Y * p.Y);
        return len <= 0 ? new SKPoint(0, -1) : new SKPoint(p.X / len, p.Y / len);
    }
}

/// <summary>Colour arithmetic the painters share.</summary>
public static class Tint
{
    /// <summary>Moves <paramref name="c"/> towards white by <paramref name="t"/> (0..1), keeping alpha.</summary>
    public static SKColor Lighten(SKColor c, float t) => Mix(c, new SKColor(255, 255, 255, c.Alpha), t);

    /// <summary>Moves <paramref name="c"/> towards a deep shade by <paramref name="t"/> (0..1), keeping alpha.</summary>
    public static SKColor Darken(SKColor c, float t) => Mix(c, new SKColor(0x18, 0x0C, 0x20, c.Alpha), t);

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        byte L(byte x, byte y) => (byte)Math.Round(x + (y - x) * t);
        return new SKColor(L(a.Red, b.Red), L(a.Green, b.Green), L(a.Blue, b.Blue), L(a.Alpha, b.Alpha));
    }

    public static SKColor WithAlpha(SKColor c, float alpha) => c.WithAlpha((byte)Math.Clamp(MathF.Round(alpha * 255f), 0, 255));

    public static SKColor Hex(string hex) => SKColor.Parse(hex);
}
