using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using FossilFury.Engine;
using FossilFury.Game.Connectivity;

namespace FossilFury.Game.Tests.Connectivity;

/// <summary>
/// Discovery on loopback only: every rig takes addresses of its own in 127.0.0.0/8 (so parallel tests never hear
/// each other) and free ports. A bare world holds the discovery, the name, the browser and a recorder of the
/// session it would start.
/// </summary>
internal sealed class LanRig : IDisposable
{
    private static int nextNet = Random.Shared.Next(0, 200);

    public readonly World world;
    public readonly LanSettings settings;
    public readonly NetworkDiscovery discovery;
    public readonly MultiplayerDataHandler names;
    public readonly LobbyDisplayManager browser;
    public readonly RecordingConnect session;

    public LanRig(LanSettings settings, string playerName = "", IPrefs? prefs = null, bool start = true)
    {
        this.settings = settings;
        world = new World(new WorldOptions { Seed = 5, RethrowExceptions = true, Prefs = prefs });
        settings.Register(world);
        if (playerName.Length > 0) world.Prefs.SetString(MultiplayerDataHandler.NameKey, playerName);
        var obj = world.CreateObject("LAN");
        obj.SetActive(false);
        names = obj.AddComponent<MultiplayerDataHandler>();
        discovery = obj.AddComponent<NetworkDiscovery>();
        browser = obj.AddComponent<LobbyDisplayManager>();
        session = obj.AddComponent<RecordingConnect>();
        discovery.multiplayerDataHandler = names;
        discovery.lobbyDisplayManager = browser;
        discovery.networkControl = session;
        browser.networkDiscovery = discovery;
        browser.lobbyDataModel = RowTemplate(world);
        discovery.debugText = world.CreateObject("Heard").AddComponent<Text>();
        if (start) Start();
    }

    /// <summary>A bare row: a 90-high rectangle, its number and name labels, join and check buttons.</summary>
    public static SceneObject RowTemplate(World world)
    {
        var row = SceneObject.CreateTemplate(world, "Row");
        row.AddComponent<RectTransform>().sizeDelta = new System.Numerics.Vector2(600, 90);
        var data = row.AddComponent<LobbyDisplayData>();
        data.lobbyNumberDisplay = new SceneObject(world, "Number", row.transform).AddComponent<Text>();
        data.lobbyNameDisplay = new SceneObject(world, "Name", row.transform).AddComponent<Text>();
        data.lobbyAvatarDisplay = new SceneObject(world, "Avatar", row.transform).AddComponent<Image>();
        data.lobbyJoinButton = new SceneObject(world, "Join", row.transform).AddComponent<Button>();
        data.lobbyJoinButton.onClick.AddListener(data.Join);
        var check = new SceneObject(world, "Check", row.transform);
        data.lobbyCheckButton = check.AddComponent<Button>();
        data.lobbyCheckButton.onClick.AddListener(data.Open);
        check.SetActive(false);
        return row;
    }

    public void Start() => discovery.gameObject.SetActive(true);

    /// <summary>A loopback network of its own: "127.X.Y." with a fresh X.Y, to be followed by the last part.</summary>
    public static string NewNet()
    {
        int n = Interlocked.Increment(ref nextNet);
        return $"127.{100 + (n / 250) % 100}.{1 + n % 250}.";
    }

    public static int FreePort(string address)
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    public static LanSettings Settings(string[] own, string scanTo, int discoveryPort, string gamePort = "27777") => new()
    {
        ownAddresses = [.. own],
        scanTo = IPAddress.Parse(scanTo),
        discoveryPort = discoveryPort,
        gamePort = gamePort,
    };

    public void Frame(float dt = 1 / 60f) => world.Frame(dt);

    /// <summary>Steps the worlds (with a short real pause per frame, for the threads) until the condition holds.</summary>
    public static bool Until(Func<bool> condition, float seconds = 15, params LanRig[] rigs)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            foreach (var r in rigs) r.Frame();
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>Steps game time by <paramref name="seconds"/> in small frames, as fast as it goes.</summary>
    public void Advance(float seconds, float dt = 0.05f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += dt) world.Frame(dt);
    }

    public void Dispose()
    {
        discovery.CloseAllConnections();
        world.Quit();
    }
}

/// <summary>A plain UDP socket, no game code: how a stranger on the network would talk to a room.</summary>
internal sealed class RawPeer : IDisposable
{
    public readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);

    public RawPeer(string address, int port = 0)
    {
        socket.Bind(new IPEndPoint(IPAddress.Parse(address), port));
        socket.ReceiveTimeout = 200;
    }

    public IPEndPoint Local => (IPEndPoint)socket.LocalEndPoint!;

    public void Send(byte[] payload, string address, int port) => socket.SendTo(payload, new IPEndPoint(IPAddress.Parse(address), port));

    public void Send(string text, string address, int port) => Send(Encoding.ASCII.GetBytes(text), address, port);

    /// <summary>The next datagram within the time-out, or null.</summary>
    public (string text, IPEndPoint from)? Receive(int timeoutMs = 3000)
    {
        var buffer = new byte[65536];
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs)
        {
            try
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n = socket.ReceiveFrom(buffer, ref from);
                return (Encoding.ASCII.GetString(buffer, 0, n), (IPEndPoint)from);
            }
            catch (SocketException ex) when (ex.SocketErrorCode == SocketError.TimedOut) { }
        }
        return null;
    }

    /// <summary>Everything that arrives until the line has been quiet for <paramref name="quietMs"/>.</summary>
    public List<(string text, IPEndPoint from)> Drain(int quietMs = 400)
    {
        var got = new List<(string, IPEndPoint)>();
        while (Receive(quietMs) is { } d) got.Add(d);
        return got;
    }

    public void Dispose() => socket.Dispose();
}
