using FossilFury.Engine;

namespace FossilFury.Game.Connectivity;

/// <summary>
/// Stands in for the session control on a screen that has none: it keeps the session that should start (role,
/// address, port) and says so in the log, so the screen can show it and a test can check it.
/// </summary>
public sealed class PendingDuelStart : Behaviour, IDirectConnect
{
    public bool hasRequest;
    public bool isHost;
    public string ip = "";
    public string port = "";

    public void ConnectSimple(bool isHost, string ipSent, string portSent)
    {
        hasRequest = true;
        this.isHost = isHost;
        ip = ipSent;
        port = portSent;
        World.Log.Info($"Duel session requested: {(isHost ? "host" : "guest")} on {ipSent}:{portSent}");
    }
}
