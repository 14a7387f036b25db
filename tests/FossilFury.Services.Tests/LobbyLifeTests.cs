/*
 * Plays whole lobby scenarios through signed-in clients against a freshly started server:
 * creation, query, join, update, kick, handover, deletion and expiry. The tests sit in an abstract
 * class and call its StartAsync, which each subclass answers with a server on its own kind of
 * store, so xUnit runs the inherited tests once per subclass. GameQuery, GameLobby and GamePlayer
 * supply the requests. Results are checked in three ways: in the lobby a call returns, in what
 * another player can query, and in the events a subscriber receives.
 */
using FossilFury.Services.Client;
using FossilFury.Services.Hosting;

namespace FossilFury.Services.Tests;

/// <summary>The lobby life as the game lives it, through the typed client; run once per store.</summary>
public abstract class LobbyLifeTests
{
    /// <summary>
    /// The subclass picks the store; a test passes only the options it needs changed. An override
    /// has to apply them, or the heartbeat test would run with the default timeout.
    /// </summary>
    protected abstract Task<EmbeddedServices> StartAsync(Action<ServiceOptions>? configure = null);

    /// <summary>
    /// Lists lobbies with at least one free slot: fewest free slots first, then the newest, then
    /// names in descending order. A lobby for 2 with only its host in it has 1 free slot and comes
    /// before a lobby for 4, which has 3. The object is shared by the tests, so none may change it.
    /// </summary>
    static readonly QueryLobbiesRequest GameQuery = new()
    {
        Filters = [new QueryFilter(QueryField.AvailableSlots, QueryOp.Gt, "0")],
        Orders = [new QueryOrder(QueryField.AvailableSlots, true), new QueryOrder(QueryField.Created, false), new QueryOrder(QueryField.Name, false)],
        Count = 100,
    };

    /// <summary>
    /// The number at the end of each entry is the slot a query can filter on: "Is Starting" has 4
    /// and is found through QueryField.S4. The creation test also checks the keys in this order, so
    /// an entry added, removed or moved here has to be changed there too.
    /// </summary>
    static CreateLobbyRequest GameLobby(string name, string hostName, int maxPlayers = 2, bool isPrivate = false) => new()
    {
        Name = name, MaxPlayers = maxPlayers, IsPrivate = isPrivate,
        Data = new()
        {
            ["Player Name"] = new(hostName, DataVisibility.Public, 1),
            ["Player Id"] = new("3", DataVisibility.Public, 2),
            ["Player Type"] = new("1", DataVisibility.Public, 3),
            ["Is Starting"] = new("No", DataVisibility.Public, 4),
            ["Join Code"] = new("", DataVisibility.Public, 5),
        },
        Player = GamePlayer(hostName),
    };

    /// <summary>
    /// "Ready" is for members only, unlike the entries beside it. The creation test relies on that:
    /// an outsider's query must not show it, and the same player sees it after joining.
    /// </summary>
    static PlayerOptions GamePlayer(string name) => new()
    {
        Data = new()
        {
            ["Ready"] = new("No", DataVisibility.Member),
            ["Player Name"] = new(name),
            ["Player Id"] = new("2"),
            ["Player Type"] = new("0"),
        },
    };

    /// <summary>
    /// One lobby goes through its whole life here and each step builds on the state the last one
    /// left, so the order matters. SkippableFact lets StartAsync skip the test from inside when the
    /// store is not available.
    /// </summary>
    [SkippableFact]
    public async Task A_lobby_lives_from_creation_to_deletion()
    {
        await using var services = await StartAsync();
        using var host = await TestServers.SignedInAsync(services);
        using var guest = await TestServers.SignedInAsync(services);
        using var third = await TestServers.SignedInAsync(services);

        var created = await host.CreateLobbyAsync(GameLobby("LobbyHelloWorld-1", "Rexy"));
        Assert.Equal(host.PlayerId, created.HostId);
        // The host takes one of the two places itself.
        Assert.Equal(1, created.AvailableSlots);
        Assert.Equal(["Player Name", "Player Id", "Player Type", "Is Starting", "Join Code"], created.Data.Keys);
        // Six characters, capitals or digits from 2 to 9, so 0 and 1 do not occur.
        Assert.Matches("^[A-Z2-9]{6}$", created.LobbyCode);

        // Single with a condition asks for exactly one match and ignores other lobbies in the
        // list.
        var found = Assert.Single(await guest.QueryLobbiesAsync(GameQuery), l => l.Id == created.Id);
        Assert.Equal(created.LobbyCode, found.LobbyCode);
        Assert.Equal("Rexy", found.Data["Player Name"].Value);
        // Member entries stay hidden until the guest is in the lobby.
        Assert.False(found.Players[0].Data.ContainsKey("Ready"));

        var joined = await guest.JoinLobbyByIdAsync(created.Id, GamePlayer("Trike"));
        // Players are listed in the order they came, host first; the index lookups below depend on
        // it.
        Assert.Equal([host.PlayerId, guest.PlayerId], joined.Players.Select(p => p.Id));
        Assert.Equal("No", joined.Players[0].Data["Ready"].Value);
        Assert.Equal(0, joined.AvailableSlots);
        // Joining again after a lost answer changes nothing.
        Assert.Equal(2, (await guest.JoinLobbyByIdAsync(created.Id, GamePlayer("Trike"))).Players.Count);

        // Full: no longer listed, and a third player is refused.
        Assert.DoesNotContain(await third.QueryLobbiesAsync(GameQuery), l => l.Id == created.Id);
        var full = await Assert.ThrowsAsync<ServicesException>(() => third.JoinLobbyByIdAsync(created.Id, GamePlayer("Ptero")));
        Assert.Equal(ServicesError.Full, full.Error);

        // The host's one-entry update keeps the entry's slot, so a query on that slot still finds it.
        var updated = await host.UpdateLobbyAsync(created.Id, new UpdateLobbyRequest { HostId = host.PlayerId, Data = new() { ["Is Starting"] = new("Yes") } });
        Assert.Equal("Yes", updated.Data["Is Starting"].Value);
        // An update merges: entries it does not name keep their values.
        Assert.Equal("Rexy", updated.Data["Player Name"].Value);
        // A player removing itself is leaving, and it frees the place the guest takes again below.
        // The same call made by the host for another player is the kick further down.
        await guest.RemovePlayerAsync(created.Id, guest.PlayerId!);
        var starting = await third.QueryLobbiesAsync(new QueryLobbiesRequest { Filters = [new(QueryField.S4, QueryOp.Eq, "Yes")] });
        Assert.Contains(starting, l => l.Id == created.Id);

        // Player data: the guest changes its own.
        await guest.JoinLobbyByCodeAsync(created.LobbyCode!.ToLowerInvariant(), GamePlayer("Trike"));
        // The join just above used the code in lower case, so letter case does not matter when a
        // code is typed in.
        var mine = await guest.UpdatePlayerAsync(created.Id, guest.PlayerId!, new UpdatePlayerRequest { Data = new() { ["Player Type"] = new("2") } });
        // Index 1 is the guest, who came back in behind the host.
        Assert.Equal("2", mine.Players[1].Data["Player Type"].Value);

        // Kick: the guest is out, the slot is free again.
        await host.RemovePlayerAsync(created.Id, guest.PlayerId!);
        // Out of the lobby, the guest can still read it by id, because it is public.
        var afterKick = await guest.GetLobbyAsync(created.Id);
        Assert.Equal([host.PlayerId], afterKick.Players.Select(p => p.Id));
        Assert.Equal(1, afterKick.AvailableSlots);

        await host.DeleteLobbyAsync(created.Id);
        // After deletion the id answers NotFound and the query no longer lists it; both are
        // checked, as a lobby could be gone from one and linger in the other.
        var gone = await Assert.ThrowsAsync<ServicesException>(() => guest.GetLobbyAsync(created.Id));
        Assert.Equal(ServicesError.NotFound, gone.Error);
        Assert.DoesNotContain(await third.QueryLobbiesAsync(GameQuery), l => l.Id == created.Id);
    }

    [SkippableFact]
    public async Task Query_orders_by_free_slots_then_newest_then_name_and_hides_private_lobbies()
    {
        await using var services = await StartAsync();
        using var host = await TestServers.SignedInAsync(services);
        using var guest = await TestServers.SignedInAsync(services);

        // The same host makes all the lobbies, one after another, so the creation order is the
        // order of the calls below.
        async Task<Lobby> Make(string name, int max, bool isPrivate = false)
        {
            var l = await host.CreateLobbyAsync(GameLobby(name, "H", max, isPrivate));
            await Task.Delay(15); // distinct creation times
            return l;
        }
        var fourA = await Make("a", 4);
        var two = await Make("b", 2);
        var fourB = await Make("c", 4);
        var three = await Make("d", 3);
        var hidden = await Make("e", 2, isPrivate: true);
        // Its host fills the only place, so it has 0 free slots and the game's query must leave it
        // out.
        var fullOne = await Make("f", 1);

        var ids = (await guest.QueryLobbiesAsync(GameQuery)).Select(l => l.Id).ToList();
        // Free slots are 1 for "b", 2 for "d" and 3 for both "c" and "a"; of those two the newer
        // "c" comes first. "e" is private and "f" is full, so four of six remain.
        Assert.Equal([two.Id, three.Id, fourB.Id, fourA.Id], ids);

        // Name descending breaks a tie of slots and time, which only equal stamps give; the count cuts the list.
        var byName = await guest.QueryLobbiesAsync(new QueryLobbiesRequest { Orders = [new(QueryField.Name, false)], Count = 2 });
        // Names in descending order would be f, e, d and so on. The private "e" is passed over and
        // the count of 2 ends the list after "d". The full "f" appears because this query has no
        // filter on slots.
        Assert.Equal([fullOne.Id, three.Id], byName.Select(l => l.Id));
        Assert.DoesNotContain(await guest.QueryLobbiesAsync(new QueryLobbiesRequest()), l => l.Id == hidden.Id);
    }

    [SkippableFact]
    public async Task A_private_lobby_is_found_only_by_its_code()
    {
        await using var services = await StartAsync();
        using var host = await TestServers.SignedInAsync(services);
        using var guest = await TestServers.SignedInAsync(services);
        var lobby = await host.CreateLobbyAsync(GameLobby("secret", "H", isPrivate: true));

        // A private lobby answers an outsider with NotFound, as if the id did not exist, and not
        // with Forbidden or Full.
        Assert.Equal(ServicesError.NotFound, (await Assert.ThrowsAsync<ServicesException>(() => guest.GetLobbyAsync(lobby.Id))).Error);
        Assert.Equal(ServicesError.NotFound, (await Assert.ThrowsAsync<ServicesException>(() => guest.JoinLobbyByIdAsync(lobby.Id))).Error);
        // Joining by code is the way in; the id alone was refused for both reading and joining.
        var joined = await guest.JoinLobbyByCodeAsync(lobby.LobbyCode!);
        Assert.Equal(lobby.Id, joined.Id);
        Assert.Equal(lobby.LobbyCode, joined.LobbyCode);
    }

    [SkippableFact]
    public async Task Events_reach_members_and_private_entries_only_their_owner()
    {
        await using var services = await StartAsync();
        using var host = await TestServers.SignedInAsync(services);
        using var guest = await TestServers.SignedInAsync(services);
        var lobby = await host.CreateLobbyAsync(GameLobby("events", "H"));
        var hostEvents = new EventLog();
        // Subscribed before the guest joins, so that the join itself arrives as an event.
        await using var hostStream = await host.SubscribeToLobbyEventsAsync(lobby.Id, hostEvents.Add);

        await guest.JoinLobbyByIdAsync(lobby.Id, GamePlayer("G"));
        var joined = await hostEvents.WaitForAsync(LobbyEventType.PlayerJoined);
        Assert.Equal(guest.PlayerId, joined.PlayerId);
        Assert.Equal("G", joined.Player!.Data["Player Name"].Value);

        var guestEvents = new EventLog();
        await using var guestStream = await guest.SubscribeToLobbyEventsAsync(lobby.Id, guestEvents.Add);
        // One update with two entries of different visibility: the guest's event must carry the
        // first only, the host's event carries its private one as well.
        await host.UpdateLobbyAsync(lobby.Id, new UpdateLobbyRequest
        {
            Data = new() { ["Join Code"] = new("ABC123"), ["Host Note"] = new("mine", DataVisibility.Private) },
        });
        var changed = await guestEvents.WaitForAsync(LobbyEventType.LobbyDataChanged);
        Assert.Equal("ABC123", changed.Changes!["Join Code"]!.Value);
        // The private entry is missing altogether, so the guest does not even learn its name.
        Assert.False(changed.Changes.ContainsKey("Host Note"));
        Assert.Equal("mine", (await hostEvents.WaitForAsync(LobbyEventType.LobbyDataChanged)).Changes!["Host Note"]!.Value);

        await guest.UpdatePlayerAsync(lobby.Id, guest.PlayerId!, new UpdatePlayerRequest { Data = new() { ["Ready"] = new("Yes", DataVisibility.Member) } });
        Assert.Equal("Yes", (await hostEvents.WaitForAsync(LobbyEventType.PlayerDataChanged)).Changes!["Ready"]!.Value);

        await host.RemovePlayerAsync(lobby.Id, guest.PlayerId!);
        Assert.Equal(guest.PlayerId, (await guestEvents.WaitForAsync(LobbyEventType.PlayerKicked)).PlayerId);
        // A kicked player's stream first delivers the kick and then ends by itself; the host's
        // stream goes on and reports the same kick.
        await guestStream.Completion.WaitAsync(TimeSpan.FromSeconds(15));
        await hostEvents.WaitForAsync(LobbyEventType.PlayerKicked);

        await host.DeleteLobbyAsync(lobby.Id);
        await hostEvents.WaitForAsync(LobbyEventType.LobbyDeleted);
        // Deletion ends the streams of those still in the lobby, again after the event.
        await hostStream.Completion.WaitAsync(TimeSpan.FromSeconds(15));
    }

    [SkippableFact]
    public async Task The_host_can_hand_the_lobby_to_a_member_and_leaving_as_host_closes_it()
    {
        await using var services = await StartAsync();
        using var host = await TestServers.SignedInAsync(services);
        using var guest = await TestServers.SignedInAsync(services);
        var lobby = await host.CreateLobbyAsync(GameLobby("handover", "H", maxPlayers: 3));
        await guest.JoinLobbyByIdAsync(lobby.Id);
        var events = new EventLog();
        await using var stream = await host.SubscribeToLobbyEventsAsync(lobby.Id, events.Add);

        // Handing over is an ordinary update that names another member as host.
        var handed = await host.UpdateLobbyAsync(lobby.Id, new UpdateLobbyRequest { HostId = guest.PlayerId });
        Assert.Equal(guest.PlayerId, handed.HostId);
        // The new host moves to the front of the list, although it joined second.
        Assert.Equal(guest.PlayerId, handed.Players[0].Id);
        Assert.Equal(guest.PlayerId, (await events.WaitForAsync(LobbyEventType.HostChanged)).PlayerId);
        // The old host stays in as a plain member: it may no longer delete the lobby, but its
        // stream still hears of the end below.
        Assert.Equal(ServicesError.Forbidden, (await Assert.ThrowsAsync<ServicesException>(() => host.DeleteLobbyAsync(lobby.Id))).Error);

        // The new host leaving closes the lobby for everyone.
        await guest.RemovePlayerAsync(lobby.Id, guest.PlayerId!);
        await events.WaitForAsync(LobbyEventType.LobbyDeleted);
        Assert.Equal(ServicesError.NotFound, (await Assert.ThrowsAsync<ServicesException>(() => host.GetLobbyAsync(lobby.Id))).Error);
    }

    [SkippableFact]
    public async Task A_lobby_whose_host_stops_beating_is_gone_and_its_guest_told()
    {
        await using var services = await StartAsync(o =>
        {
            // The timeout is short enough to wait out, and the sweep runs far more often, so an
            // expired lobby goes soon after its 1.5 seconds are over.
            o.LobbyHeartbeatTimeout = TimeSpan.FromSeconds(1.5);
            o.SweepInterval = TimeSpan.FromMilliseconds(100);
        });
        using var host = await TestServers.SignedInAsync(services);
        using var guest = await TestServers.SignedInAsync(services);
        var lobby = await host.CreateLobbyAsync(GameLobby("beat", "H"));
        await guest.JoinLobbyByIdAsync(lobby.Id);
        var guestEvents = new EventLog();
        await using var stream = await guest.SubscribeToLobbyEventsAsync(lobby.Id, guestEvents.Add);

        // Beating keeps it well past one timeout.
        for (int i = 0; i < 6; i++)
        {
            // Six beats 500 ms apart cover 3 seconds, twice the timeout, while each gap is only a
            // third of it. That leaves a second of slack for a slow machine.
            await host.SendHeartbeatAsync(lobby.Id);
            await Task.Delay(500);
        }
        Assert.Equal(lobby.Id, (await guest.GetLobbyAsync(lobby.Id)).Id);
        // Its code lives on with it.
        Assert.Equal(lobby.Id, (await guest.JoinLobbyByCodeAsync(lobby.LobbyCode!)).Id);

        // The guest's own reads do not keep it alive; only the host does.
        var deleted = guestEvents.WaitForAsync(LobbyEventType.LobbyDeleted, seconds: 20);
        // Reads for up to 20 times 200 ms, about 4 seconds, which is well over the timeout. If
        // reads kept the lobby alive, it would still be there at the end.
        for (int i = 0; i < 20 && !deleted.IsCompleted; i++)
        {
            // A read may find the lobby gone before the event has arrived; that is expected and
            // must not end the test.
            try { await guest.GetLobbyAsync(lobby.Id); } catch (ServicesException) { }
            await Task.Delay(200);
        }
        // Throws if the event never came within its own limit.
        await deleted;
        // A late beat does not bring an expired lobby back.
        Assert.Equal(ServicesError.NotFound, (await Assert.ThrowsAsync<ServicesException>(() => host.SendHeartbeatAsync(lobby.Id))).Error);
    }
}

public sealed class MemoryLobbyLifeTests : LobbyLifeTests
{
    /// <summary>
    /// Passes the options straight through and needs nothing installed, so these runs are not
    /// skipped here.
    /// </summary>
    protected override Task<EmbeddedServices> StartAsync(Action<ServiceOptions>? configure = null) => TestServers.StartAsync(configure);
}

/// <summary>
/// The collection shares one fixture among its classes, and xUnit does not run tests of one
/// collection in parallel.
/// </summary>
[Collection("redis")]
public sealed class RedisLobbyLifeTests(RedisFixture redis) : LobbyLifeTests
{
    protected override Task<EmbeddedServices> StartAsync(Action<ServiceOptions>? configure = null)
    {
        // Comes first, so a machine without Redis skips the test before any server is started.
        redis.SkipIfMissing();
        // A letter, eight hex digits and a colon, such as "t3f9a01bc:", new for each server. Tests
        // that expect an exact list of lobbies would otherwise see those of other runs in the same
        // Redis.
        var prefix = "t" + Guid.NewGuid().ToString("N")[..8] + ":";
        return TestServers.StartAsync(o =>
        {
            // The fixture's settings go in first, so an option the test sets itself has the last
            // word.
            redis.Use(prefix)(o);
            configure?.Invoke(o);
        });
    }
}
