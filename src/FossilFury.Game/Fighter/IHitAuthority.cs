namespace FossilFury.Game.Fighter;

/// <summary>
/// Where a fighter's hits count when one fight runs on two devices at once. A fighter without one (every fight on a
/// single device) resolves its hits here and now; the two-device duel gives each fighter one that lets only the
/// device owning the attacker decide, and tells the other device what was decided.
/// </summary>
public interface IHitAuthority
{
    /// <summary>Whether this fighter's armed hitboxes strike on this device at all.</summary>
    bool ResolvesHitboxHits { get; }

    /// <summary>Takes a landed hit off the victim (and lets the other device agree on the result); as
    /// <see cref="DinoStats.TakeHit"/>, false when the victim was already down.</summary>
    bool ApplyDamage(DinoStats victim, float damage, float painIndex, out float lost, out float painAdded, out bool shielded);

    /// <summary>Makes the shock wave of a hitbox's landed hit; false leaves it to the hitbox, here only.</summary>
    bool SpreadShockwave(DinoHitter hitter);

    /// <summary>A copy of the held projectile is about to fly.</summary>
    void Thrown(Projectile copy);

    /// <summary>Whether this copy of a thrown projectile deals damage and push (stun and shock wave happen anyway).</summary>
    bool DealsProjectileDamage(Projectile copy);
}

/// <summary>Takes a fighter's commands before they act, so that they can act on every device of a duel alike.</summary>
public interface IFighterCommandRoute
{
    /// <summary>Takes the command; the route acts on it (or drops it) through <see cref="DinoControl.Perform"/>.</summary>
    void Route(FighterCommand command);
}
