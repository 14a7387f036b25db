/*
 * Serves the health probes, the metrics scrape and a status page. Both /readyz and /admin/status
 * learn the store's state through ReadyAsync, which turns an unreachable store into false. The
 * metrics route only writes out the registry; the callback ServiceHost registers on it refreshes
 * the lobby and stream gauges during the scrape.
 */
using FossilFury.Services.Events;
using FossilFury.Services.Relay;
using FossilFury.Services.Store;
using Prometheus;
using static FossilFury.Services.Hosting.ApiResults;

namespace FossilFury.Services.Hosting;

/// <summary>Operators: liveness, readiness (the store answers and the lobby events flow), Prometheus metrics and a
/// small status page. The last two go on the management port when there is one, or behind the admin key when set.</summary>
public static class OperatorApi
{
    public static void Map(WebApplication app)
    {
        // Touches no service, so it still answers 200 while the store is away; only /readyz
        // reports that.
        app.MapGet("/healthz", () => Results.Text("ok"));
        app.MapGet("/readyz", async (IServiceStore store, IEventBus bus) =>
        {
            if (!await ReadyAsync(store)) return Results.Text("store not reachable", statusCode: 503);
            return bus.IsListening ? Results.Text("ready") : Results.Text("lobby events not flowing yet", statusCode: 503);
        });
        app.MapGet("/metrics", async (HttpContext ctx, ServiceMetrics metrics) =>
            {
                // Set before the export starts, since headers cannot change once the body is being
                // written.
                ctx.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
                await metrics.Registry.CollectAndExportAsTextAsync(ctx.Response.Body, ctx.RequestAborted);
            })
            .ForOperators(o => o.ManagementPort == 0 && !string.IsNullOrEmpty(o.AdminKey));
        app.MapGet("/admin/status", async (IServiceStore store, EventHub hub, RelayServer relay) =>
            {
                var (count, members) = await store.CountAsync();
                return Json(new
                {
                    store = store.Kind, ready = await ReadyAsync(store), lobbies = count, members, eventStreams = hub.Count,
                    relayBound = relay.BoundConnections, relayForwarded = relay.Forwarded, relayDropped = relay.Dropped,
                });
            })
            .ForOperators(_ => true);
    }

    static async Task<bool> ReadyAsync(IServiceStore store)
    {
        // The await must stay inside the try: handing back the bare task would let a later failure
        // escape the catch. Exceptions that do not mean the store is down still propagate.
        try { return await store.IsReadyAsync(); }
        catch (Exception e) when (ApiErrors.IsStoreDown(e)) { return false; }
    }
}
