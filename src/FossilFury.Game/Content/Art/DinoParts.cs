using System.Numerics;
using FossilFury.Engine;
using SkiaSharp;

namespace FossilFury.Game.Content.Art;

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
/// One species drawn as parts. Every picture faces left (a negative x scale faces right) and has its pivot at
/// the joint by which it hangs on the fighter, so an animation can rotate a part about its joint.
/// </summary>
public abstract class DinoSpeciesArt
{
    /// <summary>Pixels per world unit of every part picture.</summary>
    public const float PixelsPerUnit = 100f;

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

    /// <summary>Picture size and the joint's pixel position in it (from the top left, y down).</summary>
    protected abstract (int width, int height, float jointX, float jointY) Frame(DinoPart part);

    protected virtual bool CostumeIndependent(DinoPart part) => part is DinoPart.StunStars or DinoPart.Projectile;

    /// <summary>Draws <paramref name="part"/> with the joint at the canvas origin, y down, facing left.</summary>
    protected abstract void Paint(SKCanvas canvas, Style style, DinoPart part, DinoCostume costume);
}
