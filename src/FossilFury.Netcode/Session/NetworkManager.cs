using FossilFury.Engine;

namespace FossilFury.Netcode;

/// <summary>
/// The session manager: starts this device as host (server and local client) or as client, shuts the session down,
/// spawns one player object per connected device from <see cref="playerTemplate"/> on every device, numbers the
/// scene's network objects, carries RPCs and synced state, keeps the shared <see cref="Clock"/>, measures the link,
/// and tells the game when devices come and go. See README.md beside this project for the whole API in one page.
///
/// All of it runs on the main thread inside the world's frame: what arrived since the last frame is handled at
/// the start of the frame (RPC bodies run there), and what was sent during the frame leaves at its end. A world has
/// one session manager; behaviours find it through <see cref="Of"/>.
///
/// Input from the network is checked: a batch of the wrong version, a truncated, oversized or unknown message, an
/// RPC for an object, behaviour or id that does not exist, one from a device that may not send it, a state from a
/// device that does not drive it, or a message stamped far ahead of the session clock is dropped and logged
/// (rate-limited); it never reaches the game as an exception.
///
/// The concepts live in partial files: connections (<c>NetworkManager.Connections.cs</c>), objects
/// (<c>.Spawning.cs</c>), sending (<c>.Sending.cs</c>), receiving (<c>.Receiving.cs</c>); the clock and the link
/// figures are classes of their own (<see cref="NetworkClock"/>, <see cref="PeerLink"/>).
/// </summary>
public sealed partial class NetworkManager : Behaviour, IFrameStage, ITransportEvents
{
    /// <summary>The host's own client id.</summary>
    public const ulong ServerClientId = 0;

    private const string ServiceKey = "FossilFury.Netcode.NetworkManager";

    /// <summary>The transport the session runs on; when empty, one on the same object is used.</summary>
    public NetworkTransport? transport;

    /// <summary>Copied once per connected device on every device (its root gets a network object if it has none).</summary>
    public SceneObject? playerTemplate;

    /// <summary>Players a session admits, the host included; one more device is refused with a reason.</summary>
    public int maxPlayers = 2;

    /// <summary>Devices that may watch the session besides the players. A watcher gets no player object, counts for
    /// no player, is not announced to the game as a client, and nothing it sends changes the session.</summary>
    public int maxSpectators = 0;

    /// <summary>Timed pings per second towards each connection (the link figures and the clock come from them).</summary>
    public float pingRate = 5f;

    /// <summary>A state or RPC stamped further ahead of the session clock than this (seconds) is dropped: nothing a
    /// peer sends can hold a copy back for longer. (A client's clock is within milliseconds once measured; the
    /// margin covers a machine too busy to answer pings in time, whose clock may be off by more for a moment.)</summary>
    public float maxClockLead = 1f;

    /// <summary>Ordered RPCs sent with copies that may wait, per link and channel, for the other side to acknowledge
    /// them (and there for an earlier one to come). One more unacknowledged means the link has lost its way: it ends,
    /// logged, rather than skip one.</summary>
    public int maxHeldInOrder = 256;

    // ----- state -----

    internal sealed class Peer
    {
        public int connectionId;
        public ulong clientId;
        public bool welcomed;
        public bool watcher;
        public readonly PeerLink link = new();
        // One batch per delivery kind and channel, made when first used.
        public readonly NetWriter?[] batches = new NetWriter?[4 * NetworkTransport.MaxChannels];
        // Ordered RPCs sent with copies: the next number per channel towards this device, and what came from it.
        public readonly HeadChain?[] orderedHeadsOut = new HeadChain?[NetworkTransport.MaxChannels];
        public readonly OrderedInbox?[] orderedIn = new OrderedInbox?[NetworkTransport.MaxChannels];
        public readonly OrderedOutbox?[] orderedOut = new OrderedOutbox?[NetworkTransport.MaxChannels];
        public bool gone;
        /// <summary>Why ordered messages towards it cannot go on (the link ends at the end of the frame).</summary>
        public string? orderFailure;
    }

    [NotCopied] private readonly Dictionary<int, Peer> peersByConnection = new();
    [NotCopied] private readonly List<Peer> peers = new();
    [NotCopied] private readonly Dictionary<uint, NetworkObject> spawned = new();
    [NotCopied] private readonly List<NetworkObject> spawnOrder = new();
    [NotCopied] private readonly Dictionary<ulong, NetworkObject> playerObjects = new();
    [NotCopied] private readonly List<ulong> connectedClients = new();
    [NotCopied] private readonly List<NetworkStateSync> syncs = new();
    [NotCopied] private readonly NetWriter payloadScratch = new(256);
    [NotCopied] private readonly NetWriter messageScratch = new(256);
    [NotCopied] private readonly List<NetworkObject> sceneScratch = new();
    [NotCopied] private NetworkTransport? activeTransport;
    [NotCopied] private RateLimitedLog? badInput;
    [NotCopied] private NetworkClock? clock;
    [NotCopied] private bool listening;
    [NotCopied] private bool isServer;
    [NotCopied] private bool isClient;
    [NotCopied] private bool connectedClient;
    [NotCopied] private bool watching;
    [NotCopied] private ulong localClientId;
    [NotCopied] private ulong nextClientId;
    [NotCopied] private uint nextSpawnId;
    [NotCopied] private int sceneObjectCount;
    [NotCopied] private bool draining;
    [NotCopied] private bool stopTransportAfterDrain;
    [NotCopied] private bool flushOnStop;
    [NotCopied] private bool registered;

    /// <summary>A device joined (on the host: any client, itself first; on a client: itself once admitted, then others).</summary>
    public event Action<ulong>? ClientConnected;

    /// <summary>A device left, with the reason as far as it is known (on a client, its own id when it lost the host).</summary>
    public event Action<ulong, string>? ClientDisconnected;

    /// <summary>On the host: a watcher came (its client id) or went (with the reason).</summary>
    public event Action<ulong>? SpectatorConnected;
    public event Action<ulong, string>? SpectatorDisconnected;

    /// <summary>A start did not lead to a session: the socket could not open, nobody answered, or the host refused.</summary>
    public event Action<string>? StartFailed;

    /// <summary>The session ended, for whatever reason (asked here, host gone, refused, timed out).</summary>
    public event Action<string>? SessionStopped;

    /// <summary>The world's session manager, or null.</summary>
    public static NetworkManager? Of(World world)
        => world.Services.TryGetValue(ServiceKey, out var o) && o is NetworkManager m && !m.IsDestroyed ? m : null;

    public bool IsListening => listening;
    public bool IsServer => listening && isServer;
    public bool IsHost => listening && isServer && isClient;
    public bool IsClient => listening && isClient;

    /// <summary>A client that the host has admitted (always true on a listening host).</summary>
    public bool IsConnectedClient => listening && connectedClient;

    /// <summary>This device watches the session: it plays no part and sends nothing that changes it.</summary>
    public bool IsSpectator => listening && watching;

    /// <summary>On the host: the watchers' client ids.</summary>
    public int SpectatorCount
    {
        get
        {
            int n = 0;
            foreach (var p in peers) if (p.watcher) n++;
            return n;
        }
    }

    public ulong LocalClientId => localClientId;
    public IReadOnlyList<ulong> ConnectedClientsIds => connectedClients;

    /// <summary>The session's objects by network id.</summary>
    public IReadOnlyDictionary<uint, NetworkObject> SpawnedObjects => spawned;

    public NetworkObject? LocalPlayerObject => GetPlayerObject(localClientId);

    public NetworkObject? GetPlayerObject(ulong clientId)
        => listening && playerObjects.TryGetValue(clientId, out var o) ? o : null;

    public NetworkTransport? Transport => transport ?? GetComponent<NetworkTransport>();

    /// <summary>The shared clock of the session (the host's time and tick; see <see cref="NetworkClock"/>).</summary>
    public NetworkClock Clock => clock ??= new NetworkClock(() => activeTransport?.Now ?? 0);

    /// <summary>The session clock's tick at the start of this frame.</summary>
    public uint ServerTick => Clock.Tick;

    /// <summary>The session clock at the start of this frame, in seconds.</summary>
    public double ServerTime => Clock.Time;

    /// <summary>Bad messages not written to the log because of the rate limit (for tests and diagnostics).</summary>
    public long SuppressedWarnings => badInput?.suppressedTotal ?? 0;

    // ----- lifecycle -----

    public override void Awake()
    {
        badInput = new RateLimitedLog(World.Log);
        var other = Of(World);
        if (other != null && other != this)
        {
            World.Log.Error($"{this}: the world already has a network manager ({other}); this one stays idle");
            return;
        }
        World.Services[ServiceKey] = this;
        registered = true;
    }

    public override void OnDestroy()
    {
        if (listening) Shutdown(false);
        if (registered && World.Services.TryGetValue(ServiceKey, out var o) && o == this) World.Services.Remove(ServiceKey);
        registered = false;
    }

    public override void OnApplicationQuit()
    {
        if (listening) Shutdown(true);
    }

    private RateLimitedLog Bad => badInput ??= new RateLimitedLog(World.Log);

    /// <summary>Starts as host: listening for clients, with this device as client <see cref="ServerClientId"/>.</summary>
    public bool StartHost() => Start(asServer: true);

    /// <summary>Starts as client: connecting to the host the transport names. The outcome comes later:
    /// <see cref="ClientConnected"/> with the local id, or <see cref="StartFailed"/> with the reason.</summary>
    public bool StartClient() => Start(asServer: false);

    /// <summary>Starts as a watcher of the host the transport names: a client that gets everything the players see
    /// and sends nothing that changes the session. A host with no room for watchers refuses it.</summary>
    public bool StartSpectator() => Start(asServer: false, asWatcher: true);

    private bool Start(bool asServer, bool asWatcher = false)
    {
        string role = asServer ? "host" : asWatcher ? "spectator" : "client";
        if (listening)
        {
            World.Log.Warning($"Network: cannot start as {role}: a session is already running");
            return false;
        }
        if (!registered)
        {
            Fail($"cannot start as {role}: this network manager is not the world's one");
            return false;
        }
        var t = Transport;
        if (t == null || t.IsDestroyed)
        {
            Fail($"cannot start as {role}: no transport");
            return false;
        }
        if (asServer && maxPlayers < 1)
        {
            Fail($"cannot start as host: a session needs room for at least 1 player ({maxPlayers} set)");
            return false;
        }
        if (asServer && maxSpectators < 0)
        {
            Fail($"cannot start as host: room for {maxSpectators} spectators");
            return false;
        }
        t.connectToWatch = asWatcher;
        string? error = asServer ? t.StartServer(maxPlayers - 1 + maxSpectators, Protocol.Version) : t.StartClient(Protocol.Version);
        if (error != null)
        {
            Fail($"could not start as {role}: {error}");
            return false;
        }
        activeTransport = t;
        listening = true;
        isServer = asServer;
        isClient = true;
        watching = asWatcher;
        connectedClient = asServer;
        localClientId = asServer ? ServerClientId : 0;
        nextClientId = ServerClientId + 1;
        nextSpawnId = Protocol.FirstSpawnedId;
        if (asServer) Clock.StartAsHost(); else Clock.Reset();
        World.AddFrameStage(this);
        World.Log.Info(asServer ? "Network: hosting" : "Network: connecting");
        if (asServer)
        {
            RegisterSceneObjects();
            connectedClients.Add(ServerClientId);
            SpawnPlayer(nextSpawnId++, ServerClientId);
            Raise(ClientConnected, ServerClientId);
        }
        return true;
    }

    private void Fail(string reason)
    {
        World.Log.Warning("Network: " + reason);
        var handler = StartFailed;
        if (handler != null) World.RunGuarded(this, () => handler(reason));
    }

    /// <summary>Ends the session: every spawned object is despawned here, the other devices are told at once, with
    /// the reason. Unless <paramref name="discardMessageQueue"/>, what was sent this frame still goes out first.</summary>
    public void Shutdown(bool discardMessageQueue = false, string reason = "shut down")
    {
        if (!listening) return;
        if (discardMessageQueue) ClearBatches();
        foreach (var p in peers) SendBye(p, reason);
        FlushBatches(); // the goodbye goes even when the queue is discarded
        Stop(reason, flush: !discardMessageQueue);
    }

    private void Stop(string reason, bool flush)
    {
        if (!listening) return;
        if (flush) FlushBatches();
        listening = false;
        connectedClient = false;
        DespawnAll();
        connectedClients.Clear();
        foreach (var e in echoes) spareEchoes.Push(e);
        echoes.Clear();
        copyWindows.Clear();
        heldRpcs.Clear();
        nextRpcNumber = 0;
        Array.Clear(orderedFromHost);
        peers.Clear();
        peersByConnection.Clear();
        World.RemoveFrameStage(this);
        if (draining)
        {
            stopTransportAfterDrain = true;
            flushOnStop = flush;
        }
        else StopTransport(flush);
        World.Log.Info($"Network: session ended ({reason})");
        var handler = SessionStopped;
        if (handler != null) World.RunGuarded(this, () => handler(reason));
    }

    private void StopTransport(bool flush)
    {
        var t = activeTransport;
        activeTransport = null;
        t?.Shutdown(flush);
    }

    /// <summary>Link quality towards a client (on the host) or towards the host (on a client), as measured by the
    /// session's own timed pings and numbered datagrams; false when unknown.</summary>
    public bool TryGetLinkStats(ulong clientId, out LinkStats stats)
    {
        stats = default;
        if (!listening || activeTransport == null) return false;
        foreach (var p in peers)
            if (p.clientId == clientId || !isServer)
            {
                activeTransport.TryGetTransportStats(p.connectionId, out var t);
                stats = p.link.Stats(t);
                return true;
            }
        return false;
    }

    // ----- the frame -----

    void IFrameStage.FrameStart()
    {
        if (!listening || activeTransport == null) return;
        Clock.BeginFrame(World.Time.unscaledDeltaTime);
        draining = true;
        try
        {
            activeTransport.Drain(this);
            if (heldRpcs.Count > 0) ExpireHeld();
        }
        finally
        {
            draining = false;
            if (stopTransportAfterDrain)
            {
                stopTransportAfterDrain = false;
                StopTransport(flushOnStop);
            }
        }
    }

    void IFrameStage.FrameEnd()
    {
        if (!listening) return;
        double now = Clock.Now;
        for (int i = 0; i < syncs.Count; i++)
        {
            var s = syncs[i];
            if (s.IsDestroyed || !s.IsSpawned) continue;
            if (s.CanCommitState) CollectState(s, now);
            else s.Follow(now);
        }
        if (EndFailedOrders()) return;
        SendPings();
        SendEchoes();
        SendOrdered();
        FlushBatches();
    }

    internal void BadCall(string kind, string text) => Bad.Warning(kind, text);

    private void Raise(Action<ulong>? handler, ulong id)
    {
        if (handler != null) World.RunGuarded(this, () => handler(id));
    }
}
