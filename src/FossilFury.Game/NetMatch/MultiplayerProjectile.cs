using FossilFury.Engine;

namespace FossilFury.Game.NetMatch;

/// <summary>
/// Marks a thrown copy in the two-device duel. The throwing clip plays on both devices, so each makes its own copy;
/// only the copy on the thrower's own device (<see cref="isOwner"/>) deals damage and push, while every copy stuns and
/// shows its shock wave. The copies live on each device alone, so this sends nothing.
/// </summary>
public sealed class MultiplayerProjectile : Behaviour
{
    public bool isOwner;
}
