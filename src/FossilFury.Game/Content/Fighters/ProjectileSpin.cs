using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Content.Fighters;

/// <summary>Spins a thrown object end over end while it flies armed; once it stops on a hit it stops turning.</summary>
public sealed class ProjectileSpin : Behaviour
{
    public Projectile? projectile;

    /// <summary>Degrees a second, turning over towards the way it flies.</summary>
    public float degreesPerSecond = 720f;

    public override void FixedUpdate()
    {
        if (projectile == null || !projectile.isThrownWeapon) return;
        var body = projectile.body;
        if (body == null || body.isKinematic) return;
        float way = body.velocity.X < 0 ? 1f : -1f;
        body.angularVelocity = projectile.activated ? way * degreesPerSecond : 0f;
    }
}
