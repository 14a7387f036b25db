using FossilFury.Services.Client;

namespace FossilFury.Game.Connectivity;

/// <summary>The lobby browser as the online lobby sees it: the found lobbies, and which one this device is in.</summary>
public interface IOnlineLobbyList
{
    /// <summary>Lobby code of the online lobby this device is in; "" when none.</summary>
    string currentLobbyCode { get; set; }
    void ClearLobbyData();
    void AddNewOnlineLobbyData(string lobbyCode, string name, int charId, int charType, string joinCode);
}

/// <summary>What starts the networked session over a relay allocation, as host or as guest.</summary>
public interface IRelaySessionStarter
{
    void ConnectHostRelay(RelayAllocation allocation);
    void ConnectClientRelay(RelayAllocation allocation);
}
