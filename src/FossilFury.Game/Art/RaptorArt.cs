/*
 * Supplies the measurements, colours and drawing code from which the base class makes the raptor's
 * part pictures. The base Sprite method takes a part's size and joint from Frame, moves the canvas
 * origin to that joint and runs the matching Paint method when the pixels are needed. Shape
 * coordinates are therefore pixels from the part's own joint, y down, with negative x towards the
 * snout. Later drawing covers earlier drawing, so the order of calls decides which roots and edges
 * stay hidden.
 */
using System.Numerics;
using FossilFury.Engine;
using SkiaSharp;
using static FossilFury.Game.Art.SpeciesPaint;

namespace FossilFury.Game.Art;

/// <summary>
/// The fast one: a lean, long-legged raptor with a feathered crest and arms, a whip of a tail with a feather
/// fan, a snout full of needle teeth, a raised sickle claw on each foot, and a flint shard to throw.
/// </summary>
public sealed class RaptorArt : DinoSpeciesArt
{
    /// <summary>
    /// Offsets run from the body's joint, but projectile counts from Hand1's, the holder named in
    /// LayoutTable. Unit scales them and flips y: head (-50, -36) becomes (-0.5, 0.36). Static
    /// fields are set in textual order, so this one must stay above LayoutTable.
    /// </summary>
    private static readonly SpeciesJoints Joints = new(
        head: new(-50, -36),
        tail: new(54, -12),
        hand1: new(-40, 6),
        hand2: new(-26, -2),
        foot1: new(4, 22),
        foot2: new(22, 16),
        shield: new(-100, 8),
        stars: new(-96, -146),
        projectile: new(-60, 26));

    /// <summary>
    /// HeadTop counts pixels up from the neck joint, SoleBelowFoot down from the foot's joint; the
    /// latter must match the lowest y in PaintFoot's foot shape, 110.
    /// </summary>
    private const float HeadTop = 98f, SoleBelowFoot = 110f;

    /// <summary>
    /// A costume index is a position in this table. The name becomes part of the painter's cache
    /// key, so two rows with one name would share pictures.
    /// </summary>
    private static readonly DinoCostume[] CostumeTable =
    [
        new("Dusk", Tint.Hex("#E0883A"), Tint.Hex("#FBE3B8"), Tint.Hex("#6A2E1E"), PatternKind.Stripes,
            Tint.Hex("#3FA7C9"), Tint.Hex("#FFE34A"), 51),
        new("Ash", Tint.Hex("#8C8FA3"), Tint.Hex("#E7E4EE"), Tint.Hex("#3C3E52"), PatternKind.Spots,
            Tint.Hex("#E8484A"), Tint.Hex("#9BFF6A"), 63),
        new("Venom", Tint.Hex("#5BA34A"), Tint.Hex("#E9F2B4"), Tint.Hex("#5A2A6E"), PatternKind.Stripes,
            Tint.Hex("#B455E0"), Tint.Hex("#FF8A2A"), 77),
    ];

    /// <summary>
    /// Order 3 puts the flint in front of the head (2) and behind the near hand (4) that holds it.
    /// </summary>
    private static readonly PartLayout[] LayoutTable = Layout(Joints, headOrder: 2, handOrder: 4, projectileHolder: "Hand1", projectileOrder: 3);

    public override string speciesName => "Raptor";
    public override IReadOnlyList<DinoCostume> costumes => CostumeTable;
    public override IReadOnlyList<PartLayout> layout => LayoutTable;
    /// <summary>
    /// The head joint's y is negative, so subtracting it adds: (98 + 36 + 22 + 110) / 100 gives
    /// 2.66 units.
    /// </summary>
    public override float height => Height(HeadTop - Joints.head.Y, Joints.foot1.Y, SoleBelowFoot);
    public override float soleDepth => SoleDepth(Joints.foot1.Y, SoleBelowFoot);

    /// <summary>
    /// The joint divides the room in each picture: the tail has 40 pixels left of it and 230 right,
    /// and its middle fan feather ends at x 224. Drawing past the edge is lost, so check these
    /// numbers when a shape grows.
    /// </summary>
    protected override (int width, int height, float jointX, float jointY) Frame(DinoPart part) => part switch
    {
        DinoPart.Body => (180, 140, 90, 80),
        DinoPart.Head => (200, 150, 150, 110),
        DinoPart.Tail => (270, 124, 40, 68),
        DinoPart.Hand => (132, 84, 104, 22),
        DinoPart.Foot => (140, 164, 68, 44),
        DinoPart.Shield => (120, 150, 60, 75),
        DinoPart.StunStars => (170, 90, 85, 40),
        DinoPart.Projectile => (76, 50, 38, 25),
        _ => throw new ArgumentOutOfRangeException(nameof(part)),
    };

    protected override void PaintShield(SKCanvas canvas, Style style, DinoCostume c) => Shield(canvas, style, ShieldKind.Leaf, c);
    protected override void PaintProjectile(SKCanvas canvas, Style style) => PaintFlint(canvas, style);

    /// <summary>
    /// Spaces the feather roots evenly from (x0, y0) to (x1, y1), with tips upwards; a positive
    /// lean sweeps them back. Callers draw the row before the part that covers the roots.
    /// </summary>
    private static void Feathers(SKCanvas canvas, Style style, SKColor color, float x0, float y0, float x1, float y1, int count, float length, float lean)
    {
        for (int i = 0; i < count; i++)
        {
            // A single feather sits at the start; without the test, 0 / 0 would give NaN
            // coordinates.
            float t = count == 1 ? 0 : i / (float)(count - 1);
            float x = x0 + (x1 - x0) * t, y = y0 + (y1 - y0) * t;
            // The sine makes middle feathers longest: the factor is 0.8 at the start, about 1.2
            // halfway and 0.82 at the end, so length 20 gives 16, 24 and about 16 pixels.
            using var f = Shapes.Fang(x, y, x + lean, y - length * (0.8f + 0.4f * MathF.Sin(t * 3.1f)), 7, 0.35f);
            Brush.Part(canvas, f, color, style, outlineWidth: style.detailOutlineWidth);
        }
    }

    protected override void PaintBody(SKCanvas canvas, Style style, DinoCostume c)
    {
        Feathers(canvas, style, c.accent, -46, -40, 46, -30, 6, 20, 14);
        using var torso = Shapes.Blob(1f, -70, -26, -40, -50, 0, -46, 50, -32, 74, -4, 50, 24, 0, 36, -40, 32, -66, 8);
        Brush.Part(canvas, torso, c.body, style, (cv, area) =>
        {
            // The skin goes on first so that the flat belly colour lies over its pattern.
            Skin(c, 0.8f)(cv, area);
            using var belly = Shapes.Blob(1f, -74, 0, -50, -12, -10, 14, 20, 40, -36, 44, -70, 26);
            Brush.Flat(cv, belly, c.belly);
        });
    }

    protected override void PaintHead(SKCanvas canvas, Style style, DinoCostume c)
    {
        using var neck = Shapes.Capsule(2, 4, 22, -24, -40, 19);
        Brush.Part(canvas, neck, c.body, style, Skin(c, 0.7f));
        // Crest feathers sweep back from the crown.
        Feathers(canvas, style, c.accent, -6, -70, 18, -58, 3, 34, 26);

        using var mouth = Shapes.Blob(1f, -26, -46, -128, -48, -124, -36, -36, -30);
        Brush.Flat(canvas, mouth, Mouth);
        // This row is drawn before the jaw and the next one before the skull, so each covers the
        // roots of its own teeth.
        Teeth(canvas, style, -126, -30, 6, 16, -12, 3.5f);
        using var jaw = Shapes.Blob(1f, -26, -34, -80, -32, -130, -36, -126, -24, -80, -16, -30, -20);
        Brush.Part(canvas, jaw, c.body, style, (cv, area) =>
        {
            using var chin = Shapes.Ellipse(-76, -18, 44, 7);
            Brush.Flat(cv, chin, c.belly);
        });
        Teeth(canvas, style, -132, -50, 7, 15, 12, 3.5f);
        using var skull = Shapes.Blob(1f, -20, -80, -62, -86, -110, -72, -142, -56, -138, -46, -90, -46, -40, -38, 2, -46, 8, -68);
        Brush.Part(canvas, skull, c.body, style, Skin(c, 0.7f));
        using var nostril = new SKPath();
        nostril.MoveTo(-136, -58);
        nostril.QuadTo(-130, -63, -124, -60);
        Brush.Line(canvas, nostril, style, 3.5f);
        using var smile = new SKPath();
        smile.MoveTo(-100, -46);
        smile.QuadTo(-62, -42, -34, -38);
        Brush.Line(canvas, smile, style, 3f);
        Eye(canvas, style, -62, -66, 11, c.eye, Tint.Darken(c.body, 0.55f), 10);
    }

    protected override void PaintTail(SKCanvas canvas, Style style, DinoCostume c)
    {
        // A stiff tail ending in a fan of long feathers spread round its tip.
        for (int i = 0; i < 5; i++)
        {
            // Five angles from -34 to 34 degrees in steps of 17 share one root at (180, -30),
            // which the tail shape drawn later covers.
            float a = (-34 + i * 17) * MathF.PI / 180f;
            using var feather = Shapes.Fang(180, -30, 180 + MathF.Cos(a) * 44, -30 + MathF.Sin(a) * 30, 7, 0.3f);
            Brush.Part(canvas, feather, i % 2 == 0 ? c.accent : Tint.Darken(c.accent, 0.25f), style, outlineWidth: style.detailOutlineWidth);
        }
        Feathers(canvas, style, c.accent, 120, -36, 170, -36, 4, 18, 22);
        using var tail = Shapes.Blob(1f, -26, -24, 40, -32, 120, -36, 186, -38, 196, -30, 184, -22, 120, -16, 40, 4, -20, 22, -30, 0);
        Brush.Part(canvas, tail, c.body, style, (cv, area) =>
        {
            Skin(c, 0.7f)(cv, area);
            using var under = Shapes.Blob(1f, -26, 14, 40, -2, 120, -18, 180, -24, 120, -14, 40, 8, -20, 26);
            Brush.Flat(cv, under, c.belly);
        });
    }

    protected override void PaintHand(SKCanvas canvas, Style style, DinoCostume c)
    {
        Claws(canvas, style, -64, 24, 3, 150, 26, 20, 4.5f);
        // Wing feathers trail under the forearm.
        for (int i = 0; i < 4; i++)
        {
            float x = -16 - i * 12;
            using var f = Shapes.Fang(x, 30, x + 10, 54 - i * 2, 6, 0.3f);
            Brush.Part(canvas, f, c.accent, style, outlineWidth: style.detailOutlineWidth);
        }
        using var upper = Shapes.Capsule(0, 0, 14, -26, 26, 11);
        using var fore = Shapes.Capsule(-26, 26, 11, -60, 24, 9);
        // The capsules meet at the elbow (-26, 26) with equal radius; as one path they get a
        // single outline with no line across the joint.
        using var arm = Shapes.Union(upper, fore);
        Brush.Part(canvas, arm, c.body, style, Skin(c, 0.6f));
    }

    protected override void PaintFoot(SKCanvas canvas, Style style, DinoCostume c)
    {
        // Toes forward; the sickle claw on the second toe is held up off the ground.
        Claws(canvas, style, -34, 104, 2, 175, 12, 14, 4f, 0.2f);
        // The tip is 24 pixels above the root, and the leg painted afterwards covers the root.
        using var sickle = Shapes.Fang(-10, 96, -34, 72, 6.5f, -0.6f);
        Brush.Part(canvas, sickle, Ivory, style, outlineWidth: 3f);
        using var thigh = Shapes.Blob(1f, -26, -10, 0, -36, 28, -16, 26, 18, 8, 44, -18, 30);
        using var shin = Shapes.Capsule(10, 30, 16, 22, 64, 10);
        using var meta = Shapes.Capsule(22, 64, 10, 2, 100, 8);
        using var foot = Shapes.Blob(1f, 12, 96, 10, 110, -20, 110, -40, 106, -38, 98, -6, 94);
        using var leg = Shapes.Union(thigh, shin, meta, foot);
        Brush.Part(canvas, leg, c.body, style, Skin(c, 0.7f));
    }

    private static void PaintFlint(SKCanvas canvas, Style style)
    {
        using var flint = Shapes.Blob(0.6f, -30, 4, -10, -16, 22, -12, 30, 4, 6, 16, -18, 12);
        Brush.Part(canvas, flint, Tint.Hex("#7C8796"), style, (cv, area) =>
        {
            using var facets = new SKPath();
            // The edges meet at (0, 2), the second stroke starting there again to make a three-way
            // ridge.
            facets.MoveTo(-10, -14); facets.LineTo(0, 2); facets.LineTo(22, -10);
            facets.MoveTo(0, 2); facets.LineTo(4, 14);
            Brush.Line(cv, facets, style, 2f, Tint.WithAlpha(SKColors.White, 0.45f));
        }, outlineWidth: 4f);
    }
}
