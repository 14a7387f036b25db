using FossilFury.Engine;
using FossilFury.Game.Connectivity;
using FossilFury.Game.Scenes.NetDuel;
using FossilFury.Game.Shell;

namespace FossilFury.Game.Scenes.Shell;

/// <summary>
/// The LAN screen's way into the networked duel: the session found here (role, address, game port) and the
/// player's name go to the duel's setup, and the duel scene starts the session through its session control.
/// </summary>
public sealed class NetDuelHandOff : Behaviour, IDirectConnect
{
    public SceneChanger? changer;
    public MultiplayerDataHandler? names;

    public void ConnectSimple(bool isHost, string ipSent, string portSent)
    {
        var setup = NetDuelSetup.Of(World);
        setup.role = isHost ? NetDuelRole.Host : NetDuelRole.Join;
        setup.address = ipSent;
        setup.port = portSent;
        // The host listens on the address it announced (its own on that network), as the guest reaches it.
        setup.listenAddress = "";
        setup.computerPlays = false;
        string name = names?.multiplayerPlayerName ?? "";
        setup.playerName = name.Length > 0 ? name : World.Prefs.GetString(MultiplayerDataHandler.NameKey);
        World.Log.Info($"LAN duel: {(isHost ? "hosting" : "joining")} on {ipSent}:{portSent}");
        Go(setup);
    }

    /// <summary>Watches the duel hosted at the address: the duel scene connects as a watcher.</summary>
    public void ConnectWatch(string ipSent, string portSent)
    {
        var setup = NetDuelSetup.Of(World);
        setup.role = NetDuelRole.Watch;
        setup.address = ipSent;
        setup.port = portSent;
        setup.listenAddress = "";
        setup.computerPlays = false;
        Go(setup);
    }

    private void Go(NetDuelSetup setup)
    {
        setup.returnScene = World.Scenes.activeSceneName;
        if (changer != null && !changer.IsDestroyed) changer.ChangeScene(NetDuelScene.Name);
        else World.Scenes.LoadScene(NetDuelScene.Name);
    }
}
