using FossilFury.Engine;
using FossilFury.Services.Client;

namespace FossilFury.Game.Connectivity;

/// <summary>
/// The run's way to the online services, scoped to its world: how to reach them (set by the program, or by a test),
/// the one connection once made, the reachability of their health endpoint, and the lobbies a host could not delete
/// while the services were away (deleted as soon as they answer again, so no lobby of ours is left behind).
/// </summary>
public sealed class OnlineLink : IAsyncDisposable
{
    const string Key = "Connectivity.OnlineLink";

    readonly Log log;
    readonly object gate = new();
    readonly HashSet<string> lobbiesToDelete = new();
    readonly CancellationTokenSource stop = new();
    Func<CancellationToken, Task<OnlineServices>>? connect;
    Task<OnlineServices>? connecting;
    ServiceReachability? reachability;
    DateTime attemptedAt = DateTime.MinValue;
    public static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(3);

    OnlineLink(Log log) => this.log = log;

    /// <summary>Whether this world has a link yet (the program closes it at exit only then).</summary>
    public static bool IsIn(World world) => world.Services.ContainsKey(Key);

    public static OnlineLink Of(World world)
    {
        if (world.Services.TryGetValue(Key, out var found) && found is OnlineLink link) return link;
        link = new OnlineLink(world.Log);
        world.Services[Key] = link;
        // Calls made through the link resume on the main thread from the first frame on.
        MainThreadContext.Of(world);
        return link;
    }

    /// <summary>Sets how this run reaches its services; nothing is contacted until a screen needs them.</summary>
    public static OnlineLink Configure(World world, Func<CancellationToken, Task<OnlineServices>> connect)
    {
        var link = Of(world);
        lock (link.gate)
        {
            link.connect = connect;
            link.connecting = null;
            link.attemptedAt = DateTime.MinValue;
        }
        return link;
    }

    /// <summary>The client once connected; null before.</summary>
    public ServicesClient? Client => connecting is { IsCompletedSuccessfully: true } t ? t.Result.Client : null;

    /// <summary>Whether the services' health endpoint answered lately (checked in the background once asked).</summary>
    public ServiceReachability Reachability
    {
        get
        {
            lock (gate) return reachability ??= new ServiceReachability(this, stop.Token);
        }
    }

    /// <summary>Connects once (starting the embedded services when no address is set); after a failed attempt a
    /// later call tries again, a few seconds on.</summary>
    public async Task<ServicesClient> ConnectAsync()
    {
        Task<OnlineServices> task;
        lock (gate)
        {
            // A failed attempt is tried again, but not more often than every few seconds (the health checks ask
            // once a second, and starting the built-in services is not free).
            bool retry = connecting is null || (connecting.IsFaulted || connecting.IsCanceled) && DateTime.UtcNow - attemptedAt >= RetryAfter;
            if (retry)
            {
                attemptedAt = DateTime.UtcNow;
                var how = connect;
                connecting = how is null
                    ? Task.FromException<OnlineServices>(new ServicesException(ServicesError.Unreachable, "No game service is set up for this run."))
                    : Task.Run(() => how(stop.Token));
            }
            task = connecting!;
        }
        return (await task.ConfigureAwait(false)).Client;
    }

    /// <summary>Reads a lobby; a failure is logged ("Error getting lobby data: ") and said in the answer.</summary>
    public async Task<(Lobby? lobby, ServicesError? error)> ReadLobbyAsync(string lobbyId)
    {
        try
        {
            var client = Client ?? throw new ServicesException(ServicesError.Unreachable, "The game service is not connected.");
            return (await client.GetLobbyAsync(lobbyId).ConfigureAwait(false), null);
        }
        catch (ServicesException e)
        {
            log.Error("Error getting lobby data: " + e.Message);
            return (null, e.Error);
        }
    }

    public static readonly TimeSpan HeartbeatInterval = TimeSpan.FromSeconds(10);
    readonly Dictionary<string, DateTime> lastBeat = new();

    /// <summary>The services delete a lobby whose host stays silent, and reading it does not count: the host's polls
    /// say it is there, at most once per <see cref="HeartbeatInterval"/>.</summary>
    public void KeepAlive(string lobbyId)
    {
        var now = DateTime.UtcNow;
        lock (gate)
        {
            if (lastBeat.TryGetValue(lobbyId, out var last) && now - last < HeartbeatInterval) return;
            lastBeat[lobbyId] = now;
        }
        if (Client is { } client) _ = BeatAsync(client, lobbyId);
    }

    async Task BeatAsync(ServicesClient client, string lobbyId)
    {
        try { await client.SendHeartbeatAsync(lobbyId).ConfigureAwait(false); }
        catch (ServicesException e) { log.Warning($"The heartbeat of lobby {lobbyId} failed: {e.Message}"); }
    }

    /// <summary>Deletes a hosted lobby after a while, whatever screen is open by then (a lobby whose game has started
    /// waits a few seconds for its guest to read the join code).</summary>
    public void DeleteLater(string lobbyId, TimeSpan delay) => Track(DeleteAfterAsync(lobbyId, delay));

    async Task DeleteAfterAsync(string lobbyId, TimeSpan delay)
    {
        try
        {
            if (delay > TimeSpan.Zero) await Task.Delay(delay, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) { } // quitting: delete now
        if (Client is not { } client) return;
        try
        {
            await client.DeleteLobbyAsync(lobbyId, CancellationToken.None).ConfigureAwait(false);
            log.Info($"Deleted lobby {lobbyId}");
        }
        catch (ServicesException e) when (e.Error is ServicesError.NotFound) { }
        catch (ServicesException e)
        {
            log.Warning($"Deleting lobby {lobbyId} failed: {e.Message}");
            if (e.Error is not ServicesError.Forbidden) DeleteWhenBack(lobbyId);
        }
    }

    /// <summary>A lobby this device hosted and could not delete; it is deleted once the services answer again.</summary>
    public void DeleteWhenBack(string lobbyId)
    {
        lock (gate) lobbiesToDelete.Add(lobbyId);
    }

    public bool HasLobbiesToDelete
    {
        get { lock (gate) return lobbiesToDelete.Count > 0; }
    }

    internal async Task DeleteLeftLobbiesAsync(CancellationToken cancel)
    {
        string[] ids;
        lock (gate) ids = lobbiesToDelete.ToArray();
        if (ids.Length == 0 || Client is not { } client) return;
        foreach (var id in ids)
        {
            try
            {
                await client.DeleteLobbyAsync(id, cancel).ConfigureAwait(false);
                log.Info($"Deleted lobby {id}, left behind while the game service was away");
            }
            catch (ServicesException e) when (e.Error is ServicesError.Unreachable or ServicesError.Timeout or ServicesError.RateLimited)
            {
                continue; // still away: the next answer tries again
            }
            catch (ServicesException e)
            {
                // Gone already (expired), or no longer ours: nothing is left to clean.
                log.Info($"Lobby {id} needs no deleting: {e.Message}");
            }
            lock (gate) lobbiesToDelete.Remove(id);
        }
    }

    readonly List<Task> inFlight = new();

    /// <summary>Keeps a call that must reach the services even when the game is quitting (a lobby's delete, a leave):
    /// <see cref="DisposeAsync"/> waits a moment for it.</summary>
    public Task Track(Task call)
    {
        lock (gate)
        {
            inFlight.RemoveAll(t => t.IsCompleted);
            inFlight.Add(call);
        }
        return call;
    }

    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(3);

    public async ValueTask DisposeAsync()
    {
        // First: a delete waiting its turn goes out now, and the health checks stop.
        stop.Cancel();
        Task[] pending;
        lock (gate) pending = inFlight.ToArray();
        if (pending.Length > 0)
        {
            try { await Task.WhenAll(pending).WaitAsync(QuitWait).ConfigureAwait(false); }
            catch (Exception e) { log.Warning("Online services: a last call did not finish as the game closed: " + e.Message); }
        }
        Task<OnlineServices>? task;
        lock (gate) task = connecting;
        if (task is not null)
        {
            try { await (await task.ConfigureAwait(false)).DisposeAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is ServicesException or OperationCanceledException) { }
        }
        reachability?.Dispose();
    }
}
