/*
 * Starts the services in-process for each test and checks them from outside: by plain HTTP,
 * through the typed client and over the relay. Two tests guard the operators' calls, metrics and
 * admin/status, once on the shared port and once on a port of their own. One stops a server under
 * an open event stream, and the last two cover in-process starting and the choice between a given
 * address and own services. The exact counts in the metrics test are the sums of the calls it
 * makes itself.
 */
using System.Diagnostics;
using FossilFury.Services.Client;
using FossilFury.Services.Hosting;

namespace FossilFury.Services.Tests;

/// <summary>What operators see: metrics, health and a shutdown that tells members.</summary>
public sealed class HostingTests
{
    [Fact]
    public async Task Metrics_count_lobbies_members_sign_ins_relay_traffic_and_request_times()
    {
        // The key guards both metrics and admin/status here, since no management port is set.
        await using var services = await TestServers.StartAsync(o => o.AdminKey = "let-me-in");
        using var host = await TestServers.SignedInAsync(services);
        using var guest = await TestServers.SignedInAsync(services);
        var lobby = await host.CreateLobbyAsync(new CreateLobbyRequest { Name = "m", MaxPlayers = 2 });
        await guest.JoinLobbyByIdAsync(lobby.Id);
        var a = await host.CreateAllocationAsync(1);
        var ga = await guest.JoinAllocationAsync(await host.GetJoinCodeAsync(a.AllocationId));
        using (var h = new RelayClient(a))
        using (var g = new RelayClient(ga))
        {
            // Both ends bind before anything is sent. Of the two datagrams below, the one to 1 is
            // the single one forwarded and the one to 77 is dropped, which gives the relay
            // counters checked later.
            await h.BindAsync();
            await g.BindAsync();
            g.Send(1, "x"u8);
            g.Send(77, "nobody"u8);
            // Nothing is awaited on the sends, so the relay gets a moment to count both datagrams
            // before the clients close and the metrics are read.
            await Task.Delay(300);
        }

        using var http = new HttpClient { BaseAddress = services.BaseAddress };
        // Refusals, counted as sent: two without a token, one for a lobby that is not there.
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await http.PostAsync("v1/lobbies/query", null)).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await http.GetAsync("v1/lobbies/" + lobby.Id)).StatusCode);
        await Assert.ThrowsAsync<ServicesException>(() => guest.GetLobbyAsync("0123456789abcdef0123456789abcdef"));
        // With an admin key set, the metrics are the operators' too.
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await http.GetAsync("metrics")).StatusCode);
        // The key goes on this one request, which leaves the client without it for the refusal of
        // admin/status further down.
        using var metrics = new HttpRequestMessage(HttpMethod.Get, "metrics") { Headers = { Authorization = new("Bearer", "let-me-in") } };
        var text = await (await http.SendAsync(metrics)).EnsureSuccessStatusCode().Content.ReadAsStringAsync();
        // Reads one unlabelled metric. The space after the name keeps out longer names and
        // labelled lines: from "ff_lobbies 1" it takes 1. A missing metric makes First throw,
        // which fails the test.
        double Value(string name) => double.Parse(text.Split('\n').First(l => l.StartsWith(name + " ")).Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        // Adds up the label sets of one status code, so two lines with code 401 and a count of 1
        // each give 2; no matching line gives 0. The number is the last piece, as label values may
        // hold spaces.
        double Requests(string code) => text.Split('\n').Where(l => l.StartsWith("http_requests_received_total{") && l.Contains($"code=\"{code}\""))
            .Sum(l => double.Parse(l.Split(' ')[^1], System.Globalization.CultureInfo.InvariantCulture));
        // Three calls were answered 401 by now, yet the sum is 2: the refused call to metrics is
        // not counted.
        Assert.Equal(2, Requests("401"));
        Assert.Equal(1, Requests("404"));
        Assert.True(Requests("200") >= 4);
        // The runtime's own numbers: collections, allocations, the thread pool.
        Assert.Contains("dotnet_collection_count_total", text);
        Assert.True(Value("dotnet_gc_allocated_bytes_total") > 0);
        Assert.True(Value("dotnet_thread_pool_threads") > 0);
        Assert.Equal(1, Value("ff_lobbies"));
        Assert.Equal(2, Value("ff_lobby_members"));
        Assert.Equal(2, Value("ff_sign_ins_total"));
        Assert.Equal(1, Value("ff_relay_allocations_total"));
        Assert.Equal(1, Value("ff_relay_datagrams_forwarded_total"));
        Assert.True(Value("ff_relay_datagrams_dropped_total") >= 1);
        Assert.Contains("http_request_duration_seconds_bucket", text);

        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await http.GetAsync("admin/status")).StatusCode);
        http.DefaultRequestHeaders.Authorization = new("Bearer", "let-me-in");
        Assert.Contains("\"lobbies\":1", await http.GetStringAsync("admin/status"));
    }

    [Fact]
    public async Task With_a_management_port_the_operators_calls_live_there_only()
    {
        // Chosen up front because the test needs the number for its own address as well as for the
        // options.
        int port = TestServers.FreeTcpPort();
        await using var services = await TestServers.StartAsync(o =>
        {
            o.ManagementPort = port;
            o.AdminKey = "let-me-in";
        });
        using var http = new HttpClient();
        var management = new Uri($"http://127.0.0.1:{port}/");
        Assert.NotEqual(port, services.BaseAddress.Port);
        // A 404 and not a 401: the path is absent on the public port, not merely locked.
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(new Uri(services.BaseAddress, "metrics"))).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(new Uri(services.BaseAddress, "admin/status"))).StatusCode);
        // On the management port metrics come without a key although one is set; admin/status
        // still asks for it.
        Assert.Contains("ff_lobbies", await http.GetStringAsync(new Uri(management, "metrics")));
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await http.GetAsync(new Uri(management, "admin/status"))).StatusCode);
        // Players' calls and health answer on the public port as before.
        Assert.Equal("ready", await http.GetStringAsync(new Uri(services.BaseAddress, "readyz")));
        using var client = await TestServers.SignedInAsync(services);
    }

    [Fact]
    public async Task Stopping_tells_every_connected_member_and_ends_their_streams()
    {
        // Not held by a using: the stop is part of the test, and the stream is to be closed before
        // the services are disposed.
        var services = await TestServers.StartAsync();
        using var host = await TestServers.SignedInAsync(services);
        var lobby = await host.CreateLobbyAsync(new CreateLobbyRequest { Name = "bye", MaxPlayers = 2 });
        var events = new EventLog();
        // Without reconnection the notice reaches the caller and the stream ends.
        var stream = await host.SubscribeToLobbyEventsAsync(lobby.Id, events.Add, new LobbyEventOptions { MaxReconnectAttempts = 0 });
        // Left running so that the notice and the end of the stream can be awaited first. The
        // limits of 15 seconds turn a hanging stop into a failure.
        var stopping = services.StopAsync();
        await events.WaitForAsync(LobbyEventType.ServiceStopping);
        await stream.Completion.WaitAsync(TimeSpan.FromSeconds(15));
        await stopping.WaitAsync(TimeSpan.FromSeconds(15));
        await stream.DisposeAsync();
        await services.DisposeAsync();
    }

    [Fact]
    public async Task The_embedded_services_start_in_process_and_answer()
    {
        var clock = Stopwatch.StartNew();
        await using var services = await EmbeddedServices.StartAsync();
        // Only printed at the end; the test sets no limit on it.
        var started = clock.Elapsed;
        Assert.True(System.Net.IPAddress.IsLoopback(services.RelayEndPoint.Address));
        Assert.True(services.BaseAddress.IsLoopback);
        using var client = services.CreateClient();
        var session = await client.SignInAnonymouslyAsync();
        // A second sign-in by the same client keeps its player id.
        Assert.Equal(session.PlayerId, (await client.SignInAnonymouslyAsync()).PlayerId);
        Console.WriteLine($"embedded services started in {started.TotalMilliseconds:F0} ms");
    }

    [Fact]
    public async Task The_game_uses_a_set_address_or_starts_its_own_services()
    {
        int started = 0;
        // Counts the starts, which is how the test shows that a set address causes none.
        Task<IEmbeddedServices> Start(CancellationToken c) { started++; return EmbeddedServices.StartDefaultAsync(c); }

        await using (var own = await OnlineServices.ConnectAsync(null, Start))
        {
            Assert.True(own.IsEmbedded);
            await own.Client.SignInAnonymouslyAsync();
            // Points at the services started just above. Declared later, it is disposed first,
            // while those services still run.
            await using var set = await OnlineServices.ConnectAsync(own.Client.BaseAddress.ToString(), Start);
            Assert.False(set.IsEmbedded);
            await set.Client.SignInAnonymouslyAsync();
        }
        Assert.Equal(1, started);
        var bad = await Assert.ThrowsAsync<ServicesException>(() => OnlineServices.ConnectAsync("ftp://nowhere", Start));
        Assert.Equal(ServicesError.InvalidRequest, bad.Error);
        // The starter's own exception does not reach the caller as it is: it becomes a
        // ServicesException with Unreachable.
        var failing = await Assert.ThrowsAsync<ServicesException>(() => OnlineServices.ConnectAsync("", _ => throw new InvalidOperationException("port taken")));
        Assert.Equal(ServicesError.Unreachable, failing.Error);
    }
}
