/*
 * Builds a box area's four corners from its size and offset; resizing marks the cached shape
 * stale.
 */
using System.Numerics;

namespace FossilFury.Engine;

/// <summary>A rectangle of <see cref="size"/> around <see cref="Collider2D.offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 sizeValue = Vector2.One;

    public Vector2 size
    {
        get => sizeValue;
        set { if (sizeValue == value) return; sizeValue = value; ShapeChanged(); }
    }

    /// <summary>
    /// Signs are dropped: size (-2, 1) builds the same box as (2, 1).
    /// </summary>
    internal override Convex BuildShape(in Affine2 m) => Convex.Box(m, offset, sizeValue);
}
