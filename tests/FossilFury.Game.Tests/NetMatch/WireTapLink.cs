/*
 * Joins transports in one process through a shared link that plays the wire. A WireTapTransport
 * hands its calls to the link, which works out an arrival time and puts a Pending entry in the
 * receiver's inbox; the receiver delivers it when its own Drain finds the time reached. Attach has
 * to come before a transport is started, and the server has to listen before clients connect, or
 * they are told that nobody answered. The link pairs both ends through peers on the server and
 * serverSide on the client, and clears both when a connection ends.
 */
using FossilFury.Engine;
using FossilFury.Netcode;

namespace FossilFury.Game.Tests.NetMatch;

/// <summary>
/// Devices joined in memory with every datagram kept for the tests to read (the wire as another game sees it), on
/// the worlds' own clocks: each datagram arrives once the receiving world's time has
/// passed the sending time plus the one-way delay (with jitter). Unreliable batches may be lost or overtake each
/// other; reliable ones are never lost and arrive in sending order, a lost first attempt costing one round trip
/// more. The host admits at most its capacity and turns away a wrong key, as the UDP transport does.
/// </summary>
public sealed class WireTapLink
{
    public float oneWaySeconds;
    public float jitterSeconds;
    public float lossPercent;
    /// <summary>
    /// Seeded, so the same order of sends gives the same losses and jitter.
    /// </summary>
    private readonly Random random;
    private WireTapTransport? server;
    private readonly List<WireTapTransport> clients = [];
    /// <summary>
    /// Counts up and is not reset, so an id is not given out twice on one link.
    /// </summary>
    private int nextConnection = 1;

    /// <summary>Everything handed to <see cref="WireTapTransport.Send"/>: sender, delivery and bytes (the wire tap).</summary>
    public readonly List<(WireTapTransport from, NetDelivery delivery, byte[] data)> sent = [];
    public long bytesOnWire;

    public WireTapLink(int seed = 1, float oneWayMs = 0, float jitterMs = 0, float lossPercent = 0)
    {
        random = new Random(seed);
        oneWaySeconds = oneWayMs / 1000f;
        jitterSeconds = jitterMs / 1000f;
        this.lossPercent = lossPercent;
    }

    public WireTapTransport Attach(SceneObject obj, string key)
    {
        var t = obj.AddComponent<WireTapTransport>();
        t.link = this;
        t.key = key;
        return t;
    }

    // Both worlds are made and stepped together in these tests, so their clocks read alike.
    internal float Now(WireTapTransport t) => t.World.Time.unscaledTime;

    /// <summary>
    /// One server at a time; the place is free again after Stopped or Cut.
    /// </summary>
    internal string? Listen(WireTapTransport t, int max)
    {
        if (server != null) return "the address is in use";
        server = t;
        t.capacity = max;
        return null;
    }

    /// <summary>
    /// The outcome is settled at once, but each side learns of it only through its inbox. At 50 ms
    /// one way the server hears of the client after 0.05 s and the client of its acceptance or
    /// refusal after 0.1 s; with no server the client fails after 1.05 s.
    /// </summary>
    internal void Connect(WireTapTransport client)
    {
        clients.Add(client);
        var s = server;
        float at = Now(client) + oneWaySeconds;
        if (s == null || !s.IsRunning)
        {
            client.Queue(new Pending(at + 1, -1, Kind.Disconnect, null, NetDelivery.ReliableOrdered, DisconnectCause.ConnectFailed, "nobody answered"));
            return;
        }
        // The key is tested before the room, so a wrong key is reported even when the session is
        // full.
        string? refusal = client.key != s.key ? "wrong connection key" : s.peers.Count >= s.capacity ? "the session is full" : null;
        if (refusal != null)
        {
            client.Queue(new Pending(at + oneWaySeconds, NetworkTransport.ServerConnectionId, Kind.Disconnect, null, NetDelivery.ReliableOrdered, DisconnectCause.Refused, refusal));
            return;
        }
        int id = nextConnection++;
        // The place is taken now and not when the server drains the event, so two clients
        // connecting in the same frame cannot both get the last one.
        s.peers[id] = client;
        client.serverSide = s;
        client.idOnServer = id;
        s.Queue(new Pending(at, id, Kind.Connect, null, NetDelivery.ReliableOrdered, default, ""));
        client.Queue(new Pending(at + oneWaySeconds, NetworkTransport.ServerConnectionId, Kind.Connect, null, NetDelivery.ReliableOrdered, default, ""));
    }

    /// <summary>
    /// The datagram is copied and recorded before anything can drop it, so the tap also holds lost
    /// ones and those without a running receiver.
    /// </summary>
    internal void Send(WireTapTransport from, int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery)
    {
        WireTapTransport? to;
        int asSeen;
        // The receiver must see its own name for the connection: a client sees the server's fixed
        // id, the server sees the id it gave that client.
        if (from == server) { from.peers.TryGetValue(connectionId, out to); asSeen = NetworkTransport.ServerConnectionId; }
        else { to = from.serverSide; asSeen = from.idOnServer; }
        var bytes = data.ToArray();
        sent.Add((from, delivery, bytes));
        bytesOnWire += bytes.Length + 28; // UDP and IP headers
        if (to == null || !to.IsRunning) return;
        // Jitter goes both ways: 100 ms with 20 ms of jitter arrives after 80 to 120 ms. A loss of
        // 0 drops nothing and 100 drops everything, since the draw is at least 0 and below 100.
        float at = Now(from) + oneWaySeconds + (float)(random.NextDouble() * 2 - 1) * jitterSeconds;
        bool lost = random.NextDouble() * 100 < lossPercent;
        if (delivery is NetDelivery.Unreliable or NetDelivery.UnreliableSequenced)
        {
            if (!lost) to.Queue(new Pending(at, asSeen, Kind.Data, bytes, delivery, default, ""));
            return;
        }
        // A lost reliable message is late, not gone: at 50 ms one way it takes 0.05 + 0.1 + 0.02 =
        // 0.17 s, before jitter.
        if (lost) at += 2 * oneWaySeconds + 0.02f;
        // Reliable and ordered: never before the one sent just before it on this connection.
        float floor = to.lastReliableAt.TryGetValue(asSeen, out var f) ? f : 0;
        // A message that would overtake gets the same time as the one before it; Drain then keeps
        // the two in the order they were queued.
        if (at < floor) at = floor;
        to.lastReliableAt[asSeen] = at;
        to.Queue(new Pending(at, asSeen, Kind.Data, bytes, delivery, default, ""));
    }

    /// <summary>
    /// Ends one connection on both sides and tells only the other end, with the given cause. An
    /// unknown id on the server, or a client already parted, does nothing; a client's connectionId
    /// is not looked at.
    /// </summary>
    internal void Close(WireTapTransport t, int connectionId, string reason, DisconnectCause theirs)
    {
        float at = Now(t) + oneWaySeconds;
        if (t == server)
        {
            if (!t.peers.Remove(connectionId, out var c)) return;
            c.Queue(new Pending(at, NetworkTransport.ServerConnectionId, Kind.Disconnect, null, NetDelivery.ReliableOrdered, theirs, reason));
            c.serverSide = null;
        }
        else if (t.serverSide is { } s)
        {
            s.peers.Remove(t.idOnServer);
            s.Queue(new Pending(at, t.idOnServer, Kind.Disconnect, null, NetDelivery.ReliableOrdered, theirs, reason));
            t.serverSide = null;
        }
    }

    internal void Stopped(WireTapTransport t)
    {
        if (t == server)
        {
            // Runs over a copy of the keys, because Close removes entries from peers.
            foreach (var id in t.peers.Keys.ToArray()) Close(t, id, "the host shut down", DisconnectCause.Remote);
            server = null;
        }
        else Close(t, 0, "the client left", DisconnectCause.Remote);
        clients.Remove(t);
    }

    /// <summary>A device vanishes without a word (its process was killed): the others notice only by silence.</summary>
    public void Cut(WireTapTransport t, float silenceSeconds = 3f)
    {
        float at;
        if (t == server)
        {
            foreach (var (id, c) in t.peers.ToArray())
            {
                // The silence is counted on the clock of the side that notices it, with no one-way
                // delay added.
                at = Now(c) + silenceSeconds;
                c.Queue(new Pending(at, NetworkTransport.ServerConnectionId, Kind.Disconnect, null, NetDelivery.ReliableOrdered, DisconnectCause.Timeout, "the connection timed out"));
                c.serverSide = null;
            }
            t.peers.Clear();
            server = null;
        }
        else if (t.serverSide is { } s)
        {
            at = Now(s) + silenceSeconds;
            s.peers.Remove(t.idOnServer);
            s.Queue(new Pending(at, t.idOnServer, Kind.Disconnect, null, NetDelivery.ReliableOrdered, DisconnectCause.Timeout, "the connection timed out"));
            t.serverSide = null;
        }
        // From here the transport neither sends, drains nor accepts entries, though Shutdown was
        // not called.
        t.dead = true;
    }

    internal enum Kind { Connect, Data, Disconnect }

    /// <summary>
    /// The time is on the receiver's clock and the connection is the id as the receiver knows it.
    /// Cause and reason matter only for Disconnect, data and delivery only for Data.
    /// </summary>
    internal readonly record struct Pending(float at, int connection, Kind kind, byte[]? data, NetDelivery delivery, DisconnectCause cause, string reason);
}

public sealed class WireTapTransport : NetworkTransport
{
    [NotCopied] internal WireTapLink link = null!;
    [NotCopied] internal string key = "";
    [NotCopied] internal int capacity;
    [NotCopied] internal readonly Dictionary<int, WireTapTransport> peers = new();
    [NotCopied] internal WireTapTransport? serverSide;
    [NotCopied] internal int idOnServer;
    /// <summary>
    /// Latest arrival time of reliable data per incoming connection, kept on the receiver and used
    /// by Send as the lower bound for the next one.
    /// </summary>
    [NotCopied] internal readonly Dictionary<int, float> lastReliableAt = new();
    [NotCopied] internal bool dead;
    [NotCopied] private readonly List<WireTapLink.Pending> inbox = new();
    [NotCopied] private readonly List<WireTapLink.Pending> due = new();
    [NotCopied] private bool running;

    public override bool IsRunning => running && !dead;

    public override string? StartServer(int maxConnections, ushort protocolVersion)
    {
        var error = link.Listen(this, maxConnections);
        if (error == null) running = true;
        return error;
    }

    public override string? StartClient(ushort protocolVersion)
    {
        // Set before Connect. A missing server or a refusal is not returned here but arrives later
        // as a queued disconnect.
        running = true;
        link.Connect(this);
        return null;
    }

    internal void Queue(WireTapLink.Pending p)
    {
        if (!dead) inbox.Add(p);
    }

    public override double Now => World.Time.unscaledTimeAsDouble;

    public override void Send(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery, int channel = 0)
    {
        if (IsRunning) link.Send(this, connectionId, data, delivery);
    }

    public override void Flush() { }

    /// <summary>
    /// Delivers what is due on this world's clock and leaves the rest for a later call. Due entries
    /// leave the inbox before the sink is called, so whatever a handler queues waits for the next
    /// Drain.
    /// </summary>
    public override void Drain(ITransportEvents sink)
    {
        if (!IsRunning) return;
        float now = link.Now(this);
        due.Clear();
        for (int i = 0; i < inbox.Count; i++)
            if (inbox[i].at <= now) due.Add(inbox[i]);
        if (due.Count == 0) return;
        inbox.RemoveAll(p => p.at <= now);
        // Stable by time, so reliable messages of one connection keep their order.
        var ordered = due.Select((p, i) => (p, i)).OrderBy(x => x.p.at).ThenBy(x => x.i).Select(x => x.p).ToArray();
        foreach (var p in ordered)
        {
            // A handler may shut this transport down in the middle of the pass; the remaining
            // events are then dropped.
            if (!running) return;
            switch (p.kind)
            {
                case WireTapLink.Kind.Connect: sink.OnTransportConnected(p.connection); break;
                // Passes on the arrival time worked out by the link, which can be earlier than the
                // frame that drains it.
                case WireTapLink.Kind.Data: sink.OnTransportData(p.connection, p.data, p.delivery, p.at); break;
                case WireTapLink.Kind.Disconnect: sink.OnTransportDisconnected(p.connection, p.cause, p.reason); break;
            }
        }
    }

    public override void Disconnect(int connectionId, string reason) => link.Close(this, connectionId, reason, DisconnectCause.Remote);

    public override void Shutdown(bool flushPending)
    {
        if (!running) return;
        // Cleared first, so a repeated call ends at the check above. The link is told next, so
        // that the other ends get their disconnect, and then what was still waiting here is thrown
        // away.
        running = false;
        link.Stopped(this);
        inbox.Clear();
        lastReliableAt.Clear();
    }

    public override bool TryGetTransportStats(int connectionId, out TransportStats stats)
    {
        stats = default;
        return IsRunning;
    }

    public override int MaxBatchBytes(NetDelivery delivery) => 1200;
}
