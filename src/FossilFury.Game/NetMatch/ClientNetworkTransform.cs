using FossilFury.Netcode;

namespace FossilFury.Game.NetMatch;

/// <summary>The player object's place, driven by the device that owns it.</summary>
public sealed class ClientNetworkTransform : NetworkTransform
{
    protected override bool OnIsServerAuthoritative() => false;
}

/// <summary>The fighter's animator parameters, driven by the device that owns it. Triggers stay with the commands,
/// which already run on both copies: copying them as well would play every attack twice on the other device.</summary>
public sealed class ClientNetworkAnimator : NetworkAnimator
{
    public ClientNetworkAnimator() => syncTriggers = false;

    protected override bool OnIsServerAuthoritative() => false;
}
