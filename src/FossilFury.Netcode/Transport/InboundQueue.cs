namespace FossilFury.Netcode;

/// <summary>
/// Hands network events from the transport's threads to the main thread without allocating in steady state: the
/// network side appends to one pair of lists (events and a byte arena), the main thread swaps the pair and reads
/// the other. Each connection's pending bytes are capped, so a flooding peer cannot make memory grow without bound;
/// what goes over the cap is dropped and counted.
/// </summary>
internal sealed class InboundQueue
{
    internal enum Kind : byte { Connected, Disconnected, Data }

    internal struct Entry
    {
        public Kind kind;
        public DisconnectCause cause;
        public NetDelivery delivery;
        public int connectionId;
        public int offset;
        public int length;
        public double arrival;
        public string? reason;
    }

    private sealed class Buffer
    {
        public Entry[] entries = new Entry[64];
        public int count;
        public byte[] bytes = new byte[16 * 1024];
        public int used;
        public readonly Dictionary<int, int> pendingPerConnection = new();
    }

    private readonly object gate = new();
    private Buffer writing = new();
    private Buffer reading = new();

    public InboundQueue(int maxPendingBytesPerConnection) => MaxPendingBytesPerConnection = maxPendingBytesPerConnection;

    public int MaxPendingBytesPerConnection { get; }

    /// <summary>Messages dropped because their connection was over its cap (read and reset by the main thread).</summary>
    public int droppedOverCap;

    /// <summary>Connections that went over their cap since the last drain.</summary>
    public readonly HashSet<int> flooded = new();

    public void Connected(int connectionId) => Add(Kind.Connected, connectionId, default, default, null, ReadOnlySpan<byte>.Empty, 0);

    public void Disconnected(int connectionId, DisconnectCause cause, string reason) => Add(Kind.Disconnected, connectionId, cause, default, reason, ReadOnlySpan<byte>.Empty, 0);

    /// <summary>Queues a datagram's payload; false when the connection is over its cap (the data is dropped).</summary>
    public bool Data(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery, double arrival = 0) => Add(Kind.Data, connectionId, default, delivery, null, data, arrival);

    private bool Add(Kind kind, int connectionId, DisconnectCause cause, NetDelivery delivery, string? reason, ReadOnlySpan<byte> data, double arrival)
    {
        lock (gate)
        {
            var b = writing;
            if (kind == Kind.Data)
            {
                b.pendingPerConnection.TryGetValue(connectionId, out int pending);
                if (pending + data.Length > MaxPendingBytesPerConnection)
                {
                    droppedOverCap++;
                    flooded.Add(connectionId);
                    return false;
                }
                b.pendingPerConnection[connectionId] = pending + data.Length;
                if (b.used + data.Length > b.bytes.Length)
                    Array.Resize(ref b.bytes, Math.Max(b.bytes.Length * 2, b.used + data.Length));
                data.CopyTo(b.bytes.AsSpan(b.used));
            }
            if (b.count == b.entries.Length) Array.Resize(ref b.entries, b.entries.Length * 2);
            b.entries[b.count++] = new Entry
            {
                kind = kind, cause = cause, delivery = delivery, connectionId = connectionId, reason = reason,
                offset = b.used, length = data.Length, arrival = arrival,
            };
            b.used += data.Length;
            return true;
        }
    }

    /// <summary>Main thread: swaps the buffers and hands out everything queued so far.</summary>
    public void Drain(ITransportEvents sink, List<int>? floodedOut)
    {
        Buffer b;
        lock (gate)
        {
            b = writing;
            writing = reading;
            reading = b;
            if (floodedOut != null) foreach (var c in flooded) floodedOut.Add(c);
            flooded.Clear();
        }
        for (int i = 0; i < b.count; i++)
        {
            ref var e = ref b.entries[i];
            switch (e.kind)
            {
                case Kind.Connected: sink.OnTransportConnected(e.connectionId); break;
                case Kind.Disconnected: sink.OnTransportDisconnected(e.connectionId, e.cause, e.reason ?? ""); break;
                case Kind.Data: sink.OnTransportData(e.connectionId, new ReadOnlySpan<byte>(b.bytes, e.offset, e.length), e.delivery, e.arrival); break;
            }
            e.reason = null;
        }
        b.count = 0;
        b.used = 0;
        b.pendingPerConnection.Clear();
    }

    public void Clear()
    {
        lock (gate)
        {
            writing.count = 0; writing.used = 0; writing.pendingPerConnection.Clear();
            reading.count = 0; reading.used = 0; reading.pendingPerConnection.Clear();
            flooded.Clear();
        }
    }
}
