/*
 * Delivers lobby events from the bus to the WebSockets connected here. Open registers a stream
 * under its lobby, Dispatch and NotifyStopping put serialised events into its queue, and RunAsync
 * drains that queue into the socket until a last event, a close from the client or an abort. Bus
 * and sockets meet only in the queue, so publishing does not wait for a send. Open must come
 * before RunAsync, and Close must follow even when RunAsync is never reached.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using FossilFury.Services.Client;
using FossilFury.Services.Lobbies;

namespace FossilFury.Services.Events;

/// <summary>The lobby event streams connected to this instance. Each stream has its own send queue, so a slow
/// reader never holds up the others; a reader that falls far behind is cut off.</summary>
public sealed class EventHub
{
    public sealed class Stream(string lobbyId, string playerId)
    {
        public readonly string LobbyId = lobbyId;
        public readonly string PlayerId = playerId;
        /// <summary>
        /// Null from Open until RunAsync starts, while events may already be queuing.
        /// </summary>
        public volatile WebSocket? Socket;
        public readonly Channel<(byte[] bytes, bool last)> Queue = Channel.CreateBounded<(byte[], bool)>(
            new BoundedChannelOptions(256) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });
        /// <summary>
        /// Set once the final event is queued; Dispatch then passes the stream over, so nothing
        /// follows that event.
        /// </summary>
        public volatile bool IsEnding;
    }

    /// <summary>
    /// Lobby id to its streams. The inner dictionary serves as a concurrent set, and its byte value
    /// means nothing.
    /// </summary>
    readonly ConcurrentDictionary<string, ConcurrentDictionary<Stream, byte>> byLobby = new();
    readonly ILogger<EventHub> log;
    volatile bool isStopping;

    public EventHub(IEventBus bus, ILogger<EventHub> log)
    {
        this.log = log;
        bus.Subscribe(Dispatch);
    }

    public int Count => byLobby.Values.Sum(s => s.Count);

    /// <summary>Starts collecting a member's events before its socket is accepted, so nothing published while the
    /// handshake completes is missed.</summary>
    public Stream Open(string lobbyId, string playerId)
    {
        var stream = new Stream(lobbyId, playerId);
        byLobby.GetOrAdd(lobbyId, _ => new())[stream] = 0;
        // The flag is read after the stream is registered, while NotifyStopping sets it before
        // walking the streams. A stream added too late for that walk therefore still gets the
        // notice.
        if (isStopping) Enqueue(stream, Bytes(new LobbyEvent { Type = LobbyEventType.ServiceStopping, LobbyId = lobbyId }), last: true);
        return stream;
    }

    /// <summary>
    /// May be called twice for one stream, as RunAsync and the endpoint both do; the second call
    /// finds nothing to remove.
    /// </summary>
    public void Close(Stream stream)
    {
        if (!byLobby.TryGetValue(stream.LobbyId, out var set)) return;
        set.TryRemove(stream, out _);
        if (set.IsEmpty) byLobby.TryRemove(KeyValuePair.Create(stream.LobbyId, set));
    }

    /// <summary>Serves one member's stream until it ends.</summary>
    public async Task RunAsync(Stream stream, WebSocket socket, CancellationToken aborted)
    {
        stream.Socket = socket;
        // Receiving runs beside the send loop. When the client closes, the reader completes the
        // queue, which is what ends the loop below if no last event comes.
        var reader = ReadUntilClosedAsync(stream, socket, aborted);
        try
        {
            await foreach (var (bytes, last) in stream.Queue.Reader.ReadAllAsync(aborted))
            {
                await socket.SendAsync(bytes, WebSocketMessageType.Text, true, aborted);
                if (last) break;
            }
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                // The close frame gets its own two-second limit, so a client that has stopped
                // reading cannot hold this up.
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseOutputAsync(isStopping ? WebSocketCloseStatus.EndpointUnavailable : WebSocketCloseStatus.NormalClosure, null, limit.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        finally { Close(stream); }
        // Waits for the reader to finish, because the caller disposes the socket as soon as this
        // method returns.
        try { await reader; } catch (Exception) { }
    }

    async Task ReadUntilClosedAsync(Stream stream, WebSocket socket, CancellationToken aborted)
    {
        // Members only listen; reading is how the close from their side is seen.
        var buffer = new byte[256];
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var r = await socket.ReceiveAsync(buffer, aborted);
                if (r.MessageType == WebSocketMessageType.Close) break;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        stream.Queue.Writer.TryComplete();
    }

    void Dispatch(BusMessage m)
    {
        if (!byLobby.TryGetValue(m.Event.LobbyId, out var set)) return;
        byte[]? shared = null;
        foreach (var stream in set.Keys)
        {
            if (stream.IsEnding) continue;
            bool owner = stream.PlayerId == m.OwnerId;
            // Private entries go to their owner alone; the other streams share one array,
            // serialised on first need. With four members on one stream each, an event with
            // private data is serialised twice, one without just once.
            byte[] bytes = owner && HasPrivate(m.Event) ? Bytes(m.Event) : shared ??= Bytes(ForMembers(m.Event));
            // A player named in Ends still receives this event, and its stream ends after it.
            bool last = m.EndsAll || stream.PlayerId == m.Ends;
            Enqueue(stream, bytes, last);
        }
    }

    void Enqueue(Stream stream, byte[] bytes, bool last)
    {
        if (last) stream.IsEnding = true;
        if (!stream.Queue.Writer.TryWrite((bytes, last)))
        {
            log.LogWarning("Lobby event stream of player {PlayerId} in lobby {LobbyId} fell behind and was closed", stream.PlayerId, stream.LobbyId);
            stream.Socket?.Abort();
        }
        // Completing the writer keeps what is already queued, so RunAsync can still send it.
        if (last) stream.Queue.Writer.TryComplete();
    }

    /// <summary>Tells every member that the service is going away and ends the streams.</summary>
    public void NotifyStopping()
    {
        isStopping = true;
        foreach (var (lobbyId, set) in byLobby)
        {
            var bytes = Bytes(new LobbyEvent { Type = LobbyEventType.ServiceStopping, LobbyId = lobbyId });
            foreach (var stream in set.Keys) Enqueue(stream, bytes, last: true);
        }
    }

    static bool HasPrivate(LobbyEvent e) =>
        (e.Changes?.Values.Any(v => v?.Visibility == DataVisibility.Private) ?? false) ||
        (e.Player?.Data.Values.Any(v => v.Visibility == DataVisibility.Private) ?? false);

    static LobbyEvent ForMembers(LobbyEvent e)
    {
        // With nothing private the event itself is returned, without a copy. Otherwise a new one
        // is built, because the owner's streams are served from the original.
        if (!HasPrivate(e)) return e;
        return new LobbyEvent
        {
            Type = e.Type, LobbyId = e.LobbyId, PlayerId = e.PlayerId, Version = e.Version,
            Changes = e.Changes?.Where(kv => kv.Value?.Visibility != DataVisibility.Private).ToDictionary(),
            Player = e.Player is null ? null : LobbyCopy.PlayerFor(e.Player, viewer: null, member: true),
        };
    }

    static byte[] Bytes(LobbyEvent e) => JsonSerializer.SerializeToUtf8Bytes(e, ServicesJson.Options);
}
