using FossilFury.Engine;
using FossilFury.Game.Connectivity;

namespace FossilFury.Game.Tests.Connectivity;

/// <summary>Stands in for the session control: keeps the session discovery asked for (role, address, port).</summary>
public sealed class RecordingConnect : Behaviour, IDirectConnect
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
    }
}
