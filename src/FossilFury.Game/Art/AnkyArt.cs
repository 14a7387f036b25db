/*
 * Supplies the measurements and the painting for one armoured, four-legged species, which faces
 * left. The tables at the top give the joints, the costumes and the part layout; Frame gives each
 * part's picture size and the point in it where the joint lies. Each paint method then draws its
 * part in coordinates around that joint, with x to the right and y downwards, so joints, frames
 * and shapes have to be changed together. Within a part, later shapes cover earlier ones, and much
 * of the order below serves to hide the roots of spikes and limbs.
 */
using System.Numerics;
using FossilFury.Engine;
using SkiaSharp;
using static FossilFury.Game.Art.SpeciesPaint;

namespace FossilFury.Game.Art;

/// <summary>
/// The tank: a low, wide armoured dome studded with bony plates and fringed with side spikes, a small horned
/// head, stubby legs, a long tail ending in a heavy bone club, and a spiny seed pod to lob.
/// </summary>
public sealed class AnkyArt : DinoSpeciesArt
{
    /// <summary>
    /// The head and tail joints lie just inside the dome, which runs from x -106 to 114, so that
    /// those parts overlap it. The second hand and foot sit 6 higher than the first, at 22 against
    /// 28.
    /// </summary>
    private static readonly SpeciesJoints Joints = new(
        head: new(-100, 12),
        tail: new(104, 0),
        hand1: new(-64, 28),
        hand2: new(-46, 22),
        foot1: new(54, 28),
        foot2: new(72, 22),
        shield: new(-170, 0),
        stars: new(-130, -74),
        projectile: new(-98, 14));

    /// <summary>
    /// Distances from a joint: DomeTop is up from the body's joint and just clears the highest
    /// stud, and SoleBelowLeg is down from a leg's joint to the bottom of its foot pad. Height and
    /// soleDepth are worked out from them, so they must follow the painted shapes.
    /// </summary>
    private const float DomeTop = 72f, SoleBelowLeg = 56f;

    /// <summary>
    /// A costume is picked by its index here, so inserting or reordering entries changes which look
    /// an existing number gives.
    /// </summary>
    private static readonly DinoCostume[] CostumeTable =
    [
        new("Granite", Tint.Hex("#8A8478"), Tint.Hex("#E0D8C4"), Tint.Hex("#4A443C"), PatternKind.Scales,
            Tint.Hex("#E8C46A"), Tint.Hex("#FF7A2A"), 171),
        new("Rust", Tint.Hex("#B8562E"), Tint.Hex("#F6CC94"), Tint.Hex("#5A2214"), PatternKind.Spots,
            Tint.Hex("#F2E2B0"), Tint.Hex("#6AE0FF"), 183),
        new("Obsidian", Tint.Hex("#3A3448"), Tint.Hex("#9A90B0"), Tint.Hex("#16121E"), PatternKind.Scales,
            Tint.Hex("#FF5A3A"), Tint.Hex("#FFE25A"), 197),
    ];

    /// <summary>
    /// Must stay below Joints: static fields are initialised in textual order, and Layout would
    /// otherwise get an unset value. The pod hangs from the head, where its offset of (-98, 14)
    /// falls on the beak, and its order of 4 puts it in front of the head's 3.
    /// </summary>
    private static readonly PartLayout[] LayoutTable = Layout(Joints, headOrder: 3, handOrder: 2, projectileHolder: "Head", projectileOrder: 4);

    public override string speciesName => "Anky";
    public override IReadOnlyList<DinoCostume> costumes => CostumeTable;
    public override IReadOnlyList<PartLayout> layout => LayoutTable;
    public override float height => Height(DomeTop, Joints.hand1.Y, SoleBelowLeg);
    /// <summary>
    /// Measured from the first hand only: 28 + 56 puts the sole 84 below the body's joint. The
    /// first foot shares that 28, and moving just one of them would leave the soles uneven.
    /// </summary>
    public override float soleDepth => SoleDepth(Joints.hand1.Y, SoleBelowLeg);

    /// <summary>
    /// The joint has to leave room for the shapes on every side. The tail's club, for example,
    /// reaches x 266, which with jointX 40 is 306 of the 320 width, before its outline. A part
    /// without a case here throws.
    /// </summary>
    protected override (int width, int height, float jointX, float jointY) Frame(DinoPart part) => part switch
    {
        DinoPart.Body => (270, 168, 134, 94),
        DinoPart.Head => (160, 110, 122, 58),
        DinoPart.Tail => (320, 130, 40, 64),
        DinoPart.Hand => (90, 100, 46, 28),
        DinoPart.Foot => (90, 100, 46, 28),
        DinoPart.Shield => (160, 190, 80, 95),
        DinoPart.StunStars => (170, 90, 85, 40),
        DinoPart.Projectile => (84, 84, 42, 42),
        _ => throw new ArgumentOutOfRangeException(nameof(part)),
    };

    /// <summary>
    /// Hands and feet share one painter, so their frames must stay alike too.
    /// </summary>
    protected override void PaintHand(SKCanvas canvas, Style style, DinoCostume c) => PaintLeg(canvas, style, c);
    protected override void PaintFoot(SKCanvas canvas, Style style, DinoCostume c) => PaintLeg(canvas, style, c);
    protected override void PaintShield(SKCanvas canvas, Style style, DinoCostume c) => Shield(canvas, style, ShieldKind.SpikedShell, c);
    protected override void PaintProjectile(SKCanvas canvas, Style style) => PaintPod(canvas, style);

    protected override void PaintBody(SKCanvas canvas, Style style, DinoCostume c)
    {
        // Side spikes along the dome's lower rim, pointing out and down.
        Spikes(canvas, style, Ivory,
        [
            (-96, 12, -124, 28, 9), (-70, 26, -86, 50, 9), (-30, 34, -36, 58, 9), (14, 36, 14, 60, 9), (56, 30, 68, 54, 9), (92, 16, 120, 30, 9),
        ]);
        using var dome = Shapes.Blob(1f, -106, 10, -92, -34, -44, -64, 30, -66, 90, -40, 114, 0, 90, 30, 0, 38, -90, 32);
        Brush.Part(canvas, dome, c.body, style, (cv, area) =>
        {
            // The skin pattern goes down first; the bands and the belly are laid over it.
            Skin(c, 1.3f)(cv, area);
            using var bands = new SKPath();
            foreach (float x in new[] { -60f, -20f, 20f, 60f })
            {
                // The outer bands start lower, to follow the dome's curve: y is -56 at x 20 and
                // -48 at x 60.
                bands.MoveTo(x - 6, -60 + MathF.Abs(x) * 0.2f);
                bands.QuadTo(x + 6, -10, x, 34);
            }
            Brush.Line(cv, bands, style, 3f, Tint.WithAlpha(style.outlineColor, 0.4f));
            using var belly = Shapes.Blob(1f, -100, 22, -40, 24, 40, 24, 100, 20, 60, 44, -60, 44);
            Brush.Flat(cv, belly, c.belly);
        });
        // Bony studs in rows over the dome.
        (float x, float y, float r)[] studs =
        [
            (-70, -34, 9), (-36, -52, 10), (2, -58, 11), (40, -52, 10), (74, -32, 9),
            (-54, -6, 8), (-18, -24, 9), (20, -26, 9), (56, -8, 8),
        ];
        // Each stud is a short fang with its root 0.4 r below the listed point and its tip 1.1 r
        // above. The highest, at y -58 with r 11, ends at about -70, just under DomeTop.
        foreach (var s in studs)
        {
            using var stud = Shapes.Fang(s.x, s.y + s.r * 0.4f, s.x + 2, s.y - s.r * 1.1f, s.r, 0f);
            Brush.Part(canvas, stud, c.accent, style, outlineWidth: style.detailOutlineWidth);
        }
    }

    protected override void PaintHead(SKCanvas canvas, Style style, DinoCostume c)
    {
        // Horns come before the skull, which then covers their roots.
        Spikes(canvas, style, Ivory, [(0, -24, 22, -44, 8), (-14, -28, -4, -50, 7)]);
        // The neck reaches 28 to the right of the joint, well into the dome, so no gap shows
        // between head and body.
        using var neck = Shapes.Capsule(8, 0, 20, -20, 0, 18);
        Brush.Part(canvas, neck, c.body, style);
        using var head = Shapes.Blob(1f, -8, -30, -50, -34, -84, -18, -104, 4, -92, 20, -50, 24, 4, 14);
        Brush.Part(canvas, head, c.body, style, (cv, area) =>
        {
            Skin(c, 0.8f)(cv, area);
            using var plate = Shapes.Blob(1f, -20, -30, -60, -30, -78, -16, -40, -18);
            Brush.Flat(cv, plate, Tint.WithAlpha(c.accent, 0.8f));
        });
        using var beak = Shapes.Blob(1f, -92, -4, -112, 4, -104, 18, -90, 18);
        Brush.Part(canvas, beak, Tint.Hex("#3C3236"), style);
        using var smile = new SKPath();
        smile.MoveTo(-96, 12);
        smile.QuadTo(-70, 18, -44, 12);
        // Drawn after the beak because the mouth line starts at x -96, on top of it.
        Brush.Line(canvas, smile, style, 3f);
        Eye(canvas, style, -56, -12, 8, c.eye, Tint.Darken(c.body, 0.55f), 8);
    }

    protected override void PaintTail(SKCanvas canvas, Style style, DinoCostume c)
    {
        using var tail = Shapes.Blob(1f, -26, -22, 60, -18, 150, -8, 220, 0, 220, 18, 150, 14, 60, 18, -20, 26);
        Brush.Part(canvas, tail, c.body, style, (cv, area) =>
        {
            Skin(c, 0.9f)(cv, area);
            using var rings = new SKPath();
            // Gives six rings, at x 30 to 180. Their upper ends drop from about -16 to -5 as the
            // tail gets thinner.
            for (float x = 30; x < 210; x += 30) { rings.MoveTo(x, -18 + x * 0.07f); rings.LineTo(x + 4, 18); }
            Brush.Line(cv, rings, style, 2.5f, Tint.WithAlpha(style.outlineColor, 0.4f));
        });
        // The club: two bone knobs fused round the tail's tip.
        using var club = Shapes.Union(Shapes.Ellipse(232, -4, 30, 24), Shapes.Ellipse(238, 18, 28, 22));
        // Painted after the tail, so it hides the blunt end at x 220; joining the two knobs into
        // one shape gives them a single outline.
        Brush.Part(canvas, club, Tint.Mix(Ivory, c.accent, 0.35f), style, (cv, area) =>
        {
            using var seam = new SKPath();
            seam.MoveTo(208, 8); seam.QuadTo(236, 4, 264, 10);
            Brush.Line(cv, seam, style, 3f, Tint.WithAlpha(style.outlineColor, 0.5f));
        }, radial: true);
    }

    private static void PaintLeg(SKCanvas canvas, Style style, DinoCostume c)
    {
        // Toenails go first, so the leg is painted over them where they meet.
        Toenails(canvas, style, -18, SoleBelowLeg - 5, 3, 8, 5);
        using var upper = Shapes.Blob(1f, -22, -6, 0, -24, 22, -6, 18, 30, -18, 30);
        using var stump = Shapes.Capsule(0, 24, 17, -2, SoleBelowLeg - 14, 15);
        // The pad runs from y 44 to 56, so its underside lies exactly at SoleBelowLeg.
        using var pad = Shapes.RoundRect(-22, SoleBelowLeg - 12, 40, 12, 5);
        using var leg = Shapes.Union(upper, stump, pad);
        Brush.Part(canvas, leg, c.body, style, Skin(c, 0.9f));
    }

    private static void PaintPod(SKCanvas canvas, Style style)
    {
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            // Eight spikes, 45 degrees apart, run from radius 16 to 30. The pod drawn afterwards
            // has radius 20, so it covers their roots and leaves 10 showing; the third, at 90
            // degrees, points straight down.
            Spikes(canvas, style, Tint.Hex("#C8A040"), [(MathF.Cos(a) * 16, MathF.Sin(a) * 16, MathF.Cos(a) * 30, MathF.Sin(a) * 30, 6)]);
        }
        using var pod = Shapes.Circle(0, 0, 20);
        Brush.Part(canvas, pod, Tint.Hex("#7A8A2E"), style, (cv, area) =>
            Brush.ScalesPattern(cv, area, Tint.WithAlpha(Tint.Hex("#3A4A14"), 0.6f), 0.6f), radial: true);
    }
}
