using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Species;

/// <summary>
/// How a thrown copy flies: it spins end over end while armed (and stops turning once a hit stops it), and it
/// is drawn in front of every fighter, since it no longer belongs to the one that threw it.
/// </summary>
public sealed class ProjectileSpin : Behaviour, IReusable
{
    public Projectile? projectile;

    /// <summary>Degrees a second, turning over towards the way it flies; 0 for none.</summary>
    public float degreesPerSecond = 720f;

    public SpriteRenderer? picture;
    public int flyingOrder = 190;

    public override void FixedUpdate()
    {
        if (projectile == null || !projectile.isThrownWeapon) return;
        if (picture != null && picture.sortingOrder != flyingOrder) picture.sortingOrder = flyingOrder;
        var body = projectile.body;
        if (body == null || body.isKinematic || degreesPerSecond == 0) return;
        float way = body.velocity.X < 0 ? 1f : -1f;
        body.angularVelocity = projectile.activated ? way * degreesPerSecond : 0f;
    }

    void IReusable.OnReuse(Component template)
    {
        var t = (ProjectileSpin)template;
        degreesPerSecond = t.degreesPerSecond;
        flyingOrder = t.flyingOrder;
    }
}
