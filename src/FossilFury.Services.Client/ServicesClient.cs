using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace FossilFury.Services.Client;

/// <summary>The game's way into the online services: sign-in, lobbies, lobby events and relay allocations.
/// Every call is asynchronous and cancellable, gives up after <see cref="Timeout"/>, and fails only with
/// <see cref="ServicesException"/> (or <see cref="OperationCanceledException"/> for the caller's own cancellation).
/// Continuations run on the thread pool: the game hands results to its main thread itself.</summary>
public sealed class ServicesClient : IDisposable
{
    readonly HttpClient http;
    readonly SemaphoreSlim signInGate = new(1, 1);
    volatile SignInResponse? session;

    public ServicesClient(Uri baseAddress, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        BaseAddress = baseAddress;
        Timeout = timeout ?? TimeSpan.FromSeconds(10);
        http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.BaseAddress = baseAddress;
        // Our own limit applies per call (with the caller's token); HttpClient's would throw a different exception.
        http.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
    }

    public Uri BaseAddress { get; }
    public TimeSpan Timeout { get; set; }
    public bool IsSignedIn => session is not null;
    public string? PlayerId => session?.PlayerId;
    public string? AccessToken => session?.Token;

    // ---- sign-in

    /// <summary>Signs in anonymously. While a session is held this renews its token and keeps the player id.</summary>
    public async Task<SignInResponse> SignInAnonymouslyAsync(CancellationToken cancel = default)
    {
        await signInGate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            // Renew with the current token while it is still good, so the player id stays the same.
            bool renew = session is { } s && s.ExpiresAt > DateTimeOffset.UtcNow;
            var result = await SendAsync<SignInResponse>(HttpMethod.Post, "v1/auth/anonymous", null, cancel, authorise: renew, renewing: true).ConfigureAwait(false);
            session = result;
            return result;
        }
        finally { signInGate.Release(); }
    }

    public void SignOut() => session = null;

    // ---- lobbies

    public Task<Lobby> CreateLobbyAsync(CreateLobbyRequest request, CancellationToken cancel = default)
        => SendAsync<Lobby>(HttpMethod.Post, "v1/lobbies", request, cancel);

    public async Task<IReadOnlyList<Lobby>> QueryLobbiesAsync(QueryLobbiesRequest request, CancellationToken cancel = default)
        => (await SendAsync<QueryLobbiesResponse>(HttpMethod.Post, "v1/lobbies/query", request, cancel).ConfigureAwait(false)).Results;

    public Task<Lobby> GetLobbyAsync(string lobbyId, CancellationToken cancel = default)
        => SendAsync<Lobby>(HttpMethod.Get, $"v1/lobbies/{Esc(lobbyId)}", null, cancel);

    public Task<Lobby> JoinLobbyByIdAsync(string lobbyId, PlayerOptions? player = null, CancellationToken cancel = default)
        => SendAsync<Lobby>(HttpMethod.Post, $"v1/lobbies/{Esc(lobbyId)}/join", new JoinLobbyRequest { Player = player }, cancel);

    public Task<Lobby> JoinLobbyByCodeAsync(string lobbyCode, PlayerOptions? player = null, CancellationToken cancel = default)
        => SendAsync<Lobby>(HttpMethod.Post, "v1/lobbies/join-by-code", new JoinByCodeRequest { LobbyCode = lobbyCode, Player = player }, cancel);

    public Task<Lobby> UpdateLobbyAsync(string lobbyId, UpdateLobbyRequest request, CancellationToken cancel = default)
        => SendAsync<Lobby>(HttpMethod.Patch, $"v1/lobbies/{Esc(lobbyId)}", request, cancel);

    public Task<Lobby> UpdatePlayerAsync(string lobbyId, string playerId, UpdatePlayerRequest request, CancellationToken cancel = default)
        => SendAsync<Lobby>(HttpMethod.Patch, $"v1/lobbies/{Esc(lobbyId)}/players/{Esc(playerId)}", request, cancel);

    /// <summary>The host removes a player (a kick), or a player removes itself (leaves). The host leaving closes the lobby.</summary>
    public Task RemovePlayerAsync(string lobbyId, string playerId, CancellationToken cancel = default)
        => SendAsync<object>(HttpMethod.Delete, $"v1/lobbies/{Esc(lobbyId)}/players/{Esc(playerId)}", null, cancel);

    public Task DeleteLobbyAsync(string lobbyId, CancellationToken cancel = default)
        => SendAsync<object>(HttpMethod.Delete, $"v1/lobbies/{Esc(lobbyId)}", null, cancel);

    /// <summary>Keeps a hosted lobby alive; a lobby whose host stops beating is deleted and its members told.</summary>
    public Task SendHeartbeatAsync(string lobbyId, CancellationToken cancel = default)
        => SendAsync<object>(HttpMethod.Post, $"v1/lobbies/{Esc(lobbyId)}/heartbeat", null, cancel);

    /// <summary>Opens the lobby's event stream, which comes back by itself after a drop (<see cref="LobbyEventOptions"/>'s
    /// defaults). <paramref name="onEvent"/> runs on a pool thread, one event at a time.</summary>
    public Task<LobbyEventSubscription> SubscribeToLobbyEventsAsync(string lobbyId, Action<LobbyEvent> onEvent, CancellationToken cancel = default)
        => SubscribeToLobbyEventsAsync(lobbyId, onEvent, new LobbyEventOptions(), cancel);

    /// <summary>Opens the lobby's event stream. Its handlers (<paramref name="onEvent"/> and the options' callbacks) run on
    /// a pool thread, one at a time. Fails with <see cref="ServicesException"/> when the first opening fails.</summary>
    public Task<LobbyEventSubscription> SubscribeToLobbyEventsAsync(string lobbyId, Action<LobbyEvent> onEvent, LobbyEventOptions options, CancellationToken cancel = default)
    {
        var builder = new UriBuilder(new Uri(BaseAddress, $"v1/lobbies/{Esc(lobbyId)}/events"));
        builder.Scheme = builder.Scheme == "https" ? "wss" : "ws";
        return LobbyEventSubscription.ConnectAsync(this, builder.Uri, lobbyId, onEvent, options, cancel);
    }

    // ---- relay

    public async Task<IReadOnlyList<RelayRegion>> ListRegionsAsync(CancellationToken cancel = default)
        => (await SendAsync<RegionsResponse>(HttpMethod.Get, "v1/relay/regions", null, cancel).ConfigureAwait(false)).Regions;

    public Task<RelayAllocation> CreateAllocationAsync(int maxConnections, string? region = null, CancellationToken cancel = default)
        => SendAsync<RelayAllocation>(HttpMethod.Post, "v1/relay/allocations", new CreateAllocationRequest { MaxConnections = maxConnections, Region = region }, cancel);

    public async Task<string> GetJoinCodeAsync(Guid allocationId, CancellationToken cancel = default)
        => (await SendAsync<JoinCodeResponse>(HttpMethod.Post, $"v1/relay/allocations/{allocationId:D}/join-code", null, cancel).ConfigureAwait(false)).JoinCode;

    public Task<RelayAllocation> JoinAllocationAsync(string joinCode, CancellationToken cancel = default)
        => SendAsync<RelayAllocation>(HttpMethod.Post, "v1/relay/join", new JoinAllocationRequest { JoinCode = joinCode }, cancel);

    // ---- plumbing

    static string Esc(string segment) => Uri.EscapeDataString(segment);

    internal async Task<string> TokenAsync(CancellationToken cancel)
    {
        var current = session ?? throw new ServicesException(ServicesError.Unauthorized, "Not signed in to the online services.");
        if (current.ExpiresAt - DateTimeOffset.UtcNow < TimeSpan.FromMinutes(1))
            current = await SignInAnonymouslyAsync(cancel).ConfigureAwait(false);
        return current.Token;
    }

    async Task<T> SendAsync<T>(HttpMethod method, string path, object? body, CancellationToken cancel, bool authorise = true, bool renewing = false)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(Timeout);
        try
        {
            using var request = new HttpRequestMessage(method, path);
            if (authorise)
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", renewing ? session!.Token : await TokenAsync(limit.Token).ConfigureAwait(false));
            if (body is not null)
                request.Content = JsonContent.Create(body, body.GetType(), options: ServicesJson.Options);
            // Read as it streams in, through pooled buffers: a query's answer of a hundred lobbies never needs one
            // buffer of its own size.
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw await RefusalAsync(response, limit.Token).ConfigureAwait(false);
            if (typeof(T) == typeof(object) || response.StatusCode == HttpStatusCode.NoContent)
                return default!;
            await using var stream = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            var result = await JsonSerializer.DeserializeAsync<T>(stream, ServicesJson.Options, limit.Token).ConfigureAwait(false);
            return result ?? throw new ServicesException(ServicesError.ServerError, "The online services sent an empty answer.", (int)response.StatusCode);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new ServicesException(ServicesError.Timeout, "The online services did not answer in time.");
        }
        catch (HttpRequestException e)
        {
            throw new ServicesException(ServicesError.Unreachable, "The online services could not be reached.", inner: e);
        }
        catch (JsonException e)
        {
            throw new ServicesException(ServicesError.ServerError, "The online services sent an answer this game does not understand.", inner: e);
        }
    }

    static async Task<ServicesException> RefusalAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        int status = (int)response.StatusCode;
        ErrorResponse? error = null;
        try { error = await response.Content.ReadFromJsonAsync<ErrorResponse>(ServicesJson.Options, cancel).ConfigureAwait(false); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException) { }
        TimeSpan? retry = response.Headers.RetryAfter?.Delta;
        string message = string.IsNullOrEmpty(error?.Message) ? $"The online services refused the request ({status})." : error.Message;
        return new ServicesException(ServicesException.FromStatus(status), message, status, error?.Error, retry);
    }

    public void Dispose()
    {
        http.Dispose();
        signInGate.Dispose();
    }
}
