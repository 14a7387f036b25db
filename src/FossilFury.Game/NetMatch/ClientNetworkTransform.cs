using FossilFury.Engine;
using FossilFury.Netcode;

namespace FossilFury.Game.NetMatch;

/// <summary>The player object's place, driven by the device that owns it.</summary>
public sealed class ClientNetworkTransform : NetworkTransform
{
    protected override bool OnIsServerAuthoritative() => false;
}

/// <summary>The fighter's animator parameters, driven by the device that owns it. Of the triggers only the skill's
/// travels: the other triggers come with the commands, which already run on both copies (copying them as well would
/// play every attack twice on the other device), while the skill acts on its own device only.</summary>
public sealed class ClientNetworkAnimator : NetworkAnimator
{
    protected override bool OnIsServerAuthoritative() => false;

    protected override bool SyncsTrigger(Animator a, int index) => a.GetParameter(index).name == Fighter.DinoControl.SkillTrigger;
}
