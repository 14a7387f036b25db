using System.Numerics;
using FossilFury.Engine;
using SkiaSharp;

namespace FossilFury.Game.Art;

/// <summary>The pictures a species is made of. Hand and foot pictures serve both hands and both feet.</summary>
public enum DinoPart { Body, Head, Tail, Hand, Foot, Shield, StunStars, Projectile }

/// <summary>A costume: a colourway and pattern painted over the same part shapes.</summary>
public sealed record DinoCostume(
    string name,
    SKColor body,
    SKColor belly,
    SKColor pattern,
    PatternKind patternKind,
    SKColor accent,
    SKColor eye,
    int seed);

/// <summary>
/// Where one part sits on an assembled fighter: the object's name, the name of the object it hangs from
/// ("" for the fighter's root), its local position in world units, its drawing order relative to the body
/// (higher is nearer the viewer), a tint (the far hand and foot are shaded to read as behind), and whether the
/// object starts hidden (the shield and the stun stars are shown by the fighter's controller).
/// </summary>
public sealed record PartLayout(
    string objectName,
    DinoPart part,
    string parentName,
    Vector2 localPosition,
    int sortingOrder,
    Color tint,
    bool startsActive = true);

/// <summary>
/// Where a species' parts hang, in pixels of the body picture (y down) from the body's joint; the projectile is
/// relative to the joint of the part that holds it.
/// </summary>
public sealed record SpeciesJoints(
    Vector2 head,
    Vector2 tail,
    Vector2 hand1,
    Vector2 hand2,
    Vector2 foot1,
    Vector2 foot2,
    Vector2 shield,
    Vector2 stars,
    Vector2 projectile);

/// <summary>
/// One species drawn as parts. Every picture faces left (a negative x scale faces right) and has its pivot at
/// the joint by which it hangs on the fighter, so an animation can rotate a part about its joint.
/// </summary>
public abstract class DinoSpeciesArt
{
    /// <summary>Pixels per world unit of every part picture.</summary>
    public const float PixelsPerUnit = 100f;

    /// <summary>The shade of the far hand and foot, so they read as behind the body.</summary>
    protected static readonly Color Behind = new(0.72f, 0.72f, 0.78f, 1f);

    public abstract string speciesName { get; }

    public abstract IReadOnlyList<DinoCostume> costumes { get; }

    /// <summary>Parts in creation order; the root ("") carries the body.</summary>
    public abstract IReadOnlyList<PartLayout> layout { get; }

    /// <summary>The fighter's height in world units from the soles to the top of the head, as laid out.</summary>
    public abstract float height { get; }

    /// <summary>How far the soles are below the fighter's root, in world units.</summary>
    public abstract float soleDepth { get; }

    /// <summary>The picture of <paramref name="part"/> in costume <paramref name="costumeIndex"/>, cached by the painter.</summary>
    public Sprite Sprite(Painter painter, DinoPart part, int costumeIndex)
    {
        if ((uint)costumeIndex >= (uint)costumes.Count)
            throw new ArgumentOutOfRangeException(nameof(costumeIndex), costumeIndex,
                $"{speciesName} has {costumes.Count} costumes");
        var costume = costumes[costumeIndex];
        var (w, h, px, py) = Frame(part);
        // Props that do not change with the costume are shared by every costume.
        string key = CostumeIndependent(part)
            ? $"{speciesName}/{part}"
            : $"{speciesName}/{costume.name}/{part}";
        var pivot = new Vector2(px / w, 1f - py / h);
        return painter.Get(key, w, h, pivot, PixelsPerUnit, (canvas, style) =>
        {
            canvas.Translate(px, py);
            Paint(canvas, style, part, costume);
        });
    }

    /// <summary>Body-picture pixels (y down) to world units (y up).</summary>
    protected static Vector2 Unit(Vector2 framePixels) => new(framePixels.X / PixelsPerUnit, -framePixels.Y / PixelsPerUnit);

    /// <summary>
    /// The part layout every species shares: far hand and foot, tail and near foot behind, then the head and the
    /// near hand in drawing order, the projectile right after the part that holds it, and the hidden shield
    /// and stun stars on top.
    /// </summary>
    protected static PartLayout[] Layout(SpeciesJoints j, int headOrder, int handOrder, string projectileHolder, int projectileOrder)
    {
        if (projectileHolder is not ("Head" or "Hand1"))
            throw new ArgumentException($"the projectile hangs from \"Head\" or \"Hand1\", not \"{projectileHolder}\"", nameof(projectileHolder));
        var head = new PartLayout("Head", DinoPart.Head, "Body", Unit(j.head), headOrder, Color.white);
        var hand = new PartLayout("Hand1", DinoPart.Hand, "Body", Unit(j.hand1), handOrder, Color.white);
        var projectile = new PartLayout("Projectile", DinoPart.Projectile, projectileHolder, Unit(j.projectile), projectileOrder, Color.white);
        var (first, second) = headOrder < handOrder ? (head, hand) : (hand, head);
        var parts = new List<PartLayout>(10)
        {
            new("Body", DinoPart.Body, "", Vector2.Zero, 0, Color.white),
            new("Hand2", DinoPart.Hand, "Body", Unit(j.hand2), -3, Behind),
            new("Foot2", DinoPart.Foot, "Body", Unit(j.foot2), -2, Behind),
            new("Tail", DinoPart.Tail, "Body", Unit(j.tail), -1, Color.white),
            new("Foot1", DinoPart.Foot, "Body", Unit(j.foot1), 1, Color.white),
            first,
        };
        if (first.objectName == projectileHolder) parts.Add(projectile);
        parts.Add(second);
        if (second.objectName == projectileHolder) parts.Add(projectile);
        parts.Add(new("ShieldOn", DinoPart.Shield, "Body", Unit(j.shield), 6, Color.white, startsActive: false));
        parts.Add(new("StunStars", DinoPart.StunStars, "Body", Unit(j.stars), 7, Color.white, startsActive: false));
        return parts.ToArray();
    }

    /// <summary>The height in world units, from the top above the body's joint down through the joint of the standing limb to its soles.</summary>
    protected static float Height(float topAboveBody, float standingJointY, float soleBelowJoint) =>
        (topAboveBody + standingJointY + soleBelowJoint) / PixelsPerUnit;

    /// <summary>How far the soles are below the body's joint, in world units.</summary>
    protected static float SoleDepth(float standingJointY, float soleBelowJoint) => (standingJointY + soleBelowJoint) / PixelsPerUnit;

    /// <summary>Picture size and the joint's pixel position in it (from the top left, y down).</summary>
    protected abstract (int width, int height, float jointX, float jointY) Frame(DinoPart part);

    protected virtual bool CostumeIndependent(DinoPart part) => part is DinoPart.StunStars or DinoPart.Projectile;

    /// <summary>Draws <paramref name="part"/> with the joint at the canvas origin, y down, facing left.</summary>
    private void Paint(SKCanvas canvas, Style style, DinoPart part, DinoCostume costume)
    {
        switch (part)
        {
            case DinoPart.Body: PaintBody(canvas, style, costume); break;
            case DinoPart.Head: PaintHead(canvas, style, costume); break;
            case DinoPart.Tail: PaintTail(canvas, style, costume); break;
            case DinoPart.Hand: PaintHand(canvas, style, costume); break;
            case DinoPart.Foot: PaintFoot(canvas, style, costume); break;
            case DinoPart.Shield: PaintShield(canvas, style, costume); break;
            case DinoPart.StunStars: PaintStars(canvas, style); break;
            case DinoPart.Projectile: PaintProjectile(canvas, style); break;
        }
    }

    // One painter per part; the hands and the feet paint the pictures both of them share.
    protected abstract void PaintBody(SKCanvas canvas, Style style, DinoCostume costume);
    protected abstract void PaintHead(SKCanvas canvas, Style style, DinoCostume costume);
    protected abstract void PaintTail(SKCanvas canvas, Style style, DinoCostume costume);
    protected abstract void PaintHand(SKCanvas canvas, Style style, DinoCostume costume);
    protected abstract void PaintFoot(SKCanvas canvas, Style style, DinoCostume costume);
    protected abstract void PaintShield(SKCanvas canvas, Style style, DinoCostume costume);

    /// <summary>The dizzy stars; most species share one look.</summary>
    protected virtual void PaintStars(SKCanvas canvas, Style style) => SpeciesPaint.Stars(canvas, style);

    /// <summary>The thrown prop, the same in every costume.</summary>
    protected abstract void PaintProjectile(SKCanvas canvas, Style style);
}
