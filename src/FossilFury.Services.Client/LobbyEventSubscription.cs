using System.Buffers;
using System.Net.WebSockets;
using System.Text.Json;

namespace FossilFury.Services.Client;

/// <summary>How a lobby's event stream rides out a dropped socket.</summary>
public sealed class LobbyEventOptions
{
    /// <summary>Attempts in a row to open the stream again after it dropped; 0 ends the stream at the first drop.</summary>
    public int MaxReconnectAttempts { get; set; } = 8;
    /// <summary>The wait before the first attempt; it doubles after each failed one, up to <see cref="MaxRetryDelay"/>.</summary>
    public TimeSpan FirstRetryDelay { get; set; } = TimeSpan.FromMilliseconds(250);
    public TimeSpan MaxRetryDelay { get; set; } = TimeSpan.FromSeconds(8);
    /// <summary>After each reconnect: the lobby as read again, since events may have been missed while away.</summary>
    public Action<Lobby>? OnResync { get; set; }
    /// <summary>The stream could not be opened again (or the lobby refused it); the stream has ended.</summary>
    public Action<ServicesException>? OnGaveUp { get; set; }
}

/// <summary>The event stream of one lobby. It ends when the lobby is deleted, the player leaves or is kicked, or it
/// is disposed; <see cref="Completion"/> then completes. A dropped socket (an instance gone, a network blip, the
/// service restarting) is opened again by itself with back-off, and the lobby is read again so nothing missed in
/// between stays unknown; the caller hears of the drop only if that fails (<see cref="LobbyEventOptions.OnGaveUp"/>).
/// With reconnection off, a drop ends the stream as before and the service's stopping notice is passed on.</summary>
public sealed class LobbyEventSubscription : IAsyncDisposable
{
    readonly ServicesClient client;
    readonly Uri uri;
    readonly string lobbyId;
    readonly Action<LobbyEvent> onEvent;
    readonly LobbyEventOptions options;
    readonly CancellationTokenSource stop = new();
    volatile ClientWebSocket socket;
    Task loop = Task.CompletedTask;
    int reconnects;

    LobbyEventSubscription(ServicesClient client, Uri uri, string lobbyId, ClientWebSocket socket, Action<LobbyEvent> onEvent, LobbyEventOptions options)
    {
        this.client = client;
        this.uri = uri;
        this.lobbyId = lobbyId;
        this.socket = socket;
        this.onEvent = onEvent;
        this.options = options;
    }

    /// <summary>Completes when the stream has ended, for whatever reason.</summary>
    public Task Completion => loop;

    /// <summary>Set when a handler threw, or the stream broke and could not be opened again; the stream ends after it.</summary>
    public Exception? Fault { get; private set; }

    /// <summary>How many times the stream was opened again after a drop.</summary>
    public int Reconnects => Volatile.Read(ref reconnects);

    internal static async Task<LobbyEventSubscription> ConnectAsync(ServicesClient client, Uri uri, string lobbyId, Action<LobbyEvent> onEvent,
        LobbyEventOptions options, CancellationToken cancel)
    {
        var socket = await OpenAsync(client, uri, cancel).ConfigureAwait(false);
        var subscription = new LobbyEventSubscription(client, uri, lobbyId, socket, onEvent, options);
        subscription.loop = Task.Run(subscription.RunAsync);
        return subscription;
    }

    static async Task<ClientWebSocket> OpenAsync(ServicesClient client, Uri uri, CancellationToken cancel)
    {
        var token = await client.TokenAsync(cancel).ConfigureAwait(false);
        var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(15);
        socket.Options.CollectHttpResponseDetails = true;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(client.Timeout);
        try
        {
            await socket.ConnectAsync(uri, limit.Token).ConfigureAwait(false);
            return socket;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or HttpRequestException)
        {
            int status = socket.HttpStatusCode == 0 ? 0 : (int)socket.HttpStatusCode;
            TimeSpan? retry = null;
            if (socket.HttpResponseHeaders?.TryGetValue("Retry-After", out var values) == true
                && int.TryParse(values.FirstOrDefault(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var seconds))
                retry = TimeSpan.FromSeconds(seconds);
            socket.Dispose();
            if (e is OperationCanceledException && cancel.IsCancellationRequested) throw;
            if (e is OperationCanceledException) throw new ServicesException(ServicesError.Timeout, "The online services did not answer in time.");
            if (status != 0) throw new ServicesException(ServicesException.FromStatus(status), $"The lobby's events were refused ({status}).", status, retryAfter: retry);
            throw new ServicesException(ServicesError.Unreachable, "The lobby's events could not be reached.", inner: e);
        }
    }

    enum End { Final, Dropped, Stopped }

    async Task RunAsync()
    {
        try
        {
            while (true)
            {
                var (end, dropped) = await ReceiveAsync(socket).ConfigureAwait(false);
                if (end != End.Dropped) return;
                if (options.MaxReconnectAttempts <= 0)
                {
                    Fault ??= dropped;
                    return;
                }
                if (!await ReconnectAsync(dropped).ConfigureAwait(false)) return;
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
    }

    /// <summary>Opens the stream again and reads the lobby; false when the stream has ended instead.</summary>
    async Task<bool> ReconnectAsync(Exception? dropped)
    {
        ServicesException last = dropped as ServicesException
            ?? new ServicesException(ServicesError.Unreachable, "The lobby's events were cut off.", inner: dropped);
        for (int attempt = 0; attempt < options.MaxReconnectAttempts; attempt++)
        {
            await Task.Delay(Backoff(attempt), stop.Token).ConfigureAwait(false);
            ClientWebSocket opened;
            try { opened = await OpenAsync(client, uri, stop.Token).ConfigureAwait(false); }
            catch (ServicesException e) when (e.Error is ServicesError.NotFound or ServicesError.Forbidden)
            {
                // The lobby is gone or no longer ours: that is what the missed events said.
                return MissedEnd(e);
            }
            catch (ServicesException e) when (e.Error == ServicesError.Unauthorized)
            {
                last = e;
                break;
            }
            catch (ServicesException e) { last = e; continue; }
            socket.Dispose();
            socket = opened;
            // Opened first, read after: whatever changed before the read is in it, whatever after comes as events.
            Lobby lobby;
            try { lobby = await client.GetLobbyAsync(lobbyId, stop.Token).ConfigureAwait(false); }
            catch (ServicesException e) when (e.Error is ServicesError.NotFound or ServicesError.Forbidden) { return MissedEnd(e); }
            catch (ServicesException e)
            {
                last = e;
                opened.Abort();
                continue;
            }
            Interlocked.Increment(ref reconnects);
            if (!Deliver(() => options.OnResync?.Invoke(lobby))) return false;
            return true;
        }
        Fault = last;
        Deliver(() => options.OnGaveUp?.Invoke(last));
        return false;
    }

    bool MissedEnd(ServicesException e)
    {
        var type = e.Error == ServicesError.NotFound ? LobbyEventType.LobbyDeleted : LobbyEventType.PlayerKicked;
        Deliver(() => onEvent(new LobbyEvent { Type = type, LobbyId = lobbyId, PlayerId = type == LobbyEventType.PlayerKicked ? client.PlayerId : null }));
        return false;
    }

    TimeSpan Backoff(int attempt)
    {
        double ms = Math.Min(options.MaxRetryDelay.TotalMilliseconds, options.FirstRetryDelay.TotalMilliseconds * Math.Pow(2, attempt));
        // A little spread, so members of one instance that went away do not all come back in the same instant.
        return TimeSpan.FromMilliseconds(ms * (0.8 + 0.4 * Random.Shared.NextDouble()));
    }

    /// <summary>Runs a handler of the caller's; one that throws ends the stream with its exception as the fault.</summary>
    bool Deliver(Action handler)
    {
        try
        {
            handler();
            return true;
        }
        catch (Exception e)
        {
            Fault = e;
            return false;
        }
    }

    async Task<(End end, Exception? dropped)> ReceiveAsync(ClientWebSocket s)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        bool final = false;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                buffer.Clear();
                ValueWebSocketReceiveResult result;
                do
                {
                    result = await s.ReceiveAsync(buffer.GetMemory(1024), stop.Token).ConfigureAwait(false);
                    buffer.Advance(result.Count);
                    if (buffer.WrittenCount > 64 * 1024) throw new WebSocketException("Lobby event too large.");
                } while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    if (s.State == WebSocketState.CloseReceived)
                        await s.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).ConfigureAwait(false);
                    // The service closes normally after the lobby's last event for this player, and with a policy
                    // close when a newer stream of the same player took this one's place (coming back would only
                    // push that one out); any other close (the instance stopping, the events falling behind, the
                    // instance losing its link to the others) is a drop to come back from.
                    if (s.CloseStatus == WebSocketCloseStatus.PolicyViolation && !final)
                    {
                        var replaced = new ServicesException(ServicesError.Forbidden, "The lobby's events were opened again by this player elsewhere; this stream ended.", code: s.CloseStatusDescription);
                        Fault = replaced;
                        Deliver(() => options.OnGaveUp?.Invoke(replaced));
                        return (End.Final, null);
                    }
                    return final || s.CloseStatus == WebSocketCloseStatus.NormalClosure ? (End.Final, null) : (End.Dropped, null);
                }
                var e = JsonSerializer.Deserialize<LobbyEvent>(buffer.WrittenSpan, ServicesJson.Options);
                if (e is null) continue;
                if (e.Type == LobbyEventType.ServiceStopping && options.MaxReconnectAttempts > 0) continue;
                final |= e.Type == LobbyEventType.LobbyDeleted
                    || (e.Type is LobbyEventType.PlayerLeft or LobbyEventType.PlayerKicked && e.PlayerId == client.PlayerId);
                if (!Deliver(() => onEvent(e))) return (End.Stopped, null);
            }
            return (End.Stopped, null);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested) { return (End.Stopped, null); }
        catch (Exception e) when (e is WebSocketException or JsonException or IOException)
        {
            return final ? (End.Final, null) : (End.Dropped, e);
        }
    }

    public async ValueTask DisposeAsync()
    {
        var s = socket;
        if (s.State == WebSocketState.Open)
        {
            try
            {
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await s.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, limit.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
        }
        stop.Cancel();
        try { await loop.ConfigureAwait(false); } catch (Exception) { }
        socket.Dispose();
        stop.Dispose();
    }
}
