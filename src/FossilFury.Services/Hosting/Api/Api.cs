namespace FossilFury.Services.Hosting;

/// <summary>The HTTP surface, one group per resource: sign-in, lobbies (with their event streams), relay allocations,
/// and the operators' calls. Tokens, rate limits and the operators' key are endpoint filters (<see cref="ApiFilters"/>);
/// refusals leave through <see cref="ApiErrors"/>.</summary>
public static class Api
{
    public static void Map(WebApplication app)
    {
        AuthApi.Map(app.MapGroup("/v1/auth"));
        LobbyApi.Map(app.MapGroup("/v1/lobbies").RequireToken());
        RelayApi.Map(app.MapGroup("/v1/relay").RequireToken());
        OperatorApi.Map(app);
        app.MapFallback(() => { throw ApiException.NotFound("No such call."); });
    }
}
