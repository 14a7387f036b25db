using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using FossilFury.Engine;

namespace FossilFury.Game.Connectivity;

/// <summary>
/// Finds two-device games on the local network. A room runs a UDP responder that answers every datagram with its
/// host's name; every other device keeps scanning from each of its own addresses in turn and lists the rooms
/// that answer. Joining a room is a "JOIN" and its answer, after which both sides start the session on the game
/// port: the host on its own address, the guest on the host's. The manual path builds the address from this
/// device's own parts and a typed last part. The sockets are served by background threads, which only queue
/// what they learn; the main thread hands rooms to the browser and the session to <see cref="networkControl"/>.
/// </summary>
public sealed partial class NetworkDiscovery : Behaviour
{
    public const string ScanText = "SCAN";
    public const string JoinText = "JOIN";
    public const string LastJoinedKey = "lastJoinedRoomSegment4IP";
    /// <summary>A join re-sends "JOIN" this often and gives up after <see cref="JoinTimeoutMilliseconds"/>, both in
    /// real time: a paused game or a slow frame does not stretch the wait.</summary>
    public const int JoinResendMilliseconds = 500;
    public const int JoinTimeoutMilliseconds = 5000;
    public const string JoinFailedMessage = "The room did not answer";
    /// <summary>A room opened with no player name still answers with one (an empty answer is never listed).</summary>
    public const string FallbackRoomName = "Player";

    public enum DiscoveryState { Off, Scanning, Room, Joining, Connecting }

    public Text? debugText;
    public IDirectConnect? networkControl;
    public LobbyDisplayManager? lobbyDisplayManager;
    public MultiplayerDataHandler? multiplayerDataHandler;
    public Text? hostSegment3Text;
    public Text? hostSegment4Text;
    public Dropdown? hostSegmentLastDropdown;
    public Text? clientSegment3Text;
    public Dropdown? clientSegment3Dropdown;
    public InputField? clientSegment4Input;
    /// <summary>One line for the player: joining, the room open, a join that got no answer.</summary>
    public Text? statusText;
    public List<string> selfIPAddresses = new();
    public int hostSelectIndex;
    public int clientSelectIndex;
    public string joiningIp = "";
    public int counter;

    [NotCopied] private readonly object gate = new();
    [NotCopied] private Worker? serverWorker;
    [NotCopied] private Worker? clientWorker;
    [NotCopied] private readonly ConcurrentQueue<FoundRoom> rooms = new();
    [NotCopied] private readonly ConcurrentQueue<string> debugLines = new();
    [NotCopied] private string? connectedIp;
    [NotCopied] private string? connectedPort;
    [NotCopied] private bool connected;
    [NotCopied] private bool isHost;
    [NotCopied] private bool joinGaveUp;
    [NotCopied] private LanSettings? settings;
    [NotCopied] private string joiningName = "";

    public DiscoveryState state { get; private set; }
    /// <summary>A room was asked for at start before the player had a name: the screen opens it once one is saved.</summary>
    public bool roomAwaitsName;
    /// <summary>What <see cref="statusText"/> shows.</summary>
    public string status { get; private set; } = "";
    public bool isServerRunning => serverWorker is { running: true };
    public bool isClientRunning => clientWorker is { running: true };
    /// <summary>The last session handed on (for the screen and tests): role, address, port.</summary>
    public (bool isHost, string ip, string port)? lastConnect { get; private set; }

    private readonly record struct FoundRoom(string name, string ip, string port);

    public override void Start()
    {
        settings = LanSettings.Of(World);
        if (settings == null)
        {
            World.Log.Info("LAN discovery is off: this run has no network settings");
            state = DiscoveryState.Off;
            return;
        }
        Initialize();
        if (settings.openRoomAtStart)
        {
            settings.openRoomAtStart = false;
            // A player who has no name yet is asked first; the room opens with the name (see roomAwaitsName).
            if (RoomName().Length == 0 && multiplayerDataHandler?.nameAskerPanel != null)
            {
                roomAwaitsName = true;
                StartClientScan();
            }
            else StartServer();
        }
        else StartClientScan();
    }

    /// <summary>Hands what the threads found to the browser, and a session that must start to the session control.</summary>
    public override void Update()
    {
        string? line = null;
        while (debugLines.TryDequeue(out var l)) line = l;
        if (line != null && debugText != null) debugText.text = line;
        bool newRoom = false;
        while (rooms.TryDequeue(out var room))
            newRoom |= lobbyDisplayManager?.AddNewLobbyData(room.name, room.ip, room.port) ?? false;
        // A room just found shows at once rather than at the next rebuild.
        if (newRoom) lobbyDisplayManager!.RefreshLobbyData();

        bool go, gaveUp;
        bool host;
        string ip, port;
        lock (gate)
        {
            gaveUp = joinGaveUp;
            go = connected;
            host = isHost;
            ip = connectedIp ?? "";
            port = connectedPort ?? "";
            connected = false;
        }
        if (gaveUp && !go) JoinTimedOut();
        if (!go) return;
        StopClientScan();
        state = DiscoveryState.Connecting;
        lastConnect = (host, ip, port);
        SetStatus(host ? "Starting the duel as host…" : $"Joining {(joiningName.Length > 0 ? joiningName : ip)}…");
        World.Log.Info($"LAN session: {(host ? "host" : "guest")} on {ip}:{port}");
        if (networkControl != null) networkControl.ConnectSimple(host, ip, port);
        else World.Log.Warning("LAN session: no session control to start it");
    }

    /// <summary>Where a room found at <paramref name="roomIp"/> answers link probes (its responder), or null
    /// without network settings or for an address that does not read.</summary>
    public IPEndPoint? ProbeTargetOf(string roomIp)
    {
        var s = settings ?? LanSettings.Of(World);
        if (s == null || !IPAddress.TryParse(roomIp, out var address)) return null;
        return new IPEndPoint(address, s.discoveryPort);
    }

    public override void OnDestroy() => CloseAllConnections();

    public override void OnApplicationQuit() => CloseAllConnections();

    /// <summary>Reads the own addresses and fills the manual panel's parts.</summary>
    public void Initialize()
    {
        selfIPAddresses.Clear();
        selfIPAddresses.AddRange(GetLocalIPAddresses());
        if (selfIPAddresses.Count == 1) InitializeInputFields(true);
        else if (selfIPAddresses.Count > 1)
        {
            InitializeInputFields(false);
            hostSegmentLastDropdown?.SetValueWithoutNotify(1);
            hostSegmentLastDropdown?.RefreshShownValue();
            clientSegment3Dropdown?.SetValueWithoutNotify(1);
            clientSegment3Dropdown?.RefreshShownValue();
            RefreshSelectionIndex();
        }
        string last = World.Prefs.GetString(LastJoinedKey);
        if (last.Length > 0) clientSegment4Input?.SetTextWithoutNotify(last);
    }

    public void InitializeInputFields(bool singleNetwork)
    {
        hostSegment3Text?.gameObject.SetActive(singleNetwork);
        hostSegment4Text?.gameObject.SetActive(singleNetwork);
        clientSegment3Text?.gameObject.SetActive(singleNetwork);
        hostSegmentLastDropdown?.gameObject.SetActive(!singleNetwork);
        clientSegment3Dropdown?.gameObject.SetActive(!singleNetwork);
        clientSegment4Input?.gameObject.SetActive(true);
        if (selfIPAddresses.Count == 0) return;
        if (singleNetwork)
        {
            if (hostSegment3Text != null) hostSegment3Text.text = GetIPSegment(3, selfIPAddresses[0]);
            if (clientSegment3Text != null) clientSegment3Text.text = GetIPSegment(3, selfIPAddresses[0]);
            if (hostSegment4Text != null) hostSegment4Text.text = GetIPSegment(4, selfIPAddresses[0]);
        }
        else
        {
            hostSegmentLastDropdown?.ClearOptions();
            clientSegment3Dropdown?.ClearOptions();
            foreach (var own in selfIPAddresses)
            {
                hostSegmentLastDropdown?.options.Add(new Dropdown.OptionData(GetIPSegment(3, own) + " . " + GetIPSegment(4, own)));
                clientSegment3Dropdown?.options.Add(new Dropdown.OptionData(GetIPSegment(3, own)));
            }
            hostSegmentLastDropdown?.RefreshShownValue();
            clientSegment3Dropdown?.RefreshShownValue();
        }
        clientSegment4Input?.SetTextWithoutNotify(GetIPSegment(4, selfIPAddresses[0]));
    }

    /// <summary>A dropdown changed: remember the own addresses chosen on the two panels.</summary>
    public void RefreshSelectionIndex()
    {
        if (selfIPAddresses.Count <= 1) return;
        hostSelectIndex = Math.Clamp(hostSegmentLastDropdown?.value ?? 0, 0, selfIPAddresses.Count - 1);
        clientSelectIndex = Math.Clamp(clientSegment3Dropdown?.value ?? 0, 0, selfIPAddresses.Count - 1);
        clientSegment4Input?.SetTextWithoutNotify(GetIPSegment(4, selfIPAddresses[clientSelectIndex]));
    }

    // ----- scanning -----

    public void StartClientScan()
    {
        StopClientScan();
        if (settings == null) return;
        state = DiscoveryState.Scanning;
        InvokeRepeating(nameof(ClientScanMatch), 1f, 1f);
        InvokeRepeating(nameof(ClientInterrupt), 1.8f, 1f);
    }

    public void StopClientScan()
    {
        CancelInvoke(nameof(ClientScanMatch));
        CancelInvoke(nameof(ClientInterrupt));
        ClientInterrupt();
        counter = 0;
    }

    /// <summary>One scan step: a window of scanning from the next own address; after the last, the cycle starts over.</summary>
    public void ClientScanMatch()
    {
        if (counter >= selfIPAddresses.Count)
        {
            World.Log.Debug("END");
            StartClientScan();
            return;
        }
        World.Log.Debug(counter.ToString(CultureInfo.InvariantCulture));
        string own = selfIPAddresses[counter++];
        if (settings == null || !IPAddress.TryParse(own, out var address) || address.AddressFamily != AddressFamily.InterNetwork)
        {
            World.Log.Warning($"LAN scan: '{own}' is not an IPv4 address of this device");
            return;
        }
        Socket socket;
        try
        {
            socket = NewSocket();
            socket.Bind(new IPEndPoint(address, 0));
        }
        catch (SocketException ex)
        {
            World.Log.Warning("Socket exception: " + ex.Message);
            return;
        }
        var worker = new Worker(socket);
        lock (gate)
        {
            clientWorker?.Stop();
            clientWorker = worker;
        }
        var destination = new IPEndPoint(settings.scanTo, settings.discoveryPort);
        var log = World.Log;
        string gamePort = settings.gamePort;
        worker.Start("LAN scan", () => ScanLoop(worker, log, destination, gamePort));
    }

    /// <summary>Ends the scan or join thread of the moment.</summary>
    public void ClientInterrupt()
    {
        lock (gate)
        {
            clientWorker?.Stop();
            clientWorker = null;
        }
    }

    public void ClientStopRunning()
    {
        lock (gate) clientWorker?.Stop();
    }

    // ----- being a room -----

    /// <summary>Opens a room: the responder answers scans with this player's name; a "JOIN" starts the duel.</summary>
    public void StartServer()
    {
        StopClientScan();
        if (settings == null) return;
        string name = RoomName();
        if (name.Length == 0) name = FallbackRoomName;
        Socket socket;
        try
        {
            socket = NewSocket();
            socket.Bind(new IPEndPoint(settings.ListenAddress, settings.discoveryPort));
        }
        catch (SocketException ex)
        {
            World.Log.Warning("Socket exception: " + ex.Message);
            SetStatus($"Could not open a room on port {settings.discoveryPort}: {ex.Message}");
            StartClientScan();
            return;
        }
        var worker = new Worker(socket);
        lock (gate)
        {
            serverWorker?.Stop();
            serverWorker = worker;
        }
        var own = new List<string>(selfIPAddresses);
        byte[] reply = WireText(name);
        string gamePort = settings.gamePort;
        var log = World.Log;
        worker.Start("LAN room", () => ServerListener(worker, log, reply, own, gamePort));
        state = DiscoveryState.Room;
        SetStatus($"Your room \"{name}\" is open. Waiting for a player…");
        World.Log.Info($"LAN room open on {settings.ListenAddress}:{settings.discoveryPort} as '{name}'");
    }

    /// <summary>The player's name as the room announces it: the name handler's, else the stored one.</summary>
    private string RoomName()
    {
        string name = multiplayerDataHandler?.multiplayerPlayerName ?? "";
        return name.Length > 0 ? name : World.Prefs.GetString(MultiplayerDataHandler.NameKey);
    }

    /// <summary>Stops being a room and goes back to scanning.</summary>
    public void CloseLobby()
    {
        ServerInterrupt();
        SetStatus("");
        StartClientScan();
    }

    public void ServerInterrupt()
    {
        lock (gate)
        {
            serverWorker?.Stop();
            serverWorker = null;
        }
    }

    // ----- joining -----

    /// <summary>Joins the room at <paramref name="ipAddress"/> (the port is the game port the room listed; unused here).</summary>
    public void CreateClientJoin(string ipAddress, string port, string? roomName = null)
    {
        _ = port;
        StopClientScan();
        if (settings == null) return;
        if (!IPAddress.TryParse(ipAddress, out var address) || address.AddressFamily != AddressFamily.InterNetwork)
        {
            World.Log.Warning($"LAN join: '{ipAddress}' is not an IPv4 address");
            StartClientScan();
            return;
        }
        Socket socket;
        try
        {
            socket = NewSocket();
            socket.Bind(new IPEndPoint(JoinSource(ipAddress), 0));
            socket.ReceiveTimeout = JoinResendMilliseconds;
        }
        catch (SocketException ex)
        {
            World.Log.Warning("Socket exception: " + ex.Message);
            StartClientScan();
            return;
        }
        var worker = new Worker(socket);
        lock (gate)
        {
            clientWorker?.Stop();
            clientWorker = worker;
        }
        joiningIp = ipAddress;
        joiningName = roomName ?? "";
        var destination = new IPEndPoint(address, settings.discoveryPort);
        string gamePort = settings.gamePort;
        var log = World.Log;
        worker.Start("LAN join", () => JoinLoop(worker, log, destination, gamePort));
        state = DiscoveryState.Joining;
        SetStatus($"Joining {(joiningName.Length > 0 ? joiningName : ipAddress)}…");
    }

    /// <summary>The room never answered: say so and scan again.</summary>
    public void JoinTimedOut()
    {
        lock (gate)
        {
            joinGaveUp = false;
            if (connected || state != DiscoveryState.Joining) return;
        }
        ClientInterrupt();
        World.Log.Info($"LAN join: {joiningIp} did not answer");
        StartClientScan();
        SetStatus(JoinFailedMessage);
    }

    // ----- manual paths -----

    /// <summary>Hosts on the own address chosen on the host panel.</summary>
    public void ConnectServerManual()
    {
        if (selfIPAddresses.Count == 0 || settings == null) return;
        string own = selfIPAddresses[Math.Clamp(hostSelectIndex, 0, selfIPAddresses.Count - 1)];
        World.Log.Debug("EL");
        CloseAllConnections();
        HandOff(own, settings.gamePort, true);
    }

    /// <summary>
    /// Joins the address made of the own address's first three parts and the typed last part; typing the own
    /// last part hosts instead.
    /// </summary>
    public void ConnectClientManual() => ByAddress(watch: false);

    /// <summary>Watches the duel at the address typed as for a join: this device plays no part in it.</summary>
    public void WatchManual() => ByAddress(watch: true);

    private void ByAddress(bool watch)
    {
        if (selfIPAddresses.Count == 0 || settings == null) return;
        int index = Math.Clamp(clientSelectIndex, 0, selfIPAddresses.Count - 1);
        string own = selfIPAddresses[index];
        string part3 = GetIPSegment(3, own);
        if (selfIPAddresses.Count > 1 && clientSegment3Dropdown != null && index < clientSegment3Dropdown.options.Count)
            part3 = clientSegment3Dropdown.options[index].text;
        string typed = (clientSegment4Input?.text ?? "").Trim();
        if (!IsAddressPart(typed))
        {
            SetStatus("Type the last part of the room's address: a number from 0 to 255");
            return;
        }
        string built = GetIPSegment(1, own) + "." + GetIPSegment(2, own) + "." + part3 + "." + typed;
        World.Prefs.SetString(LastJoinedKey, typed);
        CloseAllConnections();
        if (watch)
        {
            World.Log.Info($"LAN duel: watching {built}:{settings.gamePort}");
            networkControl?.ConnectWatch(built, settings.gamePort);
        }
        else HandOff(built, settings.gamePort, built == own);
    }

    /// <summary>Starts a host session on the given address (no caller in the game's screens).</summary>
    public void CreateGame(string ip, string port)
    {
        CloseAllConnections();
        HandOff(ip, port, true);
    }

    /// <summary>Starts a guest session towards the given address (no caller in the game's screens).</summary>
    public void JoinGame(string ip, string port)
    {
        CloseAllConnections();
        HandOff(ip, port, false);
    }

    /// <summary>Stops both threads and closes both sockets (any thread may call it).</summary>
    public void CloseAllConnections()
    {
        lock (gate)
        {
            serverWorker?.Stop();
            clientWorker?.Stop();
        }
    }

    /// <summary>This device's IPv4 addresses: the setting when given, else those its host name resolves to.</summary>
    public List<string> GetLocalIPAddresses()
    {
        var result = new List<string>();
        var given = (settings ?? LanSettings.Of(World))?.ownAddresses;
        if (given != null)
        {
            result.AddRange(given);
            return result;
        }
        try
        {
            foreach (var a in Dns.GetHostAddresses(Dns.GetHostName()))
                if (a.AddressFamily == AddressFamily.InterNetwork) result.Add(a.ToString());
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException)
        {
            World.Log.Warning($"LAN: this device's addresses could not be read ({ex.Message})");
        }
        return result;
    }

    /// <summary>Part <paramref name="segment"/> (from 1) of a dotted address; from part 4 on, the rest. "" when missing.</summary>
    public static string GetIPSegment(int segment, string ipInput)
    {
        if (segment < 1 || string.IsNullOrEmpty(ipInput)) return "";
        int start = 0;
        for (int i = 1; i < segment; i++)
        {
            int dot = ipInput.IndexOf('.', start);
            if (dot < 0) return "";
            start = dot + 1;
        }
        if (segment >= 4) return ipInput[start..];
        int end = ipInput.IndexOf('.', start);
        return end < 0 ? ipInput[start..] : ipInput[start..end];
    }

    /// <summary>
    /// The join goes out from the own address on the room's network when there is one, so the room sees the guest
    /// on its own network even where the machine would pick another source (several addresses on one machine);
    /// otherwise the system chooses.
    /// </summary>
    private IPAddress JoinSource(string room)
    {
        string prefix = room[..(room.LastIndexOf('.') + 1)];
        foreach (var own in selfIPAddresses)
            if (own.StartsWith(prefix, StringComparison.Ordinal) && IPAddress.TryParse(own, out var a)) return a;
        return IPAddress.Any;
    }

    private static bool IsAddressPart(string text) =>
        text.Length is > 0 and <= 3 && text.All(char.IsAsciiDigit) && int.Parse(text, CultureInfo.InvariantCulture) <= 255;

    private void HandOff(string ip, string port, bool host)
    {
        lock (gate)
        {
            connectedIp = ip;
            connectedPort = port;
            isHost = host;
            connected = true;
        }
    }

    private void SetStatus(string text)
    {
        status = text;
        if (statusText != null) statusText.text = text;
    }

    private static Socket NewSocket() => new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
}
