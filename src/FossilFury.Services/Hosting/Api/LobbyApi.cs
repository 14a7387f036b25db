/*
 * Turns HTTP requests on the lobby route group into LobbyService calls. A handler takes the caller
 * from the request context, passes route ids through Id and reads its input with Body, then
 * answers with the service's result or an empty 204. Refusals are thrown as ApiException, not
 * returned, so the ApiErrors middleware has to sit around these routes. The event route differs:
 * it stays open for the life of a WebSocket and owns a stream in the EventHub until the socket
 * ends.
 */
using FossilFury.Services.Client;
using FossilFury.Services.Events;
using FossilFury.Services.Lobbies;
using static FossilFury.Services.Hosting.ApiResults;

namespace FossilFury.Services.Hosting;

/// <summary>Lobbies and their event streams, for signed-in players; who may do what is the lobby service's to say.</summary>
public static class LobbyApi
{
    public static void Map(RouteGroupBuilder lobbies)
    {
        lobbies.MapPost("/", async (HttpContext ctx, LobbyService service) =>
                Json(await service.CreateAsync(ctx.PlayerId(), await Body<CreateLobbyRequest>(ctx)), 201))
            .Throttled("create", l => l.Create);
        lobbies.MapPost("/query", async (HttpContext ctx, LobbyService service) =>
                Pieces(await service.QueryJsonAsync(ctx.PlayerId(), await Body<QueryLobbiesRequest>(ctx))))
            .Throttled("query", l => l.Query);
        lobbies.MapPost("/join-by-code", async (HttpContext ctx, LobbyService service) =>
            {
                var body = await Body<JoinByCodeRequest>(ctx);
                return Json(await service.JoinByCodeAsync(ctx.PlayerId(), body.LobbyCode, body.Player));
            })
            .Throttled("join", l => l.Join);
        lobbies.MapGet("/{id}", async (HttpContext ctx, string id, LobbyService service) => Json(await service.GetAsync(ctx.PlayerId(), Id(id))))
            .Throttled("read", l => l.Read);
        // The body is optional here because the route already names the lobby; join-by-code needs
        // one for its code. Both routes give the same throttle kind and limit.
        lobbies.MapPost("/{id}/join", async (HttpContext ctx, string id, LobbyService service) =>
                Json(await service.JoinByIdAsync(ctx.PlayerId(), Id(id), (await Body<JoinLobbyRequest>(ctx, allowEmpty: true)).Player)))
            .Throttled("join", l => l.Join);
        lobbies.MapPatch("/{id}", async (HttpContext ctx, string id, LobbyService service) =>
                Json(await service.UpdateLobbyAsync(ctx.PlayerId(), Id(id), await Body<UpdateLobbyRequest>(ctx))))
            .Throttled("update", l => l.Update);
        // The caller and the player to change are passed separately, so the service can judge
        // whether one may edit the other.
        lobbies.MapPatch("/{id}/players/{playerId}", async (HttpContext ctx, string id, string playerId, LobbyService service) =>
                Json(await service.UpdatePlayerAsync(ctx.PlayerId(), Id(id), Id(playerId), await Body<UpdatePlayerRequest>(ctx))))
            .Throttled("update", l => l.Update);
        lobbies.MapDelete("/{id}/players/{playerId}", async (HttpContext ctx, string id, string playerId, LobbyService service) =>
            {
                await service.RemovePlayerAsync(ctx.PlayerId(), Id(id), Id(playerId));
                return Results.NoContent();
            })
            .Throttled("update", l => l.Update);
        lobbies.MapDelete("/{id}", async (HttpContext ctx, string id, LobbyService service) =>
            {
                await service.DeleteAsync(ctx.PlayerId(), Id(id));
                return Results.NoContent();
            })
            .Throttled("delete", l => l.Delete);
        lobbies.MapPost("/{id}/heartbeat", async (HttpContext ctx, string id, LobbyService service) =>
            {
                await service.HeartbeatAsync(ctx.PlayerId(), Id(id));
                return Results.NoContent();
            })
            .Throttled("heartbeat", l => l.Heartbeat);
        // Map accepts any method: a WebSocket opens with GET over HTTP/1.1 but with CONNECT over
        // HTTP/2.
        lobbies.Map("/{id}/events", async (HttpContext ctx, string id, LobbyService service, EventHub hub) =>
            {
                // The checks come before the socket is accepted, while a refusal can still go out
                // as an ordinary HTTP status.
                if (!ctx.WebSockets.IsWebSocketRequest) throw ApiException.BadRequest("Lobby events come over a WebSocket.");
                var player = ctx.PlayerId();
                // Three answers: null means no such lobby (404), false means not a member (403),
                // and true matches no case and falls through to open the stream.
                switch (await service.IsMemberAsync(player, Id(id)))
                {
                    case null: throw ApiException.NotFound("The lobby does not exist or has closed.");
                    case false: throw ApiException.Forbidden("Only the lobby's players receive its events.");
                }
                // Opened outside the try: if Open throws there is no stream to close.
                var stream = hub.Open(id, player);
                // From here the stream is closed however the request ends, including a failed
                // handshake.
                try
                {
                    using var socket = await ctx.WebSockets.AcceptWebSocketAsync();
                    // Awaited because the socket lives only as long as the request; returning
                    // early would end it.
                    await hub.RunAsync(stream, socket, ctx.RequestAborted);
                }
                finally { hub.Close(stream); }
            })
            .Throttled("events", l => l.Events);
    }
}
