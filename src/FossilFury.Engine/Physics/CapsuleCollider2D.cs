using System.Numerics;

namespace FossilFury.Engine;

/// <summary>
/// A capsule fitted in a <see cref="size"/> rectangle: with <see cref="CapsuleDirection2D.Vertical"/> the width
/// is the diameter and the ends round off the height (a height below the width gives a circle).
/// </summary>
public sealed class CapsuleCollider2D : Collider2D
{
    private Vector2 sizeValue = new(0.5f, 1f);
    private CapsuleDirection2D directionValue = CapsuleDirection2D.Vertical;

    public Vector2 size
    {
        get => sizeValue;
        set { if (sizeValue == value) return; sizeValue = value; ShapeChanged(); }
    }

    public CapsuleDirection2D direction
    {
        get => directionValue;
        set { if (directionValue == value) return; directionValue = value; ShapeChanged(); }
    }

    internal override Convex BuildShape(in Affine2 m) => Convex.Capsule(m, offset, sizeValue, directionValue == CapsuleDirection2D.Vertical);
}
