using FossilFury.Engine;

namespace FossilFury.Game.NetMatch;

/// <summary>On a placed duel fighter: the player object it belongs to, for whoever meets the fighter first (a hitbox
/// that struck it, the fight manager).</summary>
public sealed class NetFighterLink : Behaviour
{
    public MultiplayerDinoControl? player;
}
