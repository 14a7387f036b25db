using System.Numerics;
using FossilFury.Game.Art;

namespace FossilFury.Game.Species;

/// <summary>
/// A hitbox of a body plan: the part it rides on (an object name of the species' layout), the trigger box on
/// that part (offset and size in the part's own units, pictures facing left), the damage and force multipliers,
/// and where the streak of a swing is drawn from (the claw, toe or tail tip).
/// </summary>
public sealed record HitboxPlan(
    string part,
    Vector2 offset,
    Vector2 size,
    float damageMultiplier,
    float forceMultiplier,
    Vector2 trailTip,
    float trailWidth = 0.26f)
{
    /// <summary>The same box on both hands or both feet: <paramref name="near"/> ("Hand1", "Foot1") and its twin on the far one.</summary>
    public static HitboxPlan[] OnBoth(HitboxPlan near)
    {
        if (near.part is not ("Hand1" or "Foot1"))
            throw new ArgumentException($"only a near hand or foot has a twin, not \"{near.part}\"", nameof(near));
        return [near, near with { part = near.part[..^1] + "2" }];
    }
}

/// <summary>
/// What the fighter's body is made of beyond its pictures: the solid capsule and its physics, where the eye and
/// the ground detector sit, the hitboxes, the shield carried on the back while not ducking, and the trigger of the
/// held projectile. Positions are in the fighter root's units (pictures facing left, forward is -x).
/// </summary>
/// <param name="capsuleTop">The capsule's top above the root; its bottom is the soles.</param>
/// <param name="capsuleForward">How far the capsule's middle sits ahead of the root (the chest and snout lead).</param>
/// <param name="footRadius">Radius of the ground detector's circle, which sits on the soles.</param>
/// <param name="shieldOffSpot">Where the shield hangs on the back while not ducking (below the Body picture).</param>
public sealed record BodyPlan(
    DinoSpeciesArt art,
    float capsuleWidth,
    float capsuleTop,
    float capsuleForward,
    float mass,
    float gravityScale,
    float drag,
    float friction,
    Vector2 eye,
    float footRadius,
    IReadOnlyList<HitboxPlan> hitboxes,
    Vector2 shieldOffSpot,
    float shieldOffRotation,
    float shieldOffScale,
    Vector2 projectileSize);
