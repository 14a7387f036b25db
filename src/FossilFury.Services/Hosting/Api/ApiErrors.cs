using System.Net.WebSockets;
using FossilFury.Services.Client;
using StackExchange.Redis;

namespace FossilFury.Services.Hosting;

/// <summary>Every refusal and failure leaves as the same small JSON body; a failure's details go to the log only.
/// A store that does not answer (Redis down or slow) is a 503 with a Retry-After, at once, not a long wait and a 500:
/// the caller can tell the player to try again, and the service comes back by itself when Redis does.</summary>
public sealed class ApiErrors(RequestDelegate next, ILogger<ApiErrors> log, TimeProvider clock)
{
    public const string BusyMessage = "The game service is busy; try again in a moment.";
    static readonly TimeSpan BusyRetry = TimeSpan.FromSeconds(2);
    long lastBusyLog = long.MinValue;

    public async Task InvokeAsync(HttpContext ctx)
    {
        try { await next(ctx); }
        catch (ApiException e) { await WriteAsync(ctx, e.Status, e.Code, e.Message, e.RetryAfter); }
        catch (BadHttpRequestException e)
        {
            await WriteAsync(ctx, e.StatusCode, "invalid_request", e.StatusCode == 413 ? "The request is too large." : "The request is not valid.", null);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested) { }
        catch (WebSocketException) when (ctx.Response.HasStarted) { }
        catch (Exception e) when (IsStoreDown(e))
        {
            // Said once in a while, not once per refused call, while the outage lasts.
            long now = clock.GetTimestamp(), last = Interlocked.Read(ref lastBusyLog);
            if ((last == long.MinValue || clock.GetElapsedTime(last, now) > TimeSpan.FromSeconds(10)) && Interlocked.CompareExchange(ref lastBusyLog, now, last) == last)
                log.LogWarning("The store is not answering ({Reason}); calls get 503 until it does", e.Message);
            await WriteAsync(ctx, 503, "unavailable", BusyMessage, BusyRetry);
        }
        catch (Exception e)
        {
            log.LogError(e, "Request {Method} {Path} failed", ctx.Request.Method, ctx.Request.Path.Value);
            await WriteAsync(ctx, 500, "internal", "The service failed; try again later.", null);
        }
    }

    /// <summary>The store is away or not answering yet: no link, no answer in time, or Redis loading its data or
    /// switching over. Any other Redis error is a fault of ours (a 500, logged).</summary>
    public static bool IsStoreDown(Exception e) => e switch
    {
        RedisConnectionException or RedisTimeoutException or StoreUnavailableException => true,
        RedisServerException s => s.Message.StartsWith("LOADING", StringComparison.Ordinal) || s.Message.StartsWith("BUSY", StringComparison.Ordinal)
            || s.Message.StartsWith("TRYAGAIN", StringComparison.Ordinal) || s.Message.StartsWith("MASTERDOWN", StringComparison.Ordinal)
            || s.Message.StartsWith("READONLY", StringComparison.Ordinal),
        _ => false,
    };

    static async Task WriteAsync(HttpContext ctx, int status, string code, string message, TimeSpan? retryAfter)
    {
        if (ctx.Response.HasStarted) { ctx.Abort(); return; }
        ctx.Response.Clear();
        ctx.Response.StatusCode = status;
        if (status == 401) ctx.Response.Headers.WWWAuthenticate = "Bearer";
        if (retryAfter is { } wait) ctx.Response.Headers.RetryAfter = ((int)Math.Max(1, Math.Ceiling(wait.TotalSeconds))).ToString(System.Globalization.CultureInfo.InvariantCulture);
        await ctx.Response.WriteAsJsonAsync(new ErrorResponse { Error = code, Message = message }, ServicesJson.Options);
    }
}

/// <summary>The store or the event bus can not serve the call right now (it is reconnecting).</summary>
public sealed class StoreUnavailableException(string message) : Exception(message);
