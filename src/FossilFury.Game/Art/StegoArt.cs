/*
 * Draws one four-legged species as separate parts, each on its own canvas with the part's joint at
 * the origin, the head to the left and y growing downwards. Frame sizes the canvases, while the
 * joints feed both the layout and the leg lengths, so a joint can't be moved without checking the
 * drawings. The painters keep no state: they take colours from the costume and rely on paint
 * order, later shapes covering the roots of earlier ones.
 */
using System.Numerics;
using FossilFury.Engine;
using SkiaSharp;
using static FossilFury.Game.Art.SpeciesPaint;

namespace FossilFury.Game.Art;

/// <summary>
/// The tail-swinger: a high-hipped four-legged plant eater with two rows of tall back plates, a small low head,
/// short front legs and long hind ones, a long tail tipped with four spikes, and a spare spike to hurl.
/// </summary>
public sealed class StegoArt : DinoSpeciesArt
{
    /// <summary>
    /// Head, shield and stars have negative x because the animal faces left. The hand and foot y
    /// values also decide where the soles land, see PaintFoot.
    /// </summary>
    private static readonly SpeciesJoints Joints = new(
        head: new(-94, 22),
        tail: new(98, -12),
        hand1: new(-60, 28),
        hand2: new(-44, 22),
        foot1: new(48, 16),
        foot2: new(66, 10),
        shield: new(-168, 10),
        stars: new(-120, -60),
        projectile: new(-96, 12));

    /// <summary>
    /// Both are measured by hand from the drawings and must follow them. The tallest plate is the
    /// far one at (-8, -60): its tip is at -60 + 2 - 78 = -136, which 138 just clears. The front
    /// sole lies 28 + 66 = 94 below the body's joint.
    /// </summary>
    private const float PlateTop = 138f, SoleBelowHand = 66f;

    /// <summary>
    /// Costumes change colours and pattern only. The accent goes on the back plates and the
    /// shield's rim; spikes, toenails, beak and the hurled spike look the same in all three.
    /// </summary>
    private static readonly DinoCostume[] CostumeTable =
    [
        new("Canyon", Tint.Hex("#C8703E"), Tint.Hex("#F6D6A8"), Tint.Hex("#6E3420"), PatternKind.Stripes,
            Tint.Hex("#F2C23A"), Tint.Hex("#7AF0FF"), 211),
        new("Lagoon", Tint.Hex("#3E9A9A"), Tint.Hex("#D8F2E6"), Tint.Hex("#1E4E5A"), PatternKind.Spots,
            Tint.Hex("#FF6A5A"), Tint.Hex("#FFE24A"), 223),
        new("Ember", Tint.Hex("#5A3A3A"), Tint.Hex("#E6C0A0"), Tint.Hex("#2A1616"), PatternKind.Scales,
            Tint.Hex("#FF8A1E"), Tint.Hex("#FFD23A"), 239),
    ];

    /// <summary>
    /// Must stay below Joints, since static fields are initialised in textual order. The
    /// projectile's order is one above that of the head holding it.
    /// </summary>
    private static readonly PartLayout[] LayoutTable = Layout(Joints, headOrder: 3, handOrder: 2, projectileHolder: "Head", projectileOrder: 4);

    public override string speciesName => "Stego";
    public override IReadOnlyList<DinoCostume> costumes => CostumeTable;
    public override IReadOnlyList<PartLayout> layout => LayoutTable;
    public override float height => Height(PlateTop, Joints.hand1.Y, SoleBelowHand);
    public override float soleDepth => SoleDepth(Joints.hand1.Y, SoleBelowHand);

    /// <summary>
    /// Canvas size, then the joint's place in it. The tail's canvas runs from -40 to 272 across and
    /// from -110 to 80 down, so the spike tip at 266 leaves 6 pixels for its outline; a longer
    /// spike needs a wider frame.
    /// </summary>
    protected override (int width, int height, float jointX, float jointY) Frame(DinoPart part) => part switch
    {
        DinoPart.Body => (250, 240, 124, 160),
        DinoPart.Head => (172, 100, 126, 46),
        DinoPart.Tail => (312, 190, 40, 110),
        DinoPart.Hand => (90, 110, 46, 30),
        DinoPart.Foot => (110, 138, 54, 40),
        DinoPart.Shield => (120, 150, 60, 75),
        DinoPart.StunStars => (170, 90, 85, 40),
        DinoPart.Projectile => (100, 44, 50, 22),
        _ => throw new ArgumentOutOfRangeException(nameof(part)),
    };

    protected override void PaintHand(SKCanvas canvas, Style style, DinoCostume c) => PaintLeg(canvas, style, c, SoleBelowHand, 20, 15);
    /// <summary>
    /// The hind leg's length is derived so that it ends level with the front one: 28 + 66 - 16 =
    /// 78, and 16 + 78 = 94. The second pair agrees too, at 22 + 66 = 10 + 78 = 88.
    /// </summary>
    protected override void PaintFoot(SKCanvas canvas, Style style, DinoCostume c) => PaintLeg(canvas, style, c, Joints.hand1.Y + SoleBelowHand - Joints.foot1.Y, 28, 17);
    protected override void PaintShield(SKCanvas canvas, Style style, DinoCostume c) => Shield(canvas, style, ShieldKind.Slab, c);
    protected override void PaintProjectile(SKCanvas canvas, Style style) => PaintSpike(canvas, style);

    /// <summary>
    /// The base is centred on (x, y) with half width w and dips 6 below y; the tip is at (x + lean,
    /// y - h), so a negative lean tilts it towards the head.
    /// </summary>
    private static void Plate(SKCanvas canvas, Style style, DinoCostume c, float x, float y, float h, float w, float lean, float shade)
    {
        using var plate = Shapes.Blob(1f, x - w, y + 6, x - w * 0.8f + lean * 0.4f, y - h * 0.55f, x + lean, y - h, x + w * 0.8f + lean * 0.5f, y - h * 0.5f, x + w, y + 6);
        var colour = Tint.Darken(c.accent, shade);
        Brush.Part(canvas, plate, colour, style, (cv, area) =>
        {
            using var veins = new SKPath();
            veins.MoveTo(x, y); veins.LineTo(x + lean * 0.8f, y - h * 0.85f);
            veins.MoveTo(x - w * 0.4f, y - h * 0.2f); veins.LineTo(x + lean * 0.3f, y - h * 0.6f);
            veins.MoveTo(x + w * 0.4f, y - h * 0.2f); veins.LineTo(x + lean * 0.5f, y - h * 0.6f);
            Brush.Line(cv, veins, style, 2.5f, Tint.WithAlpha(Tint.Darken(colour, 0.5f), 0.5f));
            using var rim = Shapes.Offset(plate, 0, 0);
            Brush.Line(cv, rim, style, 6f, Tint.WithAlpha(c.pattern, 0.35f));
        }, outlineWidth: style.outlineWidth - 1);
    }

    protected override void PaintBody(SKCanvas canvas, Style style, DinoCostume c)
    {
        // The far row of plates, shaded, then the body, then the near row over its top edge.
        (float x, float y, float h, float w, float lean)[] far = [(-56, -40, 50, 18, -6), (-8, -60, 78, 26, -4), (44, -58, 74, 24, 4)];
        // Shifting the row right and down and darkening it sets it apart from the near plates,
        // which partly cover it.
        foreach (var p in far) Plate(canvas, style, c, p.x + 12, p.y + 2, p.h, p.w, p.lean, 0.3f);
        (float x, float y, float h, float w, float lean)[] near = [(-76, -26, 40, 15, -8), (-34, -52, 66, 22, -6), (16, -64, 82, 28, 0), (66, -48, 62, 22, 8), (96, -24, 36, 14, 10)];
        using var body = Shapes.Blob(1f, -100, 10, -84, -28, -34, -60, 28, -68, 82, -44, 106, -6, 82, 30, 0, 42, -80, 36);
        // Painted before the body, which hides the plates' feet. The one at (16, -64) is sunk to y
        // = -50, so it spans -132 to -44 while the back is near -67.
        foreach (var p in near) Plate(canvas, style, c, p.x, p.y + 14, p.h, p.w, p.lean, 0f);
        Brush.Part(canvas, body, c.body, style, (cv, area) =>
        {
            // Skin only returns a painter, hence the second call. The belly follows it so that no
            // pattern shows there.
            Skin(c)(cv, area);
            using var belly = Shapes.Blob(1f, -96, 20, -40, 26, 30, 28, 90, 18, 60, 40, -50, 42);
            Brush.Flat(cv, belly, c.belly);
        });
    }

    protected override void PaintHead(SKCanvas canvas, Style style, DinoCostume c)
    {
        // Reaches 14 + 22 = 36 pixels behind the joint, so the neck overlaps the body.
        using var neck = Shapes.Capsule(14, -2, 22, -24, 2, 17);
        Brush.Part(canvas, neck, c.body, style, Skin(c, 0.7f));
        using var head = Shapes.Blob(1f, -10, -22, -44, -28, -84, -16, -104, 2, -92, 18, -50, 20, -4, 12);
        Brush.Part(canvas, head, c.body, style, (cv, area) =>
        {
            Skin(c, 0.7f)(cv, area);
            using var chin = Shapes.Ellipse(-60, 16, 30, 6);
            Brush.Flat(cv, chin, c.belly);
        });
        using var beak = Shapes.Blob(1f, -96, -4, -112, 4, -104, 14, -92, 14);
        Brush.Part(canvas, beak, Tint.Hex("#4A3A34"), style);
        using var smile = new SKPath();
        smile.MoveTo(-98, 10);
        smile.QuadTo(-70, 16, -40, 10);
        Brush.Line(canvas, smile, style, 3f);
        // Comes after the head's skin, which would cover it.
        Eye(canvas, style, -56, -8, 8, c.eye, Tint.Darken(c.body, 0.55f), 8);
    }

    protected override void PaintTail(SKCanvas canvas, Style style, DinoCostume c)
    {
        // Four spikes near the tip, two pointing up and back, two out to the side.
        Spikes(canvas, style, Ivory,
        [
            (196, -44, 226, -96, 10), (222, -40, 262, -86, 9), (200, -20, 240, 10, 9), (226, -22, 266, -6, 8),
        ], 0.15f);
        // Covers the roots of the spikes painted above. Its own root starts 26 pixels before the
        // joint at x = 98, well inside the body's rear edge at 106.
        using var tail = Shapes.Blob(1f, -26, -26, 60, -40, 150, -48, 226, -42, 248, -32, 226, -18, 150, -16, 60, 10, -20, 30);
        Brush.Part(canvas, tail, c.body, style, (cv, area) =>
        {
            Skin(c, 0.8f)(cv, area);
            using var under = Shapes.Blob(1f, -26, 20, 60, 0, 150, -22, 226, -24, 150, -10, 60, 16, -18, 34);
            Brush.Flat(cv, under, c.belly);
        });
        // Two small plates still ride the base of the tail.
        Plate(canvas, style, c, 30, -28, 34, 13, 8, 0f);
        // Unlike the back plates, these go on after the tail, so their bases stay visible.
        Plate(canvas, style, c, 80, -36, 26, 10, 10, 0f);
    }

    /// <summary>
    /// The origin is the hip or shoulder joint and sole the distance down to the ground; the pad's
    /// lower edge lies exactly there, which keeps the feet level.
    /// </summary>
    private static void PaintLeg(SKCanvas canvas, Style style, DinoCostume c, float sole, float topRadius, float bottomRadius)
    {
        Toenails(canvas, style, -bottomRadius - 2, sole - 5, 3, 8, 5);
        using var upper = Shapes.Blob(1f, -topRadius, -4, 0, -topRadius - 4, topRadius, -2, topRadius * 0.8f, sole * 0.45f, -topRadius * 0.8f, sole * 0.45f);
        using var pillar = Shapes.Capsule(0, sole * 0.35f, bottomRadius + 3, -2, sole - bottomRadius - 2, bottomRadius);
        using var pad = Shapes.RoundRect(-bottomRadius - 6, sole - 12, bottomRadius * 2 + 10, 12, 5);
        // Thigh and pillar overlap between 0.35 and 0.45 of the length; merging the three gives
        // one outline with no seams across the leg.
        using var leg = Shapes.Union(upper, pillar, pad);
        Brush.Part(canvas, leg, c.body, style, Skin(c, 0.8f));
    }

    private static void PaintSpike(SKCanvas canvas, Style style)
    {
        // The tip points left, the way the animal faces, and the band marks the blunt end.
        using var spike = Shapes.Fang(36, 0, -42, 0, 13, 0.05f);
        Brush.Part(canvas, spike, Ivory, style, (cv, area) =>
        {
            using var band = Shapes.RoundRect(22, -14, 16, 28, 4);
            Brush.Flat(cv, band, Tint.Hex("#B89A70"));
        }, outlineWidth: 4.5f);
    }
}
