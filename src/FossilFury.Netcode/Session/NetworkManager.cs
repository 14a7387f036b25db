using FossilFury.Engine;

namespace FossilFury.Netcode;

/// <summary>
/// The session manager: starts this device as host (server and local client) or as client, shuts the session down,
/// spawns one player object per connected device from <see cref="playerTemplate"/> on every device, numbers the
/// scene's network objects, carries RPCs and synced state, and tells the game when devices come and go.
///
/// All of it runs on the main thread inside the world's frame: what arrived since the last frame is handled at
/// the start of the frame (RPC bodies run there), and what was sent during the frame leaves at its end. A world has
/// one session manager; behaviours find it through <see cref="Of"/>.
///
/// Input from the network is checked: a batch of the wrong version, a truncated, oversized or unknown message, an
/// RPC for an object, behaviour or id that does not exist, or a state from a device that does not drive it is
/// dropped and logged (rate-limited); it never reaches the game as an exception.
/// </summary>
public sealed class NetworkManager : Behaviour, IFrameStage, ITransportEvents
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

    // ----- state -----

    internal sealed class Peer
    {
        public int connectionId;
        public ulong clientId;
        public bool welcomed;
        public readonly NetWriter reliable = new(1024);
        public readonly NetWriter unreliable = new(1024);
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
    [NotCopied] private bool listening;
    [NotCopied] private bool isServer;
    [NotCopied] private bool isClient;
    [NotCopied] private bool connectedClient;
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

    /// <summary>A device left, with the reason as far as it is known.</summary>
    public event Action<ulong, string>? ClientDisconnected;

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

    public ulong LocalClientId => localClientId;
    public IReadOnlyList<ulong> ConnectedClientsIds => connectedClients;

    /// <summary>The session's objects by network id.</summary>
    public IReadOnlyDictionary<uint, NetworkObject> SpawnedObjects => spawned;

    public NetworkObject? LocalPlayerObject => GetPlayerObject(localClientId);

    public NetworkObject? GetPlayerObject(ulong clientId)
        => listening && playerObjects.TryGetValue(clientId, out var o) ? o : null;

    public NetworkTransport? Transport => transport ?? GetComponent<NetworkTransport>();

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

    private bool Start(bool asServer)
    {
        string role = asServer ? "host" : "client";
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
        string? error = asServer ? t.StartServer(maxPlayers - 1, Protocol.Version) : t.StartClient(Protocol.Version);
        if (error != null)
        {
            Fail($"could not start as {role}: {error}");
            return false;
        }
        activeTransport = t;
        listening = true;
        isServer = asServer;
        isClient = true;
        connectedClient = asServer;
        localClientId = asServer ? ServerClientId : 0;
        nextClientId = ServerClientId + 1;
        nextSpawnId = Protocol.FirstSpawnedId;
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

    /// <summary>Ends the session: every spawned object is despawned here, the other devices are told. Unless
    /// <paramref name="discardMessageQueue"/>, what was sent this frame still goes out first.</summary>
    public void Shutdown(bool discardMessageQueue = false) => Stop(discardMessageQueue ? null : "shut down", !discardMessageQueue);

    private void Stop(string? reason, bool flush)
    {
        if (!listening) return;
        if (flush) FlushBatches();
        listening = false;
        connectedClient = false;
        DespawnAll();
        connectedClients.Clear();
        peers.Clear();
        peersByConnection.Clear();
        World.RemoveFrameStage(this);
        if (draining)
        {
            stopTransportAfterDrain = true;
            flushOnStop = flush;
        }
        else StopTransport(flush);
        string text = reason ?? "shut down";
        World.Log.Info($"Network: session ended ({text})");
        var handler = SessionStopped;
        if (handler != null) World.RunGuarded(this, () => handler(text));
    }

    private void StopTransport(bool flush)
    {
        var t = activeTransport;
        activeTransport = null;
        t?.Shutdown(flush);
    }

    /// <summary>On the host: closes a client's connection (its player object is despawned everywhere). A device
    /// naming itself leaves the session.</summary>
    public void DisconnectClient(ulong clientId, string reason = "disconnected by the host")
    {
        if (!listening) return;
        if (clientId == localClientId) { Shutdown(); return; }
        if (!isServer)
        {
            World.Log.Warning($"Network: only the host can disconnect client {clientId}");
            return;
        }
        foreach (var p in peers)
            if (p.clientId == clientId)
            {
                activeTransport?.Disconnect(p.connectionId, reason);
                ClientGone(p, reason);
                return;
            }
    }

    /// <summary>Link quality towards a client (on the host) or towards the host (on a client); false when unknown.</summary>
    public bool TryGetLinkStats(ulong clientId, out LinkStats stats)
    {
        stats = default;
        if (!listening || activeTransport == null) return false;
        if (!isServer) return activeTransport.TryGetLinkStats(NetworkTransport.ServerConnectionId, out stats);
        foreach (var p in peers)
            if (p.clientId == clientId) return activeTransport.TryGetLinkStats(p.connectionId, out stats);
        return false;
    }

    // ----- the frame -----

    void IFrameStage.FrameStart()
    {
        if (!listening || activeTransport == null) return;
        draining = true;
        try { activeTransport.Drain(this); }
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
        float now = World.Time.unscaledTime;
        for (int i = 0; i < syncs.Count; i++)
        {
            var s = syncs[i];
            if (s.IsDestroyed || !s.IsSpawned) continue;
            if (s.CanCommitState) CollectState(s, now);
            else s.Follow(now);
        }
        FlushBatches();
    }

    private void FlushBatches()
    {
        var t = activeTransport;
        if (t == null) return;
        foreach (var p in peers) SendBatches(t, p);
        t.Flush();
    }

    private static void SendBatches(NetworkTransport t, Peer p)
    {
        if (p.reliable.Length > 1) t.Send(p.connectionId, p.reliable.Written, NetDelivery.ReliableOrdered);
        if (p.unreliable.Length > 1) t.Send(p.connectionId, p.unreliable.Written, NetDelivery.Unreliable);
        p.reliable.Clear();
        p.unreliable.Clear();
    }

    // ----- sending -----

    internal NetWriter BeginRpcPayload()
    {
        payloadScratch.Clear();
        return payloadScratch;
    }

    /// <summary>Queues an RPC for every other device; false when it cannot go (then its body must not run here either).</summary>
    internal bool SendRpcMessage(NetworkBehaviour b, uint rpcId, NetWriter payload)
    {
        var m = messageScratch;
        m.Clear();
        m.WriteVarUInt(b.netObject!.networkId);
        m.WriteVarUInt((uint)b.behaviourIndex);
        m.WriteUInt32Fixed(rpcId);
        m.WriteBytes(payload.Written);
        if (m.Length > Protocol.MaxMessageBytes)
        {
            World.Log.Error($"RPC {rpcId} on {b}: {payload.Length} bytes of arguments is more than a message holds; nothing sent");
            return false;
        }
        for (int i = 0; i < peers.Count; i++)
            if (peers[i].welcomed) Append(peers[i], Protocol.Kind.Rpc, m.Written, reliable: true);
        return true;
    }

    private void CollectState(NetworkStateSync s, float now)
    {
        var m = messageScratch;
        m.Clear();
        m.WriteVarUInt(s.netObject!.networkId);
        m.WriteVarUInt((uint)s.behaviourIndex);
        int head = m.Length;
        if (!s.Collect(m, now, out bool reliable) || m.Length == head) return;
        for (int i = 0; i < peers.Count; i++)
            if (peers[i].welcomed) Append(peers[i], Protocol.Kind.State, m.Written, reliable);
    }

    private void Append(Peer p, Protocol.Kind kind, ReadOnlySpan<byte> body, bool reliable)
    {
        var batch = reliable ? p.reliable : p.unreliable;
        int max = activeTransport?.MaxBatchBytes(reliable ? NetDelivery.ReliableOrdered : NetDelivery.Unreliable) ?? 1000;
        int need = 1 + 3 + body.Length;
        if (batch.Length > 1 && batch.Length + need > max && activeTransport != null)
        {
            // The batch is full: it goes now; reliable ones keep their order.
            activeTransport.Send(p.connectionId, batch.Written, reliable ? NetDelivery.ReliableOrdered : NetDelivery.Unreliable);
            batch.Clear();
        }
        if (batch.Length == 0) batch.WriteByte(Protocol.Version);
        batch.WriteByte((byte)kind);
        batch.WriteVarUInt((uint)body.Length);
        batch.WriteBytes(body);
    }

    private void SendControl(Peer p, Protocol.Kind kind, ulong a)
    {
        var m = messageScratch;
        m.Clear();
        m.WriteVarUInt(a);
        Append(p, kind, m.Written, reliable: true);
    }

    private void SendSpawn(Peer p, NetworkObject o)
    {
        var m = messageScratch;
        m.Clear();
        m.WriteVarUInt(o.networkId);
        m.WriteVarUInt(o.ownerClientId);
        Append(p, Protocol.Kind.SpawnPlayer, m.Written, reliable: true);
    }

    // ----- objects -----

    private void RegisterSceneObjects()
    {
        sceneScratch.Clear();
        World.FindObjectsOfType(sceneScratch, includeInactive: true);
        uint id = 1;
        foreach (var o in sceneScratch)
        {
            if (o.spawned || o.IsDestroyed) continue;
            if (id >= Protocol.FirstSpawnedId)
            {
                World.Log.Error($"Network: more than {Protocol.FirstSpawnedId - 1} network objects in the scene; {o} is left out");
                continue;
            }
            Register(o, id++, ServerClientId, isPlayer: false, isScene: true);
        }
        sceneObjectCount = (int)(id - 1);
        sceneScratch.Clear();
        foreach (var o in spawnOrder) NotifySpawn(o);
    }

    private void Register(NetworkObject o, uint id, ulong owner, bool isPlayer, bool isScene)
    {
        o.manager = this;
        o.networkId = id;
        o.ownerClientId = owner;
        o.isPlayer = isPlayer;
        o.isScene = isScene;
        o.spawned = true;
        o.CollectBehaviours();
        spawned[id] = o;
        spawnOrder.Add(o);
        foreach (var b in o.behaviours)
            if (b is NetworkStateSync s) { s.ResetSync(); syncs.Add(s); }
    }

    private void NotifySpawn(NetworkObject o)
    {
        foreach (var b in o.behaviours)
        {
            var nb = b;
            World.RunGuarded(nb, nb.OnNetworkSpawn);
        }
    }

    private void SpawnPlayer(uint id, ulong owner)
    {
        if (spawned.ContainsKey(id))
        {
            Bad.Warning("spawn-twice", $"Network: object {id} is already spawned; second spawn ignored");
            return;
        }
        var template = playerTemplate;
        if (template == null || template.IsDestroyed)
        {
            Bad.Warning("no-template", "Network: no player template is set; devices get no player object");
            return;
        }
        // Copy inactive, so that Awake and OnEnable already see the object's network id and owner.
        bool wasActive = template.activeSelf;
        SceneObject copy;
        try
        {
            if (wasActive) template.SetActive(false);
            copy = World.Instantiate(template);
        }
        finally { if (wasActive) template.SetActive(true); }
        copy.name = $"{template.name} (client {owner})";
        var no = copy.GetComponent<NetworkObject>() ?? copy.AddComponent<NetworkObject>();
        Register(no, id, owner, isPlayer: true, isScene: false);
        playerObjects[owner] = no;
        if (wasActive) copy.SetActive(true);
        NotifySpawn(no);
    }

    private void Despawn(NetworkObject o)
    {
        if (!o.spawned) return;
        spawned.Remove(o.networkId);
        spawnOrder.Remove(o);
        if (o.isPlayer && playerObjects.TryGetValue(o.ownerClientId, out var p) && p == o) playerObjects.Remove(o.ownerClientId);
        foreach (var b in o.behaviours)
        {
            if (b is NetworkStateSync s) syncs.Remove(s);
            if (!b.IsDestroyed) World.RunGuarded(b, b.OnNetworkDespawn);
        }
        bool destroy = !o.isScene;
        o.ClearSpawn();
        if (destroy && !o.gameObject.IsDestroyed) World.Destroy(o.gameObject);
    }

    private void DespawnAll()
    {
        for (int i = spawnOrder.Count - 1; i >= 0; i--)
            if (i < spawnOrder.Count) Despawn(spawnOrder[i]);
        spawned.Clear();
        spawnOrder.Clear();
        playerObjects.Clear();
        syncs.Clear();
    }

    /// <summary>A spawned object was destroyed by game code: it leaves the session here.</summary>
    internal void OnSpawnedObjectDestroyed(NetworkObject o)
    {
        if (listening && o.isPlayer)
            World.Log.Warning($"Network: player object {o.networkId} of client {o.ownerClientId} was destroyed while its device is connected");
        Despawn(o);
    }

    internal void BadCall(string kind, string text) => Bad.Warning(kind, text);

    private void Raise(Action<ulong>? handler, ulong id)
    {
        if (handler != null) World.RunGuarded(this, () => handler(id));
    }

    // ----- receiving -----

    void ITransportEvents.OnTransportConnected(int connectionId)
    {
        if (!listening) return;
        if (!isServer) return; // a client waits for the host's welcome
        if (peersByConnection.ContainsKey(connectionId)) return;
        var p = new Peer { connectionId = connectionId, clientId = nextClientId++, welcomed = true };
        // Tell the newcomer who it is and who is here, then everyone about it.
        var m = messageScratch;
        m.Clear();
        m.WriteVarUInt(p.clientId);
        m.WriteVarUInt((uint)maxPlayers);
        m.WriteVarUInt((uint)sceneObjectCount);
        m.WriteVarUInt((uint)connectedClients.Count);
        foreach (var c in connectedClients) m.WriteVarUInt(c);
        Append(p, Protocol.Kind.Welcome, m.Written, reliable: true);
        foreach (var other in peers) SendControl(other, Protocol.Kind.ClientJoined, p.clientId);
        peers.Add(p);
        peersByConnection[connectionId] = p;
        connectedClients.Add(p.clientId);
        SpawnPlayer(nextSpawnId++, p.clientId);
        foreach (var o in spawnOrder)
            if (o.isPlayer) { if (o.ownerClientId == p.clientId) foreach (var other in peers) SendSpawn(other, o); else SendSpawn(p, o); }
        ForceStates();
        World.Log.Info($"Network: client {p.clientId} joined");
        Raise(ClientConnected, p.clientId);
    }

    /// <summary>Everything this device drives is sent whole to a newcomer at the end of the frame.</summary>
    private void ForceStates()
    {
        foreach (var s in syncs)
            if (s.CanCommitState) s.forceSend = true;
    }

    void ITransportEvents.OnTransportDisconnected(int connectionId, DisconnectCause cause, string reason)
    {
        if (!listening) return;
        if (isServer)
        {
            if (peersByConnection.TryGetValue(connectionId, out var p)) ClientGone(p, reason);
            return;
        }
        if (!connectedClient)
        {
            string text = cause == DisconnectCause.Refused ? $"the host refused: {reason}" : reason;
            Fail(text);
            Stop(text, flush: false);
            return;
        }
        var handler = ClientDisconnected;
        ulong self = localClientId;
        if (handler != null) World.RunGuarded(this, () => handler(self, reason));
        Stop(reason, flush: false);
    }

    private void ClientGone(Peer p, string reason)
    {
        if (!peers.Remove(p)) return;
        peersByConnection.Remove(p.connectionId);
        connectedClients.Remove(p.clientId);
        foreach (var o in spawnOrder.ToArray())
            if (o.isPlayer && o.ownerClientId == p.clientId)
            {
                foreach (var other in peers) SendControl(other, Protocol.Kind.Despawn, o.networkId);
                Despawn(o);
            }
        foreach (var other in peers) SendControl(other, Protocol.Kind.ClientLeft, p.clientId);
        World.Log.Info($"Network: client {p.clientId} left ({reason})");
        var handler = ClientDisconnected;
        ulong id = p.clientId;
        if (handler != null) World.RunGuarded(this, () => handler(id, reason));
    }

    void ITransportEvents.OnTransportData(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery)
    {
        if (!listening) return;
        Peer? from;
        if (isServer)
        {
            if (!peersByConnection.TryGetValue(connectionId, out from)) return;
        }
        else from = null;
        try { ReadBatch(from, data, delivery); }
        catch (Exception ex)
        {
            // Our own code failed on odd input: the batch goes, the session stays.
            Bad.Warning("batch-failed", $"Network: a batch from {Describe(from)} could not be read: {ex.Message}");
            if (World.RethrowExceptions) throw;
        }
    }

    private string Describe(Peer? p) => p == null ? "the host" : $"client {p.clientId}";

    /// <summary>Reads one batch of messages (also the entry point of the parser tests).</summary>
    internal void ReadBatch(Peer? from, ReadOnlySpan<byte> data, NetDelivery delivery)
    {
        if (data.Length == 0) { Bad.Warning("empty", $"Network: empty batch from {Describe(from)}"); return; }
        if (data[0] != Protocol.Version)
        {
            Bad.Warning("version", $"Network: batch of protocol version {data[0]} from {Describe(from)} (ours is {Protocol.Version}); dropped");
            return;
        }
        var r = new NetReader(data[1..]);
        while (listening && !r.AtEnd)
        {
            byte kind = r.ReadByte();
            ulong length = r.ReadVarUInt(32);
            if (r.failed || length > (ulong)r.Remaining)
            {
                Bad.Warning("truncated", $"Network: truncated message from {Describe(from)}; rest of the batch dropped");
                return;
            }
            if (length > Protocol.MaxMessageBytes)
            {
                Bad.Warning("oversized", $"Network: message of {length} bytes from {Describe(from)} is over the limit; dropped");
                r.ReadBytes((int)length);
                continue;
            }
            var body = r.ReadBytes((int)length);
            ReadMessage(from, (Protocol.Kind)kind, body, delivery);
        }
    }

    private void ReadMessage(Peer? from, Protocol.Kind kind, ReadOnlySpan<byte> body, NetDelivery delivery)
    {
        if (from != null && Protocol.IsHostOnly(kind))
        {
            Bad.Warning("host-only", $"Network: client {from.clientId} sent a {kind} message, which only the host sends; dropped");
            return;
        }
        if (!connectedClient && kind != Protocol.Kind.Welcome)
        {
            Bad.Warning("early", $"Network: {kind} message before the welcome; dropped");
            return;
        }
        var r = new NetReader(body);
        switch (kind)
        {
            case Protocol.Kind.Welcome: ReadWelcome(ref r); break;
            case Protocol.Kind.ClientJoined:
            {
                ulong id = r.ReadVarUInt();
                if (!Whole(ref r, kind)) return;
                if (!connectedClients.Contains(id)) connectedClients.Add(id);
                ForceStates();
                Raise(ClientConnected, id);
                break;
            }
            case Protocol.Kind.ClientLeft:
            {
                ulong id = r.ReadVarUInt();
                if (!Whole(ref r, kind)) return;
                if (connectedClients.Remove(id))
                {
                    var handler = ClientDisconnected;
                    if (handler != null) World.RunGuarded(this, () => handler(id, "left"));
                }
                break;
            }
            case Protocol.Kind.SpawnPlayer:
            {
                uint id = (uint)r.ReadVarUInt(32);
                ulong owner = r.ReadVarUInt();
                if (!Whole(ref r, kind)) return;
                if (id < Protocol.FirstSpawnedId) { Bad.Warning("spawn-id", $"Network: spawn with scene id {id}; dropped"); return; }
                SpawnPlayer(id, owner);
                break;
            }
            case Protocol.Kind.Despawn:
            {
                uint id = (uint)r.ReadVarUInt(32);
                if (!Whole(ref r, kind)) return;
                if (spawned.TryGetValue(id, out var o) && !o.isScene) Despawn(o);
                else Bad.Warning("despawn-unknown", $"Network: despawn of unknown object {id}; ignored");
                break;
            }
            case Protocol.Kind.Rpc: ReadRpc(from, ref r, body); break;
            case Protocol.Kind.State: ReadState(from, ref r, body, delivery); break;
            default:
                Bad.Warning("unknown-kind", $"Network: unknown message kind {(byte)kind} from {Describe(from)}; skipped");
                break;
        }
    }

    private bool Whole(ref NetReader r, Protocol.Kind kind)
    {
        if (!r.failed && r.AtEnd) return true;
        Bad.Warning("malformed-" + kind, $"Network: malformed {kind} message; dropped");
        return false;
    }

    private void ReadWelcome(ref NetReader r)
    {
        ulong id = r.ReadVarUInt();
        ulong capacity = r.ReadVarUInt(32);
        ulong hostScene = r.ReadVarUInt(32);
        ulong count = r.ReadVarUInt(32);
        if (r.failed || count > 1024 || connectedClient) { Whole(ref r, Protocol.Kind.Welcome); return; }
        Span<ulong> ids = count <= 16 ? stackalloc ulong[(int)count] : new ulong[count];
        for (int i = 0; i < (int)count; i++) ids[i] = r.ReadVarUInt();
        if (!Whole(ref r, Protocol.Kind.Welcome)) return;
        localClientId = id;
        connectedClient = true;
        var host = new Peer { connectionId = NetworkTransport.ServerConnectionId, clientId = ServerClientId, welcomed = true };
        peers.Add(host);
        peersByConnection[host.connectionId] = host;
        connectedClients.Clear();
        foreach (var c in ids) connectedClients.Add(c);
        connectedClients.Add(id);
        RegisterSceneObjects();
        if ((ulong)sceneObjectCount != hostScene)
            World.Log.Warning($"Network: the host has {hostScene} network objects in its scene, this device {sceneObjectCount}; their RPCs may go astray");
        World.Log.Info($"Network: joined as client {id} (room for {capacity})");
        Raise(ClientConnected, id);
    }

    private bool FindTarget(Peer? from, ref NetReader r, string what, out NetworkObject obj, out NetworkBehaviour behaviour)
    {
        uint id = (uint)r.ReadVarUInt(32);
        uint index = (uint)r.ReadVarUInt(32);
        obj = null!;
        behaviour = null!;
        if (r.failed) { Bad.Warning("malformed-" + what, $"Network: malformed {what} from {Describe(from)}; dropped"); return false; }
        if (!spawned.TryGetValue(id, out var o))
        {
            Bad.Warning("unknown-object", $"Network: {what} for unknown object {id} from {Describe(from)}; dropped");
            return false;
        }
        if (index >= (uint)o.behaviours.Count || o.behaviours[(int)index].IsDestroyed)
        {
            Bad.Warning("unknown-behaviour", $"Network: {what} for behaviour {index} of object {id}, which has {o.behaviours.Count}; dropped");
            return false;
        }
        obj = o;
        behaviour = o.behaviours[(int)index];
        return true;
    }

    private void ReadRpc(Peer? from, ref NetReader r, ReadOnlySpan<byte> body)
    {
        if (!FindTarget(from, ref r, "RPC", out _, out var b)) return;
        uint rpcId = r.ReadUInt32Fixed();
        if (r.failed) { Bad.Warning("malformed-rpc", $"Network: malformed RPC from {Describe(from)}; dropped"); return; }
        var entry = b.FindRpc(rpcId);
        if (entry == null)
        {
            Bad.Warning("unknown-rpc", $"Network: RPC id {rpcId} is not registered on {b}; dropped");
            return;
        }
        // The host passes a client's RPC on to the other clients before running it, as the sender would; the
        // arguments are checked first so garbage is not passed on.
        if (from != null && peers.Count > 1)
        {
            var check = r;
            if (!entry.TryValidate(ref check)) { MalformedArgs(from, entry); return; }
            for (int i = 0; i < peers.Count; i++)
                if (peers[i] != from && peers[i].welcomed) Append(peers[i], Protocol.Kind.Rpc, body, reliable: true);
        }
        if (!entry.TryInvoke(ref r, b)) MalformedArgs(from, entry);
    }

    private void MalformedArgs(Peer? from, RpcEntry entry)
    {
        Bad.Warning("malformed-args", $"Network: RPC {entry.label} ({entry.id}) from {Describe(from)} has malformed arguments; dropped");
    }

    private void ReadState(Peer? from, ref NetReader r, ReadOnlySpan<byte> body, NetDelivery delivery)
    {
        if (!FindTarget(from, ref r, "state", out _, out var b)) return;
        if (b is not NetworkStateSync s)
        {
            Bad.Warning("not-synced", $"Network: state for {b}, which syncs nothing; dropped");
            return;
        }
        ulong sender = from?.clientId ?? ServerClientId;
        if (isServer && !s.IsAuthority(sender))
        {
            Bad.Warning("not-authority", $"Network: client {sender} sent a state for {s}, which it does not drive; dropped");
            return;
        }
        if (s.CanCommitState) return; // our own state echoed back: ours is newer
        if (!s.Receive(ref r, World.Time.unscaledTime))
        {
            Bad.Warning("malformed-state", $"Network: malformed state for {s} from {Describe(from)}; dropped");
            return;
        }
        if (from != null)
            for (int i = 0; i < peers.Count; i++)
                if (peers[i] != from && peers[i].welcomed) Append(peers[i], Protocol.Kind.State, body, delivery == NetDelivery.ReliableOrdered);
    }

    // ----- tests -----

    /// <summary>Feeds a batch as if it came from client <paramref name="clientId"/> (host) or from the host (client).</summary>
    internal void InjectBatch(ulong clientId, ReadOnlySpan<byte> data, NetDelivery delivery = NetDelivery.ReliableOrdered)
    {
        Peer? from = null;
        if (isServer)
            foreach (var p in peers)
                if (p.clientId == clientId) from = p;
        if (isServer && from == null) return;
        ((ITransportEvents)this).OnTransportData(from?.connectionId ?? 0, data, delivery);
    }
}
