/*
 * Runs real service instances against one Redis and checks what a client on one instance sees of
 * work done through another. The two-instance tests pass the same prefix and token key to a pair
 * of servers, write through a client of the first and then query, listen or join through a client
 * of the second. Events land in an EventLog, so assertions wait for a kind of event instead of
 * sleeping. Other tests damage stored lobbies, kill Redis's pub/sub connections or point a server
 * at a dead port, then check what callers still get. Each test first calls SkipIfMissing, since
 * the options built by Use need a configured Redis.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using FossilFury.Services.Client;
using FossilFury.Services.Hosting;
using Microsoft.Extensions.Logging;

namespace FossilFury.Services.Tests;

/// <summary>Two instances on one Redis serve one set of lobbies, events and allocations.</summary>
[Collection("redis")]
public sealed class ScaleOutTests(RedisFixture redis)
{
    [SkippableFact]
    public async Task Two_instances_share_lobbies_events_and_relay_allocations()
    {
        redis.SkipIfMissing();
        // One prefix for both servers, such as "s1a2b3c4d:", makes them share keys, while its
        // random part keeps lobbies of other tests and earlier runs out of the query results.
        var prefix = "s" + Guid.NewGuid().ToString("N")[..8] + ":";
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        await using var a = await TestServers.StartAsync(redis.Use(prefix, key));
        await using var b = await TestServers.StartAsync(redis.Use(prefix, key));
        using var hostOnA = await TestServers.SignedInAsync(a);
        using var guestOnB = await TestServers.SignedInAsync(b);

        var lobby = await hostOnA.CreateLobbyAsync(new CreateLobbyRequest
        {
            Name = "shared", MaxPlayers = 2, Data = new() { ["Join Code"] = new("", DataVisibility.Public, 5) },
        });
        var hostEvents = new EventLog();
        // The host subscribes before the guest joins, otherwise PlayerJoined could be published
        // with nobody listening.
        await using var hostStream = await hostOnA.SubscribeToLobbyEventsAsync(lobby.Id, hostEvents.Add);

        // Found and joined through the other instance; the host, on the first, hears of it.
        var found = await guestOnB.QueryLobbiesAsync(new QueryLobbiesRequest { Filters = [new(QueryField.AvailableSlots, QueryOp.Gt, "0")] });
        Assert.Contains(found, l => l.Id == lobby.Id);
        await guestOnB.JoinLobbyByIdAsync(lobby.Id);
        // EventLog buffers in a channel, so an event that arrived before this call is still found;
        // if none comes, the wait throws after 15 seconds.
        Assert.Equal(guestOnB.PlayerId, (await hostEvents.WaitForAsync(LobbyEventType.PlayerJoined)).PlayerId);

        var guestEvents = new EventLog();
        await using var guestStream = await guestOnB.SubscribeToLobbyEventsAsync(lobby.Id, guestEvents.Add);
        await hostOnA.UpdateLobbyAsync(lobby.Id, new UpdateLobbyRequest { Data = new() { ["Join Code"] = new("CODE42") } });
        Assert.Equal("CODE42", (await guestEvents.WaitForAsync(LobbyEventType.LobbyDataChanged)).Changes!["Join Code"]!.Value);
        Assert.Equal("CODE42", (await guestOnB.GetLobbyAsync(lobby.Id)).Data["Join Code"].Value);
        // Each member hears an event once, even though both instances carry it.
        await guestOnB.UpdatePlayerAsync(lobby.Id, guestOnB.PlayerId!, new UpdatePlayerRequest { Data = new() { ["Ready"] = new("Yes") } });
        await hostEvents.WaitForAsync(LobbyEventType.PlayerDataChanged);
        await hostOnA.DeleteLobbyAsync(lobby.Id);
        // Waiting for the deletion also moves every event queued before it into Seen. The count
        // below depends on that: a second copy of the data change delivered before the deletion
        // would show up there.
        await guestEvents.WaitForAsync(LobbyEventType.LobbyDeleted);
        Assert.Single(guestEvents.Seen, e => e.Type == LobbyEventType.LobbyDataChanged);

        // An allocation made through A, served by B's relay.
        var hostAllocation = await hostOnA.CreateAllocationAsync(2);
        var code = await hostOnA.GetJoinCodeAsync(hostAllocation.AllocationId);
        var guestAllocation = await guestOnB.JoinAllocationAsync(code);
        // Keeps the ids, key and connection data that came from A and swaps in only B's relay
        // address, so both clients meet on a relay that did not handle the host's allocation
        // request.
        RelayAllocation OnB(RelayAllocation x) => new()
        {
            AllocationId = x.AllocationId, ConnectionId = x.ConnectionId, HostConnectionId = x.HostConnectionId, Key = x.Key,
            Region = x.Region, MaxConnections = x.MaxConnections, ConnectionData = x.ConnectionData,
            RelayHost = b.RelayEndPoint.Address.ToString(), RelayPort = b.RelayEndPoint.Port,
        };
        using var h = new RelayClient(OnB(hostAllocation));
        using var g = new RelayClient(OnB(guestAllocation));
        // TrySetResult ignores a repeated delivery, where SetResult would throw inside the receive
        // handler.
        var heard = new TaskCompletionSource<string>();
        h.Received += (_, data) => heard.TrySetResult(Encoding.UTF8.GetString(data));
        // Both ends are bound before anything is sent, and each bind gives up after ten seconds
        // instead of hanging the run.
        await h.BindAsync(new CancellationTokenSource(10_000).Token);
        await g.BindAsync(new CancellationTokenSource(10_000).Token);
        g.Send(guestAllocation.HostConnectionId, "across instances"u8);
        Assert.Equal("across instances", await heard.Task.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [SkippableFact]
    public async Task Each_instance_answers_queries_from_its_own_copy_of_the_index_that_never_lags_a_write()
    {
        redis.SkipIfMissing();
        var prefix = "q" + Guid.NewGuid().ToString("N")[..8] + ":";
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        await using var a = await TestServers.StartAsync(redis.Use(prefix, key));
        await using var b = await TestServers.StartAsync(redis.Use(prefix, key));
        using var hostOnA = await TestServers.SignedInAsync(a);
        using var readerOnB = await TestServers.SignedInAsync(b);
        var byS1 = new QueryLobbiesRequest { Filters = [new(QueryField.S1, QueryOp.Eq, "Rex")] };
        // Seats alone leave many ties among the twelve lobbies, so Created orders those; the
        // answers of A and B are later compared in sequence, not just as sets.
        var open = new QueryLobbiesRequest
        {
            Filters = [new(QueryField.AvailableSlots, QueryOp.Gt, "0")],
            Orders = [new(QueryField.AvailableSlots, true), new(QueryField.Created, false)],
        };
        async Task<List<string>> Ids(ServicesClient c, QueryLobbiesRequest q) => (await c.QueryLobbiesAsync(q)).Select(l => l.Id).ToList();

        var made = new List<Lobby>();
        // Even numbers get "Rex" and odd ones "Trike", so six match byS1 at first. MaxPlayers
        // cycles 2, 3, 4: lobby 3 has two seats, lobby 5 has four.
        for (int i = 0; i < 12; i++)
            made.Add(await hostOnA.CreateLobbyAsync(new CreateLobbyRequest
            {
                Name = "q" + i, MaxPlayers = 2 + i % 3, Data = new() { ["Player Name"] = new(i % 2 == 0 ? "Rex" : "Trike", DataVisibility.Public, 1) },
            }));
        // Each write is in B's answer as soon as it is done: the new, the changed, the gone.
        Assert.Equal(made.Where((_, i) => i % 2 == 0).Select(l => l.Id).Order(), (await Ids(readerOnB, byS1)).Order());
        // Lobby 1 began as "Trike". The update gives a value but no index, so finding it through
        // S1 also shows that the entry keeps the index set at creation.
        await hostOnA.UpdateLobbyAsync(made[1].Id, new UpdateLobbyRequest { Data = new() { ["Player Name"] = new("Rex") } });
        Assert.Contains(made[1].Id, await Ids(readerOnB, byS1));
        await hostOnA.DeleteLobbyAsync(made[0].Id);
        Assert.DoesNotContain(made[0].Id, await Ids(readerOnB, byS1));
        using var guest = await TestServers.SignedInAsync(a);
        // Lobby 3 has two seats and the host holds one, so this join brings AvailableSlots to 0
        // and the "greater than 0" filter must drop it.
        await guest.JoinLobbyByIdAsync(made[3].Id);
        var openOnB = await Ids(readerOnB, open);
        Assert.DoesNotContain(made[3].Id, openOnB);
        Assert.Equal(await Ids(hostOnA, open), openOnB);

        // With B's subscription cut, a change made meanwhile is still in its next answer (its copy is read again).
        using (var admin = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(redis.Configuration + ",allowAdmin=true"))
            await admin.GetDatabase().ExecuteAsync("CLIENT", "KILL", "TYPE", "pubsub");
        // The kill goes by connection type across the whole Redis server, so A's subscription is
        // cut as well as B's. Lobby 5 was "Trike" until now, so an answer from B's old copy would
        // lack it.
        await hostOnA.UpdateLobbyAsync(made[5].Id, new UpdateLobbyRequest { Data = new() { ["Player Name"] = new("Rex") } });
        List<string>? after = null;
        for (int i = 0; i < 100 && after is null; i++)
        {
            // Only a 503 is retried, up to 100 times with 100 ms between tries. The first answer
            // that succeeds is final, so a stale one fails the test instead of being polled away.
            try { after = await Ids(readerOnB, byS1); }
            catch (ServicesException e) when (e.Status == 503) { await Task.Delay(100); }
        }
        Assert.NotNull(after);
        Assert.Contains(made[5].Id, after);
        // Seven lobbies should match by now: 2, 4, 6, 8 and 10 from the start, plus 1 and 5 by
        // update. Both sides are sorted because byS1 asks for no order.
        Assert.Equal((await Ids(hostOnA, byS1)).Order(), after.Order());
    }

    [SkippableFact]
    public async Task A_stored_lobby_that_can_not_be_read_is_skipped_and_said_once()
    {
        redis.SkipIfMissing();
        var prefix = "u" + Guid.NewGuid().ToString("N")[..8] + ":";
        var sink = new LogSink();
        // Started directly because TestServers.StartAsync takes no logging setup; rate limits
        // therefore have to be turned off here.
        await using var services = await EmbeddedServices.StartAsync(o => { o.RateLimits.Enabled = false; redis.Use(prefix)(o); }, l => l.AddProvider(sink));
        using var host = await TestServers.SignedInAsync(services);
        var good = await host.CreateLobbyAsync(new CreateLobbyRequest { Name = "good", MaxPlayers = 2 });
        var garbled = await host.CreateLobbyAsync(new CreateLobbyRequest { Name = "garbled", MaxPlayers = 2 });
        var older = await host.CreateLobbyAsync(new CreateLobbyRequest { Name = "older", MaxPlayers = 2 });

        // Hand-edited keys: one not JSON at all, one as an older version might have left it, with a null entry.
        using (var admin = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(redis.Configuration!))
        {
            var db = admin.GetDatabase();
            // Only the value is replaced. A plain SET would clear the key's expiry, so keepTtl
            // leaves the lobby's lifetime as the service set it.
            await db.StringSetAsync(prefix + "lobby:" + garbled.Id, "{\"id\":", null, keepTtl: true, StackExchange.Redis.When.Always, StackExchange.Redis.CommandFlags.None);
            string json = (await db.StringGetAsync(prefix + "lobby:" + older.Id))!;
            // Replace returns its input unchanged when nothing matches, which would leave this
            // lobby readable; the check makes a changed JSON layout fail here with a clear cause.
            Assert.Contains("\"data\":{}", json);
            await db.StringSetAsync(prefix + "lobby:" + older.Id, json.Replace("\"data\":{}", "\"data\":{\"k\":null}"), null, keepTtl: true,
                StackExchange.Redis.When.Always, StackExchange.Redis.CommandFlags.None);
        }

        using var other = await TestServers.SignedInAsync(services);
        for (int i = 0; i < 3; i++)
            Assert.Equal([good.Id], (await other.QueryLobbiesAsync(new QueryLobbiesRequest())).Select(l => l.Id));
        foreach (var broken in new[] { garbled, older })
        {
            Assert.Equal(ServicesError.NotFound, (await Assert.ThrowsAsync<ServicesException>(() => other.GetLobbyAsync(broken.Id))).Error);
            Assert.Equal(ServicesError.NotFound, (await Assert.ThrowsAsync<ServicesException>(() => other.JoinLobbyByIdAsync(broken.Id))).Error);
            // By now this lobby has been met by three queries, a get and a join, yet exactly one
            // warning may name it; no warning at all fails too.
            Assert.Single(sink.Lines, l => l.Contains(broken.Id));
        }
        await other.JoinLobbyByIdAsync(good.Id);
    }

    [SkippableFact]
    public async Task Readiness_follows_Redis()
    {
        redis.SkipIfMissing();
        await using var up = await TestServers.StartAsync(redis.Use("r:"));
        // FreeTcpPort closes its listener before returning, so nothing should answer on that port.
        // The server must still start, with connection attempts limited to 200 ms.
        await using var down = await TestServers.StartAsync(o =>
        {
            o.Store = "redis";
            o.RedisConfiguration = $"127.0.0.1:{TestServers.FreeTcpPort()},connectTimeout=200";
        });
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(up.BaseAddress, "readyz"))).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(new Uri(down.BaseAddress, "readyz"))).StatusCode);
        // Liveness stays 200 while readiness is 503: losing Redis makes an instance unfit for
        // traffic, not dead.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(down.BaseAddress, "healthz"))).StatusCode);
    }
}

/// <summary>
/// Sharing the collection with the tests above means one RedisFixture and no parallel runs, which
/// matters because killing pub/sub connections hits every server on that Redis.
/// </summary>
[Collection("redis")]
public sealed class RedisReconnectTests(RedisFixture redis)
{
    [SkippableFact]
    public async Task Events_still_arrive_after_Redis_drops_the_subscriber()
    {
        redis.SkipIfMissing();
        await using var services = await TestServers.StartAsync(redis.Use("k" + Guid.NewGuid().ToString("N")[..8] + ":"));
        using var host = await TestServers.SignedInAsync(services);
        using var guest = await TestServers.SignedInAsync(services);
        var lobby = await host.CreateLobbyAsync(new CreateLobbyRequest { Name = "drop", MaxPlayers = 2 });
        await guest.JoinLobbyByIdAsync(lobby.Id);
        var events = new EventLog();
        await using var stream = await guest.SubscribeToLobbyEventsAsync(lobby.Id, events.Add);
        // Proves the subscription works before it is cut, and the wait below consumes this event
        // so that it can't satisfy the later wait.
        await host.UpdateLobbyAsync(lobby.Id, new UpdateLobbyRequest { Data = new() { ["n"] = new("1") } });
        await events.WaitForAsync(LobbyEventType.LobbyDataChanged);

        using (var admin = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(redis.Configuration + ",allowAdmin=true"))
            await admin.GetDatabase().ExecuteAsync("CLIENT", "KILL", "TYPE", "pubsub");

        // Updates go on; once the subscription is back they reach the member again.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var arrived = events.WaitForAsync(LobbyEventType.LobbyDataChanged, seconds: 30);
        // Redis does not keep pub/sub messages for an absent subscriber, so one update could be
        // lost for good. A new value, from 2 up, goes out about every 250 ms until one arrives or
        // 30 seconds pass.
        for (int i = 2; !arrived.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(30); i++)
        {
            await host.UpdateLobbyAsync(lobby.Id, new UpdateLobbyRequest { Data = new() { ["n"] = new(i.ToString()) } });
            await Task.WhenAny(arrived, Task.Delay(250));
        }
        // WhenAny does not rethrow, so this await is what turns a timed-out wait into a failure.
        await arrived;
    }
}
