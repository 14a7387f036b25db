using FossilFury.Engine;

namespace FossilFury.Game.Content.Fighters;

/// <summary>
/// The numbers that make one species play differently: its statistics, its scanning range and its thrown
/// object. Anything left out keeps the behaviours' own defaults.
/// </summary>
public sealed record FighterTuning
{
    public float maxHp { get; init; } = 1000;
    public float hpRegen { get; init; }
    public float attack { get; init; } = 50;
    public float defense { get; init; } = 10;
    public float speed { get; init; } = 8;
    public float animSpeed { get; init; } = 1;
    public float acceleration { get; init; } = 0.5f;
    public float jumpForce { get; init; } = 5;
    public float shieldBonus { get; init; } = 10;
    public float shieldEnduranceBonus { get; init; } = 1.5f;
    public float painEndurance { get; init; }
    public float stunEndurance { get; init; }
    public float skill { get; init; } = 100;
    public float skillCooldown { get; init; } = 3;
    public float force { get; init; } = 1;
    public float detectionRange { get; init; } = 200;

    // The thrown object.
    public float projectileAttack { get; init; } = 100;
    public float projectileForce { get; init; } = 3;
    public float projectilePainIndex { get; init; } = 1;
    public float projectileLockTime { get; init; } = 3;
    public float throwPower { get; init; } = 5;
    public float throwRotation { get; init; }
    public bool projectileEverlasting { get; init; }
    public float projectileFadeTime { get; init; } = 1;
    public float projectileMass { get; init; } = 1;
    public float projectileGravityScale { get; init; } = 1;
    /// <summary>Degrees a second the thrown object spins while it flies.</summary>
    public float projectileSpin { get; init; }
    public bool projectileAlwaysHold { get; init; } = true;
}
