using FossilFury.Game.Match;

namespace FossilFury.Game.NetMatch;

/// <summary>
/// A status panel of the two-device duel: the host's fighter in the left panel and the guest's in the right on
/// both devices. The fighter is known only once its choice has come, so the loader sets <see cref="HPBarManager.target"/>
/// and calls <see cref="Initialization"/> itself; until then (the call at start included) nothing happens, and a
/// call with no target keeps the fighter the panel has.
/// </summary>
public sealed class MultiplayerHPBarManager : HPBarManager
{
    /// <summary>The network side of the shown fighter's numbers, once bound.</summary>
    public MultiplayerDinoStats? NetworkStats => stats != null ? MultiplayerDinoStats.Of(stats) : null;

    public override void Initialization()
    {
        if (target == null || target.IsDestroyed) return;
        base.Initialization();
    }
}
