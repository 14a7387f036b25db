using FossilFury.Engine;
using FossilFury.Game.Fighter;
using FossilFury.Netcode;

namespace FossilFury.Game.NetMatch;

/// <summary>
/// The two devices' agreement on a fighter's hit points and pain. A hit decided on the attacker's device
/// (<c>master</c>) is applied there, then both devices apply it again in its reduced form (<see cref="SyncDamageRpcId"/>,
/// the defense taken off once more) and take the attacker device's resulting hit points and pain
/// (<see cref="SyncStatsRpcId"/>), so both end with the same numbers. On the attacker's device the hit therefore
/// counts twice; that is the duel's rule, and both devices agree on it.
/// </summary>
public sealed class MultiplayerDinoStats : NetworkBehaviour
{
    public const uint SyncDamageRpcId = 2028214978, SyncStatsRpcId = 559305208, CatchUpRpcId = 2749913377;

    /// <summary>The placed fighter's numbers; empty until the player object is assembled.</summary>
    public DinoStats? stats;

    [NotCopied] private float agreedHp = float.NaN;
    [NotCopied] private bool sending;
    [NotCopied] private float caughtUpHp = float.NaN, caughtUpPain;

    /// <summary>Both devices agreed on a hit: the hit points it took since the last agreement and those left.
    /// Raised once per hit on each device, with the same numbers on both.</summary>
    [field: NotCopied] public event Action<MultiplayerDinoStats, float, float>? HitAgreed;

    public void Bind(DinoStats? fighterStats)
    {
        stats = fighterStats;
        agreedHp = float.NaN;
        if (!float.IsNaN(caughtUpHp)) CatchUp(caughtUpHp, caughtUpPain);
    }

    /// <summary>On the host: tells a watcher that came late where this fighter stands, so its bar is right before
    /// the next hit and that hit counts only its own damage.</summary>
    public void CatchUpTo(ulong clientId)
    {
        if (stats == null || stats.IsDestroyed) return;
        SendRpcTo(RpcTarget.Client(clientId), CatchUpRpcId, stats.curHp, stats.pain);
    }

    private void CatchUp(float hp, float pain)
    {
        if (!float.IsFinite(hp) || !float.IsFinite(pain)) return;
        // The fighter may not be placed here yet: kept for when it is.
        if (stats == null || stats.IsDestroyed)
        {
            caughtUpHp = hp;
            caughtUpPain = pain;
            return;
        }
        caughtUpHp = float.NaN;
        stats.curHp = Math.Min(hp, stats.maxHp);
        stats.pain = Math.Max(0, pain);
        agreedHp = stats.curHp;
    }

    /// <summary>The network side of a placed fighter's numbers, or null outside the duel.</summary>
    public static MultiplayerDinoStats? Of(DinoStats s) => s.GetComponent<NetFighterLink>() is { player: { IsDestroyed: false } p } ? p.stats : null;

    /// <summary>Applies a hit here; when <paramref name="master"/>, makes both devices agree on its outcome.</summary>
    public void TakeDamage(float damage, float painIndex, bool master) => TakeHit(damage, painIndex, master, out _, out _, out _);

    /// <summary>As <see cref="TakeDamage"/>, saying what the first application did: false when the fighter was down.</summary>
    internal bool TakeHit(float damage, float painIndex, bool master, out float lost, out float painAdded, out bool shielded)
    {
        lost = painAdded = 0;
        shielded = false;
        if (stats == null || stats.IsDestroyed || !stats.TakeHit(damage, painIndex, out lost, out painAdded, out shielded)) return false;
        if (!master) return true;
        sending = true;
        try
        {
            SendRpc(SyncDamageRpcId, damage, painIndex);
            SendRpc(SyncStatsRpcId, stats.curHp, stats.pain);
        }
        finally { sending = false; }
        return true;
    }

    /// <summary>Both messages of a hit, in order, on a channel that nothing else waits on.</summary>
    public static readonly RpcOptions Hits = RpcOptions.Ordered(channel: 2);

    protected override void RegisterRpcs(RpcRegistry r)
    {
        r.Add<float, float>(SyncDamageRpcId, SyncDamage, Hits, label: "SyncDamageRpc");
        r.Add<float, float>(SyncStatsRpcId, SyncStats, Hits, label: "SyncStatsRpc");
        r.Add<float, float>(CatchUpRpcId, CatchUp, Hits, label: "CatchUpRpc");
    }

    public void SyncDamageRpc(float damage, float painIndex) => SendRpc(SyncDamageRpcId, damage, painIndex);
    public void SyncStatsRpc(float syncHp, float syncPain) => SendRpc(SyncStatsRpcId, syncHp, syncPain);

    private void SyncDamage(float damage, float painIndex)
    {
        if (stats == null || stats.IsDestroyed) return;
        if (!float.IsFinite(damage) || !float.IsFinite(painIndex))
        {
            World.Log.Warning($"{this}: a hit of {damage} with pain {painIndex} from the other device is not a number; ignored");
            return;
        }
        TakeDamage(Math.Clamp(damage - stats.defense, 0, 9999), painIndex, master: false);
    }

    private void SyncStats(float syncHp, float syncPain)
    {
        if (stats == null || stats.IsDestroyed) return;
        // The other device's word on hit points is taken within what a fighter can hold.
        if (!float.IsFinite(syncHp) || !float.IsFinite(syncPain))
        {
            World.Log.Warning($"{this}: hit points {syncHp} and pain {syncPain} from the other device are not numbers; ignored");
            return;
        }
        float before = float.IsNaN(agreedHp) ? stats.maxHp : agreedHp;
        stats.curHp = Math.Min(syncHp, stats.maxHp);
        stats.pain = Math.Max(0, syncPain);
        agreedHp = stats.curHp;
        HitAgreed?.Invoke(this, before - stats.curHp, stats.curHp);
        // The attacker's device told its referee when the hit landed; here the hit is known only now.
        if (!sending)
        {
            var victim = stats.GetComponent<DinoControl>();
            var attacker = victim?.target != null ? victim.target.GetComponent<DinoControl>() : null;
            FightReferee.Of(World).ReportHit(attacker, stats, this, before - stats.curHp, 0, stats.isShielding, 1, stats.transform.position);
        }
    }
}
