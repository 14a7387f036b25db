using System.Numerics;

namespace FossilFury.Engine;

/// <summary>
/// What a behaviour learns of a solid contact that began. The physics reuses these objects: read them during
/// the call, do not keep them.
/// </summary>
public sealed class Collision2D
{
    internal ContactPoint2D contact0, contact1;

    /// <summary>The other object's area.</summary>
    public Collider2D collider { get; internal set; } = null!;
    /// <summary>This object's area.</summary>
    public Collider2D otherCollider { get; internal set; } = null!;
    /// <summary>The other area's body (none for a bodiless area).</summary>
    public Rigidbody2D? rigidbody => collider.attachedRigidbody;
    /// <summary>This area's body.</summary>
    public Rigidbody2D? otherRigidbody => otherCollider.attachedRigidbody;
    public SceneObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    /// <summary>The other side's velocity as seen from this side, as the contact began.</summary>
    public Vector2 relativeVelocity { get; internal set; }
    public int contactCount { get; internal set; }

    public ContactPoint2D GetContact(int index)
    {
        if ((uint)index >= (uint)contactCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"the collision has {contactCount} contact points");
        return index == 0 ? contact0 : contact1;
    }
}
