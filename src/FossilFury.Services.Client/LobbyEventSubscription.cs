/*
 * Streams one lobby's events from a web socket to a callback. ConnectAsync opens the socket under
 * a time limit, turns connection failures into ServicesException, and starts ReceiveLoopAsync on
 * the thread pool. The loop gathers each message, parses it as JSON and runs the callback before
 * reading the next, so a slow handler delays later events. Errors in the loop end it and land in
 * Fault, not in Completion. DisposeAsync says goodbye, cancels the loop, waits for it and only
 * then frees the socket.
 */
using System.Buffers;
using System.Net.WebSockets;
using System.Text.Json;

namespace FossilFury.Services.Client;

/// <summary>An open event stream of one lobby. It ends when the lobby is deleted, the player leaves or is kicked,
/// the service stops, the link breaks, or it is disposed; <see cref="Completion"/> then completes.</summary>
public sealed class LobbyEventSubscription : IAsyncDisposable
{
    readonly ClientWebSocket socket;
    readonly Action<LobbyEvent> onEvent;
    readonly CancellationTokenSource stop = new();
    Task loop = Task.CompletedTask;

    LobbyEventSubscription(ClientWebSocket socket, Action<LobbyEvent> onEvent)
    {
        this.socket = socket;
        this.onEvent = onEvent;
    }

    /// <summary>Completes when the stream has ended, for whatever reason.</summary>
    public Task Completion => loop;

    /// <summary>Set when a handler threw or the stream broke; the stream ends after it.</summary>
    public Exception? Fault { get; private set; }

    internal static async Task<LobbyEventSubscription> ConnectAsync(Uri uri, string token, Action<LobbyEvent> onEvent, TimeSpan timeout, CancellationToken cancel)
    {
        var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(15);
        // Either the caller's token or the timeout ends the connect; the catch below tells them
        // apart by looking at the caller's token alone.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(timeout);
        try
        {
            // Without this the socket keeps no HTTP status, and a refused upgrade would look the
            // same as an unreachable server.
            socket.Options.CollectHttpResponseDetails = true;
            await socket.ConnectAsync(uri, limit.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or HttpRequestException)
        {
            // Read before the socket is disposed; 0 means no HTTP answer came.
            int status = socket.HttpStatusCode == 0 ? 0 : (int)socket.HttpStatusCode;
            socket.Dispose();
            if (e is OperationCanceledException && cancel.IsCancellationRequested) throw;
            if (e is OperationCanceledException) throw new ServicesException(ServicesError.Timeout, "The online services did not answer in time.");
            if (status != 0) throw new ServicesException(ServicesException.FromStatus(status), $"The lobby's events were refused ({status}).", status);
            throw new ServicesException(ServicesError.Unreachable, "The lobby's events could not be reached.", inner: e);
        }
        var subscription = new LobbyEventSubscription(socket, onEvent);
        // The first event may reach the handler before the caller has the returned subscription.
        subscription.loop = Task.Run(subscription.ReceiveLoopAsync);
        return subscription;
    }

    async Task ReceiveLoopAsync()
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        try
        {
            while (!stop.IsCancellationRequested)
            {
                buffer.Clear();
                ValueWebSocketReceiveResult result;
                // A message may come in several pieces, so they are appended until EndOfMessage.
                // The size is checked after each piece: 65536 bytes in total pass, 65537 end the
                // stream.
                do
                {
                    result = await socket.ReceiveAsync(buffer.GetMemory(1024), stop.Token).ConfigureAwait(false);
                    buffer.Advance(result.Count);
                    if (buffer.WrittenCount > 64 * 1024) throw new WebSocketException("Lobby event too large.");
                } while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    // Answers a close the server began; if this side has already sent its own
                    // close, there is nothing left to send.
                    if (socket.State == WebSocketState.CloseReceived)
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).ConfigureAwait(false);
                    return;
                }
                var e = JsonSerializer.Deserialize<LobbyEvent>(buffer.WrittenSpan, ServicesJson.Options);
                if (e is not null) onEvent(e);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
        catch (Exception e)
        {
            // Set before the task completes, so whoever awaits Completion can then read it.
            Fault = e;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (socket.State == WebSocketState.Open)
        {
            try
            {
                // An unresponsive link holds up disposal by about two seconds at most here.
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, limit.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        }
        // Comes after the close frame, because cancelling a pending receive aborts the socket.
        stop.Cancel();
        try { await loop.ConfigureAwait(false); } catch (Exception) { }
        socket.Dispose();
        stop.Dispose();
    }
}
