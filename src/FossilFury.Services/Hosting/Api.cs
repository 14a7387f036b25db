/*
 * Maps the HTTP routes onto the lobby, relay and token services and shapes their answers. A
 * typical player call finds the player from the bearer token, takes from the rate limit, reads the
 * JSON body, calls a service and returns its result as JSON. Handlers refuse by throwing
 * ApiException, and Errors, which wraps the rest of the pipeline, turns that into the error body
 * the client reads. The events route differs: it holds its request open for as long as the
 * WebSocket stream runs.
 */
using System.Buffers;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using FossilFury.Services.Auth;
using FossilFury.Services.Client;
using FossilFury.Services.Events;
using FossilFury.Services.Lobbies;
using FossilFury.Services.Relay;
using FossilFury.Services.Store;

namespace FossilFury.Services.Hosting;

/// <summary>The HTTP surface: sign-in, lobbies, lobby events, relay allocations, and the operators' endpoints.</summary>
public static class Api
{
    public static void Map(WebApplication app)
    {
        // These are resolved once, when the routes are mapped, and captured by the handlers, so a
        // missing registration fails at start-up and the same objects serve all requests.
        var options = app.Services.GetRequiredService<ServiceOptions>();
        var limits = options.RateLimits;
        var tokens = app.Services.GetRequiredService<TokenService>();
        var throttle = app.Services.GetRequiredService<Throttle>();
        var lobbies = app.Services.GetRequiredService<LobbyService>();
        var relay = app.Services.GetRequiredService<AllocationService>();
        var metrics = app.Services.GetRequiredService<ServiceMetrics>();
        var store = app.Services.GetRequiredService<IServiceStore>();
        var hub = app.Services.GetRequiredService<EventHub>();

        // Gives the caller's player id or throws a 401. A missing header or another scheme leaves
        // the token null, which Validate answers with null, so those cases end in the same refusal
        // as an expired token. The scheme's case does not matter: "bearer x" works like "Bearer
        // x".
        string Player(HttpContext ctx)
        {
            string? header = ctx.Request.Headers.Authorization;
            const string bearer = "Bearer ";
            string? token = header is not null && header.StartsWith(bearer, StringComparison.OrdinalIgnoreCase) ? header[bearer.Length..].Trim() : null;
            return tokens.Validate(token) ?? throw new ApiException(401, "unauthorized", "Sign in first: the token is missing, expired or not valid.");
        }

        // The kind and limit go together. Joining by id, by code and through the relay all pass
        // "join" with limits.Join, and lobby changes, player changes and removals all pass
        // "update", so altering one of those limits affects three calls.
        void Take(HttpContext ctx, RateLimit limit, string kind, string? player) =>
            throttle.Take(kind, limit, player, ctx.Connection.RemoteIpAddress);

        app.MapPost("/v1/auth/anonymous", (HttpContext ctx) =>
        {
            // No player is known yet, so the throttle is given just the address.
            Take(ctx, limits.SignIn, "signin", null);
            // A player that still holds a valid token renews it and keeps its id; without one (or with an expired
            // one) it is a new player, as anonymous sign-in never fails on an old token.
            string id;
            try { id = ctx.Request.Headers.Authorization.Count > 0 ? Player(ctx) : TokenService.NewPlayerId(); }
            catch (ApiException) { id = TokenService.NewPlayerId(); }
            var (token, expires) = tokens.Issue(id);
            // Counts renewals as well as new players.
            metrics.SignIns.Inc();
            return Json(new SignInResponse { PlayerId = id, Token = token, ExpiresAt = expires });
        });

        app.MapPost("/v1/lobbies", async (HttpContext ctx) =>
        {
            // The order matters: the throttle needs the player id, and the body is read last, so a
            // refused call costs no parsing.
            var player = Player(ctx);
            Take(ctx, limits.Create, "create", player);
            return Json(await lobbies.CreateAsync(player, await Body<CreateLobbyRequest>(ctx)), 201);
        });
        app.MapPost("/v1/lobbies/query", async (HttpContext ctx) =>
        {
            var player = Player(ctx);
            Take(ctx, limits.Query, "query", player);
            // The service hands over ready-made JSON in pieces, which are sent as they are rather
            // than built into objects and serialised again.
            return new JsonPieces(await lobbies.QueryJsonAsync(player, await Body<QueryLobbiesRequest>(ctx)));
        });
        app.MapPost("/v1/lobbies/join-by-code", async (HttpContext ctx) =>
        {
            var player = Player(ctx);
            Take(ctx, limits.Join, "join", player);
            var body = await Body<JoinByCodeRequest>(ctx);
            return Json(await lobbies.JoinByCodeAsync(player, body.LobbyCode, body.Player));
        });
        app.MapGet("/v1/lobbies/{id}", async (HttpContext ctx, string id) => Json(await lobbies.GetAsync(Player(ctx), Id(id))));
        app.MapPost("/v1/lobbies/{id}/join", async (HttpContext ctx, string id) =>
        {
            var player = Player(ctx);
            Take(ctx, limits.Join, "join", player);
            // A join without a body is allowed and means no player options; Body then returns an
            // empty request whose Player is null.
            return Json(await lobbies.JoinByIdAsync(player, Id(id), (await Body<JoinLobbyRequest>(ctx, allowEmpty: true))?.Player));
        });
        app.MapMethods("/v1/lobbies/{id}", ["PATCH"], async (HttpContext ctx, string id) =>
        {
            var player = Player(ctx);
            Take(ctx, limits.Update, "update", player);
            return Json(await lobbies.UpdateLobbyAsync(player, Id(id), await Body<UpdateLobbyRequest>(ctx)));
        });
        app.MapMethods("/v1/lobbies/{id}/players/{playerId}", ["PATCH"], async (HttpContext ctx, string id, string playerId) =>
        {
            var player = Player(ctx);
            Take(ctx, limits.Update, "update", player);
            return Json(await lobbies.UpdatePlayerAsync(player, Id(id), Id(playerId), await Body<UpdatePlayerRequest>(ctx)));
        });
        app.MapDelete("/v1/lobbies/{id}/players/{playerId}", async (HttpContext ctx, string id, string playerId) =>
        {
            var player = Player(ctx);
            Take(ctx, limits.Update, "update", player);
            await lobbies.RemovePlayerAsync(player, Id(id), Id(playerId));
            return Results.NoContent();
        });
        app.MapDelete("/v1/lobbies/{id}", async (HttpContext ctx, string id) =>
        {
            await lobbies.DeleteAsync(Player(ctx), Id(id));
            return Results.NoContent();
        });
        app.MapPost("/v1/lobbies/{id}/heartbeat", async (HttpContext ctx, string id) =>
        {
            await lobbies.HeartbeatAsync(Player(ctx), Id(id));
            return Results.NoContent();
        });
        // Mapped for all HTTP methods, because a WebSocket handshake is a GET over HTTP/1.1 but a
        // CONNECT over HTTP/2.
        app.Map("/v1/lobbies/{id}/events", async (HttpContext ctx, string id) =>
        {
            if (!ctx.WebSockets.IsWebSocketRequest) throw ApiException.BadRequest("Lobby events come over a WebSocket.");
            var player = Player(ctx);
            // Three answers: null means no such lobby (404), false means the caller is not in it
            // (403), and true falls through to open the stream.
            switch (await lobbies.IsMemberAsync(player, Id(id)))
            {
                case null: throw ApiException.NotFound("The lobby does not exist or has closed.");
                case false: throw ApiException.Forbidden("Only the lobby's players receive its events.");
            }
            var stream = hub.Open(id, player);
            // The try begins before the handshake, so a stream whose socket is never accepted is
            // still taken out of the hub.
            try
            {
                using var socket = await ctx.WebSockets.AcceptWebSocketAsync();
                await hub.RunAsync(stream, socket, ctx.RequestAborted);
            }
            finally { hub.Close(stream); }
        });

        app.MapGet("/v1/relay/regions", (HttpContext ctx) =>
        {
            // The id is not used; the call is here to refuse callers without a valid token.
            Player(ctx);
            return Json(new RegionsResponse { Regions = relay.Regions().ToList() });
        });
        app.MapPost("/v1/relay/allocations", async (HttpContext ctx) =>
        {
            var player = Player(ctx);
            Take(ctx, limits.Relay, "relay", player);
            return Json(await relay.CreateAsync(player, await Body<CreateAllocationRequest>(ctx)), 201);
        });
        app.MapPost("/v1/relay/allocations/{id}/join-code", async (HttpContext ctx, string id) =>
        {
            var player = Player(ctx);
            Take(ctx, limits.Relay, "relay", player);
            // The id is taken as text and parsed here, so a malformed one gets a JSON 404 about
            // the allocation. This comes after the throttle, so such calls count against the limit
            // too.
            if (!Guid.TryParse(id, out var allocationId)) throw ApiException.NotFound("The relay allocation does not exist or has expired.");
            return Json(new JoinCodeResponse { JoinCode = await relay.JoinCodeAsync(player, allocationId) });
        });
        app.MapPost("/v1/relay/join", async (HttpContext ctx) =>
        {
            var player = Player(ctx);
            Take(ctx, limits.Join, "join", player);
            return Json(await relay.JoinAsync(player, (await Body<JoinAllocationRequest>(ctx)).JoinCode));
        });

        // Operators: liveness, readiness (the store answers), Prometheus metrics and a small status page.
        app.MapGet("/healthz", () => Results.Text("ok"));
        // A 503 tells a load balancer or orchestrator to hold traffic back, while /healthz does
        // not touch the store and keeps answering "ok".
        app.MapGet("/readyz", async () => await store.IsReadyAsync() ? Results.Text("ready") : Results.Text("store not reachable", statusCode: 503));
        app.MapGet("/admin/status", async (HttpContext ctx) =>
        {
            // Without a configured key the page answers just as an unknown path does in the
            // fallback below.
            if (string.IsNullOrEmpty(options.AdminKey)) throw ApiException.NotFound("No such call.");
            string? header = ctx.Request.Headers.Authorization;
            var given = Encoding.UTF8.GetBytes(header ?? "");
            // The whole header is compared byte for byte, so unlike in Player the scheme must be
            // written exactly "Bearer" with one space.
            var expected = Encoding.UTF8.GetBytes("Bearer " + options.AdminKey);
            if (!CryptographicOperations.FixedTimeEquals(given, expected)) throw new ApiException(401, "unauthorized", "The admin key is missing or wrong.");
            var (count, members) = await store.CountAsync();
            var server = app.Services.GetRequiredService<RelayServer>();
            // This anonymous type is not among the precompiled wire types, so it goes through the
            // reflection fallback. The shared options leave out default values: with no lobbies
            // the "lobbies" field is absent rather than 0, and a store that is not ready shows no
            // "ready" field rather than false.
            return Json(new
            {
                store = store.Kind, ready = await store.IsReadyAsync(), lobbies = count, members, eventStreams = hub.Count,
                relayBound = server.BoundConnections, relayForwarded = server.Forwarded, relayDropped = server.Dropped,
            });
        });
        // Throwing instead of returning a result lets Errors write the same JSON body for unknown
        // paths as for other refusals.
        app.MapFallback(() => { throw ApiException.NotFound("No such call."); });
    }

    /// <summary>
    /// Used for lobby and player ids before they reach a service: 1 to 64 characters pass, while an
    /// empty id or one of 65 is a 400.
    /// </summary>
    static string Id(string id) => id.Length is > 0 and <= 64 ? id : throw ApiException.BadRequest("The id is not valid.");

    // Serialised whole, so the answer goes out in one write with its length rather than in chunks.
    static IResult Json<T>(T value, int status = 200) => new JsonBytes(JsonSerializer.SerializeToUtf8Bytes(value, ServicesJson.Options), status);

    /// <summary>
    /// Sends the pieces back to back with nothing between them, so together they must already form
    /// one complete JSON document.
    /// </summary>
    sealed class JsonPieces(List<byte[]> pieces) : IResult
    {
        public async Task ExecuteAsync(HttpContext ctx)
        {
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            // Summed as long so that many pieces cannot overflow an int. The server holds the
            // response to this length, so it must match exactly what the loop writes.
            ctx.Response.ContentLength = pieces.Sum(p => (long)p.Length);
            var writer = ctx.Response.BodyWriter;
            // Write just copies into the response's buffers; the single flush below sends them.
            foreach (var p in pieces) writer.Write(p);
            await writer.FlushAsync(ctx.RequestAborted);
        }
    }

    sealed class JsonBytes(byte[] body, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext ctx)
        {
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            ctx.Response.ContentLength = body.Length;
            return ctx.Response.Body.WriteAsync(body).AsTask();
        }
    }

    static async Task<T> Body<T>(HttpContext ctx, bool allowEmpty = false) where T : class, new()
    {
        // A missing length counts as empty here, but a JSON content type rules this shortcut out.
        // So a bare POST gives a new T, while a POST declared as JSON with no content goes on to
        // the parser and ends as a 400.
        if (allowEmpty && ctx.Request.ContentLength is 0 or null && !ctx.Request.HasJsonContentType()) return new T();
        if (!ctx.Request.HasJsonContentType()) throw ApiException.BadRequest("Send the request body as JSON.");
        try
        {
            // The null case is a body holding the JSON literal null. Input of zero bytes, or
            // nested deeper than the options' limit of 8, raises JsonException instead.
            return await JsonSerializer.DeserializeAsync<T>(ctx.Request.Body, ServicesJson.Options, ctx.RequestAborted)
                ?? throw ApiException.BadRequest("The request body is empty.");
        }
        catch (JsonException) { throw ApiException.BadRequest("The request body is not valid JSON for this call."); }
    }

    /// <summary>Every refusal and failure leaves as the same small JSON body; a failure's details go to the log only.</summary>
    public static async Task Errors(HttpContext ctx, RequestDelegate next)
    {
        // The catches run from specific to general. A refusal is answered without being logged
        // here, and a caller who has gone away gets no answer at all. A cancellation with any
        // other cause does not match that filter, so it is logged and becomes a 500.
        try { await next(ctx); }
        catch (ApiException e) { await WriteErrorAsync(ctx, e.Status, e.Code, e.Message, e.RetryAfter); }
        catch (BadHttpRequestException e)
        {
            // Keeps the status the server chose, such as 413 for a body over the size limit; the
            // exception's own text is not passed on.
            await WriteErrorAsync(ctx, e.StatusCode, "invalid_request", e.StatusCode == 413 ? "The request is too large." : "The request is not valid.", null);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested) { }
        catch (WebSocketException) when (ctx.Response.HasStarted) { }
        catch (Exception e)
        {
            ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("FossilFury.Services.Api")
                .LogError(e, "Request {Method} {Path} failed", ctx.Request.Method, ctx.Request.Path.Value);
            await WriteErrorAsync(ctx, 500, "internal", "The service failed; try again later.", null);
        }
    }

    static async Task WriteErrorAsync(HttpContext ctx, int status, string code, string message, TimeSpan? retryAfter)
    {
        // Once the headers are out the status can no longer change. Cutting the connection shows
        // the caller a failure instead of a shortened answer that looks complete.
        if (ctx.Response.HasStarted) { ctx.Abort(); return; }
        // Must come before the lines below: it drops headers a handler had already set, such as a
        // content length, and would also reset the status and the headers added here.
        ctx.Response.Clear();
        ctx.Response.StatusCode = status;
        if (status == 401) ctx.Response.Headers.WWWAuthenticate = "Bearer";
        // Rounded up to whole seconds and at least 1, so the caller is not told to return too
        // early: 2.3 s becomes 3 and 0.2 s becomes 1. The client reads it back into
        // ServicesException.RetryAfter.
        if (retryAfter is { } wait) ctx.Response.Headers.RetryAfter = ((int)Math.Max(1, Math.Ceiling(wait.TotalSeconds))).ToString(System.Globalization.CultureInfo.InvariantCulture);
        await ctx.Response.WriteAsJsonAsync(new ErrorResponse { Error = code, Message = message }, ServicesJson.Options);
    }
}
