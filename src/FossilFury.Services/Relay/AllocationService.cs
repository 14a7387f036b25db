/*
 * Hands out relay allocations kept in the store. The host creates one and asks for its join code;
 * guests trade that code for a connection with its own id and key. Connection 1 is always the
 * host's, and the guest lookup, the capacity test and the view rely on that. Creating, making a
 * code and joining each pass the idle timeout to the store.
 */
using System.Security.Cryptography;
using FossilFury.Services.Client;
using FossilFury.Services.Hosting;
using FossilFury.Services.Lobbies;
using FossilFury.Services.Store;

namespace FossilFury.Services.Relay;

/// <summary>Relay allocations: the host's, join codes for it, and a connection of its own for each guest that joins.</summary>
public sealed class AllocationService(IServiceStore store, RelayServer relay, ServiceOptions options, ServiceMetrics metrics, TimeProvider clock)
{
    /// <summary>
    /// Regions differ only in id and description; all carry this relay's one public host and port.
    /// </summary>
    public IReadOnlyList<RelayRegion> Regions() =>
        options.RegionsOrDefault().Select(r => new RelayRegion { Id = r.Id, Description = r.Description, RelayHost = relay.PublicHost, RelayPort = relay.PublicPort }).ToList();

    public async Task<RelayAllocation> CreateAsync(string playerId, CreateAllocationRequest request)
    {
        // The limit counts guests only; the host's own connection comes on top of it.
        if (request.MaxConnections < 1 || request.MaxConnections > options.RelayMaxConnections)
            throw ApiException.BadRequest($"Max connections must be from 1 to {options.RelayMaxConnections}.");
        var regions = options.RegionsOrDefault();
        string region;
        // No region means the first configured one; a named region must match an id exactly, case
        // included.
        if (string.IsNullOrEmpty(request.Region)) region = regions[0].Id;
        else if (regions.Any(r => r.Id == request.Region)) region = request.Region;
        else throw ApiException.BadRequest("The relay has no such region.");
        var allocation = new AllocationRecord
        {
            Id = Guid.NewGuid(), Region = region, OwnerId = playerId, MaxConnections = request.MaxConnections,
            Created = clock.GetUtcNow(), RelayHost = relay.PublicHost, RelayPort = relay.PublicPort,
            Connections = [new AllocationConnection { Id = 1, PlayerId = playerId, Key = NewKey() }],
        };
        await store.AddAllocationAsync(allocation, options.AllocationIdleTimeout);
        metrics.Allocations.Inc();
        return View(allocation, allocation.Connections[0]);
    }

    /// <summary>
    /// Gives the same code on every call once one is set, so a host can safely ask again.
    /// </summary>
    public async Task<string> JoinCodeAsync(string playerId, Guid allocationId)
    {
        var allocation = await store.GetAllocationAsync(allocationId) ?? throw NoAllocation();
        if (allocation.OwnerId != playerId) throw ApiException.Forbidden("Only the allocation's host can ask for its join code.");
        if (allocation.JoinCode is { } existing) return existing;
        for (int attempt = 0; attempt < 20; attempt++)
        {
            var code = LobbyService.NewCode();
            // The code is reserved before it is written to the allocation, so a code already taken
            // leads to a new draw, at most 20 in all.
            if (!await store.TryReserveJoinCodeAsync(code, allocationId, options.AllocationIdleTimeout)) continue;
            // If another call has set a code in the meantime, ??= keeps that one, and both callers
            // return the same code.
            var changed = await store.ChangeAllocationAsync(allocationId, a => a.JoinCode ??= code) ?? throw NoAllocation();
            await store.TouchAllocationAsync(allocationId, options.AllocationIdleTimeout);
            return changed.result;
        }
        throw new InvalidOperationException("No free join code was found.");
    }

    /// <summary>
    /// Finds the allocation by code, then finds or adds the caller's connection inside one change.
    /// </summary>
    public async Task<RelayAllocation> JoinAsync(string playerId, string joinCode)
    {
        if (string.IsNullOrEmpty(joinCode) || joinCode.Length > 16) throw ApiException.BadRequest("The join code is not valid.");
        var id = await store.FindAllocationByJoinCodeAsync(joinCode.ToUpperInvariant()) ?? throw ApiException.NotFound("No relay allocation has this join code.");
        var changed = await store.ChangeAllocationAsync(id, a =>
        {
            // The same player joining again (a retry) gets the connection it already has.
            var mine = a.Connections.FirstOrDefault(c => c.PlayerId == playerId && c.Id != 1);
            // Connection 1 is left out of the search, so an owner who joins by its own code gets a
            // guest connection too. Coming before the capacity test, this lets a retry succeed
            // when the allocation is full.
            if (mine is not null) return mine;
            // Subtracts the host: with MaxConnections 3, the third guest sees 3 - 1 = 2 and gets
            // in, and a fourth sees 4 - 1 = 3 and is refused.
            if (a.Connections.Count - 1 >= a.MaxConnections) throw ApiException.Full("The relay allocation is full.");
            // One above the highest id present, so the first guest gets 2 and no two connections
            // in the list share an id.
            var joined = new AllocationConnection { Id = a.Connections.Max(c => c.Id) + 1, PlayerId = playerId, Key = NewKey() };
            a.Connections.Add(joined);
            return joined;
        }) ?? throw NoAllocation();
        await store.TouchAllocationAsync(id, options.AllocationIdleTimeout);
        return View(changed.allocation, changed.result);
    }

    static ApiException NoAllocation() => ApiException.NotFound("The relay allocation does not exist or has expired.");

    /// <summary>
    /// A fresh random key for each connection, as Base64 text.
    /// </summary>
    static string NewKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(RelayProtocol.KeyLength));

    /// <summary>
    /// Shows one connection only, so a player receives its own key and not those of the others.
    /// </summary>
    static RelayAllocation View(AllocationRecord a, AllocationConnection c) => new()
    {
        AllocationId = a.Id, Region = a.Region, RelayHost = a.RelayHost, RelayPort = a.RelayPort, ConnectionId = c.Id,
        HostConnectionId = 1, Key = c.Key, MaxConnections = a.MaxConnections,
        ConnectionData = Convert.ToBase64String(RelayProtocol.ConnectionData(a.Id, c.Id)),
    };
}
