using FossilFury.Game.Fighter;
using FossilFury.Netcode;

namespace FossilFury.Game.NetMatch;

/// <summary>One hitbox slot of a duel fighter as the network sees it: the shock wave of a hit it landed is shown on
/// both devices, each making it from its own copy of the hitbox.</summary>
public sealed class MultiplayerDinoHitter : NetworkBehaviour
{
    public const uint SpawnShockwaveRpcId = 3339456396;

    /// <summary>The placed fighter's hitbox in this slot; empty where the species has none.</summary>
    public DinoHitter? hitter;

    protected override void RegisterRpcs(RpcRegistry r) => r.Add(SpawnShockwaveRpcId, SpawnShockwave, MultiplayerDinoStats.Hits, label: nameof(SpawnShockwaveRpc));

    public void SpawnShockwaveRpc() => SendRpc(SpawnShockwaveRpcId);

    private void SpawnShockwave()
    {
        if (hitter != null && !hitter.IsDestroyed) hitter.SpawnShockwave();
    }
}
