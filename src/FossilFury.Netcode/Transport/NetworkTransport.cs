using FossilFury.Engine;

namespace FossilFury.Netcode;

/// <summary>How a batch of messages travels: control and RPCs reliably in sending order, state copies as
/// fire-and-forget datagrams (a newer copy replaces a lost one).</summary>
public enum NetDelivery : byte { ReliableOrdered, Unreliable }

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

/// <summary>Link quality of one connection, readable by the game (a room screen shows it). The round trip is 0 until
/// it was first measured (a few times a second); jitter is the smoothed change between successive round trips;
/// loss is the transport's count of lost packets against those sent, in percent.</summary>
public readonly record struct LinkStats(
    float roundTripMs,
    float jitterMs,
    float packetLossPercent,
    long bytesSent,
    long bytesReceived,
    long packetsSent,
    long packetsReceived);

/// <summary>Receives what a transport collected since the last frame, on the main thread, in arrival order.</summary>
public interface ITransportEvents
{
    void OnTransportConnected(int connectionId);
    void OnTransportDisconnected(int connectionId, DisconnectCause cause, string reason);
    void OnTransportData(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery);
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

    /// <summary>Starts listening for clients; returns null, or why it could not start.</summary>
    public abstract string? StartServer(int maxConnections, ushort protocolVersion);

    /// <summary>Starts connecting to the server; returns null, or why it could not start. The outcome arrives later
    /// as a connect or a disconnect event.</summary>
    public abstract string? StartClient(ushort protocolVersion);

    public abstract bool IsRunning { get; }

    /// <summary>Queues a batch for one connection; it goes on the wire at <see cref="Flush"/>.</summary>
    public abstract void Send(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery);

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

    public abstract bool TryGetLinkStats(int connectionId, out LinkStats stats);

    /// <summary>Largest batch that <see cref="Send"/> takes in one piece for the given delivery.</summary>
    public abstract int MaxBatchBytes(NetDelivery delivery);
}
