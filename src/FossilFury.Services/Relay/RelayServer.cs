using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using FossilFury.Services.Client;
using FossilFury.Services.Hosting;
using FossilFury.Services.Store;

namespace FossilFury.Services.Relay;

/// <summary>The UDP relay. A client binds its address to one connection of an allocation with a bind signed by that
/// connection's key; from then on its data datagrams go to the connection they name within the same allocation,
/// and to nobody else. Binds that are unsigned, stale, replayed or for an unknown allocation are refused with a
/// two-byte answer; data from an address that has not bound is dropped (at most a two-byte refusal), so the
/// relay never answers a stranger with more than it was sent. A link probe, from anyone, is echoed as it came. Data forwarding runs on one thread and allocates
/// nothing; binds, which need the store, run on the pool.</summary>
public sealed class RelayServer : IHostedService, IDisposable
{
    /// <summary>
    /// Compared by reference: a new bind makes a new object, so removing a map entry by key and
    /// object can not take out a newer binding that has replaced it.
    /// </summary>
    sealed class Binding(Guid allocationId, uint connectionId, SocketAddress address, long now)
    {
        public readonly Guid AllocationId = allocationId;
        public readonly uint ConnectionId = connectionId;
        public readonly SocketAddress Address = address;
        /// <summary>
        /// In Environment.TickCount64 milliseconds, which do not jump when the system clock is set.
        /// The receive thread writes it and Sweep reads it.
        /// </summary>
        public long LastSeen = now;
    }

    /// <summary>
    /// Limits how many binds may be waiting on the store at once, so a burst of them can not pile
    /// up tasks without end.
    /// </summary>
    const int MaxPendingBinds = 256;

    readonly IServiceStore store;
    readonly ServiceOptions options;
    readonly ServiceMetrics metrics;
    readonly TimeProvider clock;
    readonly ILogger<RelayServer> log;
    readonly ConcurrentDictionary<SocketAddress, Binding> byAddress = new();
    readonly ConcurrentDictionary<(Guid, uint), Binding> byConnection = new();
    readonly ConcurrentDictionary<Guid, long> lastTouched = new();
    readonly object bindGate = new();
    Socket? socket;
    Thread? receiver;
    Timer? sweeper;
    volatile bool isStopping;
    int pendingBinds;
    long forwarded, dropped, echoed, reportedForwarded, reportedDropped;

    public RelayServer(IServiceStore store, ServiceOptions options, ServiceMetrics metrics, TimeProvider clock, ILogger<RelayServer> log)
    {
        this.store = store;
        this.options = options;
        this.metrics = metrics;
        this.clock = clock;
        this.log = log;
        // Metric counters only take increments, so each collection adds what is new since the
        // last: with 100 forwarded and 70 already reported it adds 30. The hot path touches just
        // the two Interlocked totals.
        metrics.Registry.AddBeforeCollectCallback(() =>
        {
            long f = Interlocked.Read(ref forwarded), d = Interlocked.Read(ref dropped);
            metrics.Forwarded.Inc(f - reportedForwarded);
            metrics.Dropped.Inc(d - reportedDropped);
            reportedForwarded = f;
            reportedDropped = d;
            metrics.RelayBindings.Set(byConnection.Count);
        });
    }

    public IPEndPoint LocalEndPoint => (IPEndPoint)(socket?.LocalEndPoint ?? throw new InvalidOperationException("The relay has not started."));
    public string PublicHost => string.IsNullOrEmpty(options.RelayPublicHost) ? LocalEndPoint.Address.ToString() : options.RelayPublicHost;
    public int PublicPort => options.RelayPublicPort > 0 ? options.RelayPublicPort : LocalEndPoint.Port;
    public long Forwarded => Interlocked.Read(ref forwarded);
    public long Dropped => Interlocked.Read(ref dropped);
    /// <summary>Link probes answered.</summary>
    public long Echoed => Interlocked.Read(ref echoed);
    public int BoundConnections => byConnection.Count;

    /// <summary>
    /// Wall-clock time, because it is compared with the stamp a client put in its bind. Idle times
    /// use TickCount64 instead; the two must not be mixed.
    /// </summary>
    long NowMs => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public Task StartAsync(CancellationToken cancellationToken)
    {
        var address = IPAddress.Parse(options.RelayAddress);
        socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        socket.ReceiveBufferSize = 4 * 1024 * 1024;
        socket.SendBufferSize = 4 * 1024 * 1024;
        // Bound before the thread and timer start, since ReceiveLoop takes the socket from the
        // field at once.
        socket.Bind(new IPEndPoint(address, options.RelayPort));
        receiver = new Thread(ReceiveLoop) { IsBackground = true, Name = "Relay" };
        receiver.Start();
        sweeper = new Timer(_ => Sweep(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        log.LogInformation("Relay listening on {EndPoint}", LocalEndPoint);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        // Set before the socket closes, so that the loop takes the resulting exception as the end
        // and not as a bad datagram. Closing is what wakes a receive that is waiting; the join
        // then gives the thread up to two seconds.
        isStopping = true;
        sweeper?.Dispose();
        socket?.Close();
        receiver?.Join(TimeSpan.FromSeconds(2));
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        isStopping = true;
        sweeper?.Dispose();
        socket?.Dispose();
    }

    void ReceiveLoop()
    {
        var s = socket!;
        // Room for the largest UDP datagram there is: a smaller buffer would have the kernel cut a larger one
        // without a word, and the relay would forward the cut piece as if whole. Now its real length is seen.
        var buffer = GC.AllocateArray<byte>(64 * 1024, pinned: true);
        var from = new SocketAddress(s.AddressFamily);
        while (!isStopping)
        {
            int n;
            try { n = s.ReceiveFrom(buffer, SocketFlags.None, from); }
            catch (SocketException e) when (!isStopping && e.SocketErrorCode is SocketError.ConnectionReset or SocketError.MessageSize) { continue; }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { break; }
            try { Handle(s, buffer, n, from); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (isStopping) break;
                Interlocked.Increment(ref dropped);
            }
        }
    }

    void Handle(Socket s, byte[] buffer, int n, SocketAddress from)
    {
        if (n == 0) { Interlocked.Increment(ref dropped); return; }
        switch (buffer[0])
        {
            case RelayProtocol.Data when n >= RelayProtocol.DataHeaderLength:
            {
                if (!byAddress.TryGetValue(from, out var sender))
                {
                    Interlocked.Increment(ref dropped);
                    Refuse(s, from, RelayRefusal.NotBound);
                    return;
                }
                if (n > RelayProtocol.DataHeaderLength + RelayProtocol.MaxPayload)
                {
                    // Refused whole, never passed on cut; the sender is told (in fewer bytes than it sent).
                    Interlocked.Increment(ref dropped);
                    Refuse(s, from, RelayRefusal.TooLarge);
                    return;
                }
                uint target = RelayProtocol.ReadConnectionId(buffer);
                if (!byConnection.TryGetValue((sender.AllocationId, target), out var to) || to == sender)
                {
                    Interlocked.Increment(ref dropped);
                    return;
                }
                sender.LastSeen = Environment.TickCount64;
                RelayProtocol.WriteDataHeader(buffer, sender.ConnectionId);
                s.SendTo(buffer.AsSpan(0, n), SocketFlags.None, to.Address);
                Interlocked.Increment(ref forwarded);
                return;
            }
            case RelayProtocol.Ping:
            {
                if (!byAddress.TryGetValue(from, out var sender)) { Interlocked.Increment(ref dropped); return; }
                sender.LastSeen = Environment.TickCount64;
                buffer[0] = RelayProtocol.Pong;
                s.SendTo(buffer.AsSpan(0, 1), SocketFlags.None, from);
                return;
            }
            case RelayProtocol.Probe:
            {
                // Players measure the link to the relay before they have an allocation, so anyone is answered;
                // the echo is the very datagram, never more, and anything not exactly a probe gets nothing.
                if (!RelayProtocol.IsProbe(buffer.AsSpan(0, n))) { Interlocked.Increment(ref dropped); return; }
                s.SendTo(buffer.AsSpan(0, n), SocketFlags.None, from);
                Interlocked.Increment(ref echoed);
                return;
            }
            case RelayProtocol.Bind when n == RelayProtocol.BindLength:
            {
                if (Interlocked.Increment(ref pendingBinds) > MaxPendingBinds)
                {
                    Interlocked.Decrement(ref pendingBinds);
                    Interlocked.Increment(ref dropped);
                    return;
                }
                var bind = buffer.AsSpan(0, n).ToArray();
                var address = Copy(from);
                _ = Task.Run(async () =>
                {
                    try { await BindAsync(bind, address); }
                    catch (Exception e) { log.LogWarning(e, "Relay bind failed"); }
                    finally { Interlocked.Decrement(ref pendingBinds); }
                });
                return;
            }
            default:
                Interlocked.Increment(ref dropped);
                return;
        }
    }

    static SocketAddress Copy(SocketAddress a)
    {
        var copy = new SocketAddress(a.Family, a.Size);
        a.Buffer.Span[..a.Size].CopyTo(copy.Buffer.Span);
        return copy;
    }

    /// <summary>
    /// Best effort: a refusal that can not be sent is forgotten. It does not count the drop, so
    /// callers do that themselves.
    /// </summary>
    void Refuse(Socket s, SocketAddress to, RelayRefusal why)
    {
        Span<byte> reply = [RelayProtocol.Refused, (byte)why];
        try { s.SendTo(reply, SocketFlags.None, to); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    async Task BindAsync(byte[] bind, SocketAddress from)
    {
        var s = socket!;
        RelayRefusal? refusal = await CheckBindAsync(bind);
        if (refusal is { } why)
        {
            Interlocked.Increment(ref dropped);
            Refuse(s, from, why);
            return;
        }
        // CheckBindAsync has already read these bytes successfully, so the result needs no second
        // check.
        RelayProtocol.TryReadBind(bind, out var allocationId, out var connectionId, out _);
        var binding = new Binding(allocationId, connectionId, from, Environment.TickCount64);
        lock (bindGate)
        {
            // Keeps one address per connection and one connection per address. If connection 2
            // moves from address A to B, A's entry goes here, and data from A is then refused as
            // not bound. The next line does the reverse for an address that was bound to another
            // connection. Both old entries must go before the new ones are set.
            if (byConnection.TryGetValue((allocationId, connectionId), out var old)) byAddress.TryRemove(KeyValuePair.Create(old.Address, old));
            if (byAddress.TryGetValue(from, out var other)) byConnection.TryRemove(KeyValuePair.Create((other.AllocationId, other.ConnectionId), other));
            byConnection[(allocationId, connectionId)] = binding;
            byAddress[from] = binding;
        }
        // CheckBindAsync has just touched the store, so Sweep can wait a full interval before
        // doing so again.
        lastTouched[allocationId] = Environment.TickCount64;
        Span<byte> ack = stackalloc byte[RelayProtocol.BindAckLength];
        ack[0] = RelayProtocol.BindAck;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(ack[1..], connectionId);
        try { s.SendTo(ack, SocketFlags.None, from); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    /// <summary>
    /// Returns null when the bind is accepted, otherwise the reason. The checks run from reading
    /// the bytes to writing the store, so a bind that fails an early one changes nothing.
    /// </summary>
    async Task<RelayRefusal?> CheckBindAsync(byte[] bind)
    {
        if (!RelayProtocol.TryReadBind(bind, out var allocationId, out var connectionId, out var stamp)) return RelayRefusal.Malformed;
        var allocation = await store.GetAllocationAsync(allocationId);
        if (allocation is null) return RelayRefusal.UnknownAllocation;
        var connection = allocation.Connection(connectionId);
        if (connection is null) return RelayRefusal.UnknownConnection;
        byte[] key;
        try { key = Convert.FromBase64String(connection.Key); }
        catch (FormatException) { return RelayRefusal.UnknownConnection; }
        // Comes before the stamp is stored: otherwise a bind with a wrong signature could push
        // LastBindStamp ahead and shut out the real client.
        if (!RelayProtocol.IsSignatureValid(bind, key)) return RelayRefusal.BadSignature;
        // Abs makes the window count both ways, so a client clock that runs too far ahead is
        // refused like one too far behind.
        if (Math.Abs(NowMs - stamp) > options.RelayBindWindow.TotalMilliseconds) return RelayRefusal.Stale;
        // Each accepted bind must carry a later stamp than the last, so a captured bind can not be sent again.
        var advanced = await store.ChangeAllocationAsync(allocationId, a =>
        {
            var c = a.Connection(connectionId);
            // After stamp 1000 is accepted, 999 and 1000 are refused and 1001 passes. The
            // comparison and the update share one callback, so they act on the same record. A
            // connection that has vanished meanwhile is also reported as Replayed.
            if (c is null || stamp <= c.LastBindStamp) return false;
            c.LastBindStamp = stamp;
            return true;
        });
        if (advanced is null) return RelayRefusal.UnknownAllocation;
        if (!advanced.Value.result) return RelayRefusal.Replayed;
        await store.TouchAllocationAsync(allocationId, options.AllocationIdleTimeout);
        return null;
    }

    void Sweep()
    {
        // A timer callback can still be on its way after the timer is disposed.
        if (isStopping) return;
        long now = Environment.TickCount64;
        long idle = (long)options.RelayBindingIdleTimeout.TotalMilliseconds;
        var active = new HashSet<Guid>();
        // Keeps a bind from replacing entries halfway through the pass. Removing while enumerating
        // is allowed for a ConcurrentDictionary.
        lock (bindGate)
        {
            foreach (var (key, b) in byConnection)
            {
                if (now - Volatile.Read(ref b.LastSeen) > idle)
                {
                    byConnection.TryRemove(KeyValuePair.Create(key, b));
                    byAddress.TryRemove(KeyValuePair.Create(b.Address, b));
                }
                else active.Add(b.AllocationId);
            }
        }
        // Traffic keeps an allocation alive in the store; touch it a few times per idle time, not per datagram.
        long touchEvery = (long)(options.AllocationIdleTimeout.TotalMilliseconds / 3);
        foreach (var id in active)
        {
            // With an idle timeout of 60 s, touchEvery is 20 s, so a busy allocation is renewed
            // well before it lapses although Sweep runs each second.
            if (lastTouched.TryGetValue(id, out var last) && now - last < touchEvery) continue;
            // Set before the task runs, so the next sweep does not start a second touch while this
            // one is under way. A touch that fails is tried again after the next interval.
            lastTouched[id] = now;
            _ = Task.Run(async () =>
            {
                try { await store.TouchAllocationAsync(id, options.AllocationIdleTimeout); }
                catch (Exception e) { log.LogWarning(e, "Could not keep relay allocation {AllocationId} alive", id); }
            });
        }
        // Forgets allocations without a live binding, or the map would grow with each one ever
        // used. Dropping an entry too early costs no more than one extra touch.
        foreach (var (id, _) in lastTouched)
            if (!active.Contains(id)) lastTouched.TryRemove(id, out _);
    }
}
