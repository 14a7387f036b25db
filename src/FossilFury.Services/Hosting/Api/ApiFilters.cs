using System.Net;
using System.Security.Cryptography;
using System.Text;
using FossilFury.Services.Auth;

namespace FossilFury.Services.Hosting;

/// <summary>The checks routes share, as endpoint filters: the player's token, the rate limit of the call's kind, and
/// the operators' key and port. A refusal is thrown as <see cref="ApiException"/> and leaves through the error handler.</summary>
public static class ApiFilters
{
    const string PlayerItem = "ff.player";

    /// <summary>The signed-in player of a call behind <see cref="RequireToken{T}"/>.</summary>
    public static string PlayerId(this HttpContext ctx) =>
        ctx.Items[PlayerItem] as string ?? throw new InvalidOperationException("The route has no token filter.");

    /// <summary>The bearer token's player, or null when there is none or it is not valid.</summary>
    public static string? TokenPlayer(HttpContext ctx)
    {
        string? header = ctx.Request.Headers.Authorization;
        const string bearer = "Bearer ";
        string? token = header is not null && header.StartsWith(bearer, StringComparison.OrdinalIgnoreCase) ? header[bearer.Length..].Trim() : null;
        return ctx.RequestServices.GetRequiredService<TokenService>().Validate(token);
    }

    public static T RequireToken<T>(this T builder) where T : IEndpointConventionBuilder =>
        builder.AddEndpointFilter(static (ctx, next) =>
        {
            ctx.HttpContext.Items[PlayerItem] = TokenPlayer(ctx.HttpContext)
                ?? throw new ApiException(401, "unauthorized", "Sign in first: the token is missing, expired or not valid.");
            return next(ctx);
        });

    /// <summary>Takes one call of <paramref name="kind"/> from the player's bucket (when signed in) and the address's.</summary>
    public static T Throttled<T>(this T builder, string kind, Func<RateLimits, RateLimit> limit) where T : IEndpointConventionBuilder =>
        builder.AddEndpointFilter((ctx, next) =>
        {
            var http = ctx.HttpContext;
            var limits = http.RequestServices.GetRequiredService<ServiceOptions>().RateLimits;
            http.RequestServices.GetRequiredService<Throttle>()
                .Take(kind, limit(limits), http.Items[PlayerItem] as string, http.Connection.RemoteIpAddress);
            return next(ctx);
        });

    /// <summary>Operators' calls: only on the management port when there is one (elsewhere they do not exist), and
    /// with the admin key when <paramref name="needsKey"/> says so.</summary>
    public static T ForOperators<T>(this T builder, Func<ServiceOptions, bool> needsKey) where T : IEndpointConventionBuilder =>
        builder.AddEndpointFilter((ctx, next) =>
        {
            var http = ctx.HttpContext;
            var options = http.RequestServices.GetRequiredService<ServiceOptions>();
            if (options.ManagementPort > 0 && http.Connection.LocalPort != options.ManagementPort) throw ApiException.NotFound("No such call.");
            if (needsKey(options)) CheckAdminKey(http, options);
            return next(ctx);
        });

    static void CheckAdminKey(HttpContext ctx, ServiceOptions options)
    {
        if (string.IsNullOrEmpty(options.AdminKey)) throw ApiException.NotFound("No such call.");
        string? header = ctx.Request.Headers.Authorization;
        var given = Encoding.UTF8.GetBytes(header ?? "");
        var expected = Encoding.UTF8.GetBytes("Bearer " + options.AdminKey);
        if (!CryptographicOperations.FixedTimeEquals(given, expected)) throw new ApiException(401, "unauthorized", "The admin key is missing or wrong.");
    }
}
