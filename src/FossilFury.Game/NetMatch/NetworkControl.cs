using System.Globalization;
using FossilFury.Engine;
using FossilFury.Game.Shell;
using FossilFury.Netcode;
using FossilFury.Services.Client;

namespace FossilFury.Game.NetMatch;

/// <summary>
/// The one place where a two-device session is started and stopped. A connect hides the connection panel at once,
/// sets the transport either to a direct address and port or to relay server data (never both: the relay path leaves
/// the direct address alone and the direct path drops any relay data), tells the character loader which role this
/// device plays, and starts the session a moment later: the host after 0.5 s, a direct guest after 2.0 s (the host
/// is listening by then), a relay guest after 0.5 s.
///
/// The session's own outcome is watched: a start that fails, a refused connect or a session that ends before the
/// fight says why (<see cref="Failed"/>, in the player's words: "Could not connect: the room is full"), so the
/// scene can go back to the duel menu instead of waiting for ever.
/// </summary>
public sealed class NetworkControl : NetworkBehaviour, Connectivity.IDirectConnect
{
    public const float HostStartDelay = 0.5f, ClientStartDelay = 2.0f, RelayStartDelay = 0.5f, WatchStartDelay = 0.5f;
    public const string DifferentVersionText = "The other game is a different version";

    public NetworkManager? networkManager;
    public UdpTransport? transport;
    /// <summary>The connection panel; hidden as soon as a connect begins.</summary>
    public SceneObject? connectUI;
    public MultiplayerCharacterLoader? charLoader;
    /// <summary>Where a host listens when not on the address it was given ("0.0.0.0" for every address of the machine).</summary>
    public string hostListenAddress = "";

    private bool started;

    [NotCopied] private NetworkManager? watched;
    [NotCopied] private bool reported;
    [NotCopied] private bool joined;

    /// <summary>A connect or a session came to nothing, with the text to show the player.</summary>
    [field: NotCopied] public event Action<string>? Failed;

    public bool IsStarted => started;

    /// <summary>The last failure shown to the player, or null.</summary>
    public string? FailureText { get; private set; }

    // ----- connecting -----

    /// <summary>Starts a direct session: this device hosts on, or joins, <paramref name="ipSent"/> at <paramref name="portSent"/>.</summary>
    public void ConnectSimple(bool isHost, string ipSent, string portSent)
    {
        if (connectUI != null && !connectUI.IsDestroyed) connectUI.SetActive(false);
        if (!ushort.TryParse(portSent, NumberStyles.None, CultureInfo.InvariantCulture, out ushort port))
        {
            Report($"Could not connect: the port \"{portSent}\" is not a number from 0 to 65535");
            return;
        }
        if (transport != null)
            transport.SetConnectionData(ipSent, port, isHost && hostListenAddress.Length > 0 ? hostListenAddress : null);
        Begin(isHost);
        Invoke(isHost ? nameof(StartHost) : nameof(StartClient), isHost ? HostStartDelay : ClientStartDelay);
    }

    /// <summary>Watches the duel hosted at <paramref name="ipSent"/> and <paramref name="portSent"/>: this device
    /// plays no part (the host is listening already, so it knocks at once).</summary>
    public void ConnectWatch(string ipSent, string portSent)
    {
        if (connectUI != null && !connectUI.IsDestroyed) connectUI.SetActive(false);
        if (!ushort.TryParse(portSent, NumberStyles.None, CultureInfo.InvariantCulture, out ushort port))
        {
            Report($"Could not connect: the port \"{portSent}\" is not a number from 0 to 65535");
            return;
        }
        transport?.SetConnectionData(ipSent, port);
        Begin(false);
        if (charLoader != null) charLoader.isSpectator = true;
        Invoke(nameof(StartSpectator), WatchStartDelay);
    }

    public void ConnectHostSimple(string ipSent, string portSent) => ConnectSimple(true, ipSent, portSent);
    public void ConnectClientSimple(string ipSent, string portSent) => ConnectSimple(false, ipSent, portSent);

    /// <summary>Hosts through the relay with the host's allocation.</summary>
    public void ConnectHostRelay(RelayAllocation allocation) => ConnectRelay(true, ServicesRelayRoute.DataFrom(allocation, "udp"));

    /// <summary>Joins through the relay with the allocation obtained with the host's join code.</summary>
    public void ConnectClientRelay(RelayAllocation allocation) => ConnectRelay(false, ServicesRelayRoute.DataFrom(allocation, "udp"));

    public void ConnectRelay(bool isHost, RelayServerData relayServerData)
    {
        if (connectUI != null && !connectUI.IsDestroyed) connectUI.SetActive(false);
        if (transport != null)
        {
            transport.relayRouteFactory ??= new ServicesRelayRouteFactory();
            transport.SetRelayServerData(relayServerData);
        }
        Begin(isHost);
        Invoke(isHost ? nameof(StartHost) : nameof(StartClient), RelayStartDelay);
    }

    private void Begin(bool isHost)
    {
        started = true;
        reported = false;
        joined = false;
        FailureText = null;
        if (charLoader != null) charLoader.isHost = isHost;
        Watch();
    }

    public void StartHost() => networkManager?.StartHost();

    public void StartClient() => networkManager?.StartClient();

    public void StartSpectator() => networkManager?.StartSpectator();

    // ----- stopping -----

    /// <summary>Ends the session, letting what was already sent go out first.</summary>
    public void NetworkDisconnect()
    {
        started = false;
        networkManager?.Shutdown(false);
    }

    /// <summary>Leaves the session from this device's side.</summary>
    public void Disconnect()
    {
        transport?.DisconnectLocalClient();
        if (networkManager != null) networkManager.DisconnectClient(networkManager.LocalClientId);
    }

    /// <summary>Hands a line of text to the player's clipboard (the desktop's share).</summary>
    public void ShareText(string textToShare) => HostActions.Of(World).SetClipboardText(textToShare);

    // ----- what became of the session -----

    private void Watch()
    {
        var m = networkManager;
        if (m == null || m == watched) return;
        watched = m;
        m.StartFailed += OnStartFailed;
        m.ClientConnected += OnClientConnected;
        m.SessionStopped += OnSessionStopped;
    }

    public override void OnDestroy()
    {
        if (watched == null) return;
        watched.StartFailed -= OnStartFailed;
        watched.ClientConnected -= OnClientConnected;
        watched.SessionStopped -= OnSessionStopped;
        watched = null;
    }

    private void OnClientConnected(ulong id)
    {
        if (watched != null && id == watched.LocalClientId) joined = true;
    }

    private void OnStartFailed(string reason) => Report(Explain(reason));

    private void OnSessionStopped(string reason)
    {
        // A guest turned away before it was admitted hears of it here too; StartFailed has said it already.
        if (!started || joined && watched is { IsServer: true }) return;
        if (!joined) Report(Explain(reason));
    }

    private void Report(string text)
    {
        started = false;
        if (reported) return;
        reported = true;
        FailureText = text;
        World.Log.Warning("Duel: " + text);
        Failed?.Invoke(text);
    }

    /// <summary>The player's words for why a session could not start.</summary>
    public static string Explain(string reason)
    {
        string r = reason ?? "";
        if (r.Contains("wrong version", StringComparison.OrdinalIgnoreCase) || r.Contains("connection key", StringComparison.OrdinalIgnoreCase)
            || r.Contains("different version", StringComparison.OrdinalIgnoreCase))
            return DifferentVersionText;
        if (r.Contains("full", StringComparison.OrdinalIgnoreCase)) return "Could not connect: the room is full";
        const string prefix = "could not start as ";
        if (r.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
        {
            int colon = r.IndexOf(':');
            if (colon > 0) r = r[(colon + 1)..].Trim();
        }
        if (r.StartsWith("the host refused: ", StringComparison.OrdinalIgnoreCase)) r = r["the host refused: ".Length..];
        return "Could not connect: " + r;
    }
}
