/*
 * Defines the rex as data and drawing code for the shared species machinery. LayoutTable, built
 * from Joints, tells the assembler where each part hangs, while Frame and the Paint methods give
 * the base class what it needs to make a part's picture. Each Paint method works in pixels around
 * the part's own joint, facing left, and builds the picture from back to front. It keeps no state
 * between calls: the result depends on the style, the costume and the constants here.
 */
using System.Numerics;
using FossilFury.Engine;
using SkiaSharp;
using static FossilFury.Game.Art.SpeciesPaint;

namespace FossilFury.Game.Art;

/// <summary>
/// The sample species: a chunky, big-headed theropod with a spiked back, a scowl and a bone to throw.
/// Drawn in one shared frame (pixels, y down, origin at the fighter's root in the middle of the torso) so the
/// joints below line up; each part is then painted around its own joint.
/// </summary>
public sealed class RexArt : DinoSpeciesArt
{
    // Joints in the shared frame (pixels at 100 per unit, y down).
    private static readonly SpeciesJoints Joints = new(
        head: new(-52, -48),
        tail: new(62, -10),
        hand1: new(-48, 2),
        hand2: new(-30, -8),
        foot1: new(8, 30),
        foot2: new(32, 24),
        shield: new(-112, 14),
        stars: new(-95, -168),
        // The bone rests in the front hand's claws, relative to that hand's joint.
        projectile: new(-62, 20));

    /// <summary>
    /// Row order is the costume index that callers pass. Colours go body, belly, pattern, then
    /// accent and eye after the pattern kind, so swapped arguments would still compile.
    /// </summary>
    private static readonly DinoCostume[] CostumeTable =
    [
        new("Jade", Tint.Hex("#4CB860"), Tint.Hex("#F4E2A6"), Tint.Hex("#2C7444"), PatternKind.Stripes,
            Tint.Hex("#F59A2F"), Tint.Hex("#FFD43B"), 11),
        new("Magma", Tint.Hex("#D8452C"), Tint.Hex("#FFC54D"), Tint.Hex("#5C1524"), PatternKind.Spots,
            Tint.Hex("#3A2A3E"), Tint.Hex("#7CF6FF"), 23),
        new("Frost", Tint.Hex("#74BDEB"), Tint.Hex("#F2F7FF"), Tint.Hex("#3C68B4"), PatternKind.Scales,
            Tint.Hex("#FFFFFF"), Tint.Hex("#FF5FA8"), 37),
    ];

    /// <summary>
    /// Joints must already be set when this runs, so it has to stay below that field. From back to
    /// front the fighter becomes Hand2 -3, Foot2 -2, Tail -1, Body 0, Foot1 1, Head 2, Projectile
    /// 3, Hand1 4, with the shield and stars above.
    /// </summary>
    private static readonly PartLayout[] LayoutTable = Layout(Joints, headOrder: 2, handOrder: 4, projectileHolder: "Hand1", projectileOrder: 3);

    /// <summary>
    /// The name starts every cache key, as in "Rex/Jade/Body", so it must differ from that of other
    /// species using the same painter.
    /// </summary>
    public override string speciesName => "Rex";
    public override IReadOnlyList<DinoCostume> costumes => CostumeTable;
    public override IReadOnlyList<PartLayout> layout => LayoutTable;

    // Head top (the horn tips) reaches ~124 px above the neck joint; the soles sit 92 px below the hip joint.
    public override float height => Height(124f - Joints.head.Y, Joints.foot1.Y, 92f);
    /// <summary>
    /// (30 + 92) / 100 puts the soles 1.22 units below the root. The 92 is also used in height and
    /// is the lowest y of the foot shape in PaintFoot, so all three must change together.
    /// </summary>
    public override float soleDepth => SoleDepth(Joints.foot1.Y, 92f);

    /// <summary>
    /// Sprite turns the joint into a pivot with y up: the body's (100, 102) in 200 by 184 becomes
    /// 0.5 and about 0.446. Moving a joint here also shifts the drawing, so the part still hangs by
    /// the same point but has different room around it.
    /// </summary>
    protected override (int width, int height, float jointX, float jointY) Frame(DinoPart part) => part switch
    {
        DinoPart.Body => (200, 184, 100, 102),
        DinoPart.Head => (200, 184, 158, 136),
        DinoPart.Tail => (220, 130, 42, 84),
        DinoPart.Hand => (110, 76, 88, 22),
        DinoPart.Foot => (120, 150, 66, 46),
        DinoPart.Shield => (120, 150, 60, 75),
        DinoPart.StunStars => (170, 80, 85, 40),
        DinoPart.Projectile => (100, 44, 50, 22),
        _ => throw new ArgumentOutOfRangeException(nameof(part)),
    };

    /// <summary>
    /// One cached picture serves all costumes, which is why no costume is passed on.
    /// </summary>
    protected override void PaintProjectile(SKCanvas canvas, Style style) => PaintBone(canvas, style);

    protected override void PaintBody(SKCanvas canvas, Style style, DinoCostume c)
    {
        // Back spikes first so the torso's outline closes over their roots.
        Spikes(canvas, style, c.accent,
        [
            (-40, -52, -52, -80, 12), (-8, -62, -14, -90, 13), (26, -60, 26, -88, 12), (56, -46, 64, -70, 10),
        ]);
        using var torso = Shapes.Blob(1f,
            -78, -28, -42, -60, 12, -66, 62, -44, 86, 0, 62, 50, 10, 66, -44, 58, -80, 22);
        Brush.Part(canvas, torso, c.body, style, (cv, area) =>
        {
            Skin(c)(cv, area);
            // Belly plate on the underside, facing forward.
            using var belly = Shapes.Blob(1f, -86, 0, -60, -16, -10, 18, 20, 60, -40, 72, -82, 40);
            Brush.Flat(cv, belly, c.belly);
            using var ridge = new SKPath();
            for (int i = 0; i < 4; i++)
            {
                // Lines start at y 14, 27, 40 and 53, and their left ends move from x -78 to -60,
                // following the belly's slope back towards the legs.
                float y = 14 + i * 13;
                ridge.MoveTo(-78 + i * 6, y);
                ridge.QuadTo(-52 + i * 6, y + 6, -26 + i * 8, y + 2);
            }
            // All four creases are in one path, so a single call strokes them in a see-through
            // darker belly colour.
            Brush.Line(cv, ridge, style, 2.5f, Tint.WithAlpha(Tint.Darken(c.belly, 0.4f), 0.6f));
        });
    }

    protected override void PaintHead(SKCanvas canvas, Style style, DinoCostume c)
    {
        // Neck, lower jaw, mouth and teeth sit behind the skull, whose lip covers the tooth roots.
        using var neck = Shapes.Capsule(2, 4, 34, -26, -44, 30);
        Brush.Part(canvas, neck, c.body, style, Skin(c, 0.8f));

        using var mouth = Shapes.Blob(1f, -30, -52, -124, -56, -120, -40, -40, -30);
        Brush.Flat(canvas, mouth, Tint.Hex("#7A1F2B"));
        // The tongue goes over the mouth's flat fill but before the teeth and jaw, which overlap
        // it.
        using var tongue = Shapes.Ellipse(-78, -40, 30, 8);
        Brush.Flat(canvas, tongue, Tint.Hex("#D9546A"));

        for (int i = 0; i < 4; i++)
        {
            // Lower teeth stand at x -112, -92, -72 and -52 and point up from y -30, where the jaw
            // drawn next covers their roots.
            float x = -112 + i * 20;
            using var tooth = Shapes.Fang(x, -30, x - 2, -46, 5, 0.1f);
            Brush.Part(canvas, tooth, Ivory, style, outlineWidth: 2.5f);
        }
        using var jaw = Shapes.Blob(1f, -28, -36, -84, -38, -126, -38, -122, -24, -80, -12, -30, -16);
        Brush.Part(canvas, jaw, c.body, style, (cv, area) =>
        {
            using var chin = Shapes.Ellipse(-70, -14, 50, 10);
            Brush.Flat(cv, chin, c.belly);
        });
        for (int i = 0; i < 5; i++)
        {
            float x = -130 + i * 18;
            // Each root is 1.5 pixels lower than the one before, from -62 to -56, because the
            // skull's lower edge sinks towards the back of the mouth. Out of step with that edge,
            // roots would show below the lip.
            float root = -62 + i * 1.5f;
            using var tooth = Shapes.Fang(x, root, x + 1, root + 16, 5.5f, 0.15f);
            Brush.Part(canvas, tooth, Ivory, style, outlineWidth: 2.5f);
        }

        // Horn nubs on the crown, in the accent colour of the back spikes.
        Spikes(canvas, style, c.accent, [(-4, -98, 8, -116, 10), (-30, -108, -27, -122, 9)]);

        // Drawn after the upper teeth and horn nubs to cover their roots, and before the face
        // details, which it would otherwise hide.
        using var skull = Shapes.Blob(1f,
            -18, -112, -66, -110, -118, -96, -146, -78, -140, -60, -90, -58, -34, -44, 8, -58, 12, -92);
        Brush.Part(canvas, skull, c.body, style, Skin(c, 0.9f));

        using var nostril = new SKPath();
        nostril.MoveTo(-134, -84);
        nostril.QuadTo(-128, -90, -122, -86);
        Brush.Line(canvas, nostril, style, 4f);

        using var smile = new SKPath();
        smile.MoveTo(-96, -58);
        smile.QuadTo(-60, -54, -36, -48);
        Brush.Line(canvas, smile, style, 3f);

        // A fierce eye: a bright iris looking ahead, a heavy brow slanting down to the snout.
        using var sclera = Shapes.Ellipse(-66, -84, 15, 14);
        Brush.Flat(canvas, sclera, SKColors.White);
        Brush.Outline(canvas, sclera, style, style.detailOutlineWidth);
        // The iris sits 6 pixels ahead of the white's centre, so both reach x -81 on the snout
        // side; the pupil is 2 pixels further forward. This offset gives the look its direction.
        using var iris = Shapes.Circle(-72, -83, 9);
        Brush.Gradient(canvas, iris, c.eye, style, radial: true);
        using var pupil = Shapes.Ellipse(-74, -83, 3.5f, 6.5f);
        Brush.Flat(canvas, pupil, style.outlineColor);
        Brush.Gloss(canvas, -77, -88, 3, 2.5f);
        using var brow = new SKPath();
        brow.MoveTo(-88, -104);
        brow.LineTo(-46, -96);
        brow.LineTo(-50, -104);
        // A fill closes the triangle by itself, but the line drawn below would lack its third side
        // without this.
        brow.Close();
        Brush.Flat(canvas, brow, Tint.Darken(c.body, 0.55f));
        Brush.Line(canvas, brow, style, 4f);
    }

    protected override void PaintTail(SKCanvas canvas, Style style, DinoCostume c)
    {
        Spikes(canvas, style, c.accent,
        [
            (20, -34, 26, -58, 10), (62, -40, 72, -62, 9), (104, -46, 116, -64, 7),
        ]);
        // The tail covers the roots of the spikes above, which shrink towards the tip: 24, 22 and
        // 18 pixels tall.
        using var tail = Shapes.Blob(1f,
            -30, -30, 20, -36, 80, -40, 136, -56, 170, -74, 150, -44, 96, -14, 40, 14, -18, 34, -36, 4);
        Brush.Part(canvas, tail, c.body, style, (cv, area) =>
        {
            Skin(c, 0.8f)(cv, area);
            using var under = Shapes.Blob(1f, -30, 20, 40, 2, 100, -20, 150, -46, 100, -6, 40, 20, -18, 40);
            Brush.Flat(cv, under, c.belly);
        });
    }

    protected override void PaintHand(SKCanvas canvas, Style style, DinoCostume c)
    {
        for (int i = 0; i < 3; i++)
        {
            // Angles are 150, 178 and 206 degrees; with y down the first claw points forward and
            // down, the last forward and up. Roots lie 10 pixels from (-64, 22) and tips 28, so
            // the first root is near (-72.7, 27).
            float a = (150 + i * 28) * MathF.PI / 180f;
            float bx = -64 + MathF.Cos(a) * 10, by = 22 + MathF.Sin(a) * 10;
            using var claw = Shapes.Fang(bx, by, bx + MathF.Cos(a) * 18, by + MathF.Sin(a) * 18, 5, 0.3f);
            Brush.Part(canvas, claw, Ivory, style, outlineWidth: 2.5f);
        }
        using var upper = Shapes.Capsule(0, 0, 17, -30, 30, 13);
        using var fore = Shapes.Capsule(-30, 30, 13, -62, 22, 12);
        using var arm = Shapes.Union(upper, fore);
        // This arm gets plain body colour and a belly-coloured patch but no Skin call, so changes
        // to the pattern do not reach it.
        Brush.Part(canvas, arm, c.body, style, (cv, area) =>
        {
            using var inner = Shapes.Ellipse(-44, 34, 18, 6);
            Brush.Flat(cv, inner, Tint.WithAlpha(c.belly, 0.9f));
        });
    }

    protected override void PaintFoot(SKCanvas canvas, Style style, DinoCostume c)
    {
        // Toe claws poke out in front of the foot.
        for (int i = 0; i < 3; i++)
        {
            // Each claw starts 4 pixels further back and 6 lower than the last, giving tips at
            // (-66, 76), (-62, 82) and (-58, 88), above the sole line at 92.
            float bx = -48 + i * 4, by = 72 + i * 6;
            using var claw = Shapes.Fang(bx, by, bx - 18, by + 4, 5.5f, -0.2f);
            Brush.Part(canvas, claw, Ivory, style, outlineWidth: 2.5f);
        }
        using var thigh = Shapes.Blob(1f, -34, -14, 0, -40, 34, -20, 30, 22, 8, 50, -20, 40);
        using var shin = Shapes.Capsule(6, 36, 20, -2, 76, 16);
        using var foot = Shapes.Blob(1f, 20, 66, 24, 90, -20, 92, -54, 88, -50, 74, -20, 66);
        // Joining the shapes before painting gives the leg one outline and lets the skin run
        // across thigh, shin and foot without seams.
        using var leg = Shapes.Union(thigh, shin, foot);
        Brush.Part(canvas, leg, c.body, style, Skin(c, 0.9f));
        using var knee = new SKPath();
        knee.MoveTo(-18, 28);
        knee.QuadTo(-4, 36, 12, 30);
        Brush.Line(canvas, knee, style, 3f, Tint.WithAlpha(style.outlineColor, 0.55f));
    }

    protected override void PaintShield(SKCanvas canvas, Style style, DinoCostume c)
    {
        // A turtle-shell shield: a domed shell with plates, rimmed in the costume's accent colour.
        using var rim = Shapes.Blob(1f, 0, -70, 44, -54, 54, 0, 44, 54, 0, 70, -44, 54, -54, 0, -44, -54);
        Brush.Part(canvas, rim, c.accent, style);
        // The shell repeats the rim's outline 12 pixels further in on each axis (42 against 54, 58
        // against 70), leaving the accent colour visible as a band.
        using var shell = Shapes.Blob(1f, 0, -58, 34, -44, 42, 0, 34, 44, 0, 58, -34, 44, -42, 0, -34, -44);
        // Mixing in the body colour ties the shell to the costume, so the shield needs a picture
        // per costume.
        var shellColour = Tint.Mix(Tint.Hex("#8A6A3A"), c.body, 0.25f);
        Brush.Part(canvas, shell, shellColour, style, (cv, area) =>
        {
            using var plates = new SKPath();
            // A closed pentagon forms the middle plate; the lines that follow run from each of its
            // five corners out to the shell's edge, such as (0, 24) to (0, 58).
            plates.AddPoly([new(-16, -22), new(16, -22), new(24, 4), new(0, 24), new(-24, 4)], close: true);
            plates.MoveTo(-16, -22); plates.LineTo(-26, -44);
            plates.MoveTo(16, -22); plates.LineTo(26, -44);
            plates.MoveTo(24, 4); plates.LineTo(42, 8);
            plates.MoveTo(-24, 4); plates.LineTo(-42, 8);
            plates.MoveTo(0, 24); plates.LineTo(0, 58);
            Brush.Line(cv, plates, style, 3.5f, Tint.WithAlpha(style.outlineColor, 0.7f));
        }, radial: true);
    }

    private static void PaintBone(SKCanvas canvas, Style style)
    {
        using var shaft = Shapes.Capsule(-30, 0, 30, 0, 8);
        using var k1 = Shapes.Circle(-36, -8, 10);
        using var k2 = Shapes.Circle(-36, 8, 10);
        using var k3 = Shapes.Circle(36, -8, 10);
        using var k4 = Shapes.Circle(36, 8, 10);
        // Knob centres are 16 pixels apart with radius 10, so each pair overlaps and also meets
        // the shaft's end. The union removes those inner edges, leaving one bone outline.
        using var bone = Shapes.Union(shaft, k1, k2, k3, k4);
        Brush.Part(canvas, bone, Tint.Hex("#F3E6C8"), style, outlineWidth: 4.5f);
    }
}
