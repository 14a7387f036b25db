/*
 * Maps the relay's HTTP side onto AllocationService: list regions, create an allocation, get a
 * join code for it, and join with that code. Apart from the region list, the calls pass the
 * caller's player id along. No game traffic passes through here.
 */
using FossilFury.Services.Client;
using FossilFury.Services.Relay;
using static FossilFury.Services.Hosting.ApiResults;

namespace FossilFury.Services.Hosting;

/// <summary>Relay regions, allocations and join codes, for signed-in players.</summary>
public static class RelayApi
{
    public static void Map(RouteGroupBuilder relay)
    {
        relay.MapGet("/regions", (AllocationService allocations) => Json(new RegionsResponse { Regions = allocations.Regions().ToList() }))
            .Throttled("read", l => l.Read);
        relay.MapPost("/allocations", async (HttpContext ctx, AllocationService allocations) =>
                Json(await allocations.CreateAsync(ctx.PlayerId(), await Body<CreateAllocationRequest>(ctx)), 201))
            .Throttled("relay", l => l.Relay);
        relay.MapPost("/allocations/{id}/join-code", async (HttpContext ctx, string id, AllocationService allocations) =>
            {
                // An id that is not a GUID, such as "abc", gets a 404 worded for a missing or
                // expired allocation, so clients have one case to handle.
                if (!Guid.TryParse(id, out var allocationId)) throw ApiException.NotFound("The relay allocation does not exist or has expired.");
                return Json(new JoinCodeResponse { JoinCode = await allocations.JoinCodeAsync(ctx.PlayerId(), allocationId) });
            })
            .Throttled("relay", l => l.Relay);
        // Uses the same throttle kind and limit as the lobby joins: by default a burst of 10,
        // refilled at 60 a minute.
        relay.MapPost("/join", async (HttpContext ctx, AllocationService allocations) =>
                Json(await allocations.JoinAsync(ctx.PlayerId(), (await Body<JoinAllocationRequest>(ctx)).JoinCode)))
            .Throttled("join", l => l.Join);
    }
}
