using FossilFury.Engine;
using FossilFury.Game.Fighter;
using FossilFury.Netcode;

namespace FossilFury.Game.NetMatch;

/// <summary>
/// A fighter of the two-device duel as the network sees it. Every device holds both fighters; each drives only the
/// one whose player object it owns. The fighter's movement and attack commands become RPCs to everyone: they act at
/// once here and on the other device when they arrive, each copy applying its own guards (dead, locked, on the
/// ground), so a command may take on one copy and not the other. With no listening session a command does nothing,
/// not even here. The skill stays local. Hits are decided on the attacker's owner device only (see
/// <see cref="MultiplayerDinoStats"/>), and a fighter keeps facing an opponent that has fallen.
///
/// It sits on the player object and drives the fighter placed for that player (<see cref="Bind"/>); the fighter
/// itself is an ordinary roster fighter, so every rule of the single-device fight holds on each copy.
/// </summary>
public sealed class MultiplayerDinoControl : NetworkBehaviour, IFighterCommandRoute, IHitAuthority
{
    public const uint DuckRpcId = 1474365839, UnDuckRpcId = 1732253981, JumpRpcId = 2681064219, WalkRpcId = 2257184038,
        StopRpcId = 3737399918, HitUpRpcId = 3484284268, HitDownRpcId = 4201469130, HitRightRpcId = 1456244051,
        HitLeftRpcId = 333560346;

    /// <summary>The fighter this player drives; empty until the player object is assembled.</summary>
    public DinoControl? control;
    public MultiplayerDinoStats? stats;
    /// <summary>The six hitbox slots in the order hand1, hand2, foot1, foot2, head, tail.</summary>
    public List<MultiplayerDinoHitter> hitters = [];

    public bool IsBound => control != null && !control.IsDestroyed;
    public bool isDead => IsBound && control!.isDead;
    public bool isLocked
    {
        get => IsBound && control!.isLocked;
        set { if (IsBound) control!.isLocked = value; }
    }
    public SceneObject? target
    {
        get => IsBound ? control!.target : null;
        set { if (IsBound) control!.target = value; }
    }
    public LayerMask targets
    {
        get => IsBound ? control!.targets : default;
        set { if (IsBound) control!.targets = value; }
    }

    /// <summary>Makes <paramref name="fighter"/> this player's fighter: its commands and hits go through the session.</summary>
    public void Bind(DinoControl fighter)
    {
        control = fighter;
        fighter.commandRoute = this;
        fighter.hitAuthority = this;
        fighter.keepsFallenTarget = true;
        stats?.Bind(fighter.stats);
        var single = fighter.GetComponent<DinoSound>();
        if (single != null) MultiplayerDinoSound.On(single);
        DinoHitter?[] slots = [fighter.hand1, fighter.hand2, fighter.foot1, fighter.foot2, fighter.head, fighter.tail];
        for (int i = 0; i < hitters.Count && i < slots.Length; i++) hitters[i].hitter = slots[i];
        var held = fighter.projectileModel;
        if (held != null && held.GetComponent<MultiplayerProjectile>() == null) held.AddComponent<MultiplayerProjectile>();
    }

    public void Victory()
    {
        if (IsBound) control!.Victory();
    }

    /// <summary>The commands keep their order among themselves on a channel of their own, so a hit never waits behind
    /// them; each goes with copies in the next frames, so a lost datagram delays a command by a frame, not a resend.</summary>
    public static readonly RpcOptions Commands = RpcOptions.UrgentOrdered(channel: 1);

    protected override void RegisterRpcs(RpcRegistry r)
    {
        r.Add(DuckRpcId, () => Perform(FighterCommand.Duck), Commands, label: nameof(DuckRpc));
        r.Add(UnDuckRpcId, () => Perform(FighterCommand.UnDuck), Commands, label: nameof(UnDuckRpc));
        r.Add(JumpRpcId, () => Perform(FighterCommand.Jump), Commands, label: nameof(JumpRpc));
        r.Add<bool>(WalkRpcId, front => Perform(front ? FighterCommand.WalkFront : FighterCommand.WalkBack), Commands, label: nameof(WalkRpc));
        r.Add(StopRpcId, () => Perform(FighterCommand.Stop), Commands, label: nameof(StopRpc));
        r.Add(HitUpRpcId, () => Perform(FighterCommand.HitUp), Commands, label: nameof(HitUpRpc));
        r.Add(HitDownRpcId, () => Perform(FighterCommand.HitDown), Commands, label: nameof(HitDownRpc));
        r.Add(HitRightRpcId, () => Perform(FighterCommand.HitRight), Commands, label: nameof(HitRightRpc));
        r.Add(HitLeftRpcId, () => Perform(FighterCommand.HitLeft), Commands, label: nameof(HitLeftRpc));
    }

    private void Perform(FighterCommand command)
    {
        if (IsBound) control!.Perform(command);
    }

    public void DuckRpc() => SendRpc(DuckRpcId);
    public void UnDuckRpc() => SendRpc(UnDuckRpcId);
    public void JumpRpc() => SendRpc(JumpRpcId);
    public void WalkRpc(bool front) => SendRpc(WalkRpcId, front);
    public void StopRpc() => SendRpc(StopRpcId);
    public void HitUpRpc() => SendRpc(HitUpRpcId);
    public void HitDownRpc() => SendRpc(HitDownRpcId);
    public void HitRightRpc() => SendRpc(HitRightRpcId);
    public void HitLeftRpc() => SendRpc(HitLeftRpcId);

    /// <summary>The skill, on this copy only: the other device sees its effects through the hits it lands.</summary>
    public void SkillRpc()
    {
        if (IsBound) control!.Skill();
    }

    // The fighter's controls, keys and computer player call the fighter's own commands; they come here.
    void IFighterCommandRoute.Route(FighterCommand command)
    {
        switch (command)
        {
            case FighterCommand.WalkFront: WalkRpc(true); break;
            case FighterCommand.WalkBack: WalkRpc(false); break;
            case FighterCommand.Stop: StopRpc(); break;
            case FighterCommand.Jump: JumpRpc(); break;
            case FighterCommand.Duck: DuckRpc(); break;
            case FighterCommand.UnDuck: UnDuckRpc(); break;
            case FighterCommand.HitUp: HitUpRpc(); break;
            case FighterCommand.HitDown: HitDownRpc(); break;
            case FighterCommand.HitLeft: HitLeftRpc(); break;
            case FighterCommand.HitRight: HitRightRpc(); break;
        }
    }

    // ----- where hits count -----

    bool IHitAuthority.ResolvesHitboxHits => IsOwner;

    bool IHitAuthority.ApplyDamage(DinoStats victim, float damage, float painIndex, out float lost, out float painAdded, out bool shielded)
    {
        var synced = MultiplayerDinoStats.Of(victim);
        if (synced != null) return synced.TakeHit(damage, painIndex, master: true, out lost, out painAdded, out shielded);
        World.Log.Warning($"{this}: '{victim.gameObject.name}' is not a fighter of the session; the hit is not counted");
        lost = painAdded = 0;
        shielded = false;
        return false;
    }

    bool IHitAuthority.SpreadShockwave(DinoHitter hitter)
    {
        foreach (var h in hitters)
            if (h.hitter == hitter)
            {
                h.SpawnShockwaveRpc();
                return true;
            }
        return false;
    }

    void IHitAuthority.Thrown(Projectile copy)
    {
        var p = copy.GetComponent<MultiplayerProjectile>() ?? copy.gameObject.AddComponent<MultiplayerProjectile>();
        p.isOwner = IsOwner;
    }

    bool IHitAuthority.DealsProjectileDamage(Projectile copy) => copy.GetComponent<MultiplayerProjectile>() is { isOwner: true };
}
