using System.Buffers;
using FossilFury.Engine;

namespace FossilFury.Netcode;

/// <summary>
/// A transport without sockets: worlds in one process (a test's host and guest, a benchmark's two devices) talk
/// through each other's in-memory inboxes. Every datagram waits, vanishes, doubles or falls behind as the sender's
/// <see cref="simulatedLink"/> says (the same figures as over UDP), and time is each world's own clock
/// (<see cref="GameTime.unscaledTimeAsDouble"/>): a test that steps its worlds frame by frame runs the same way every
/// time, with no sleeps. Reliable deliveries are sent again after a lost attempt, about as LiteNetLib resends; ordered
/// ones wait for what came before them on their channel, as on the wire. Connects, refusals, keep-alives, time-outs
/// and goodbyes behave as the UDP transport's do; <see cref="isCut"/> pulls the cable.
///
/// A client names the host's transport in <see cref="host"/> (the worlds are expected to start their clocks
/// together and step them alike, on one thread, as a test does).
/// </summary>
public sealed class MemoryTransport : NetworkTransport
{
    /// <summary>A client connects to this transport (which must be started as a server).</summary>
    [NotCopied] public MemoryTransport? host;

    /// <summary>What happens to the datagrams this side sends (the other direction follows the other side's).</summary>
    public LinkSimulation simulatedLink = new();

    public string connectionKey = "FossilFury";
    public int disconnectTimeoutMs = 5000;
    public int connectRetryMs = 450;
    public int maxConnectAttempts = 4;
    public int keepAliveMs = 250;

    /// <summary>While set, nothing this side sends leaves and nothing sent to it arrives.</summary>
    public bool isCut;

    /// <summary>Bytes a transport header would add to each datagram (counted in the statistics).</summary>
    public int headerBytes = 4;

    /// <summary>Tests: a data datagram's first attempt for which this answers true is lost.</summary>
    internal Func<NetDelivery, int, bool>? lose;

    /// <summary>Tests: a data datagram for whose bytes this answers true is lost (its first attempt).</summary>
    internal Func<byte[], bool>? loseBytes;

    private enum Kind : byte { Connect, Accept, Reject, Data, KeepAlive, Bye }

    private sealed class Datagram
    {
        public Kind kind;
        public MemoryTransport from = null!;
        public int connectionId;      // the receiver's id for this link
        public int senderConnection;  // the sender's id for it (on Accept: the id the host gave the client)
        public NetDelivery delivery;
        public int channel;
        public long seq;
        public byte[] data = [];
        public int length;
        public string? text;
        public ushort version;
        public bool watch;            // a connect that asks to watch
        public double due;
        public MemoryTransport pool = null!; // made by, and given back to, this transport
    }

    private struct Pending
    {
        public Datagram d;
        public double nextAttempt;
    }

    private sealed class Connection
    {
        public int id;
        public MemoryTransport remote = null!;
        public int remoteId;
        public bool watcher;
        public double lastHeard, lastSent;
        public readonly long[] nextSeq = new long[4 * MaxChannels];
        public readonly long[] expected = new long[4 * MaxChannels];
        public readonly long[] lastSequenced = new long[4 * MaxChannels];
        public readonly Dictionary<long, Datagram>[] held = new Dictionary<long, Datagram>[MaxChannels];
        public readonly HashSet<long>[] seenUnordered = new HashSet<long>[MaxChannels];
        public readonly long[] unorderedBelow = new long[MaxChannels];
        public readonly List<Pending> pending = new(64);
        public long bytesSent, bytesReceived, packetsSent, packetsReceived;

        public Connection()
        {
            // Sized for a bad link up front, so a burst of loss or reordering grows nothing during a fight.
            for (int i = 0; i < MaxChannels; i++) { held[i] = new(64); seenUnordered[i] = new(256); }
            Array.Fill(lastSequenced, -1);
        }
    }

    private readonly struct Event(InboundQueue.Kind kind, int connectionId, DisconnectCause cause, string? reason)
    {
        public readonly InboundQueue.Kind kind = kind;
        public readonly int connectionId = connectionId;
        public readonly DisconnectCause cause = cause;
        public readonly string? reason = reason;
    }

    [NotCopied] private readonly PriorityQueue<Datagram, (double due, long order)> inbox = new(512);
    [NotCopied] private readonly Dictionary<int, Connection> connections = new();
    [NotCopied] private readonly Dictionary<MemoryTransport, Connection> byRemote = new();
    [NotCopied] private readonly List<Event> events = new();
    [NotCopied] private readonly Stack<Datagram> spare = new();
    [NotCopied] private readonly List<Datagram> ready = new(256);
    [NotCopied] private readonly List<Connection> scratch = new();
    [NotCopied] private Random dice = new(1);
    [NotCopied] private long order;
    [NotCopied] private bool running, asServer, connecting;
    [NotCopied] private int maxConnections;
    [NotCopied] private ushort version;
    [NotCopied] private int connectAttempts;
    [NotCopied] private double nextConnectAttempt;
    [NotCopied] private int nextConnectionId = 1;

    public override double Now => World.Time.unscaledTimeAsDouble;

    public override bool IsRunning => running;

    public override bool IsWatcher(int connectionId) => asServer && connections.TryGetValue(connectionId, out var c) && c.watcher;

    public override string? StartServer(int maxConnections, ushort protocolVersion)
    {
        if (running) return "the transport is already running";
        var error = simulatedLink.enabled ? simulatedLink.Validate() : null;
        if (error != null) return "simulated link: " + error;
        Begin(true, protocolVersion);
        this.maxConnections = maxConnections;
        return null;
    }

    public override string? StartClient(ushort protocolVersion)
    {
        if (running) return "the transport is already running";
        if (host == null || host.IsDestroyed) return "no host transport to connect to";
        var error = simulatedLink.enabled ? simulatedLink.Validate() : null;
        if (error != null) return "simulated link: " + error;
        Begin(false, protocolVersion);
        connecting = true;
        connectAttempts = 0;
        nextConnectAttempt = Now;
        TryConnect();
        return null;
    }

    private void Begin(bool server, ushort protocolVersion)
    {
        running = true;
        asServer = server;
        version = protocolVersion;
        dice = new Random(simulatedLink.seed);
        nextConnectionId = 1;
        // Enough datagrams for a late, lossy link's worth in flight, made before the first frame needs one.
        while (spare.Count < 512) spare.Push(new Datagram());
    }

    private void TryConnect()
    {
        if (!connecting || Now < nextConnectAttempt) return;
        if (connectAttempts >= Math.Max(1, maxConnectAttempts))
        {
            connecting = false;
            events.Add(new Event(InboundQueue.Kind.Disconnected, ServerConnectionId, DisconnectCause.ConnectFailed, "could not connect to the host (in memory)"));
            return;
        }
        connectAttempts++;
        nextConnectAttempt = Now + Math.Max(50, connectRetryMs) / 1000.0;
        var d = Make(Kind.Connect, 0);
        d.text = connectionKey ?? "";
        d.version = version;
        d.watch = connectToWatch;
        Post(host!, d, NetDelivery.Unreliable);
    }

    // ----- sending -----

    private Datagram Make(Kind kind, int length)
    {
        var d = spare.Count > 0 ? spare.Pop() : new Datagram();
        d.pool = this;
        d.kind = kind;
        d.from = this;
        d.length = length;
        d.data = length > 0 ? ArrayPool<byte>.Shared.Rent(length) : [];
        d.text = null;
        d.seq = 0;
        d.delivery = NetDelivery.Unreliable;
        d.channel = 0;
        d.senderConnection = 0;
        d.connectionId = 0;
        d.watch = false;
        return d;
    }

    private void Recycle(Datagram d)
    {
        if (d.data.Length > 0) ArrayPool<byte>.Shared.Return(d.data);
        d.data = [];
        d.text = null;
        d.from = null!;
        d.pool.spare.Push(d);
    }

    private Datagram Copy(Datagram d)
    {
        var c = Make(d.kind, d.length);
        d.data.AsSpan(0, d.length).CopyTo(c.data);
        c.text = d.text; c.seq = d.seq; c.delivery = d.delivery; c.channel = d.channel;
        c.senderConnection = d.senderConnection; c.connectionId = d.connectionId; c.version = d.version;
        return c;
    }

    /// <summary>Rolls the dice for one attempt: false when it is lost; otherwise it (and maybe a double) is on its way.</summary>
    private bool Post(MemoryTransport to, Datagram d, NetDelivery delivery)
    {
        var sim = simulatedLink;
        if (isCut || (sim.enabled && dice.NextDouble() * 100 < sim.lossPercent) || !to.running)
        {
            Recycle(d);
            return false;
        }
        int copies = sim.enabled && dice.NextDouble() * 100 < sim.duplicatePercent ? 2 : 1;
        for (int c = 0; c < copies; c++)
        {
            var one = c == 0 ? d : Copy(d);
            double ms = 0;
            if (sim.enabled)
            {
                ms = sim.latencyMs + (dice.NextDouble() * 2 - 1) * sim.jitterMs;
                if (dice.NextDouble() * 100 < sim.reorderPercent) ms += Math.Max(5, sim.jitterMs * 2 + sim.latencyMs * 0.5);
                if (ms < 0) ms = 0;
            }
            to.Receive(one, Now + ms / 1000.0);
        }
        return true;
    }

    private void Receive(Datagram d, double due)
    {
        d.due = due;
        inbox.Enqueue(d, (due, order++));
    }

    public override void Send(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery, int channel = 0)
    {
        if (!running || (uint)channel >= MaxChannels || !connections.TryGetValue(connectionId, out var c)) return;
        var d = Make(Kind.Data, data.Length);
        data.CopyTo(d.data);
        d.delivery = delivery;
        d.channel = channel;
        d.connectionId = c.remoteId;
        d.senderConnection = c.id;
        d.seq = c.nextSeq[(int)delivery * MaxChannels + channel]++;
        c.lastSent = Now;
        c.bytesSent += data.Length + headerBytes;
        c.packetsSent++;
        bool forcedLoss = lose != null && lose(delivery, channel) || loseBytes != null && loseBytes(data.ToArray());
        if (delivery is NetDelivery.ReliableOrdered or NetDelivery.ReliableUnordered)
        {
            var keep = Copy(d);
            bool sent = !forcedLoss && Post(c.remote, d, delivery);
            if (forcedLoss) Recycle(d);
            if (!sent) c.pending.Add(new Pending { d = keep, nextAttempt = Now + RetryDelay });
            else Recycle(keep);
        }
        else if (forcedLoss) Recycle(d);
        else Post(c.remote, d, delivery);
    }

    /// <summary>How long a lost reliable datagram waits before it goes again: about a round trip and a margin.</summary>
    private double RetryDelay
    {
        get
        {
            var sim = simulatedLink;
            double rtt = sim.enabled ? 2 * (sim.latencyMs + sim.jitterMs) : 0;
            return (rtt * 1.1 + 25) / 1000.0;
        }
    }

    public override void Flush()
    {
        if (!running) return;
        double now = Now;
        TryConnect();
        foreach (var c in connections.Values)
        {
            for (int i = 0; i < c.pending.Count; i++)
            {
                var p = c.pending[i];
                if (p.nextAttempt > now) continue;
                var attempt = Copy(p.d);
                c.packetsSent++;
                c.bytesSent += p.d.length + headerBytes;
                if (Post(c.remote, attempt, p.d.delivery))
                {
                    Recycle(p.d);
                    c.pending.RemoveAt(i--);
                }
                else c.pending[i] = p with { nextAttempt = now + RetryDelay };
            }
            if (now - c.lastSent >= keepAliveMs / 1000.0)
            {
                c.lastSent = now;
                var k = Make(Kind.KeepAlive, 0);
                k.connectionId = c.remoteId;
                c.packetsSent++;
                c.bytesSent += headerBytes;
                Post(c.remote, k, NetDelivery.Unreliable);
            }
        }
    }

    // ----- receiving -----

    public override void Drain(ITransportEvents sink)
    {
        if (!running) return;
        double now = Now;
        Flush(); // resends and keep-alives are due by the clock, whichever stage comes first
        ready.Clear();
        while (inbox.TryPeek(out _, out var at) && at.due <= now)
        {
            var d = inbox.Dequeue();
            if (isCut) { Recycle(d); continue; }
            ready.Add(d);
        }
        foreach (var d in ready) Handle(d, sink, now);
        ready.Clear();
        if (!running) return;
        // Time-outs: nothing heard for too long.
        scratch.Clear();
        foreach (var c in connections.Values)
            if (now - c.lastHeard > disconnectTimeoutMs / 1000.0) scratch.Add(c);
        foreach (var c in scratch)
        {
            Drop(c);
            events.Add(new Event(InboundQueue.Kind.Disconnected, c.id, DisconnectCause.Timeout, "the connection timed out"));
        }
        // Local events (connects accepted, disconnects asked for) reach the session in order, here.
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.kind == InboundQueue.Kind.Connected) sink.OnTransportConnected(e.connectionId);
            else sink.OnTransportDisconnected(e.connectionId, e.cause, e.reason ?? "");
            if (!running) break;
        }
        events.Clear();
    }

    private void Handle(Datagram d, ITransportEvents sink, double now)
    {
        try
        {
            switch (d.kind)
            {
                case Kind.Connect: OnConnect(d, now); FlushEvents(sink); break;
                case Kind.Accept:
                    if (!asServer && connecting && !connections.ContainsKey(ServerConnectionId))
                    {
                        connecting = false;
                        var c = Add(ServerConnectionId, d.from, d.senderConnection, now);
                        c.lastHeard = now;
                        FlushEvents(sink);
                        sink.OnTransportConnected(ServerConnectionId);
                    }
                    break;
                case Kind.Reject:
                    if (!asServer && connecting)
                    {
                        connecting = false;
                        FlushEvents(sink);
                        sink.OnTransportDisconnected(ServerConnectionId, DisconnectCause.Refused, d.text ?? "the host refused the connection");
                    }
                    break;
                case Kind.KeepAlive:
                    if (connections.TryGetValue(d.connectionId, out var k) && k.remote == d.from) { k.lastHeard = now; k.packetsReceived++; k.bytesReceived += headerBytes; }
                    break;
                case Kind.Bye:
                    if (connections.TryGetValue(d.connectionId, out var b) && b.remote == d.from)
                    {
                        Drop(b);
                        FlushEvents(sink);
                        sink.OnTransportDisconnected(b.id, DisconnectCause.Remote, d.text ?? "connection closed");
                    }
                    break;
                case Kind.Data: OnData(d, sink, now); return; // recycles what it consumed
            }
        }
        finally
        {
            if (d.kind != Kind.Data) Recycle(d);
        }
    }

    private void FlushEvents(ITransportEvents sink)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.kind == InboundQueue.Kind.Connected) sink.OnTransportConnected(e.connectionId);
            else sink.OnTransportDisconnected(e.connectionId, e.cause, e.reason ?? "");
        }
        events.Clear();
    }

    private void OnConnect(Datagram d, double now)
    {
        if (!asServer) return;
        if (byRemote.TryGetValue(d.from, out var known))
        {
            Reply(d.from, Kind.Accept, known.id, null); // the first answer was lost
            return;
        }
        string? refusal = d.version != version ? $"wrong version (host {version}, yours {d.version})"
            : d.text != (connectionKey ?? "") ? "wrong connection key"
            : connections.Count >= maxConnections ? "the session is full" : null;
        if (refusal != null) { Reply(d.from, Kind.Reject, 0, refusal); return; }
        var c = Add(nextConnectionId++, d.from, ServerConnectionId, now);
        c.watcher = d.watch;
        Reply(d.from, Kind.Accept, c.id, null);
        events.Add(new Event(InboundQueue.Kind.Connected, c.id, default, null));
    }

    private void Reply(MemoryTransport to, Kind kind, int id, string? text)
    {
        var r = Make(kind, 0);
        r.senderConnection = id;
        r.text = text;
        Post(to, r, NetDelivery.Unreliable);
    }

    private Connection Add(int id, MemoryTransport remote, int remoteId, double now)
    {
        var c = new Connection { id = id, remote = remote, remoteId = remoteId, lastHeard = now, lastSent = now };
        connections[id] = c;
        byRemote[remote] = c;
        return c;
    }

    private void Drop(Connection c)
    {
        connections.Remove(c.id);
        byRemote.Remove(c.remote);
        foreach (var p in c.pending) Recycle(p.d);
        c.pending.Clear();
        foreach (var h in c.held) { foreach (var d in h.Values) Recycle(d); h.Clear(); }
    }

    private void OnData(Datagram d, ITransportEvents sink, double now)
    {
        if (!asServer && connecting && d.from == host && d.connectionId == ServerConnectionId)
        {
            // The host's answer was lost but its data came: that answers too.
            connecting = false;
            Add(ServerConnectionId, d.from, d.senderConnection, now);
            FlushEvents(sink);
            sink.OnTransportConnected(ServerConnectionId);
        }
        if (!connections.TryGetValue(d.connectionId, out var c) || c.remote != d.from) { Recycle(d); return; }
        c.lastHeard = now;
        c.packetsReceived++;
        c.bytesReceived += d.length + headerBytes;
        int slot = (int)d.delivery * MaxChannels + d.channel;
        switch (d.delivery)
        {
            case NetDelivery.Unreliable:
                Deliver(sink, c, d, now);
                break;
            case NetDelivery.UnreliableSequenced:
                if (d.seq > c.lastSequenced[slot]) { c.lastSequenced[slot] = d.seq; Deliver(sink, c, d, now); }
                else Recycle(d);
                break;
            case NetDelivery.ReliableUnordered:
            {
                var seen = c.seenUnordered[d.channel];
                if (d.seq < c.unorderedBelow[d.channel] || !seen.Add(d.seq)) { Recycle(d); break; }
                while (seen.Remove(c.unorderedBelow[d.channel])) c.unorderedBelow[d.channel]++;
                Deliver(sink, c, d, now);
                break;
            }
            default:
            {
                var held = c.held[d.channel];
                if (d.seq < c.expected[slot] || held.ContainsKey(d.seq)) { Recycle(d); break; }
                held[d.seq] = d;
                // Everything that follows without a gap goes now, in order.
                while (running && connections.ContainsKey(c.id) && held.Remove(c.expected[slot], out var next))
                {
                    c.expected[slot]++;
                    Deliver(sink, c, next, now);
                }
                break;
            }
        }
    }

    private void Deliver(ITransportEvents sink, Connection c, Datagram d, double now)
    {
        // Arrival is when the datagram got here, not when this frame looked: timed pings stay exact.
        try { sink.OnTransportData(c.id, d.data.AsSpan(0, d.length), d.delivery, Math.Min(now, d.due)); }
        finally { Recycle(d); }
    }

    public override void Disconnect(int connectionId, string reason)
    {
        if (!running) return;
        if (!connections.TryGetValue(connectionId, out var c))
        {
            if (!asServer && connecting && connectionId == ServerConnectionId)
            {
                connecting = false;
                events.Add(new Event(InboundQueue.Kind.Disconnected, connectionId, DisconnectCause.Local, reason));
            }
            return;
        }
        SendBye(c, reason);
        Drop(c);
        events.Add(new Event(InboundQueue.Kind.Disconnected, connectionId, DisconnectCause.Local, reason));
    }

    private void SendBye(Connection c, string reason)
    {
        // Twice: a goodbye is a datagram like any other and may be lost; the time-out is there for the rest.
        for (int i = 0; i < 2; i++)
        {
            var b = Make(Kind.Bye, 0);
            b.connectionId = c.remoteId;
            b.text = reason;
            Post(c.remote, b, NetDelivery.Unreliable);
        }
    }

    public override void Shutdown(bool flushPending)
    {
        if (!running) return;
        if (flushPending) Flush();
        foreach (var c in connections.Values)
        {
            // Reliable datagrams still owed go out as they would have (the dice still roll).
            if (flushPending)
                foreach (var p in c.pending) Post(c.remote, p.d, p.d.delivery);
            c.pending.Clear();
            SendBye(c, "shut down");
        }
        foreach (var c in connections.Values.ToArray()) Drop(c);
        while (inbox.TryDequeue(out var d, out _)) Recycle(d);
        events.Clear();
        running = false;
        connecting = false;
    }

    public override bool TryGetTransportStats(int connectionId, out TransportStats stats)
    {
        stats = default;
        if (!connections.TryGetValue(connectionId, out var c)) return false;
        stats = new TransportStats(c.bytesSent, c.bytesReceived, c.packetsSent, c.packetsReceived);
        return true;
    }

    public override int MaxBatchBytes(NetDelivery delivery) => delivery is NetDelivery.Unreliable or NetDelivery.UnreliableSequenced ? 1000 : 32 * 1024;

    public override void OnDestroy() => Shutdown(false);
}
