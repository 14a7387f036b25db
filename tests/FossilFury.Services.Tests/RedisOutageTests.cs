using System.Net;
using System.Security.Cryptography;
using System.Threading.Channels;
using FossilFury.Services.Client;
using FossilFury.Services.Hosting;

namespace FossilFury.Services.Tests;

/// <summary>Redis going away and coming back, on a redis-server of the test's own.</summary>
public sealed class RedisOutageTests
{
    static Action<ServiceOptions> On(OwnRedis redis, string prefix, string? key = null) => o =>
    {
        o.Store = "redis";
        o.RedisConfiguration = redis.Configuration;
        o.RedisPrefix = prefix;
        if (key is not null) o.TokenKey = key;
    };

    static async Task<HttpStatusCode> ReadyAsync(HttpClient http, EmbeddedServices s) => (await http.GetAsync(new Uri(s.BaseAddress, "readyz"))).StatusCode;

    static async Task WaitForAsync(Func<Task<bool>> condition, string what, int seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!await condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(what);
            await Task.Delay(50);
        }
    }

    [SkippableFact]
    public async Task Without_Redis_calls_fail_at_once_with_503_and_recover_by_themselves()
    {
        OwnRedis.SkipIfMissing();
        using var redis = new OwnRedis();
        redis.Start();
        await using var services = await TestServers.StartAsync(On(redis, "o:"));
        // Well under the Redis client's own five seconds: a call that waits for Redis fails as a time-out here.
        using var player = services.CreateClient(TimeSpan.FromSeconds(4));
        await player.SignInAnonymouslyAsync();
        var lobby = await player.CreateLobbyAsync(new CreateLobbyRequest { Name = "outage", MaxPlayers = 2 });
        using var http = new HttpClient { BaseAddress = services.BaseAddress, Timeout = TimeSpan.FromSeconds(4) };

        redis.Stop();
        var calls = new (string what, Func<Task> call)[]
        {
            ("create", () => player.CreateLobbyAsync(new CreateLobbyRequest { Name = "x", MaxPlayers = 2 })),
            ("query", () => player.QueryLobbiesAsync(new QueryLobbiesRequest())),
            ("read", () => player.GetLobbyAsync(lobby.Id)),
            ("update", () => player.UpdateLobbyAsync(lobby.Id, new UpdateLobbyRequest { Name = "y" })),
            ("heartbeat", () => player.SendHeartbeatAsync(lobby.Id)),
            ("events", () => player.SubscribeToLobbyEventsAsync(lobby.Id, _ => { }, new LobbyEventOptions { MaxReconnectAttempts = 0 })),
            ("relay", () => player.CreateAllocationAsync(1)),
        };
        foreach (var (what, call) in calls)
        {
            var e = await Assert.ThrowsAsync<ServicesException>(call);
            Assert.True(e.Status == 503, $"{what}: {e.Error} {e.Status} {e.Message}");
            if (what != "events") Assert.Equal(ApiErrors.BusyMessage, e.Message);
            Assert.True(e.RetryAfter > TimeSpan.Zero, what);
        }
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("metrics")).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await ReadyAsync(http, services));

        redis.Start();
        await WaitForAsync(async () => await ReadyAsync(http, services) == HttpStatusCode.OK, "ready again");
        Assert.Equal("outage", (await player.GetLobbyAsync(lobby.Id)).Name);
        await player.CreateLobbyAsync(new CreateLobbyRequest { Name = "after", MaxPlayers = 2 });
    }

    [SkippableFact]
    public async Task After_a_Redis_restart_ready_means_no_event_is_lost()
    {
        OwnRedis.SkipIfMissing();
        using var redis = new OwnRedis();
        redis.Start();
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        await using var a = await TestServers.StartAsync(On(redis, "r:", key));
        await using var b = await TestServers.StartAsync(On(redis, "r:", key));
        using var http = new HttpClient();
        // The host is on B, its guests on A: what they do reaches it only through Redis.
        using var host = await TestServers.SignedInAsync(b);
        var lobby = await host.CreateLobbyAsync(new CreateLobbyRequest { Name = "restart", MaxPlayers = 8 });

        // A stream through B that rides out the restart; what it learns comes as events or as a lobby read again.
        var known = new System.Collections.Concurrent.ConcurrentDictionary<string, byte>();
        var riding = await host.SubscribeToLobbyEventsAsync(lobby.Id,
            e => { if (e.Type == LobbyEventType.PlayerJoined) known[e.PlayerId!] = 0; },
            new LobbyEventOptions
            {
                MaxReconnectAttempts = 100, FirstRetryDelay = TimeSpan.FromMilliseconds(50), MaxRetryDelay = TimeSpan.FromMilliseconds(300),
                OnResync = l => { foreach (var p in l.Players.Skip(1)) known[p.Id] = 0; },
            });

        var guests = new List<ServicesClient>();
        async Task ReadyMeansHeardAsync(int reconnects)
        {
            // B sent its members away when its events stopped, and let them back once they flowed again.
            await WaitForAsync(() => Task.FromResult(riding.Reconnects >= reconnects), "the riding stream came back", seconds: 60);
            await WaitForAsync(async () => await ReadyAsync(http, a) == HttpStatusCode.OK && await ReadyAsync(http, b) == HttpStatusCode.OK, "both ready again", seconds: 60);
            // Ready on B means a stream opened there now hears all that A publishes.
            var fresh = new EventLog();
            await using var freshStream = await host.SubscribeToLobbyEventsAsync(lobby.Id, fresh.Add, new LobbyEventOptions { MaxReconnectAttempts = 0 });
            var joined = new HashSet<string>();
            for (int i = 0; i < 2; i++)
            {
                var g = await TestServers.SignedInAsync(a);
                await g.JoinLobbyByIdAsync(lobby.Id);
                guests.Add(g);
                joined.Add(g.PlayerId!);
            }
            var heard = new HashSet<string>();
            for (int i = 0; i < 2; i++) heard.Add((await fresh.WaitForAsync(LobbyEventType.PlayerJoined)).PlayerId!);
            Assert.Equal(joined, heard);
        }

        // Redis killed for a few seconds and started again, its data kept.
        redis.Stop();
        await WaitForAsync(async () => await ReadyAsync(http, b) != HttpStatusCode.OK, "B sees the outage");
        await Task.Delay(2000);
        redis.Start();
        await ReadyMeansHeardAsync(1);
        // Only the instances' subscriptions cut: the store answers all along, the events do not.
        using (var admin = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(redis.Configuration + ",allowAdmin=true"))
            await admin.GetDatabase().ExecuteAsync("CLIENT", "KILL", "TYPE", "pubsub");
        await ReadyMeansHeardAsync(2);

        // The stream from before the restart came back by itself and missed nobody either.
        await WaitForAsync(() => Task.FromResult(guests.All(g => known.ContainsKey(g.PlayerId!))), "the riding stream knows every guest");
        await riding.DisposeAsync();
        foreach (var g in guests) g.Dispose();
        host.Dispose();
    }

    [SkippableFact]
    public async Task A_stream_whose_instance_is_killed_comes_back_through_another()
    {
        OwnRedis.SkipIfMissing();
        using var redis = new OwnRedis();
        redis.Start();
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var a = await TestServers.StartAsync(On(redis, "k:", key));
        await using var b = await TestServers.StartAsync(On(redis, "k:", key));
        // The guest reaches the instances through one address, as behind a balancer.
        using var balancer = new TcpCutter(a.BaseAddress);
        using var host = await TestServers.SignedInAsync(b);
        using var guest = new ServicesClient(balancer.Address, TimeSpan.FromSeconds(15));
        await guest.SignInAnonymouslyAsync();
        var lobby = await host.CreateLobbyAsync(new CreateLobbyRequest { Name = "failover", MaxPlayers = 2 });
        await guest.JoinLobbyByIdAsync(lobby.Id);
        var events = new EventLog();
        var resyncs = Channel.CreateUnbounded<Lobby>();
        await using var stream = await guest.SubscribeToLobbyEventsAsync(lobby.Id, events.Add, new LobbyEventOptions
        {
            FirstRetryDelay = TimeSpan.FromMilliseconds(50), MaxRetryDelay = TimeSpan.FromMilliseconds(300), MaxReconnectAttempts = 50,
            OnResync = l => resyncs.Writer.TryWrite(l),
        });

        // A dies and its connections with it; the host changes the lobby before the guest is back.
        balancer.Cut();
        await a.DisposeAsync();
        await host.UpdateLobbyAsync(lobby.Id, new UpdateLobbyRequest { Data = new() { ["Map"] = new("Volcano") } });
        balancer.Target = b.BaseAddress;
        balancer.Restore();
        Assert.Equal("Volcano", (await resyncs.Reader.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(30))).Data["Map"].Value);
        await host.UpdateLobbyAsync(lobby.Id, new UpdateLobbyRequest { Data = new() { ["Map"] = new("Glacier") } });
        Assert.Equal("Glacier", (await events.WaitForAsync(LobbyEventType.LobbyDataChanged)).Changes!["Map"]!.Value);
        Assert.DoesNotContain(events.Seen, e => e.Type == LobbyEventType.ServiceStopping);
    }
}
