/*
 * Paints the parts of a four-legged horned creature and tells its base class where they join. The
 * static joint table feeds the part layout, the height and the sole depth, so moving a joint
 * shifts them together. Frame gives each part's picture size and joint position, and the Paint
 * methods draw around that joint as (0, 0), with y growing downwards. Shapes are layered from back
 * to front, so the order of the calls decides what covers what. Front and hind legs share one
 * painter that differs only in its measurements.
 */
using System.Numerics;
using FossilFury.Engine;
using SkiaSharp;
using static FossilFury.Game.Art.SpeciesPaint;

namespace FossilFury.Game.Art;

/// <summary>
/// The charger: a barrel-bodied four-legged horned beast with a great knobbed frill, two long brow horns and a
/// nose horn, a hooked beak that carries a boulder to toss, and pillar legs. Its front legs are the layout's
/// hands and its hind legs its feet.
/// </summary>
public sealed class TrikeArt : DinoSpeciesArt
{
    /// <summary>
    /// Must stay above LayoutTable: static fields initialise in textual order, and Layout reads
    /// these joints. Negative x is the head side and negative y is up, so the head joint at (-80,
    /// -4) lies ahead of the body's origin.
    /// </summary>
    private static readonly SpeciesJoints Joints = new(
        head: new(-80, -4),
        tail: new(96, -6),
        hand1: new(-56, 30),
        hand2: new(-36, 22),
        foot1: new(54, 26),
        foot2: new(74, 18),
        shield: new(-176, 8),
        stars: new(-130, -132),
        projectile: new(-160, 40));

    /// <summary>
    /// HeadTop is measured upwards from the head joint and SoleBelowHand downwards from the first
    /// hand joint. With the head at y -4 the top is 108 + 4 = 112 above the origin, and with the
    /// hand at y 30 the sole is 30 + 76 = 106 below it.
    /// </summary>
    private const float HeadTop = 108f, SoleBelowHand = 76f;

    /// <summary>
    /// A costume changes colours and skin pattern but no geometry: the body, head, tail and leg
    /// painters draw the same outlines for each entry. The boulder takes no costume at all.
    /// </summary>
    private static readonly DinoCostume[] CostumeTable =
    [
        new("Sandstone", Tint.Hex("#C99A5A"), Tint.Hex("#F2DDB0"), Tint.Hex("#7A5230"), PatternKind.Scales,
            Tint.Hex("#D8452C"), Tint.Hex("#FFD43B"), 131),
        new("Moss", Tint.Hex("#6E9A48"), Tint.Hex("#E2E8B0"), Tint.Hex("#2E4E26"), PatternKind.Spots,
            Tint.Hex("#F2A93A"), Tint.Hex("#FF6A4A"), 143),
        new("Royal", Tint.Hex("#6A4A9A"), Tint.Hex("#E6D8F6"), Tint.Hex("#2E1E52"), PatternKind.Stripes,
            Tint.Hex("#F2C94A"), Tint.Hex("#5AF0FF"), 157),
        new("Bone", Tint.Hex("#D8D2C2"), Tint.Hex("#FFFFFF"), Tint.Hex("#4A4440"), PatternKind.Stripes,
            Tint.Hex("#2E2A34"), Tint.Hex("#FF3A3A"), 167),
    ];

    /// <summary>
    /// The projectile hangs from the head, one order step above it (5 against 4), so the two move
    /// as a pair and the boulder is not at the head's own depth.
    /// </summary>
    private static readonly PartLayout[] LayoutTable = Layout(Joints, headOrder: 4, handOrder: 2, projectileHolder: "Head", projectileOrder: 5);

    public override string speciesName => "Trike";
    public override IReadOnlyList<DinoCostume> costumes => CostumeTable;
    public override IReadOnlyList<PartLayout> layout => LayoutTable;
    public override float height => Height(HeadTop - Joints.head.Y, Joints.hand1.Y, SoleBelowHand);
    public override float soleDepth => SoleDepth(Joints.hand1.Y, SoleBelowHand);

    /// <summary>
    /// Each entry is width, height, then the joint inside the picture. The joint splits the room:
    /// the head's 284 by 200 with its joint at (186, 122) leaves 186 pixels to the left, enough for
    /// the beak tip at x -176, and 98 to the right. A shape that grows past these margins needs a
    /// larger frame.
    /// </summary>
    protected override (int width, int height, float jointX, float jointY) Frame(DinoPart part) => part switch
    {
        DinoPart.Body => (240, 170, 120, 96),
        DinoPart.Head => (284, 200, 186, 122),
        DinoPart.Tail => (200, 100, 40, 50),
        DinoPart.Hand => (100, 126, 50, 38),
        DinoPart.Foot => (120, 142, 56, 44),
        DinoPart.Shield => (120, 150, 60, 75),
        DinoPart.StunStars => (170, 90, 85, 40),
        DinoPart.Projectile => (80, 76, 40, 38),
        _ => throw new ArgumentOutOfRangeException(nameof(part)),
    };

    protected override void PaintHand(SKCanvas canvas, Style style, DinoCostume c) => PaintLeg(canvas, style, c, SoleBelowHand, 24, 18);
    protected override void PaintFoot(SKCanvas canvas, Style style, DinoCostume c) => PaintLeg(canvas, style, c, Foot1SoleDrop, 30, 20);
    protected override void PaintShield(SKCanvas canvas, Style style, DinoCostume c) => Shield(canvas, style, ShieldKind.Slab, c);
    protected override void PaintProjectile(SKCanvas canvas, Style style) => PaintBoulder(canvas, style);

    /// <summary>
    /// Makes the first hind leg end level with the first front leg although its joint is higher: 30
    /// + 76 - 26 = 80. The second hand and second foot come out level too, at 22 + 76 = 98 and 18 +
    /// 80 = 98.
    /// </summary>
    private static float Foot1SoleDrop => Joints.hand1.Y + SoleBelowHand - Joints.foot1.Y;

    protected override void PaintBody(SKCanvas canvas, Style style, DinoCostume c)
    {
        using var barrel = Shapes.Blob(1f, -92, -20, -70, -56, -10, -70, 60, -62, 102, -30, 108, 10, 82, 44, 20, 56, -50, 52, -88, 26);
        Brush.Part(canvas, barrel, c.body, style, (cv, area) =>
        {
            // Skin returns a painting callback, which is called at once here so that the belly and
            // folds can go on top of the pattern.
            Skin(c, 1.2f)(cv, area);
            using var belly = Shapes.Blob(1f, -90, 20, -40, 30, 20, 34, 80, 30, 70, 50, 10, 60, -60, 56);
            Brush.Flat(cv, belly, c.belly);
            // Heavy skin folds over the shoulder and hip.
            using var folds = new SKPath();
            folds.MoveTo(-50, -40); folds.QuadTo(-36, -10, -48, 16);
            folds.MoveTo(50, -46); folds.QuadTo(66, -14, 54, 14);
            Brush.Line(cv, folds, style, 3f, Tint.WithAlpha(style.outlineColor, 0.45f));
        });
    }

    protected override void PaintHead(SKCanvas canvas, Style style, DinoCostume c)
    {
        // The frill: a wide fan rising behind the skull, knobs round its rim.
        for (int i = 0; i < 9; i++)
        {
            // Nine knobs, 21 degrees apart, run from -168 degrees (i = 0) to 0 (i = 8) over the
            // top of the frill, since negative angles point up. Each starts 70 pixels from (-2,
            // -18) and ends at 84. They are painted before the frill, which then hides their
            // roots.
            float a = (-168 + i * 21) * MathF.PI / 180f;
            float bx = -2 + MathF.Cos(a) * 70, by = -18 + MathF.Sin(a) * 70;
            using var knob = Shapes.Fang(bx, by, -2 + MathF.Cos(a) * 84, -18 + MathF.Sin(a) * 84, 8, 0f);
            Brush.Part(canvas, knob, c.accent, style, outlineWidth: style.detailOutlineWidth);
        }
        using var frill = Shapes.Blob(1f, -60, -40, -56, -78, -10, -92, 40, -76, 66, -30, 50, 8, 10, 20);
        Brush.Part(canvas, frill, Tint.Mix(c.body, c.accent, 0.35f), style, (cv, area) =>
        {
            using var eyeSpots = new SKPath();
            eyeSpots.AddOval(new SKRect(-22, -70, 2, -52));
            eyeSpots.AddOval(new SKRect(16, -60, 38, -42));
            Brush.Flat(cv, eyeSpots, Tint.WithAlpha(c.accent, 0.9f));
            using var ring = new SKPath();
            ring.AddOval(new SKRect(-46, -84, 56, 10));
            Brush.Line(cv, ring, style, 3f, Tint.WithAlpha(Tint.Darken(c.body, 0.5f), 0.5f));
        });

        // The far brow horn, shaded, behind the skull.
        Spikes(canvas, style, Tint.Darken(Ivory, 0.28f), [(-56, -48, -124, -104, 10)], 0.25f);
        // Painted before the skull so that the skull covers its root; the upper beak comes after
        // the skull and overlaps its front edge.
        using var beakLower = Shapes.Blob(1f, -120, 24, -146, 20, -160, 34, -138, 42, -110, 40);
        Brush.Part(canvas, beakLower, Tint.Hex("#4A3A3A"), style);
        using var skull = Shapes.Blob(1f, -22, -50, -72, -56, -118, -38, -152, -6, -150, 18, -122, 30, -80, 32, -30, 30, 12, 10, 8, -30);
        Brush.Part(canvas, skull, c.body, style, (cv, area) =>
        {
            Skin(c, 0.9f)(cv, area);
            using var cheek = Shapes.Ellipse(-40, 18, 30, 12);
            Brush.Flat(cv, cheek, Tint.WithAlpha(c.belly, 0.8f));
        });
        // Hooked beak.
        using var beak = Shapes.Blob(1f, -136, -14, -160, -6, -176, 18, -162, 30, -148, 22);
        Brush.Part(canvas, beak, Tint.Hex("#3C3236"), style);
        // Nose horn and the near brow horn.
        Spikes(canvas, style, Ivory, [(-128, -14, -150, -48, 9)], 0.2f);
        Spikes(canvas, style, Ivory, [(-76, -46, -156, -100, 12)], 0.25f);
        using var smile = new SKPath();
        smile.MoveTo(-140, 22);
        smile.QuadTo(-110, 28, -76, 22);
        Brush.Line(canvas, smile, style, 3f);
        Eye(canvas, style, -84, -22, 10, c.eye, Tint.Darken(c.body, 0.55f), 6);
    }

    protected override void PaintTail(SKCanvas canvas, Style style, DinoCostume c)
    {
        using var tail = Shapes.Blob(1f, -26, -30, 40, -26, 110, -6, 152, 20, 120, 28, 40, 22, -20, 30);
        // With nothing to add over the pattern, Skin's callback is passed on directly instead of
        // being wrapped.
        Brush.Part(canvas, tail, c.body, style, Skin(c, 1f));
    }

    /// <summary>
    /// Draws a leg whose joint is at y 0 and whose ground line is at y = sole. The other measures
    /// scale from sole and the two radii: a front leg (76, 24, 18) has its thigh end at 34.2 and
    /// its pillar start at 26.6, so the pieces overlap. The toenails come first, letting the foot
    /// pad cover their upper ends.
    /// </summary>
    private static void PaintLeg(SKCanvas canvas, Style style, DinoCostume c, float sole, float topRadius, float bottomRadius)
    {
        Toenails(canvas, style, -bottomRadius - 2, sole - 6, 3, 9, 6);
        using var upper = Shapes.Blob(1f, -topRadius, -6, 0, -topRadius - 6, topRadius, -4, topRadius * 0.8f, sole * 0.45f, -topRadius * 0.8f, sole * 0.45f);
        using var pillar = Shapes.Capsule(0, sole * 0.35f, bottomRadius + 3, -2, sole - bottomRadius - 2, bottomRadius);
        using var pad = Shapes.RoundRect(-bottomRadius - 6, sole - 14, bottomRadius * 2 + 10, 14, 6);
        // Joining the three pieces first gives one outline round the whole leg; painted
        // separately, each would show its own outline across the joins.
        using var leg = Shapes.Union(upper, pillar, pad);
        Brush.Part(canvas, leg, c.body, style, (cv, area) =>
        {
            Skin(c, 1f)(cv, area);
            using var wrinkle = new SKPath();
            wrinkle.MoveTo(-bottomRadius + 4, sole * 0.62f); wrinkle.QuadTo(0, sole * 0.68f, bottomRadius - 4, sole * 0.62f);
            wrinkle.MoveTo(-bottomRadius + 4, sole * 0.74f); wrinkle.QuadTo(0, sole * 0.8f, bottomRadius - 4, sole * 0.74f);
            Brush.Line(cv, wrinkle, style, 2.5f, Tint.WithAlpha(style.outlineColor, 0.45f));
        });
    }

    private static void PaintBoulder(SKCanvas canvas, Style style)
    {
        using var rock = Shapes.Blob(1f, -30, 4, -22, -22, 4, -30, 28, -16, 30, 10, 12, 28, -16, 26);
        Brush.Part(canvas, rock, Tint.Hex("#8E8290"), style, (cv, area) =>
        {
            using var moss = Shapes.Blob(1f, -24, -12, -8, -26, 12, -26, 4, -16, -12, -10);
            Brush.Flat(cv, moss, Tint.WithAlpha(Tint.Hex("#6E9A48"), 0.9f));
            using var crack = new SKPath();
            crack.MoveTo(6, 0); crack.LineTo(16, 10); crack.LineTo(12, 22);
            Brush.Line(cv, crack, style, 2.5f, Tint.WithAlpha(style.outlineColor, 0.6f));
        }, radial: true);
    }
}
