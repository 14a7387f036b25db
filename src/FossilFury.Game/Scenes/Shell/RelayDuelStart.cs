using FossilFury.Engine;
using FossilFury.Game.Connectivity;
using FossilFury.Game.Scenes.NetDuel;
using FossilFury.Game.Shell;
using FossilFury.Services.Client;

namespace FossilFury.Game.Scenes.Shell;

/// <summary>Takes the relay allocation the online lobby obtained and opens the two-device duel on it: the duel scene
/// connects through the relay as host or guest, with this player's name and, in a scripted run, the computer
/// playing.</summary>
public sealed class RelayDuelStart : Behaviour, IRelaySessionStarter
{
    public OnlineLobbyControl? lobby;
    public bool hasRequest;
    public bool isHost;
    public RelayAllocation? allocation;
    /// <summary>Opens the duel scene (off in tests that only look at the request).</summary>
    public bool openDuel = true;

    public void ConnectHostRelay(RelayAllocation allocation) => Request(true, allocation);
    public void ConnectClientRelay(RelayAllocation allocation) => Request(false, allocation);

    void Request(bool host, RelayAllocation place)
    {
        hasRequest = true;
        isHost = host;
        allocation = place;
        World.Log.Info($"Duel session requested: {(host ? "host" : "guest")} over the relay at {place.RelayHost}:{place.RelayPort}");
        if (!openDuel) return;
        var setup = NetDuelSetup.Of(World);
        setup.role = host ? NetDuelRole.Host : NetDuelRole.Join;
        setup.relay = place;
        setup.playerName = lobby?.PlayerName() ?? "";
        // A scripted run has set who plays already; a player's own start keeps the setting as it stands.
        setup.computerPlays |= OnlineDuelSettings.Of(World).computerPlays;
        setup.returnScene = World.Scenes.activeSceneName;
        var changer = SceneChanger.Of(World);
        if (changer != null) changer.ChangeScene(NetDuelScene.Name);
        else World.Scenes.LoadScene(NetDuelScene.Name);
    }
}
