/*
 * Draws one playable species for the shared painter by filling in what DinoSpeciesArt leaves open:
 * joint positions, costumes, part layout, overall height, a frame for each part, and the painting
 * of that part. Static tables hold the fixed data, and the paint methods keep no state, so a
 * picture depends on the costume and style passed in. Every paint method works in coordinates
 * centred on the part's own joint, with negative x towards the snout and negative y upwards.
 * Shapes are painted back to front, mostly through Brush.Part, which clips the decoration, shades
 * over it and outlines last.
 */
using System.Numerics;
using FossilFury.Engine;
using SkiaSharp;
using static FossilFury.Game.Art.SpeciesPaint;

namespace FossilFury.Game.Art;

/// <summary>
/// The spitter: an upright, long-necked crested hunter with twin half-moon crests, a frill that fans out round
/// its neck, a kinked snout, and a glob of venom held at its mouth to spit from range.
/// </summary>
public sealed class DiloArt : DinoSpeciesArt
{
    private static readonly SpeciesJoints Joints = new(
        head: new(-44, -52),
        tail: new(56, -4),
        hand1: new(-40, 0),
        hand2: new(-26, -8),
        foot1: new(6, 24),
        foot2: new(24, 18),
        shield: new(-104, 6),
        stars: new(-80, -176),
        // The glob sits at the tip of the snout, relative to the head's joint.
        projectile: new(-136, -58));

    /// <summary>
    /// Both are distances from a part's own joint and must follow the drawings: 128 is the crests'
    /// highest point in PaintHead (y = -128), and 100 is the lowest point of the foot blob in
    /// PaintFoot.
    /// </summary>
    private const float HeadTop = 128f, SoleBelowFoot = 100f;

    /// <summary>
    /// A costume's position here is the index ArtLibrary.AllSprites passes to Sprite, so reordering
    /// the entries changes which look an index selects.
    /// </summary>
    private static readonly DinoCostume[] CostumeTable =
    [
        new("Toxic", Tint.Hex("#F2C230"), Tint.Hex("#FFF2C2"), Tint.Hex("#2E6A3A"), PatternKind.Spots,
            Tint.Hex("#E2403A"), Tint.Hex("#62E04A"), 91),
        new("Sunset", Tint.Hex("#E6607A"), Tint.Hex("#FFE0C8"), Tint.Hex("#6E2448"), PatternKind.Stripes,
            Tint.Hex("#FFB22E"), Tint.Hex("#62D8FF"), 103),
        new("Midnight", Tint.Hex("#3E4C8C"), Tint.Hex("#C8D2F2"), Tint.Hex("#1C2250"), PatternKind.Scales,
            Tint.Hex("#3AE0C0"), Tint.Hex("#FFEC5A"), 117),
    ];

    /// <summary>
    /// Static initialisers run from top to bottom, so this must stay below Joints. The projectile
    /// is held by the head, which is why its joint is given relative to the head's.
    /// </summary>
    private static readonly PartLayout[] LayoutTable = Layout(Joints, headOrder: 2, handOrder: 4, projectileHolder: "Head", projectileOrder: 3);

    public override string speciesName => "Dilo";
    public override IReadOnlyList<DinoCostume> costumes => CostumeTable;
    public override IReadOnlyList<PartLayout> layout => LayoutTable;
    /// <summary>
    /// The head joint lies 52 above the body's, so the first argument is 128 + 52 = 180, the crest
    /// tip's distance above the body joint.
    /// </summary>
    public override float height => Height(HeadTop - Joints.head.Y, Joints.foot1.Y, SoleBelowFoot);
    public override float soleDepth => SoleDepth(Joints.foot1.Y, SoleBelowFoot);

    /// <summary>
    /// The joint is where (0, 0) of the paint method lands inside the frame. For the head, the
    /// snout at x = -138 lands at 150 - 138 = 12 and the crest at 142 - 128 = 14, which leaves room
    /// for the outline. Enlarging a shape may therefore need a larger frame or a moved joint.
    /// </summary>
    protected override (int width, int height, float jointX, float jointY) Frame(DinoPart part) => part switch
    {
        DinoPart.Body => (180, 150, 90, 90),
        DinoPart.Head => (210, 190, 150, 142),
        DinoPart.Tail => (264, 130, 40, 80),
        DinoPart.Hand => (110, 76, 84, 22),
        DinoPart.Foot => (140, 156, 70, 44),
        DinoPart.Shield => (120, 150, 60, 75),
        DinoPart.StunStars => (170, 90, 85, 40),
        DinoPart.Projectile => (70, 64, 35, 32),
        _ => throw new ArgumentOutOfRangeException(nameof(part)),
    };

    protected override void PaintShield(SKCanvas canvas, Style style, DinoCostume c) => Shield(canvas, style, ShieldKind.Leaf, c);
    protected override void PaintProjectile(SKCanvas canvas, Style style) => PaintVenom(canvas, style);

    protected override void PaintBody(SKCanvas canvas, Style style, DinoCostume c)
    {
        using var torso = Shapes.Blob(1f, -62, -44, -30, -66, 10, -58, 50, -36, 72, -2, 46, 28, 0, 40, -40, 32, -64, 0);
        Brush.Part(canvas, torso, c.body, style, (cv, area) =>
        {
            // Skin returns a decorator, so it is invoked by hand here to let the belly be painted
            // over its pattern. The belly blob may overshoot the torso because Brush.Part has
            // already clipped to it.
            Skin(c)(cv, area);
            using var belly = Shapes.Blob(1f, -68, -16, -44, -30, -6, 6, 16, 40, -34, 44, -66, 20);
            Brush.Flat(cv, belly, c.belly);
        });
    }

    protected override void PaintHead(SKCanvas canvas, Style style, DinoCostume c)
    {
        // The neck frill fans out behind everything, ribbed like an umbrella.
        using var frill = Fan(-22, -64, 52, -210, 30, 9);
        Brush.Part(canvas, frill, c.accent, style, (cv, area) =>
        {
            using var ribs = new SKPath();
            for (int i = 0; i <= 9; i++)
            {
                // Ten ribs run from -210 to 30 degrees in steps of 240 / 9, about 26.7, repeating
                // the angles and count given to Fan above; change both together. Their length of
                // 46 stops short of the fan's 52.
                float a = (-210 + i * 240f / 9) * MathF.PI / 180f;
                ribs.MoveTo(-22, -64);
                ribs.LineTo(-22 + MathF.Cos(a) * 46, -64 + MathF.Sin(a) * 46);
            }
            Brush.Line(cv, ribs, style, 3f, Tint.WithAlpha(Tint.Darken(c.accent, 0.5f), 0.6f));
            using var inner = Shapes.Circle(-22, -64, 26);
            Brush.Flat(cv, inner, Tint.WithAlpha(Tint.Lighten(c.accent, 0.4f), 0.7f));
        });
        using var neck = Shapes.Capsule(0, 4, 22, -22, -64, 17);
        Brush.Part(canvas, neck, c.body, style, Skin(c, 0.8f));

        // Twin crests, thin half moons along the top of the skull.
        foreach (var (dx, shade) in new[] { (12f, 0.25f), (0f, 0f) })
        {
            // The first pass is shifted 12 to the right and darkened, and the second overlaps it
            // unshifted in the plain accent, so the pair reads as a far and a near crest. The
            // skull, painted later, covers their bases.
            using var crest = Shapes.Blob(1f, -112 + dx, -94, -100 + dx, -116, -74 + dx, -128, -46 + dx, -122, -30 + dx, -98, -46 + dx, -108, -74 + dx, -112, -98 + dx, -102);
            Brush.Part(canvas, crest, Tint.Darken(c.accent, shade), style, (cv, area) =>
            {
                using var stripe = Shapes.Blob(1f, -100 + dx, -102, -70 + dx, -120, -40 + dx, -108, -70 + dx, -112);
                Brush.Flat(cv, stripe, Tint.WithAlpha(c.pattern, 0.6f));
            }, outlineWidth: style.detailOutlineWidth + 1);
        }

        using var mouth = Shapes.Blob(1f, -22, -64, -128, -66, -124, -54, -30, -48);
        Brush.Flat(canvas, mouth, Mouth);
        // Each row of teeth is painted before the bone that holds it, these before the jaw and the
        // upper row before the skull, so the roots are hidden and only the tips show against the
        // mouth.
        Teeth(canvas, style, -122, -48, 5, 18, -11, 4f);
        using var jaw = Shapes.Blob(1f, -20, -54, -80, -52, -124, -56, -120, -44, -76, -38, -26, -40);
        Brush.Part(canvas, jaw, c.body, style, (cv, area) =>
        {
            using var chin = Shapes.Ellipse(-74, -40, 42, 7);
            Brush.Flat(cv, chin, c.belly);
        });
        Teeth(canvas, style, -130, -68, 6, 17, 12, 4f);
        // The snout's notch: the upper jaw dips just behind the nose.
        using var skull = Shapes.Blob(1f, -14, -100, -60, -106, -104, -94, -112, -84, -122, -86, -138, -76, -134, -64, -96, -66, -50, -58, -8, -66, -2, -88);
        Brush.Part(canvas, skull, c.body, style, Skin(c, 0.8f));
        using var nostril = new SKPath();
        nostril.MoveTo(-132, -78);
        nostril.QuadTo(-126, -83, -120, -79);
        Brush.Line(canvas, nostril, style, 3.5f);
        using var smile = new SKPath();
        smile.MoveTo(-98, -66);
        smile.QuadTo(-60, -62, -30, -56);
        Brush.Line(canvas, smile, style, 3f);
        Eye(canvas, style, -60, -84, 11, c.eye, Tint.Darken(c.body, 0.55f), 6);
    }

    protected override void PaintTail(SKCanvas canvas, Style style, DinoCostume c)
    {
        // The root reaches 30 left of the joint, which is x = 26 on the body, well inside the
        // torso's edge at 72, so the two parts overlap instead of meeting edge to edge.
        using var tail = Shapes.Blob(1f, -26, -28, 50, -34, 120, -42, 180, -56, 210, -68, 196, -46, 130, -18, 50, 10, -18, 28, -30, 0);
        Brush.Part(canvas, tail, c.body, style, (cv, area) =>
        {
            Skin(c, 0.8f)(cv, area);
            using var under = Shapes.Blob(1f, -26, 18, 50, 0, 130, -24, 196, -50, 130, -12, 50, 14, -18, 32);
            Brush.Flat(cv, under, c.belly);
        });
        // Accent bands ring the tail.
        using var bands = new SKPath();
        foreach (float x in new[] { 80f, 130f, 172f })
        {
            // The offsets follow the tail as it rises and thins: at x = 80 a band runs from y =
            // -40 to 0, at x = 172 from -58.4 to -36.8. Bands are drawn after Brush.Part and so
            // are not clipped; reshaping the tail means adjusting these numbers.
            bands.MoveTo(x, -40 - (x - 80) * 0.2f);
            bands.QuadTo(x + 6, -20 - (x - 80) * 0.2f, x - 2, 0 - (x - 80) * 0.4f);
        }
        Brush.Line(canvas, bands, style, 5f, Tint.WithAlpha(c.accent, 0.85f));
    }

    protected override void PaintHand(SKCanvas canvas, Style style, DinoCostume c)
    {
        // Claws go first so that the arm covers their bases.
        Claws(canvas, style, -56, 22, 4, 140, 20, 16, 4f);
        using var upper = Shapes.Capsule(0, 0, 14, -24, 24, 11);
        using var fore = Shapes.Capsule(-24, 24, 11, -52, 22, 10);
        // Merging the pieces gives the arm a single outline, with no line across the elbow they
        // share at (-24, 24).
        using var arm = Shapes.Union(upper, fore);
        Brush.Part(canvas, arm, c.body, style, (cv, area) =>
        {
            using var inner = Shapes.Ellipse(-34, 30, 16, 5);
            Brush.Flat(cv, inner, Tint.WithAlpha(c.belly, 0.9f));
        });
    }

    protected override void PaintFoot(SKCanvas canvas, Style style, DinoCostume c)
    {
        Claws(canvas, style, -40, 92, 3, 170, 10, 15, 4.5f, 0.1f);
        using var thigh = Shapes.Blob(1f, -30, -12, 0, -38, 30, -18, 28, 20, 8, 46, -20, 34);
        using var shin = Shapes.Capsule(8, 34, 17, 16, 66, 11);
        using var meta = Shapes.Capsule(16, 66, 11, 0, 92, 10);
        using var foot = Shapes.Blob(1f, 16, 88, 14, 100, -24, 100, -46, 96, -42, 88, -8, 84);
        // Neighbouring pieces overlap at knee, ankle and foot, so the union is one unbroken shape
        // that is shaded and outlined once.
        using var leg = Shapes.Union(thigh, shin, meta, foot);
        Brush.Part(canvas, leg, c.body, style, Skin(c, 0.8f));
    }

    /// <summary>
    /// Takes no costume, so the venom is the same green whichever costume is worn.
    /// </summary>
    private static void PaintVenom(SKCanvas canvas, Style style)
    {
        var green = Tint.Hex("#8BE23A");
        using var glob = Shapes.Blob(1f, -24, 0, -14, -20, 8, -24, 24, -8, 22, 12, 6, 24, -14, 20);
        Brush.Part(canvas, glob, green, style, (cv, area) =>
        {
            using var bubble = Shapes.Circle(8, 6, 6);
            Brush.Flat(cv, bubble, Tint.WithAlpha(Tint.Hex("#DFFF9A"), 0.7f));
            using var bubble2 = Shapes.Circle(-8, 12, 3.5f);
            Brush.Flat(cv, bubble2, Tint.WithAlpha(Tint.Hex("#DFFF9A"), 0.6f));
        }, outlineWidth: 4f, radial: true);
        Brush.Gloss(canvas, -8, -10, 6, 4);
    }
}
