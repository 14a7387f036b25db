/*
 * Creates, finds, joins, changes and closes lobbies for a player, and announces changes on the
 * event bus. Limits that need no stored state are checked on the request first; those that depend
 * on the lobby are checked inside the function given to the store's change call, against the
 * record being changed. Touch then recomputes the free slots and raises the version, which the
 * join, update and removal events carry. Lobbies handed back go through LobbyCopy.ViewFor, so a
 * caller gets only the entries it may read. The service holds no lobbies itself, only a cache of
 * serialised public views.
 */
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text.Json;
using FossilFury.Services.Client;
using FossilFury.Services.Events;
using FossilFury.Services.Hosting;
using FossilFury.Services.Store;

namespace FossilFury.Services.Lobbies;

/// <summary>The lobby operations and who may do what. A change is stored first and announced after, so members
/// never hear of something the store does not hold.</summary>
public sealed class LobbyService(IServiceStore store, IEventBus bus, LobbyRules rules, ServiceOptions options, TimeProvider clock, ServiceMetrics metrics)
{
    /// <summary>
    /// Holds 32 characters, leaving out I, O, 0 and 1, which are easily misread. It must stay upper
    /// case, because the join methods raise what a player types to upper case before looking it up.
    /// </summary>
    const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    /// <summary>
    /// The span handed to the store when a lobby is added and again at each beat.
    /// </summary>
    TimeSpan Lifetime => options.LobbyHeartbeatTimeout;

    /// <summary>
    /// Draws each character independently from the cryptographic generator, so six characters give
    /// 32^6, about 1.07 billion, codes. Nothing here checks that a code is free: callers offer it
    /// to the store and draw again if it is taken. Relay join codes come from here too.
    /// </summary>
    public static string NewCode(int length = 6)
    {
        // The buffer is on the stack, so length must stay small; the join methods also refuse
        // codes longer than 16.
        Span<char> code = stackalloc char[length];
        for (int i = 0; i < length; i++) code[i] = CodeAlphabet[RandomNumberGenerator.GetInt32(CodeAlphabet.Length)];
        return new string(code);
    }

    /// <summary>
    /// Builds the whole record, with the caller as host and first player, before the store sees it.
    /// No event is published, since the creator is the only member.
    /// </summary>
    public async Task<Lobby> CreateAsync(string playerId, CreateLobbyRequest request)
    {
        // These throw on bad input before anything is stored. Missing data sets pass, and become
        // empty ones below.
        rules.Name(request.Name);
        rules.MaxPlayers(request.MaxPlayers);
        rules.Data(request.Data, allowIndex: true, "lobby data");
        rules.Data(request.Player?.Data, allowIndex: false, "player data");
        var now = clock.GetUtcNow();
        // The host takes a seat at once, so a lobby for 4 starts with 3 free slots and a lobby for
        // 1 starts full. Touch keeps the same sum from then on, and counts the version up from 1.
        var lobby = new Lobby
        {
            Id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
            Name = request.Name, HostId = playerId, MaxPlayers = request.MaxPlayers, AvailableSlots = request.MaxPlayers - 1,
            IsPrivate = request.IsPrivate, Created = now, LastUpdated = now, Version = 1,
            Players = [new LobbyPlayer { Id = playerId, Joined = now, Data = new(request.Player?.Data ?? new()) }],
            Data = new(request.Data ?? new()),
        };
        // A refused add is taken to mean that the code is in use, so only the code changes between
        // tries while the id stays. Attempts run from 0 to 20, so the 21st refusal throws instead
        // of looping for ever.
        for (int attempt = 0; ; attempt++)
        {
            lobby.LobbyCode = NewCode();
            if (await store.TryAddLobbyAsync(lobby, Lifetime)) break;
            if (attempt == 20) throw new InvalidOperationException("No free lobby code was found.");
        }
        metrics.LobbiesCreated.Inc();
        return LobbyCopy.ViewFor(lobby, playerId);
    }

    // The JSON a non-member reads of a stored lobby, kept per stored record: records are replaced, never changed,
    // on every change, so an entry here can not go stale, and it goes when its record does.
    readonly ConditionalWeakTable<Lobby, byte[]> publicJson = new();

    /// <summary>
    /// These arrays are shared by all answers, as are the cached lobby pieces, so whoever writes
    /// the pieces out must not change their bytes.
    /// </summary>
    static readonly byte[] ResultsStart = "{\"results\":["u8.ToArray(), Comma = ","u8.ToArray(), ResultsEnd = "]}"u8.ToArray();

    /// <summary>A query's answer as pieces of JSON, written out one after the other: a lobby the player is not in
    /// is serialised once per change, not per query, and no answer-sized buffer is made.</summary>
    public async Task<List<byte[]>> QueryJsonAsync(string playerId, QueryLobbiesRequest request)
    {
        // Bad filters, orders or counts throw here, before any piece of the answer exists.
        var found = await FindAsync(request);
        // Room for the two ends, each lobby and the commas between them: 3 lobbies make 3 + 2 + 2
        // = 7 pieces, within the 8 reserved, so the list does not grow.
        var pieces = new List<byte[]>(found.Count * 2 + 2) { ResultsStart };
        for (int i = 0; i < found.Count; i++)
        {
            if (i > 0) pieces.Add(Comma);
            var l = found[i];
            // A member's view can hold member entries and its own private ones, so it is
            // serialised for that player and kept out of the cache. The cached view is cut for a
            // null viewer, who is neither member nor owner, and so fits every non-member.
            pieces.Add(LobbyCopy.IsMember(l, playerId)
                ? JsonSerializer.SerializeToUtf8Bytes(LobbyCopy.ViewFor(l, playerId), ServicesJson.Options)
                : publicJson.GetValue(l, x => JsonSerializer.SerializeToUtf8Bytes(LobbyCopy.ViewFor(x, null), ServicesJson.Options)));
        }
        pieces.Add(ResultsEnd);
        return pieces;
    }

    /// <summary>
    /// Checks the size and shape of a query, then leaves the matching and ordering to LobbyQuery
    /// and the store. Missing filters or orders count as none.
    /// </summary>
    async Task<List<Lobby>> FindAsync(QueryLobbiesRequest request)
    {
        var filters = request.Filters ?? [];
        var orders = request.Orders ?? [];
        int max = rules.Limits.MaxQueryResults;
        if (filters.Count > rules.Limits.MaxQueryFilters) throw ApiException.BadRequest($"A query takes at most {rules.Limits.MaxQueryFilters} filters.");
        if (orders.Count > 8) throw ApiException.BadRequest("A query takes at most 8 orders.");
        if (request.Count < 0 || request.Count > max) throw ApiException.BadRequest($"A query returns from 1 to {max} lobbies.");
        // This must come before the LobbyQuery is built, because its constructor reads the fields
        // of each filter and order without a null test.
        if (filters.Any(f => f is null) || orders.Any(o => o is null)) throw ApiException.BadRequest("A query holds an empty filter or order.");
        // A count of 0 asks for as many as the limit allows. LobbyQuery still refuses unknown
        // fields and values that do not parse.
        return await store.QueryLobbiesAsync(new LobbyQuery(filters, orders), request.Count == 0 ? max : request.Count);
    }

    /// <summary>A lobby a player may see: any public one; a private one only for its members (others must use the code).</summary>
    async Task<Lobby> VisibleAsync(string playerId, string lobbyId) => Visible(await store.GetLobbyAsync(lobbyId), playerId);

    /// <summary>The same test inside a change, which saves a change its own read first.</summary>
    static Lobby Visible(Lobby? lobby, string playerId) =>
        lobby is null || (lobby.IsPrivate && !LobbyCopy.IsMember(lobby, playerId)) ? throw NoLobby() : lobby;

    /// <summary>
    /// The same answer serves for a lobby that is gone and for a private one the caller is not in,
    /// so a stranger can not tell them apart.
    /// </summary>
    static ApiException NoLobby() => ApiException.NotFound("The lobby does not exist or has closed.");

    public async Task<Lobby> GetAsync(string playerId, string lobbyId)
    {
        // Throws not found for a missing or hidden lobby, so the host test below has a record to
        // read.
        var lobby = await VisibleAsync(playerId, lobbyId);
        // The host's own reads keep its lobby alive too: a host that polls is plainly still there.
        if (lobby.HostId == playerId) await store.BeatAsync(lobbyId, Lifetime);
        // The view is cut from the record read before the beat, so it shows nothing the beat may
        // have altered.
        return LobbyCopy.ViewFor(lobby, playerId);
    }

    /// <summary>
    /// Only this path sets byId. A stranger can enter a private lobby by its code, but not by its
    /// id.
    /// </summary>
    public Task<Lobby> JoinByIdAsync(string playerId, string lobbyId, PlayerOptions? player) => JoinAsync(playerId, lobbyId, player, byId: true);

    public async Task<Lobby> JoinByCodeAsync(string playerId, string code, PlayerOptions? player)
    {
        // Refuses an empty or overlong code without asking the store.
        if (string.IsNullOrEmpty(code) || code.Length > 16) throw ApiException.BadRequest("The lobby code is not valid.");
        // Codes are made in upper case, so "abc234" finds the lobby with code ABC234.
        var id = await store.FindLobbyIdByCodeAsync(code.ToUpperInvariant()) ?? throw ApiException.NotFound("No open lobby has this code.");
        return await JoinAsync(playerId, id, player);
    }

    /// <param name="byId">Joined by id, not by code: a private lobby is then as if not there for a stranger.</param>
    async Task<Lobby> JoinAsync(string playerId, string lobbyId, PlayerOptions? player, bool byId = false)
    {
        // Player data can not fill indexed slots, so an entry with an Index other than 0 is
        // refused here.
        rules.Data(player?.Data, allowIndex: false, "player data");
        var now = clock.GetUtcNow();
        var changed = await store.ChangeLobbyAsync(lobbyId, lobby =>
        {
            // Runs inside the change, so privacy and membership are judged on the record that is
            // about to be changed.
            if (byId) Visible(lobby, playerId);
            // Joining again (a retry after a lost answer) changes nothing.
            if (LobbyCopy.IsMember(lobby, playerId)) return (LobbyPlayer?)null;
            // This has to follow the membership test: a player who retries its join to a lobby
            // that has since filled up still gets the lobby, not an error.
            if (lobby.Players.Count >= lobby.MaxPlayers) throw ApiException.Full("The lobby is full.");
            var joined = new LobbyPlayer { Id = playerId, Joined = now, Data = new(player?.Data ?? new()) };
            lobby.Players.Add(joined);
            // Must follow the Add, since the free slots are counted from the player list: the
            // third player in a lobby for 4 leaves 1.
            Touch(lobby, now);
            return joined;
        }) ?? throw NoLobby();
        // The result is null when the player was already a member; then no second PlayerJoined
        // goes out.
        if (changed.result is { } p)
            await bus.PublishAsync(new BusMessage
            {
                OwnerId = playerId,
                Event = new LobbyEvent { Type = LobbyEventType.PlayerJoined, LobbyId = lobbyId, PlayerId = playerId, Version = changed.lobby.Version, Player = p },
            });
        return LobbyCopy.ViewFor(changed.lobby, playerId);
    }

    /// <summary>
    /// Call this last in a change, after players or MaxPlayers are altered; otherwise
    /// AvailableSlots, which queries filter on, no longer fits the list.
    /// </summary>
    static void Touch(Lobby lobby, DateTimeOffset now)
    {
        lobby.AvailableSlots = lobby.MaxPlayers - lobby.Players.Count;
        lobby.LastUpdated = now;
        lobby.Version++;
    }

    /// <summary>
    /// Applies the fields that are set and leaves the null ones as they are. The request is checked
    /// alone first, then against the stored lobby inside the change.
    /// </summary>
    public async Task<Lobby> UpdateLobbyAsync(string playerId, string lobbyId, UpdateLobbyRequest request)
    {
        if (request.Name is not null) rules.Name(request.Name);
        if (request.MaxPlayers is { } max) rules.MaxPlayers(max);
        if (request.Data is not null)
        {
            if (request.Data.Count > rules.Limits.MaxLobbyEntries) throw ApiException.BadRequest($"The lobby data has more than {rules.Limits.MaxLobbyEntries} entries.");
            rules.Changes(request.Data, allowIndex: true, "lobby data");
        }
        var now = clock.GetUtcNow();
        // Set inside the change only when the host really moves, and read afterwards to decide on
        // the HostChanged event.
        string? newHost = null;
        var changed = await store.ChangeLobbyAsync(lobbyId, lobby =>
        {
            Visible(lobby, playerId);
            // Comes after the visibility test, so a stranger to a private lobby gets not found,
            // while a non-host who can see the lobby gets forbidden.
            if (lobby.HostId != playerId) throw ApiException.Forbidden("Only the host can change the lobby.");
            if (request.Name is not null) lobby.Name = request.Name;
            if (request.MaxPlayers is { } m)
            {
                // With 3 players in the lobby the limit can go down to 3 but not 2; nobody is
                // dropped to make it fit, and AvailableSlots can not become negative.
                if (m < lobby.Players.Count) throw ApiException.BadRequest("Max players can not be lower than the players in the lobby.");
                lobby.MaxPlayers = m;
            }
            if (request.IsPrivate is { } priv) lobby.IsPrivate = priv;
            // Naming the present host again is no change, and causes no event.
            if (request.HostId is { } host && host != lobby.HostId)
            {
                if (!LobbyCopy.IsMember(lobby, host)) throw ApiException.BadRequest("The new host must be a player of the lobby.");
                lobby.HostId = newHost = host;
                // The host goes first in the player list.
                var p = lobby.Players.First(x => x.Id == host);
                // Removing before inserting keeps the player in the list once: A, B, C with new
                // host C becomes C, A, B.
                lobby.Players.Remove(p);
                lobby.Players.Insert(0, p);
            }
            // Merge checks the combined set again, because changes that pass alone can still
            // exceed the entry limit or fill a slot that another stored entry holds.
            if (request.Data is not null) rules.Merge(lobby.Data, request.Data, allowIndex: true, "lobby data");
            Touch(lobby, now);
            return lobby.HostId;
        }) ?? throw NoLobby();
        // A host's update counts as a sign of life, like its reads and heartbeats.
        await store.BeatAsync(lobbyId, Lifetime);
        if (request.Data is { Count: > 0 } || request.Name is not null || request.MaxPlayers is not null || request.IsPrivate is not null)
            await bus.PublishAsync(new BusMessage
            {
                OwnerId = playerId,
                Event = new LobbyEvent { Type = LobbyEventType.LobbyDataChanged, LobbyId = lobbyId, Version = changed.lobby.Version, Changes = Stamped(request.Data, changed.lobby.Data) },
            });
        // A separate event with the same version as the data event, since both describe one stored
        // change. One request can cause both.
        if (newHost is not null)
            await bus.PublishAsync(new BusMessage { Event = new LobbyEvent { Type = LobbyEventType.HostChanged, LobbyId = lobbyId, PlayerId = newHost, Version = changed.lobby.Version } });
        // The host may just have handed the lobby over; it is still a member, so it gets the
        // member's view.
        return LobbyCopy.ViewFor(changed.lobby, playerId);
    }

    /// <summary>The changes as stored (slots kept), removed entries as null.</summary>
    static Dictionary<string, DataEntry?>? Stamped(Dictionary<string, DataEntry?>? request, Dictionary<string, DataEntry> stored) =>
        request?.ToDictionary(kv => kv.Key, kv => kv.Value is null ? null : stored.GetValueOrDefault(kv.Key));

    /// <summary>
    /// The target id must be the caller's own, so even the host can not edit another player's data.
    /// </summary>
    public async Task<Lobby> UpdatePlayerAsync(string playerId, string lobbyId, string targetId, UpdatePlayerRequest request)
    {
        if (targetId != playerId) throw ApiException.Forbidden("Players can change only their own data.");
        if (request.Data is not null)
        {
            if (request.Data.Count > rules.Limits.MaxPlayerEntries) throw ApiException.BadRequest($"The player data has more than {rules.Limits.MaxPlayerEntries} entries.");
            rules.Changes(request.Data, allowIndex: false, "player data");
        }
        var now = clock.GetUtcNow();
        var changed = await store.ChangeLobbyAsync(lobbyId, lobby =>
        {
            Visible(lobby, playerId);
            // Reached by a non-member only in a public lobby; for a private one the line above has
            // already answered not found.
            var p = lobby.Players.FirstOrDefault(x => x.Id == playerId) ?? throw ApiException.Forbidden("You are not a player of this lobby.");
            if (request.Data is not null) rules.Merge(p.Data, request.Data, allowIndex: false, "player data");
            Touch(lobby, now);
            // Hands the changed player out so that the event below can take its entries from the
            // merged data.
            return p;
        }) ?? throw NoLobby();
        // A request without entries still raises the version, but has no changes to announce.
        if (request.Data is { Count: > 0 })
            await bus.PublishAsync(new BusMessage
            {
                OwnerId = playerId,
                Event = new LobbyEvent { Type = LobbyEventType.PlayerDataChanged, LobbyId = lobbyId, PlayerId = playerId, Version = changed.lobby.Version, Changes = Stamped(request.Data, changed.result.Data) },
            });
        return LobbyCopy.ViewFor(changed.lobby, playerId);
    }

    /// <summary>The host removes anyone (a kick), a player removes itself (leaves). The host leaving closes the
    /// lobby: a duel lobby without its host has nobody to start the game.</summary>
    public async Task RemovePlayerAsync(string playerId, string lobbyId, string targetId)
    {
        // This first read only sorts out the cases and refuses early; the change below tests
        // again, as the lobby may have changed in between.
        var lobby = await VisibleAsync(playerId, lobbyId);
        if (lobby.HostId != playerId && targetId != playerId) throw ApiException.Forbidden("Only the host can remove another player.");
        if (!LobbyCopy.IsMember(lobby, targetId)) throw ApiException.NotFound("That player is not in the lobby.");
        // Only the host gets this far with itself as target, since the test above stops others
        // from naming it.
        if (targetId == lobby.HostId)
        {
            await DeleteAsync(playerId, lobbyId);
            return;
        }
        var now = clock.GetUtcNow();
        var changed = await store.ChangeLobbyAsync(lobbyId, l =>
        {
            // Decided on the record being changed: a caller who was host at the first read but has
            // since handed the lobby over can no longer kick.
            bool isKick = l.HostId == playerId && targetId != playerId;
            if (!isKick && targetId != playerId) throw ApiException.Forbidden("Only the host can remove another player.");
            int removed = l.Players.RemoveAll(p => p.Id == targetId);
            // The target may have left after the first read. Throwing here avoids announcing a
            // departure that this call did not cause.
            if (removed == 0) throw ApiException.NotFound("That player is not in the lobby.");
            Touch(l, now);
            return isKick;
        }) ?? throw NoLobby();
        await bus.PublishAsync(new BusMessage
        {
            Ends = targetId,
            Event = new LobbyEvent { Type = changed.result ? LobbyEventType.PlayerKicked : LobbyEventType.PlayerLeft, LobbyId = lobbyId, PlayerId = targetId, Version = changed.lobby.Version },
        });
    }

    public async Task DeleteAsync(string playerId, string lobbyId)
    {
        var lobby = await VisibleAsync(playerId, lobbyId);
        if (lobby.HostId != playerId) throw ApiException.Forbidden("Only the host can delete the lobby.");
        // Null means that the lobby went away after the read, so this call throws and does not
        // announce a deletion it did not make.
        if (await store.DeleteLobbyAsync(lobbyId) is null) throw NoLobby();
        await AnnounceDeletedAsync(lobbyId);
    }

    /// <summary>
    /// Only publishes: it neither checks the caller nor deletes, so call it once the lobby has left
    /// the store. The event carries no version.
    /// </summary>
    public Task AnnounceDeletedAsync(string lobbyId) => bus.PublishAsync(new BusMessage
    {
        EndsAll = true,
        Event = new LobbyEvent { Type = LobbyEventType.LobbyDeleted, LobbyId = lobbyId },
    });

    public async Task HeartbeatAsync(string playerId, string lobbyId)
    {
        var lobby = await VisibleAsync(playerId, lobbyId);
        if (lobby.HostId != playerId) throw ApiException.Forbidden("Only the host sends heartbeats.");
        // A false answer means there was no lobby left to keep alive, and the host learns it as
        // not found.
        if (!await store.BeatAsync(lobbyId, Lifetime)) throw NoLobby();
    }

    /// <summary>May this player open the lobby's event stream?</summary>
    public async Task<bool?> IsMemberAsync(string playerId, string lobbyId)
    {
        var lobby = await store.GetLobbyAsync(lobbyId);
        // Three answers: null for no such lobby, false for a player who is not in it, true for a
        // member.
        return lobby is null ? null : LobbyCopy.IsMember(lobby, playerId);
    }
}
