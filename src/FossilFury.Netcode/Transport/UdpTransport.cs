using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using FossilFury.Engine;
using LiteNetLib;
using LiteNetLib.Layers;

namespace FossilFury.Netcode;

/// <summary>The direct address and port of a session: the host listens there, a client connects there.</summary>
public struct ConnectionAddressData
{
    public ConnectionAddressData() { }

    /// <summary>The host's address (dotted IPv4 or IPv6 text).</summary>
    public string address = "127.0.0.1";

    public ushort port = 7777;

    /// <summary>Where the host binds, when not <see cref="address"/> (for example "0.0.0.0"); empty for the address itself.</summary>
    public string serverListenAddress = "";
}

/// <summary>
/// UDP transport over LiteNetLib. Set it with <see cref="SetConnectionData"/> (direct) or
/// <see cref="SetRelayServerData"/> (through the relay; the relay route comes from <see cref="relayRouteFactory"/>).
/// Network events are collected on LiteNetLib's own threads and handed to the main thread at the start of each frame;
/// what the session sends during a frame leaves at its end (LiteNetLib's update is triggered, so nothing waits for
/// its 15 ms loop). A connect carries the connection key and the protocol version; the host refuses a wrong one,
/// and refuses a connect beyond its capacity, with the reason, before the connection counts.
/// </summary>
public sealed class UdpTransport : NetworkTransport
{
    private static readonly byte[] Magic = "FFNC"u8.ToArray();
    private const int MaxKeyBytes = 256;

    public ConnectionAddressData connectionData = new();

    /// <summary>Checked at connect; both ends must hold the same key.</summary>
    public string connectionKey = "FossilFury";

    /// <summary>A connection that hears nothing for this long is closed.</summary>
    public int disconnectTimeoutMs = 5000;

    /// <summary>How often the round trip is measured.</summary>
    public int pingIntervalMs = 250;

    /// <summary>How many times a client sends its connect, every <see cref="connectRetryMs"/>, before giving up
    /// (4 × 450 ms: a host that is not there is reported in under 2 s).</summary>
    public int maxConnectAttempts = 4;

    public int connectRetryMs = 450;

    /// <summary>Where a client binds its own socket (any address, any port by default).</summary>
    public string clientBindAddress = "0.0.0.0";

    /// <summary>Bytes a connection may have waiting for the main thread before more are dropped and it is closed.</summary>
    public int maxPendingBytesPerConnection = 1 << 20;

    /// <summary>With shutdown that keeps queued messages, how long reliable messages may take to arrive.</summary>
    public int shutdownDrainMs = 1000;

    /// <summary>Applies at the next start; <see cref="SetSimulatedLink"/> changes a running one.</summary>
    public LinkSimulation simulatedLink = new();

    /// <summary>Makes the relay route when relay server data is set (the online services provide it).</summary>
    [NotCopied] public IRelayRouteFactory? relayRouteFactory;

    [NotCopied] private RelayServerData? relayData;
    [NotCopied] private Link? link;

    /// <summary>Tests: runs on the network thread right after a connect is accepted (to hold that thread up there).</summary>
    [NotCopied] internal Action? afterAccept;
    [NotCopied] private Thread? closing;

    /// <summary>The relay server data in use, or null for the direct route.</summary>
    public RelayServerData? relayServerData => relayData;

    /// <summary>The port the socket is bound to once started (the host's listening port: useful when port 0 asked for any free one).</summary>
    public int BoundPort => link?.boundPort ?? 0;

    /// <summary>The direct route: <paramref name="port"/> on <paramref name="address"/>; the relay data is dropped.</summary>
    public void SetConnectionData(string address, ushort port, string? listenAddress = null)
    {
        connectionData.address = address;
        connectionData.port = port;
        connectionData.serverListenAddress = listenAddress ?? "";
        relayData = null;
    }

    /// <summary>The relay route; the direct address and port stay as they are and are not used.</summary>
    public void SetRelayServerData(RelayServerData data) => relayData = data ?? throw new ArgumentNullException(nameof(data));

    /// <summary>Sets the simulated link; a link simulated since the start takes the new figures at once (switched
    /// off it passes datagrams straight on); otherwise they apply at the next start. Returns why figures were refused.</summary>
    public string? SetSimulatedLink(LinkSimulation figures)
    {
        var error = figures.Validate();
        if (error != null) return error;
        simulatedLink = figures;
        link?.UpdateSimulation(figures);
        return null;
    }

    public override bool IsRunning => link != null;

    public override bool IsWatcher(int connectionId) => link != null && link.IsWatcher(connectionId);

    public override string? StartServer(int maxConnections, ushort protocolVersion) => Start(true, maxConnections, protocolVersion);

    public override string? StartClient(ushort protocolVersion) => Start(false, 0, protocolVersion);

    private string? Start(bool asServer, int maxConnections, ushort version)
    {
        if (link != null) return "the transport is already running";
        if (Encoding.UTF8.GetByteCount(connectionKey ?? "") > MaxKeyBytes) return $"the connection key is longer than {MaxKeyBytes} bytes";
        // A session that closed keeping its queued messages may still hold the port for a moment.
        if (closing is { IsAlive: true } c && !c.Join(Math.Max(0, shutdownDrainMs) + 500))
            return "the previous session is still closing";
        closing = null;
        var simError = simulatedLink.enabled ? simulatedLink.Validate() : null;
        if (simError != null) return "simulated link: " + simError;
        ITransportRoute route;
        if (relayData != null)
        {
            if (relayRouteFactory == null) return "no relay route is available";
            try { route = relayRouteFactory.Create(relayData, asServer, this); }
            catch (Exception ex) { return "relay: " + ex.Message; }
        }
        else route = new DirectRoute(connectionData, clientBindAddress);

        var error = route.Prepare(asServer, out var bind, out var connect, out var layer);
        if (error != null) return error;
        var l = new Link(this, asServer, maxConnections, version, route);
        error = l.Open(bind, connect, layer);
        if (error != null) { l.Close(false); return error; }
        link = l;
        return null;
    }

    public override void Send(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery, int channel = 0) => link?.Send(connectionId, data, delivery, channel);

    public override void Flush() => link?.manager?.TriggerUpdate();

    public override void Drain(ITransportEvents sink) => link?.Drain(sink);

    public override void Disconnect(int connectionId, string reason) => link?.Disconnect(connectionId, reason);

    /// <summary>A client leaves its host; on a host this does nothing (its own client has no connection).</summary>
    public override void DisconnectLocalClient()
    {
        if (link is { isServer: false }) link.Disconnect(ServerConnectionId, "left");
    }

    public override void Shutdown(bool flushPending)
    {
        var l = link;
        link = null;
        var t = l?.Close(flushPending);
        if (t != null) closing = t;
    }

    public override bool TryGetTransportStats(int connectionId, out TransportStats stats)
    {
        stats = default;
        return link != null && link.TryGetStats(connectionId, out stats);
    }

    public override int MaxBatchBytes(NetDelivery delivery) => delivery is NetDelivery.Unreliable or NetDelivery.UnreliableSequenced ? 1000 : 32 * 1024;

    // The clock is read on LiteNetLib's threads too: a stamp per datagram as it arrives.
    internal double ClockNow() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    public override void OnDestroy() => Shutdown(false);

    public override void OnApplicationQuit() => Shutdown(false);

    /// <summary>A device that asks to watch adds one byte after the key; a player's connect stays as it was.</summary>
    internal const byte WatchByte = (byte)'W';

    internal static byte[] ConnectPayload(string key, ushort version, bool watch = false)
    {
        var keyBytes = Encoding.UTF8.GetBytes(key);
        var p = new byte[Magic.Length + 2 + 2 + keyBytes.Length + (watch ? 1 : 0)];
        Magic.CopyTo(p, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(p.AsSpan(4), version);
        BinaryPrimitives.WriteUInt16LittleEndian(p.AsSpan(6), (ushort)keyBytes.Length);
        keyBytes.CopyTo(p, 8);
        if (watch) p[^1] = WatchByte;
        return p;
    }

    /// <summary>Whether a connect (already checked) asks to watch.</summary>
    internal static bool AsksToWatch(ReadOnlySpan<byte> p)
        => p.Length >= 8 && p.Length == 8 + BinaryPrimitives.ReadUInt16LittleEndian(p[6..]) + 1 && p[^1] == WatchByte;

    /// <summary>Checks a connect request; null when it is welcome, else the reason to refuse it.</summary>
    internal static string? CheckConnectPayload(ReadOnlySpan<byte> p, string key, ushort version)
        => CheckConnectPayload(p, Encoding.UTF8.GetBytes(key), version);

    internal static string? CheckConnectPayload(ReadOnlySpan<byte> p, ReadOnlySpan<byte> expected, ushort version)
    {
        if (p.Length < 8 || !p[..4].SequenceEqual(Magic)) return "not a Fossil Fury connect";
        ushort theirs = BinaryPrimitives.ReadUInt16LittleEndian(p[4..]);
        if (theirs != version) return $"wrong version (host {version}, yours {theirs})";
        int n = BinaryPrimitives.ReadUInt16LittleEndian(p[6..]);
        if (p.Length != 8 + n && !(p.Length == 9 + n && p[^1] == WatchByte)) return "not a Fossil Fury connect";
        if (!p.Slice(8, n).SequenceEqual(expected)) return "wrong connection key";
        return null;
    }

    private sealed class DirectRoute : ITransportRoute
    {
        private readonly ConnectionAddressData data;
        private readonly string clientBind;

        public DirectRoute(ConnectionAddressData data, string clientBind) { this.data = data; this.clientBind = clientBind; }

        public string Describe() => $"{data.address}:{data.port}";

        public string? Prepare(bool asServer, out IPEndPoint bindEndPoint, out IPEndPoint? connectEndPoint, out PacketLayerBase? layer)
        {
            layer = null;
            connectEndPoint = null;
            bindEndPoint = new IPEndPoint(IPAddress.Any, 0);
            if (!IPAddress.TryParse(data.address, out var address)) return $"'{data.address}' is not an IP address";
            if (asServer)
            {
                var listen = address;
                if (data.serverListenAddress.Length > 0 && !IPAddress.TryParse(data.serverListenAddress, out listen))
                    return $"'{data.serverListenAddress}' is not an IP address";
                bindEndPoint = new IPEndPoint(listen!, data.port);
            }
            else
            {
                if (data.port == 0) return "a client needs the host's port (0 given)";
                if (!IPAddress.TryParse(clientBind, out var bindAddress)) return $"'{clientBind}' is not an IP address";
                if (bindAddress.AddressFamily != address.AddressFamily)
                    bindAddress = address.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any;
                bindEndPoint = new IPEndPoint(bindAddress, 0);
                connectEndPoint = new IPEndPoint(address, data.port);
            }
            return null;
        }

        public void Started(LiteNetManager manager) { }
        public void Stopped() { }
    }

    /// <summary>One start of the transport: LiteNetLib's manager, its listener and what it has collected. A link is
    /// never restarted; a closed link ignores whatever its threads still report.</summary>
    private sealed class Link : INetEventListener
    {
        private sealed class PeerInfo
        {
            public NetPeer peer = null!;
            public bool accepted;
            public bool watcher;
        }

        private readonly UdpTransport owner;
        private readonly bool asServer;
        public bool isServer => asServer;
        private readonly int maxConnections;
        private readonly ushort version;
        private readonly string key;
        private readonly byte[] keyBytes;
        private readonly ITransportRoute route;
        private readonly InboundQueue inbound;
        private readonly Log log;
        // Strangers can send connects and garbage as fast as they like: what they cause is logged sparingly.
        private readonly RateLimitedLog strangers;
        private readonly object gate = new();
        private readonly Dictionary<int, PeerInfo> peers = new();
        private readonly List<int> flooded = new();
        private LinkShaper? shaper;
        private NetPeer? serverPeer;
        private volatile bool closed;
        private int admitted;
        public NetManager? manager;
        public int boundPort;

        public Link(UdpTransport owner, bool asServer, int maxConnections, ushort version, ITransportRoute route)
        {
            this.owner = owner;
            this.asServer = asServer;
            this.maxConnections = maxConnections;
            this.version = version;
            key = owner.connectionKey ?? "";
            keyBytes = Encoding.UTF8.GetBytes(key);
            this.route = route;
            log = owner.World.Log;
            strangers = new RateLimitedLog(log);
            inbound = new InboundQueue(Math.Max(64 * 1024, owner.maxPendingBytesPerConnection));
        }

        public string? Open(IPEndPoint bind, IPEndPoint? connect, PacketLayerBase? layer)
        {
            var m = new NetManager(this, layer)
            {
                ChannelsCount = MaxChannels,
                UnsyncedEvents = true,
                AutoRecycle = true,
                EnableStatistics = true,
                IPv6Enabled = bind.AddressFamily == AddressFamily.InterNetworkV6,
                BroadcastReceiveEnabled = false,
                UnconnectedMessagesEnabled = false,
                NatPunchEnabled = false,
                DisconnectTimeout = Math.Max(500, owner.disconnectTimeoutMs),
                PingInterval = Math.Clamp(owner.pingIntervalMs, 50, 5000),
                // Through the relay the first attempts are lost until the relay holds the bind: more of them there.
                MaxConnectAttempts = Math.Max(1, route is DirectRoute ? owner.maxConnectAttempts : Math.Max(owner.maxConnectAttempts, 12)),
                ReconnectDelay = Math.Max(50, owner.connectRetryMs),
                // Our batches stay under 32 KB (about 70 fragments at the smallest MTU); a peer cannot make LiteNetLib gather
                // a message much larger than that.
                MaxFragmentsCount = 256,
            };
            manager = m;
            var sim = owner.simulatedLink;
            try
            {
                if (asServer)
                {
                    if (sim.enabled)
                    {
                        // LiteNetLib listens on loopback behind the forwarder, which takes the configured address.
                        if (!Start(m, new IPEndPoint(bind.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Loopback : IPAddress.Loopback, 0)))
                            return $"could not open a socket for {route.Describe()}";
                        var inner = new IPEndPoint(bind.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Loopback : IPAddress.Loopback, m.LocalPort);
                        shaper = new LinkShaper(bind, inner, sim, log);
                        boundPort = shaper.FrontEndPoint.Port;
                    }
                    else
                    {
                        if (!Start(m, bind)) return $"could not listen on {route.Describe()} (is the port in use?)";
                        boundPort = m.LocalPort;
                    }
                }
                else
                {
                    if (!Start(m, bind)) return "could not open a socket";
                    boundPort = m.LocalPort;
                    var target = connect!;
                    if (sim.enabled)
                    {
                        shaper = new LinkShaper(new IPEndPoint(target.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Loopback : IPAddress.Loopback, 0), target, sim, log);
                        target = shaper.FrontEndPoint;
                    }
                    serverPeer = m.Connect(target, ConnectPayload(key, version, owner.connectToWatch).AsSpan());
                    if (serverPeer == null) return $"could not connect to {route.Describe()}";
                }
            }
            catch (SocketException ex) { return $"{route.Describe()}: {ex.Message}"; }
            route.Started(m);
            return null;
        }

        private static bool Start(NetManager m, IPEndPoint at)
        {
            var v4 = at.AddressFamily == AddressFamily.InterNetwork ? at.Address : IPAddress.Any;
            var v6 = at.AddressFamily == AddressFamily.InterNetworkV6 ? at.Address : IPAddress.IPv6Any;
            return m.Start(v4, v6, at.Port);
        }

        public void Send(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery, int channel)
        {
            var peer = PeerFor(connectionId);
            if (peer == null || peer.ConnectionState != ConnectionState.Connected || (uint)channel >= MaxChannels) return;
            peer.Send(data, (byte)channel, delivery switch
            {
                NetDelivery.Unreliable => DeliveryMethod.Unreliable,
                NetDelivery.ReliableUnordered => DeliveryMethod.ReliableUnordered,
                NetDelivery.UnreliableSequenced => DeliveryMethod.Sequenced,
                _ => DeliveryMethod.ReliableOrdered,
            });
        }

        private static NetDelivery DeliveryOf(DeliveryMethod m) => m switch
        {
            DeliveryMethod.Unreliable => NetDelivery.Unreliable,
            DeliveryMethod.ReliableUnordered => NetDelivery.ReliableUnordered,
            DeliveryMethod.Sequenced => NetDelivery.UnreliableSequenced,
            _ => NetDelivery.ReliableOrdered,
        };

        private NetPeer? PeerFor(int connectionId)
        {
            if (!asServer) return connectionId == ServerConnectionId ? serverPeer : null;
            lock (gate) return peers.TryGetValue(connectionId, out var p) && p.accepted ? p.peer : null;
        }

        public bool IsWatcher(int connectionId)
        {
            if (!asServer) return false;
            lock (gate) return peers.TryGetValue(connectionId, out var p) && p.accepted && p.watcher;
        }

        public void UpdateSimulation(LinkSimulation figures) => shaper?.Update(figures);

        public void Drain(ITransportEvents sink)
        {
            flooded.Clear();
            inbound.Drain(sink, flooded);
            foreach (var c in flooded)
            {
                log.Warning($"Network: connection {c} sent more than {inbound.MaxPendingBytesPerConnection} bytes in one frame; closing it");
                Disconnect(c, "flooding");
            }
        }

        public void Disconnect(int connectionId, string reason)
        {
            var peer = PeerFor(connectionId);
            if (peer == null) return;
            manager?.DisconnectPeer(peer, Encoding.UTF8.GetBytes(reason));
        }

        /// <summary>Closes the link; returns the thread that lets queued messages go first, when there is one.</summary>
        public Thread? Close(bool flushPending)
        {
            if (closed) return null;
            closed = true;
            var m = manager;
            var s = shaper;
            if (m == null) { s?.Dispose(); return null; }
            if (flushPending && m.IsRunning)
            {
                m.TriggerUpdate();
                int waitMs = Math.Max(0, owner.shutdownDrainMs);
                // Reliable messages already handed over get their chance to arrive; the game does not wait for it.
                var t = new Thread(() => { WaitForQueues(m, waitMs); Stop(m, s); }) { IsBackground = true, Name = "network shutdown" };
                t.Start();
                return t;
            }
            Stop(m, s);
            return null;
        }

        private void Stop(NetManager m, LinkShaper? s)
        {
            try { m.Stop(true); }
            catch (Exception ex) { log.Warning($"Network: stopping the socket: {ex.Message}"); }
            s?.Dispose();
            route.Stopped();
            inbound.Clear();
        }

        private static void WaitForQueues(NetManager m, int waitMs)
        {
            var until = Environment.TickCount64 + waitMs;
            var list = new List<NetPeer>();
            while (Environment.TickCount64 < until)
            {
                list.Clear();
                m.GetConnectedPeers(list);
                bool busy = false;
                foreach (var p in list)
                    if (p.GetPacketsCountInReliableQueue(true) > 0 || p.GetPacketsCountInReliableQueue(false) > 0) busy = true;
                if (!busy) return;
                m.TriggerUpdate();
                Thread.Sleep(5);
            }
        }

        public bool TryGetStats(int connectionId, out TransportStats stats)
        {
            stats = default;
            var peer = PeerFor(connectionId);
            if (peer == null) return false;
            var st = peer.Statistics;
            stats = new TransportStats(st.BytesSent, st.BytesReceived, st.PacketsSent, st.PacketsReceived);
            return true;
        }

        // ----- LiteNetLib's threads -----

        public void OnConnectionRequest(ConnectionRequest request)
        {
            if (closed || !asServer) { request.RejectForce(); return; }
            string? refusal;
            bool watcher = false;
            try
            {
                var payload = request.Data.GetRemainingBytesSpan();
                refusal = CheckConnectPayload(payload, keyBytes, version);
                watcher = refusal == null && AsksToWatch(payload);
            }
            catch (Exception) { refusal = "not a Fossil Fury connect"; }
            if (refusal == null && Volatile.Read(ref admitted) >= maxConnections) refusal = "the session is full";
            if (refusal != null)
            {
                lock (strangers) strangers.Warning("refused", $"Network: refused a connect from {request.RemoteEndPoint}: {refusal}");
                request.Reject(Encoding.UTF8.GetBytes(refusal));
                return;
            }
            // Accept reports the peer connected at once, and the main thread may then send it its welcome: the peer is
            // known before the gate opens, or the welcome would find no peer and go nowhere.
            lock (gate)
            {
                var peer = request.Accept();
                if (peer == null) return;
                owner.afterAccept?.Invoke();
                Interlocked.Increment(ref admitted);
                peers[peer.Id] = new PeerInfo { peer = peer, accepted = true, watcher = watcher };
            }
        }

        public void OnPeerConnected(NetPeer peer)
        {
            if (closed) return;
            if (asServer) inbound.Connected(peer.Id);
            else
            {
                lock (gate) peers[peer.Id] = new PeerInfo { peer = peer, accepted = true };
                inbound.Connected(ServerConnectionId);
            }
        }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
        {
            bool known;
            lock (gate)
            {
                known = peers.Remove(peer.Id, out var p) && p.accepted;
            }
            if (asServer && known) Interlocked.Decrement(ref admitted);
            if (closed) return;
            string text = "";
            try
            {
                if (info.AdditionalData != null && info.AdditionalData.AvailableBytes is > 0 and <= 512)
                    text = Encoding.UTF8.GetString(info.AdditionalData.GetRemainingBytesSpan());
            }
            catch (Exception) { text = ""; }
            var cause = info.Reason switch
            {
                DisconnectReason.ConnectionRejected => DisconnectCause.Refused,
                DisconnectReason.ConnectionFailed => DisconnectCause.ConnectFailed,
                DisconnectReason.Timeout => DisconnectCause.Timeout,
                DisconnectReason.DisconnectPeerCalled => DisconnectCause.Local,
                DisconnectReason.RemoteConnectionClose => DisconnectCause.Remote,
                _ => DisconnectCause.Remote,
            };
            if (text.Length == 0)
                text = cause switch
                {
                    DisconnectCause.ConnectFailed => $"could not connect to {route.Describe()}",
                    DisconnectCause.Timeout => "the connection timed out",
                    DisconnectCause.Refused => "the host refused the connection",
                    DisconnectCause.Local => "disconnected",
                    _ => $"connection closed ({info.Reason})",
                };
            if (asServer) { if (known) inbound.Disconnected(peer.Id, cause, text); }
            else inbound.Disconnected(ServerConnectionId, cause, text);
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
        {
            if (!closed) lock (strangers) strangers.Warning("socket", $"Network: socket error {socketError} with {endPoint}");
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
        {
            if (closed) return;
            int id = asServer ? peer.Id : ServerConnectionId;
            inbound.Data(id, reader.GetRemainingBytesSpan(), DeliveryOf(deliveryMethod), owner.ClockNow());
        }

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

        public void OnMessageDelivered(NetPeer peer, object userData) { }

        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }
}
