using SkiaSharp;

namespace FossilFury.Game.Art;

/// <summary>The kinds of shield a species can carry.</summary>
public enum ShieldKind { Shell, Leaf, Slab, SpikedShell }

/// <summary>
/// Pieces every species paints the same way (spikes, teeth, eyes, claws, the dizzy stars, the shields), so the
/// roster keeps one look: bold outlines, light from the top left, the costume's accent on spikes and rims.
/// </summary>
internal static class SpeciesPaint
{
    public static readonly SKColor Ivory = Tint.Hex("#FFF6DC");
    public static readonly SKColor Mouth = Tint.Hex("#7A1F2B");
    public static readonly SKColor Tongue = Tint.Hex("#D9546A");

    public static Action<SKCanvas, SKRect> Skin(DinoCostume c, float scale = 1f) =>
        (canvas, area) => Brush.Pattern(canvas, area, c.patternKind, Tint.WithAlpha(c.pattern, 0.85f), c.seed, scale);

    /// <summary>Horn-like spikes from a base point to a tip, each (x, y, tipX, tipY, half width).</summary>
    public static void Spikes(SKCanvas canvas, Style style, SKColor color, ReadOnlySpan<(float x, float y, float tx, float ty, float w)> spikes,
        float bend = 0.1f)
    {
        foreach (var s in spikes)
        {
            using var spike = Shapes.Fang(s.x, s.y, s.tx, s.ty, s.w, bend);
            Brush.Part(canvas, spike, color, style, outlineWidth: style.detailOutlineWidth + 1f);
        }
    }

    /// <summary>A row of teeth from (<paramref name="x"/>, <paramref name="y"/>) going right by <paramref name="step"/>.</summary>
    public static void Teeth(SKCanvas canvas, Style style, float x, float y, int count, float step, float length, float halfWidth = 4.5f)
    {
        for (int i = 0; i < count; i++)
        {
            float bx = x + i * step;
            using var tooth = Shapes.Fang(bx, y, bx + 1, y + length, halfWidth, 0.15f);
            Brush.Part(canvas, tooth, Ivory, style, outlineWidth: 2.5f);
        }
    }

    /// <summary>
    /// A fierce eye looking ahead: white, a bright iris, a slit pupil, a glint and a heavy brow that slants down
    /// towards the snout (<paramref name="browDrop"/> pixels lower at the front).
    /// </summary>
    public static void Eye(SKCanvas canvas, Style style, float cx, float cy, float r, SKColor iris, SKColor brow, float browDrop = 8f)
    {
        using var sclera = Shapes.Ellipse(cx, cy, r, r * 0.93f);
        Brush.Flat(canvas, sclera, SKColors.White);
        Brush.Outline(canvas, sclera, style, style.detailOutlineWidth);
        using var irisPath = Shapes.Circle(cx - r * 0.4f, cy + r * 0.07f, r * 0.6f);
        Brush.Gradient(canvas, irisPath, iris, style, radial: true);
        using var pupil = Shapes.Ellipse(cx - r * 0.53f, cy + r * 0.07f, r * 0.23f, r * 0.43f);
        Brush.Flat(canvas, pupil, style.outlineColor);
        Brush.Gloss(canvas, cx - r * 0.73f, cy - r * 0.27f, r * 0.2f, r * 0.17f);
        using var browPath = new SKPath();
        browPath.MoveTo(cx - r * 1.5f, cy - r * 1.0f + browDrop * 0.5f);
        browPath.LineTo(cx + r * 1.3f, cy - r * 0.8f - browDrop * 0.5f);
        browPath.LineTo(cx + r * 1.1f, cy - r * 1.4f - browDrop * 0.5f);
        browPath.Close();
        Brush.Flat(canvas, browPath, brow);
        Brush.Line(canvas, browPath, style, 4f);
    }

    /// <summary>A fan of curved claws spreading from (<paramref name="x"/>, <paramref name="y"/>) between two angles (degrees).</summary>
    public static void Claws(SKCanvas canvas, Style style, float x, float y, int count, float fromDeg, float stepDeg, float length, float halfWidth = 5f,
        float bend = 0.3f, SKColor? color = null)
    {
        for (int i = 0; i < count; i++)
        {
            float a = (fromDeg + i * stepDeg) * MathF.PI / 180f;
            float bx = x + MathF.Cos(a) * 8, by = y + MathF.Sin(a) * 8;
            using var claw = Shapes.Fang(bx, by, bx + MathF.Cos(a) * length, by + MathF.Sin(a) * length, halfWidth, bend);
            Brush.Part(canvas, claw, color ?? Ivory, style, outlineWidth: 2.5f);
        }
    }

    /// <summary>Blunt toes along the front of a pillar foot, for the big four-legged species.</summary>
    public static void Toenails(SKCanvas canvas, Style style, float x, float y, int count, float step, float r)
    {
        for (int i = 0; i < count; i++)
        {
            using var nail = Shapes.Ellipse(x + i * step, y, r, r * 0.75f);
            Brush.Part(canvas, nail, Ivory, style, outlineWidth: 2.5f);
        }
    }

    /// <summary>A dizzy orbit: a thin ring and three stars around it (centred on the canvas origin).</summary>
    public static void Stars(SKCanvas canvas, Style style)
    {
        using var orbit = Shapes.Ellipse(0, 4, 64, 18);
        Brush.Line(canvas, orbit, style, 5f, Tint.WithAlpha(style.outlineColor, 0.6f));
        Brush.Line(canvas, orbit, style, 2.5f, Tint.WithAlpha(Tint.Hex("#FFF3B0"), 0.9f));
        (float x, float y, float r, float rot)[] stars = [(-52, 6, 18, -12), (8, 20, 20, 8), (50, -4, 16, 20)];
        foreach (var s in stars)
        {
            using var star = Shapes.Star(s.x, s.y, s.r, s.r * 0.48f, 5, s.rot);
            Brush.Part(canvas, star, Tint.Hex("#FFD23A"), style, outlineWidth: 4f, radial: true);
        }
    }

    /// <summary>A shield centred on the canvas origin, about 110 by 140 pixels.</summary>
    public static void Shield(SKCanvas canvas, Style style, ShieldKind kind, DinoCostume c)
    {
        switch (kind)
        {
            case ShieldKind.Shell:
            case ShieldKind.SpikedShell:
            {
                if (kind == ShieldKind.SpikedShell)
                    for (int i = 0; i < 8; i++)
                    {
                        float a = i * MathF.PI / 4 + MathF.PI / 8;
                        Spikes(canvas, style, Ivory, [(MathF.Cos(a) * 44, MathF.Sin(a) * 56, MathF.Cos(a) * 62, MathF.Sin(a) * 76, 9)]);
                    }
                using var rim = Shapes.Blob(1f, 0, -68, 44, -52, 54, 0, 44, 52, 0, 68, -44, 52, -54, 0, -44, -52);
                Brush.Part(canvas, rim, c.accent, style);
                using var shell = Shapes.Blob(1f, 0, -56, 34, -42, 42, 0, 34, 42, 0, 56, -34, 42, -42, 0, -34, -42);
                var shellColour = Tint.Mix(Tint.Hex("#7E6A4A"), c.body, 0.3f);
                Brush.Part(canvas, shell, shellColour, style, (cv, area) =>
                {
                    using var plates = new SKPath();
                    plates.AddPoly([new(-16, -22), new(16, -22), new(24, 4), new(0, 24), new(-24, 4)], close: true);
                    plates.MoveTo(-16, -22); plates.LineTo(-26, -44);
                    plates.MoveTo(16, -22); plates.LineTo(26, -44);
                    plates.MoveTo(24, 4); plates.LineTo(42, 8);
                    plates.MoveTo(-24, 4); plates.LineTo(-42, 8);
                    plates.MoveTo(0, 24); plates.LineTo(0, 58);
                    Brush.Line(cv, plates, style, 3.5f, Tint.WithAlpha(style.outlineColor, 0.7f));
                }, radial: true);
                break;
            }
            case ShieldKind.Leaf:
            {
                // A broad jungle leaf held up by its stalk, veins fanning from the midrib.
                using var stalk = Shapes.Capsule(0, 50, 5, 0, 68, 4);
                Brush.Part(canvas, stalk, Tint.Hex("#6E8A3A"), style, outlineWidth: 3.5f);
                using var leaf = Shapes.Blob(1f, 0, -68, 30, -52, 50, -10, 40, 30, 0, 56, -40, 30, -50, -10, -30, -52);
                var green = Tint.Mix(Tint.Hex("#4FA43A"), c.accent, 0.25f);
                Brush.Part(canvas, leaf, green, style, (cv, area) =>
                {
                    using var veins = new SKPath();
                    veins.MoveTo(0, 56); veins.LineTo(0, -64);
                    for (int i = 0; i < 5; i++)
                    {
                        float y = 36 - i * 22;
                        veins.MoveTo(0, y); veins.QuadTo(18, y - 6, 38, y - 18);
                        veins.MoveTo(0, y); veins.QuadTo(-18, y - 6, -38, y - 18);
                    }
                    Brush.Line(cv, veins, style, 2.5f, Tint.WithAlpha(Tint.Darken(green, 0.5f), 0.7f));
                });
                break;
            }
            case ShieldKind.Slab:
            {
                // A chipped stone slab with a horn carved on it, rimmed in the accent colour.
                using var rim = Shapes.Blob(0.55f, -44, -64, 40, -68, 52, -10, 46, 60, -40, 66, -54, 8);
                Brush.Part(canvas, rim, c.accent, style);
                using var slab = Shapes.Blob(0.55f, -34, -52, 30, -56, 40, -8, 36, 48, -30, 54, -42, 6);
                Brush.Part(canvas, slab, Tint.Hex("#9A918C"), style, (cv, area) =>
                {
                    using var cracks = new SKPath();
                    cracks.MoveTo(-30, -20); cracks.LineTo(-10, -8); cracks.LineTo(-16, 14);
                    cracks.MoveTo(24, 20); cracks.LineTo(10, 30); cracks.LineTo(14, 46);
                    Brush.Line(cv, cracks, style, 2.5f, Tint.WithAlpha(style.outlineColor, 0.6f));
                });
                Spikes(canvas, style, Ivory, [(0, 10, -4, -34, 12)]);
                break;
            }
        }
    }

    /// <summary>A spiky pattern-free fin or frill fan between two points, scalloped at the edge.</summary>
    public static SKPath Fan(float cx, float cy, float radius, float fromDeg, float toDeg, int scallops)
    {
        var path = new SKPath();
        path.MoveTo(cx, cy);
        float step = (toDeg - fromDeg) / scallops;
        for (int i = 0; i <= scallops; i++)
        {
            float a = (fromDeg + i * step) * MathF.PI / 180f;
            float r = i % 2 == 0 ? radius : radius * 0.84f;
            if (i == 0) path.LineTo(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
            else
            {
                float m = (fromDeg + (i - 0.5f) * step) * MathF.PI / 180f;
                path.QuadTo(cx + MathF.Cos(m) * radius * 1.08f, cy + MathF.Sin(m) * radius * 1.08f, cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
            }
        }
        path.Close();
        return path;
    }
}
