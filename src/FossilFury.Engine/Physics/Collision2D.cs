namespace FossilFury.Engine;

/// <summary>What a behaviour learns of a collision that began.</summary>
public sealed class Collision2D
{
    /// <summary>The other object's area.</summary>
    public Collider2D collider = null!;
    /// <summary>This object's area.</summary>
    public Collider2D otherCollider = null!;
    public SceneObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}
