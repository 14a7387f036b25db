/*
 * Records a requested relay session, its role and allocation, in public fields and logs it; both
 * entry points go through Request and differ only in the role they pass.
 */
using FossilFury.Engine;
using FossilFury.Services.Client;

namespace FossilFury.Game.Connectivity;

/// <summary>Takes the relay allocation the online lobby obtained and opens the two-device duel on it.</summary>
public sealed class RelayDuelStart : Behaviour, IRelaySessionStarter
{
    public bool hasRequest;
    public bool isHost;
    /// <summary>
    /// Null until the first request, so check hasRequest before reading it.
    /// </summary>
    public RelayAllocation? allocation;

    public void ConnectHostRelay(RelayAllocation allocation) => Request(true, allocation);
    public void ConnectClientRelay(RelayAllocation allocation) => Request(false, allocation);

    /// <summary>
    /// A repeated call overwrites the earlier role and allocation.
    /// </summary>
    void Request(bool host, RelayAllocation place)
    {
        hasRequest = true;
        isHost = host;
        allocation = place;
        World.Log.Info($"Duel session requested: {(host ? "host" : "guest")} over the relay at {place.RelayHost}:{place.RelayPort}");
    }
}
