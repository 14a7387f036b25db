using FossilFury.Services.Auth;
using FossilFury.Services.Client;
using static FossilFury.Services.Hosting.ApiResults;

namespace FossilFury.Services.Hosting;

/// <summary>Anonymous sign-in: throttled by address, since there is no player yet.</summary>
public static class AuthApi
{
    public static void Map(RouteGroupBuilder auth)
    {
        auth.MapPost("/anonymous", (HttpContext ctx, TokenService tokens, ServiceMetrics metrics) =>
        {
            // A player that still holds a valid token renews it and keeps its id; without one (or with an expired
            // one) it is a new player, as anonymous sign-in never fails on an old token.
            var id = ApiFilters.TokenPlayer(ctx) ?? TokenService.NewPlayerId();
            var (token, expires) = tokens.Issue(id);
            metrics.SignIns.Inc();
            return Json(new SignInResponse { PlayerId = id, Token = token, ExpiresAt = expires });
        }).Throttled("signin", l => l.SignIn);
    }
}
