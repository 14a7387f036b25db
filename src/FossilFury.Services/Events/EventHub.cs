using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using FossilFury.Services.Client;
using FossilFury.Services.Hosting;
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
        public volatile WebSocket? Socket;
        public readonly Channel<(byte[] bytes, bool last)> Queue = Channel.CreateBounded<(byte[], bool)>(
            new BoundedChannelOptions(256) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });
        public volatile bool IsEnding;
        /// <summary>How the socket is closed when the stream ends: normally after a lobby's last event; "going away"
        /// when the member should come back (the instance stops, events may have been missed); a policy close when
        /// a newer stream of the same player took its place.</summary>
        public volatile int CloseStatus = (int)WebSocketCloseStatus.NormalClosure;
    }

    public const string ReplacedReason = "replaced";

    readonly ConcurrentDictionary<string, ConcurrentDictionary<Stream, byte>> byLobby = new();
    // Each player's open streams, oldest first; also the lock under which streams are opened and closed.
    readonly Dictionary<string, List<Stream>> byPlayer = new();
    readonly IEventBus bus;
    readonly ServiceOptions options;
    readonly ILogger<EventHub> log;
    volatile bool isStopping;

    public EventHub(IEventBus bus, ServiceOptions options, ILogger<EventHub> log)
    {
        this.bus = bus;
        this.options = options;
        this.log = log;
        bus.Subscribe(Dispatch);
        bus.Lost += EndAllForResync;
    }

    public int Count => byLobby.Values.Sum(s => s.Count);

    /// <summary>Starts collecting a member's events before its socket is accepted, so nothing published while the
    /// handshake completes is missed. A player holds a few streams at most (a newer one ends its oldest), and a
    /// lobby a bounded number, so one member can not make an instance send an event thousands of times.</summary>
    public Stream Open(string lobbyId, string playerId)
    {
        // Events published while this instance does not hear them would never reach the stream: refuse until it does.
        if (!bus.IsListening) throw new StoreUnavailableException("Lobby events are not flowing yet.");
        var stream = new Stream(lobbyId, playerId);
        Stream? replaced = null;
        lock (byPlayer)
        {
            if (!byPlayer.TryGetValue(playerId, out var mine)) byPlayer[playerId] = mine = new();
            var set = byLobby.GetOrAdd(lobbyId, _ => new());
            bool freesSlot = mine.Count >= options.EventStreamsPerPlayer && mine[0].LobbyId == lobbyId;
            if (set.Count >= options.EventStreamsPerLobby && !freesSlot)
            {
                if (mine.Count == 0) byPlayer.Remove(playerId);
                throw new ApiException(429, "rate_limited", "The lobby has too many event streams open; try again in a moment.", TimeSpan.FromSeconds(5));
            }
            if (mine.Count >= Math.Max(1, options.EventStreamsPerPlayer))
            {
                replaced = mine[0];
                RemoveLocked(replaced);
            }
            set[stream] = 0;
            mine.Add(stream);
        }
        if (replaced is not null) End(replaced, WebSocketCloseStatus.PolicyViolation);
        if (isStopping) Enqueue(stream, Bytes(new LobbyEvent { Type = LobbyEventType.ServiceStopping, LobbyId = lobbyId }), last: true);
        return stream;
    }

    public void Close(Stream stream)
    {
        lock (byPlayer) RemoveLocked(stream);
    }

    void RemoveLocked(Stream stream)
    {
        if (byPlayer.TryGetValue(stream.PlayerId, out var mine) && mine.Remove(stream) && mine.Count == 0) byPlayer.Remove(stream.PlayerId);
        if (!byLobby.TryGetValue(stream.LobbyId, out var set)) return;
        set.TryRemove(stream, out _);
        if (set.IsEmpty) byLobby.TryRemove(KeyValuePair.Create(stream.LobbyId, set));
    }

    /// <summary>Ends a stream without an event: its queue closes and the socket is closed with <paramref name="status"/>.</summary>
    static void End(Stream stream, WebSocketCloseStatus status)
    {
        stream.CloseStatus = (int)status;
        stream.IsEnding = true;
        stream.Queue.Writer.TryComplete();
    }

    /// <summary>This instance may have missed events (its link to the other instances dropped): every member here is
    /// sent away to come back, and coming back reads the lobby again.</summary>
    void EndAllForResync()
    {
        int ended = 0;
        foreach (var set in byLobby.Values)
            foreach (var stream in set.Keys)
            {
                if (stream.IsEnding) continue;
                End(stream, WebSocketCloseStatus.EndpointUnavailable);
                ended++;
            }
        if (ended > 0) log.LogWarning("Lobby events stopped flowing; {Streams} event streams were closed so their members reconnect and read their lobbies again", ended);
    }

    /// <summary>Serves one member's stream until it ends.</summary>
    public async Task RunAsync(Stream stream, WebSocket socket, CancellationToken aborted)
    {
        stream.Socket = socket;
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
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                var status = isStopping ? WebSocketCloseStatus.EndpointUnavailable : (WebSocketCloseStatus)stream.CloseStatus;
                await socket.CloseOutputAsync(status, status == WebSocketCloseStatus.PolicyViolation ? ReplacedReason : null, limit.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        finally { Close(stream); }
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
