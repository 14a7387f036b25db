namespace FossilFury.Game.Fighter;

/// <summary>
/// The numbers that make one species play differently: its statistics, its scanning range and its thrown
/// object. This is the one place their defaults are given: a <see cref="DinoStats"/> holds its species' tuning
/// (<see cref="DinoStats.tuning"/>) and its statistics read and write through it. Immutable, so a template and
/// all its copies share one.
/// </summary>
public sealed record FighterTuning
{
    /// <summary>The defaults: a fighter nobody tuned.</summary>
    public static readonly FighterTuning Default = new();

    public float maxHp { get; init; } = 1000;
    /// <summary>Hit points regained per second.</summary>
    public float hpRegen { get; init; }
    public float attack { get; init; } = 50;
    public float defense { get; init; } = 10;
    /// <summary>Walking speed cap: no walking force while the body is at least this fast.</summary>
    public float speed { get; init; } = 8;
    public float animSpeed { get; init; } = 1;
    public float acceleration { get; init; } = 0.5f;
    public float jumpForce { get; init; } = 5;
    public float shieldBonus { get; init; } = 10;
    public float shieldEnduranceBonus { get; init; } = 1.5f;
    public float painEndurance { get; init; }
    /// <summary>Seconds taken off every stun.</summary>
    public float stunEndurance { get; init; }
    /// <summary>Size of the skill gauge.</summary>
    public float skill { get; init; } = 100;
    public float skillCooldown { get; init; } = 3;
    /// <summary>Knock-back strength of this fighter's hitboxes.</summary>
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
