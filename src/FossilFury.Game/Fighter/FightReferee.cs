using System.Numerics;
using FossilFury.Engine;

namespace FossilFury.Game.Fighter;

/// <summary>A hit that took effect: who struck whom with what, what it cost and when.</summary>
public readonly record struct HitReport(
    DinoControl? attacker, DinoStats victim, Component source, float damage, float pain, bool blocked, float hpAfter,
    float strength, Vector3 where, long step)
{
    /// <summary>True when a thrown object landed the hit rather than a hitbox.</summary>
    public bool IsProjectile => source is Projectile;
}

/// <summary>
/// The one place a fight's outcomes are published: every hit that takes effect, every fall, every revive offered
/// and granted, and the result. Hitboxes, thrown objects, the controllers and the fight manager report here;
/// effects, sounds, the camera, progress counters, the result panels, the fight log and the replay recorder
/// subscribe. The referee lives as long as its world: a subscriber that belongs to a scene subscribes in Start and
/// leaves in OnDestroy.
///
/// Fighters are named by their number in the fight (see <see cref="CommandTap.Name"/>): 0 the left side, 1 the
/// right, <see cref="ArmyBase"/> and up an army's raiders in the order they were sent.
/// </summary>
public sealed class FightReferee
{
    /// <summary>The number of an army's first raider; the n-th sent (from 1) is ArmyBase + n - 1.</summary>
    public const int ArmyBase = 100;

    private readonly World world;

    private FightReferee(World world) => this.world = world;

    public static FightReferee Of(World world) => world.Service(nameof(FightReferee), static w => new FightReferee(w));

    public event Action<HitReport>? Hit;
    /// <summary>A fighter's hit points ran out: the fighter and the fixed step.</summary>
    public event Action<DinoControl, long>? Fell;
    /// <summary>The fight offered a fallen fighter a revive (the ladder's paid revive, open for a few seconds).</summary>
    public event Action<DinoControl, long>? ReviveOffered;
    /// <summary>A fallen fighter stood up again (the ladder's paid revive).</summary>
    public event Action<DinoControl, long>? Revived;
    /// <summary>The fight's final result: the winning side (0 or 1, or -1 for none) and the fixed step.</summary>
    public event Action<int, long>? Result;

    private long Step => world.Time.inFixedTimeStep ? world.Time.fixedStepCount : world.Time.fixedStepCount + 1;

    /// <summary>The fighter's number as the fight's tap knows it (-1 for one it has not named).</summary>
    public int NumberOf(DinoControl? fighter) => fighter == null ? -1 : CommandTap.Of(world).NumberOf(fighter);

    /// <summary>"left", "right", "army N" (N from 1), or "none".</summary>
    public static string NameOf(int number) => number switch
    {
        0 => "left",
        1 => "right",
        >= ArmyBase => "army " + (number - ArmyBase + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => "none",
    };

    internal void ReportHit(DinoControl? attacker, DinoStats victim, Component source, float damage, float pain, bool blocked,
        float strength, Vector3 where)
        => Hit?.Invoke(new HitReport(attacker, victim, source, damage, pain, blocked, victim.curHp, strength, where, Step));

    internal void ReportFall(DinoControl fighter) => Fell?.Invoke(fighter, Step);

    /// <summary>The fight manager offered <paramref name="fighter"/> a revive.</summary>
    public void ReportReviveOffer(DinoControl fighter) => ReviveOffered?.Invoke(fighter, Step);

    /// <summary>The fight manager stood <paramref name="fighter"/> up again.</summary>
    public void ReportRevive(DinoControl fighter) => Revived?.Invoke(fighter, Step);

    /// <summary>The fight manager showed the final result.</summary>
    public void ReportResult(int winner) => Result?.Invoke(winner, Step);
}
