using FossilFury.Engine;

namespace FossilFury.Netcode;

/// <summary>How a batch of messages travels. Each kind has channels of its own (0 to
/// <see cref="NetworkTransport.MaxChannels"/> − 1), so traffic on one channel never waits behind another's.</summary>
public enum NetDelivery : byte
{
    /// <summary>Arrives, once, in sending order within its channel: a lost datagram holds back the later ones.</summary>
    ReliableOrdered,
    /// <summary>Fire and forget: may be lost, doubled or come out of order.</summary>
    Unreliable,
    /// <summary>Arrives, once, as soon as it can: nothing waits behind a lost datagram.</summary>
    ReliableUnordered,
    /// <summary>May be lost; one that arrives after a later one of its channel is dropped.</summary>
    UnreliableSequenced,
}

/// <summary>Why a connection ended, as the session manager tells the game.</summary>
public enum DisconnectCause : byte
{
    /// <summary>The local side asked for it (shutdown, kick).</summary>
    Local,
    /// <summary>The other side closed the connection.</summary>
    Remote,
    /// <summary>Nothing arrived for too long.</summary>
    Timeout,
    /// <summary>Nobody answered at the address (a client's connect that never got through).</summary>
    ConnectFailed,
    /// <summary>The host turned the connect down (full, wrong version, wrong key); the text says which.</summary>
    Refused,
    /// <summary>The other side broke the protocol (flooding, garbage).</summary>
    ProtocolError,
}

/// <summary>Byte and packet counts of one connection as the transport sees them (headers of its own included, IP and
/// UDP headers not).</summary>
public readonly record struct TransportStats(long bytesSent, long bytesReceived, long packetsSent, long packetsReceived);

/// <summary>Receives what a transport collected since the last frame, on the main thread, in arrival order.</summary>
public interface ITransportEvents
{
    void OnTransportConnected(int connectionId);
    void OnTransportDisconnected(int connectionId, DisconnectCause cause, string reason);
    /// <summary>A datagram's payload; <paramref name="arrivalTime"/> is when it reached this device, on the
    /// transport's clock (<see cref="NetworkTransport.Now"/>).</summary>
    void OnTransportData(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery, double arrivalTime);
}

/// <summary>
/// The seam between the session manager and the wire. The session calls these on the main thread only; a transport
/// collects network events on its own threads and hands them over in <see cref="Drain"/> at the start of a frame,
/// and puts what was sent during a frame on the wire in <see cref="Flush"/> at its end.
///
/// A server admits at most <c>maxConnections</c> remote connections and checks the connection key and protocol
/// version before a connection counts; a refused connect reaches the client as <see cref="DisconnectCause.Refused"/>
/// with the host's reason.
/// </summary>
public abstract class NetworkTransport : Behaviour
{
    /// <summary>Connection id under which a client knows its server.</summary>
    public const int ServerConnectionId = 0;

    /// <summary>Channels per delivery kind.</summary>
    public const int MaxChannels = 8;

    /// <summary>The transport's clock in seconds: what arrival times are measured on and what the session's shared
    /// clock is built from. A socket transport reads the machine's monotonic clock; an in-memory one its world's.</summary>
    public virtual double Now => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Starts listening for clients; returns null, or why it could not start.</summary>
    public abstract string? StartServer(int maxConnections, ushort protocolVersion);

    /// <summary>Starts connecting to the server; returns null, or why it could not start. The outcome arrives later
    /// as a connect or a disconnect event.</summary>
    public abstract string? StartClient(ushort protocolVersion);

    public abstract bool IsRunning { get; }

    /// <summary>A client connects asking to watch, not to play (set by the session before it starts the client).</summary>
    public bool connectToWatch;

    /// <summary>On a server: whether the device on a connection asked to watch, not to play.</summary>
    public virtual bool IsWatcher(int connectionId) => false;

    /// <summary>Queues a batch for one connection on a channel of its delivery kind; it goes on the wire at
    /// <see cref="Flush"/> at the latest.</summary>
    public abstract void Send(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery, int channel = 0);

    public abstract void Flush();

    /// <summary>Hands every event collected since the last call to <paramref name="sink"/>.</summary>
    public abstract void Drain(ITransportEvents sink);

    /// <summary>Closes one connection; its disconnect event still arrives through <see cref="Drain"/>.</summary>
    public abstract void Disconnect(int connectionId, string reason);

    /// <summary>A client's own connection to its server, closed from the transport's side.</summary>
    public virtual void DisconnectLocalClient() => Disconnect(ServerConnectionId, "left");

    /// <summary>Stops everything. With <paramref name="flushPending"/>, reliable messages already handed over are
    /// given a short while to arrive before the connections close.</summary>
    public abstract void Shutdown(bool flushPending);

    public abstract bool TryGetTransportStats(int connectionId, out TransportStats stats);

    /// <summary>Largest batch that <see cref="Send"/> takes in one piece for the given delivery.</summary>
    public abstract int MaxBatchBytes(NetDelivery delivery);
}
