using FossilFury.Services.Client;

namespace FossilFury.Game.Connectivity;

/// <summary>What starts the networked session over a relay allocation, as host or as guest.</summary>
public interface IRelaySessionStarter
{
    void ConnectHostRelay(RelayAllocation allocation);
    void ConnectClientRelay(RelayAllocation allocation);
}
