using System.Numerics;

namespace FossilFury.Engine;

public enum ForceMode2D
{
    /// <summary>A continuous force, applied over the next physics step (scaled by the step time).</summary>
    Force,
    /// <summary>An instant change of momentum: the velocity changes at once by impulse / mass.</summary>
    Impulse,
}

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

[Flags]
public enum RigidbodyConstraints2D
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezeRotation = 4,
    FreezePosition = FreezePositionX | FreezePositionY,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum CapsuleDirection2D { Vertical, Horizontal }

public enum CollisionDetectionMode2D
{
    /// <summary>Contacts are found at the end of each step; a very fast body may pass through a thin area.</summary>
    Discrete,
    /// <summary>
    /// Aether's bullet sweep: the body stops at the first area it would cross within a step (it allocates, and
    /// a body still moving very fast can pass a thin area on a later step).
    /// </summary>
    Continuous,
}

/// <summary>
/// Surface settings shared by areas: friction (mixed as the square root of the product) and bounciness (the
/// larger wins). Changed values take effect when the material is assigned again.
/// </summary>
public sealed class PhysicsMaterial2D
{
    public string name;
    public float friction;
    public float bounciness;

    public PhysicsMaterial2D(string name = "Material", float friction = 0.4f, float bounciness = 0f)
    {
        this.name = name;
        this.friction = friction;
        this.bounciness = bounciness;
    }
}

/// <summary>What a ray cast found. Converts to true when it hit something.</summary>
public struct RaycastHit2D
{
    public Collider2D? collider;
    public Vector2 point;
    /// <summary>The surface normal where the ray entered (against the ray when it started inside the area).</summary>
    public Vector2 normal;
    public float distance;
    /// <summary>Distance as a fraction of the cast length (0 for an infinite cast that started inside).</summary>
    public float fraction;

    public readonly Rigidbody2D? rigidbody => collider?.attachedRigidbody;
    public readonly Transform? transform => collider?.transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.collider != null;
}

/// <summary>One point of a solid contact, as seen by one side: the normal points from the other area towards this one.</summary>
public struct ContactPoint2D
{
    public Vector2 point;
    public Vector2 normal;
}
