/*
 * Times the online services' lobby calls, events and relay under load and checks most figures
 * against goals. Run blocks on RunAsync, which takes the stores one after another; for each,
 * RunStoreAsync starts a server, runs LobbyCallsAsync and then RelayAsis, and disposes the server
 * even when one of them throws. TimeAsync spreads calls over the workers, Print reports their
 * times, and Keep stores a row that PrintSideBySide lays out after the last store. The store name
 * and the GC baseline are shared static state without locks, so stores and timed batches must run
 * one at a time.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using FossilFury.Services.Client;
using FossilFury.Services.Hosting;
using FossilFury.Services.Relay;
using Microsoft.Extensions.DependencyInjection;

namespace FossilFury.Bench;

/// <summary>The online services against the embedded server on loopback, on each store: lobby calls with 10,000
/// lobbies and 1,000 members listening for events, then the relay's added latency and forwarding rate; at the end
/// both stores side by side. Client load runs in the same process as the server, so the figures include the
/// client's own work. Settings: FF_BENCH_WORKERS (calls in flight, 4), FF_BENCH_LOBBIES, FF_BENCH_MEMBERS,
/// FF_BENCH_REDIS (host:port of a Redis to use; without it a redis-server is started on a free loopback port when
/// one is installed, else the Redis store is left out), FF_BENCH_STORES (memory,redis).</summary>
internal static class ServicesBench
{
    /// <summary>
    /// Member i joins lobby i, so Members must not be larger than Lobbies.
    /// </summary>
    static readonly int Lobbies = Setting("FF_BENCH_LOBBIES", 10_000), Members = Setting("FF_BENCH_MEMBERS", 1_000);
    /// <summary>
    /// Lobby i is created by hosts[i % Hosts]. The update step repeats this mapping to reach the
    /// host that made the lobby, so both places must change together.
    /// </summary>
    const int Hosts = 100;
    /// <summary>
    /// An unset or unreadable variable gives the fallback; a number that parses is taken as it is,
    /// zero and negatives included.
    /// </summary>
    static int Setting(string name, int fallback) => int.TryParse(Environment.GetEnvironmentVariable(name), out var v) ? v : fallback;
    /// <summary>
    /// Must be at least 1: it sets the number of loops in TimeAsync and also
    /// MaxDegreeOfParallelism, which rejects 0.
    /// </summary>
    static readonly int Workers = int.TryParse(Environment.GetEnvironmentVariable("FF_BENCH_WORKERS"), out var w) ? w : 4;

    /// <summary>
    /// The warm-up, the store-only loop, the raw HTTP calls and the typed client all use this one
    /// query, so their times can be compared.
    /// </summary>
    static readonly QueryLobbiesRequest GameQuery = new()
    {
        Filters = [new QueryFilter(QueryField.AvailableSlots, QueryOp.Gt, "0")],
        Orders = [new QueryOrder(QueryField.AvailableSlots, true), new QueryOrder(QueryField.Created, false), new QueryOrder(QueryField.Name, false)],
        Count = 100,
    };

    /// <summary>One printed figure, kept for the side-by-side table: the line's name, the store, the figure and its goal.</summary>
    sealed record Row(string What, string Store, string Figure, string Goal);
    /// <summary>
    /// Rows are appended as figures are printed, and that order becomes the row order of the final
    /// table.
    /// </summary>
    static readonly List<Row> rows = new();
    /// <summary>
    /// Names the pass now running; Keep stamps it on each row. PrintSideBySide looks up exactly
    /// "memory" and "redis", so rows under another name get no column.
    /// </summary>
    static string store = "memory";

    public static void Run()
    {
        // A server keeps long pauses away from requests; this process shares its heap with the load.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        // Unlike Wait(), GetResult rethrows the original exception rather than an
        // AggregateException.
        RunAsync().GetAwaiter().GetResult();
    }

    static async Task RunAsync()
    {
        var stores = (Environment.GetEnvironmentVariable("FF_BENCH_STORES") ?? "memory,redis").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        foreach (var kind in stores)
        {
            // Must be set before the pass starts, because Keep reads it when a figure is stored.
            store = kind;
            Process? ownRedis = null;
            string? redis = null;
            if (kind == "redis")
            {
                redis = Environment.GetEnvironmentVariable("FF_BENCH_REDIS");
                // A configured address short-circuits StartRedis, so ownRedis stays null and the
                // finally block below leaves that server running. Otherwise the out parameter
                // fills in the address of the server just started.
                if (string.IsNullOrEmpty(redis) && (ownRedis = StartRedis(out redis)) is null)
                {
                    Console.WriteLine("services: no redis-server installed and FF_BENCH_REDIS not set: the Redis store is left out");
                    continue;
                }
            }
            try { await RunStoreAsync(redis); }
            finally
            {
                ownRedis?.Kill();
                ownRedis?.WaitForExit(5000);
            }
        }
        PrintSideBySide();
    }

    /// <summary>A redis-server of the bench's own on a free loopback port, without persistence.</summary>
    static Process? StartRedis(out string? configuration)
    {
        // Stays null on every path except a successful connection. The caller gets a null process
        // both when no executable is found and when the server never answers.
        configuration = null;
        var exe = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);
        if (exe is null) return null;
        int port;
        // Binding to port 0 lets the system pick a free port. The listener is closed at the end of
        // the block so that redis-server can bind the same number.
        using (var l = new TcpListener(IPAddress.Loopback, 0)) { l.Start(); port = ((IPEndPoint)l.LocalEndpoint).Port; }
        var p = Process.Start(new ProcessStartInfo(exe, $"--port {port} --bind 127.0.0.1 --save \"\" --appendonly no")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        })!;
        // Both redirected streams are drained and their text dropped; a child process can block
        // once a pipe nobody reads is full.
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Polls until the port accepts a connection. With refused attempts 50 ms apart, 300 tries
        // allow about 15 seconds.
        for (int i = 0; i < 300; i++)
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                configuration = $"127.0.0.1:{port}";
                return p;
            }
            catch (SocketException) { Thread.Sleep(50); }
        }
        // The caller receives null and could not stop the process itself, so it is ended here.
        p.Kill();
        return null;
    }

    static async Task RunStoreAsync(string? redis)
    {
        var start = Stopwatch.StartNew();
        var services = await EmbeddedServices.StartAsync(o =>
        {
            if (!string.IsNullOrEmpty(redis))
            {
                o.Store = "redis";
                o.RedisConfiguration = redis;
                // The process id keeps apart runs that share one Redis at the same time: process
                // 4321 uses "bench4321:".
                o.RedisPrefix = "bench" + Environment.ProcessId + ":";
            }
            o.RateLimits.Enabled = false;
            // The benchmark sends no heartbeats, so the timeout has to outlast the whole run or
            // lobbies could expire between steps.
            o.LobbyHeartbeatTimeout = TimeSpan.FromMinutes(30);
            // Matches the largest lobby created below: 2 + i % 3 gives 2, 3 or 4 players.
            o.Limits.MaxPlayers = 4;
        });
        Console.WriteLine($"services: embedded start {start.Elapsed.TotalMilliseconds:F0} ms (HTTP and relay on loopback, {store} store)");
        try
        {
            await LobbyCallsAsync(services);
            await RelayAsync(services);
        }
        finally { await services.DisposeAsync(); }
    }

    static void PrintSideBySide()
    {
        var names = rows.Select(r => r.What).Distinct().ToList();
        Console.WriteLine();
        Console.WriteLine($"services: {"",-24} {"memory store",-44} {"Redis store",-44} goal");
        foreach (var what in names)
        {
            // A store that was skipped, or that never kept this figure, shows "-". If a store ran
            // twice, its first figure is shown.
            string Cell(string kind) => rows.FirstOrDefault(r => r.What == what && r.Store == kind)?.Figure ?? "-";
            var goal = rows.First(r => r.What == what).Goal;
            Console.WriteLine($"services: {what,-24} {Cell("memory"),-44} {Cell("redis"),-44} {goal}");
        }
    }

    /// <summary>
    /// The array is complete and every client signed in before it is returned; the caller owns the
    /// clients and disposes them.
    /// </summary>
    static async Task<ServicesClient[]> SignInAsync(EmbeddedServices services, int n)
    {
        var clients = Enumerable.Range(0, n).Select(_ => services.CreateClient(TimeSpan.FromSeconds(30))).ToArray();
        await Parallel.ForEachAsync(clients, new ParallelOptions { MaxDegreeOfParallelism = Workers }, async (c, _) => await c.SignInAnonymouslyAsync());
        return clients;
    }

    /// <summary>Runs <paramref name="count"/> calls on <see cref="Workers"/> workers; returns each call's time in ms and the rate.</summary>
    static async Task<(double[] ms, double perSecond)> TimeAsync(int count, Func<int, Task> call)
    {
        // Each slot is written by the one worker that drew its index, so the array needs no lock
        // and the times stay in call order.
        var ms = new double[count];
        // Baseline for the GC counts in Print, which therefore has to be called before the next
        // TimeAsync overwrites it.
        for (int g = 0; g < 3; g++) gcAtStart[g] = GC.CollectionCount(g);
        // Starts at -1 because Increment returns the new value, so the first worker draws 0. A
        // worker starts its next call only when the last one ends, so latency bounds the rate: 4
        // workers with 2 ms calls reach at most 2,000/s.
        int next = -1;
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Workers).Select(_ => Task.Run(async () =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < count)
            {
                long t0 = Stopwatch.GetTimestamp();
                await call(i);
                ms[i] = Stats.Ms(Stopwatch.GetTimestamp() - t0);
            }
        })));
        return (ms, count / wall.Elapsed.TotalSeconds);
    }

    static readonly int[] gcAtStart = new int[3];

    static void Print(string what, int n, double[] ms, double perSecond, double goalP99)
    {
        var (median, p99, _) = Stats.Of(ms);
        // Collections since the batch began, as gen0/gen1/gen2. A lower generation's count
        // includes the higher ones: 12/3/1 means 12 collections in all, of which 3 reached at
        // least generation 1 and one was full.
        var gcs = string.Join("/", Enumerable.Range(0, 3).Select(g => GC.CollectionCount(g) - gcAtStart[g]));
        string verdict = p99 <= goalP99 ? "met" : "NOT met";
        Console.WriteLine($"services: {what,-22} n={n,6}  {perSecond,8:F0}/s  median {median:F2} ms  p99 {p99:F2} ms  (goal p99 ≤ {goalP99} ms: {verdict})  GCs {gcs}");
        Keep(what, $"{perSecond:F0}/s, median {median:F2}, p99 {p99:F2} ms {verdict}", $"p99 ≤ {goalP99} ms");
    }

    static void Keep(string what, string figure, string goal) => rows.Add(new Row(what, store, figure, goal));

    /// <summary>
    /// The steps build on each other: joins need the created lobbies, subscriptions need the joined
    /// members, and the updates need the subscriptions in place to produce events.
    /// </summary>
    static async Task LobbyCallsAsync(EmbeddedServices services)
    {
        var hosts = await SignInAsync(services, Hosts);
        var lobbyIds = new string[Lobbies];
        // Warm-up outside the figures (the code paths reach their optimised form).
        var warm = await hosts[0].CreateLobbyAsync(new CreateLobbyRequest { Name = "warm-up", MaxPlayers = 2 });
        for (int i = 0; i < 500; i++)
        {
            await hosts[1].QueryLobbiesAsync(GameQuery);
            await hosts[0].UpdateLobbyAsync(warm.Id, new UpdateLobbyRequest { Data = new() { ["k"] = new(i.ToString()) } });
            await hosts[0].GetLobbyAsync(warm.Id);
        }
        // Removed before timing starts, so that later queries run over the benchmark's own lobbies
        // only.
        await hosts[0].DeleteLobbyAsync(warm.Id);

        // For i = 237 the creator is hosts[37] and the lobby takes 2 players.
        var (ms, rate) = await TimeAsync(Lobbies, async i =>
        {
            var l = await hosts[i % Hosts].CreateLobbyAsync(new CreateLobbyRequest
            {
                Name = "LobbyHelloWorld" + Guid.NewGuid().ToString("D"), MaxPlayers = 2 + i % 3,
                Data = new()
                {
                    ["Player Name"] = new("Player" + i, DataVisibility.Public, 1),
                    ["Player Id"] = new((i % 7).ToString(), DataVisibility.Public, 2),
                    ["Player Type"] = new((i % 3).ToString(), DataVisibility.Public, 3),
                    ["Is Starting"] = new("No", DataVisibility.Public, 4),
                    ["Join Code"] = new("", DataVisibility.Public, 5),
                },
                Player = new PlayerOptions { Data = new() { ["Ready"] = new("No", DataVisibility.Member), ["Player Name"] = new("Player" + i) } },
            });
            // Stored by index, not by completion order, because joins, subscriptions and updates
            // all find their lobby through i.
            lobbyIds[i] = l.Id;
        });
        Print("create", Lobbies, ms, rate, 5);

        // One member goes into each of the first Members lobbies, so even the smallest size, 2,
        // has room for the join.
        var members = await SignInAsync(services, Members);
        (ms, rate) = await TimeAsync(Members, i => members[i].JoinLobbyByIdAsync(lobbyIds[i], new PlayerOptions { Data = new() { ["Ready"] = new("No", DataVisibility.Member) } }));
        Print("join", Members, ms, rate, 5);

        // Every member listens to its lobby's events; each event carries the time its update was sent.
        var delivered = new ConcurrentBag<double>();
        // Kept so that the subscriptions can be closed before their clients at the end.
        var subscriptions = new LobbyEventSubscription[Members];
        await Parallel.ForEachAsync(Enumerable.Range(0, Members), new ParallelOptions { MaxDegreeOfParallelism = Workers }, async (i, _) =>
        {
            subscriptions[i] = await members[i].SubscribeToLobbyEventsAsync(lobbyIds[i], e =>
            {
                // Only values that parse as a number count, which leaves out the initial "No".
                // Subtracting the sender's timestamp works because sender and listener share one
                // process and so one Stopwatch clock.
                if (e.Type == LobbyEventType.LobbyDataChanged && e.Changes?.GetValueOrDefault("Is Starting") is { } v && long.TryParse(v.Value, out var sent))
                    delivered.Add(Stats.Ms(Stopwatch.GetTimestamp() - sent));
            });
        });
        Console.WriteLine($"services: {Members} members connected for events, {Lobbies} lobbies");

        // The store's part of a query, without HTTP or JSON.
        var store = services.Services.GetRequiredService<FossilFury.Services.Store.IServiceStore>();
        var query = new FossilFury.Services.Lobbies.LobbyQuery(GameQuery.Filters!, GameQuery.Orders!);
        var storeMs = new double[500];
        // Indexes -50 to -1 are untimed warm-up calls; the 500 from 0 on are recorded. The calls
        // run one at a time, so nothing here waits on a competing query.
        for (int i = -50; i < storeMs.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            await store.QueryLobbiesAsync(query, 100);
            if (i >= 0) storeMs[i] = Stats.Ms(Stopwatch.GetTimestamp() - t0);
        }
        var (sMedian, sP99, _) = Stats.Of(storeMs);
        Console.WriteLine($"services: {"store query alone",-22} n={storeMs.Length,6}  median {sMedian:F3} ms  p99 {sP99:F3} ms (best 100 of {Lobbies} lobbies, the lobbies read)");
        Keep("store query alone", $"median {sMedian:F3}, p99 {sP99:F3} ms", "(part of the query)");

        const int queries = 2_000;
        // The same query read as bytes: the service's own time, without the typed client turning 100 lobbies into objects.
        using (var raw = new HttpClient { BaseAddress = services.BaseAddress })
        {
            // The raw client does not sign in itself; it borrows the first member's token.
            raw.DefaultRequestHeaders.Authorization = new("Bearer", members[0].AccessToken);
            var body = System.Text.Json.JsonSerializer.Serialize(GameQuery, ServicesJson.Options);
            (ms, rate) = await TimeAsync(queries, async _ =>
            {
                using var content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
                using var r = await raw.PostAsync("v1/lobbies/query", content);
                await r.Content.ReadAsByteArrayAsync();
            });
            Print("query, raw HTTP", queries, ms, rate, 5);
            using var one = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
            var answer = await (await raw.PostAsync("v1/lobbies/query", one)).Content.ReadAsByteArrayAsync();
            var parse = new double[500];
            // Parses the same bytes repeatedly with no network involved, which helps explain the
            // gap between the raw and the typed query times.
            for (int i = -50; i < parse.Length; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                System.Text.Json.JsonSerializer.Deserialize<QueryLobbiesResponse>(answer, ServicesJson.Options);
                if (i >= 0) parse[i] = Stats.Ms(Stopwatch.GetTimestamp() - t0);
            }
            var (pMedian, pP99, _) = Stats.Of(parse);
            Console.WriteLine($"services: {"client parse of answer",-22} n={parse.Length,6}  median {pMedian:F3} ms  p99 {pP99:F3} ms ({answer.Length} bytes, 100 lobbies)");
        }

        (ms, rate) = await TimeAsync(queries, i => members[i % Members].QueryLobbiesAsync(GameQuery));
        Print($"query (100 of {Lobbies:N0})", queries, ms, rate, 5);

        // Updates go only to lobbies with a listener, so one event is expected for each. For i =
        // 1234 with 1,000 members, the lobby is 234 and its creator hosts[34]. The timestamp is
        // taken as the request is built, so an event's time includes the update call itself.
        const int updates = 5_000;
        (ms, rate) = await TimeAsync(updates, i => hosts[i % Members % Hosts].UpdateLobbyAsync(lobbyIds[i % Members], new UpdateLobbyRequest
        {
            Data = new() { ["Is Starting"] = new(Stopwatch.GetTimestamp().ToString()) },
        }));
        Print("update", updates, ms, rate, 5);

        // Events may still be on their way when the last update returns. Waiting ends once all
        // have arrived or after 10 seconds, so a lost event cannot hang the run.
        var until = Stopwatch.StartNew();
        while (delivered.Count < updates && until.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(20);
        var events = delivered.ToArray();
        // With no events there is nothing to take a median of, so neither a line nor a row is
        // produced.
        if (events.Length > 0)
        {
            var (median, p99, _) = Stats.Of(events);
            // Speed alone is not enough: 4,999 of 5,000 events is "NOT met" however fast they
            // came.
            string verdict = p99 < 10 && events.Length == updates ? "met" : "NOT met";
            Console.WriteLine($"services: {"event (update → member)",-22} n={events.Length,6}  of {updates}  median {median:F2} ms  p99 {p99:F2} ms  (goal p99 < 10 ms: {verdict})");
            Keep("event (update → member)", $"{events.Length}/{updates}, median {median:F2}, p99 {p99:F2} ms {verdict}", "p99 < 10 ms, none lost");
        }

        // Subscriptions are closed first, while the clients they came from are still alive.
        await Parallel.ForEachAsync(subscriptions, async (s, _) => await s.DisposeAsync());
        foreach (var c in hosts.Concat(members)) c.Dispose();
    }

    static async Task RelayAsync(EmbeddedServices services)
    {
        using var host = services.CreateClient();
        using var guest = services.CreateClient();
        await host.SignInAnonymouslyAsync();
        await guest.SignInAnonymouslyAsync();
        var ha = await host.CreateAllocationAsync(8);
        var ga = await guest.JoinAllocationAsync(await host.GetJoinCodeAsync(ha.AllocationId));
        using var h = new RelayClient(ha);
        using var g = new RelayClient(ga);
        // Both ends are bound before the first datagram is sent.
        await h.BindAsync();
        await g.BindAsync();

        // Round trips guest → relay → host → relay → guest, against the same echo straight over loopback.
        const int trips = 20_000;
        var payload = new byte[100];
        // Released once per echo and awaited once per send, so a single datagram is in flight and
        // each time belongs to its own trip.
        var echoed = new SemaphoreSlim(0);
        // Replies to whichever connection sent the data. The handler stays attached, so the host
        // also answers the flood further down.
        h.Received += (from, data) => h.Send(from, data);
        g.Received += (_, _) => echoed.Release();
        var relayed = new double[trips];
        // The first 1,000 trips warm up both directions and are not recorded.
        for (int i = -1000; i < trips; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            g.Send(ga.HostConnectionId, payload);
            // A lost echo is not sent again; after 2 seconds the exception ends the benchmark.
            if (!echoed.Wait(2000)) throw new TimeoutException("relay echo lost");
            if (i >= 0) relayed[i] = Stats.Ms(Stopwatch.GetTimestamp() - t0);
        }
        var direct = DirectEcho(trips, payload);
        var (rMedian, rP99, _) = Stats.Of(relayed);
        var (dMedian, dP99, _) = Stats.Of(direct);
        // A relayed round trip crosses the relay twice and a direct one not at all, so half the
        // difference is the cost per crossing: 180 µs against 60 µs gives 60 µs. The p99 value is
        // the difference of two percentiles, not the percentile of differences.
        double added = (rMedian - dMedian) / 2, addedP99 = (rP99 - dP99) / 2;
        Console.WriteLine($"services: relay round trip median {rMedian * 1000:F0} µs p99 {rP99 * 1000:F0} µs; direct loopback median {dMedian * 1000:F0} µs p99 {dP99 * 1000:F0} µs");
        // Times are in milliseconds, so 0.2 is the 200 µs goal. A median of 0.15 with a p99 of 0.3
        // gives the middle verdict.
        string relayVerdict = addedP99 < 0.2 ? "met" : added < 0.2 ? "met at the median, NOT at p99" : "NOT met";
        Console.WriteLine($"services: relay adds {added * 1000:F0} µs median, {addedP99 * 1000:F0} µs p99 per datagram (goal < 200 µs: {relayVerdict})");
        Keep("relay added latency", $"median {added * 1000:F0}, p99 {addedP99 * 1000:F0} µs {relayVerdict}", "< 200 µs");

        // Forwarding rate: four guests flood the host; the relay forwards on its one thread.
        var relay = services.Services.GetRequiredService<RelayServer>();
        var senders = new List<RelayClient>();
        for (int i = 0; i < 4; i++)
        {
            // This client is needed only to sign in and join, and is disposed at the end of each
            // turn; the relay client made from the allocation lives on in senders.
            using var c = services.CreateClient();
            await c.SignInAnonymouslyAsync();
            var a = await c.JoinAllocationAsync(await host.GetJoinCodeAsync(ha.AllocationId));
            var s = new RelayClient(a);
            await s.BindAsync();
            senders.Add(s);
        }
        long received = 0;
        h.Received += (_, _) => Interlocked.Increment(ref received);
        // The relay's counters already include the round trips above, so only the growth from here
        // on is reported.
        long forwarded0 = relay.Forwarded, dropped0 = relay.Dropped;
        var wall = Stopwatch.StartNew();
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var seconds = TimeSpan.FromSeconds(3);
        await Task.WhenAll(senders.Select(s => Task.Run(() =>
        {
            var clock = Stopwatch.StartNew();
            int n = 0;
            while (clock.Elapsed < seconds)
            {
                s.Send(ha.HostConnectionId, payload);
                // A short pause now and then, so the socket buffers are not simply overrun.
                if (++n % 64 == 0) Thread.SpinWait(2000);
            }
        })));
        double elapsed = wall.Elapsed.TotalSeconds;
        long forwarded = relay.Forwarded - forwarded0;
        // The goal is inclusive: 150,000 datagrams in exactly 3 seconds counts as met.
        string rateVerdict = forwarded / elapsed >= 50_000 ? "met" : "NOT met";
        Console.WriteLine($"services: relay forwarded {forwarded / elapsed:F0} datagrams/s on its one thread (host received {Interlocked.Read(ref received) / elapsed:F0}/s, relay dropped {relay.Dropped - dropped0}) (goal ≥ 50,000/s: {rateVerdict})");
        Keep("relay forwarding", $"{forwarded / elapsed:F0}/s {rateVerdict}", "≥ 50,000/s");
        foreach (var s in senders) s.Dispose();
    }

    /// <summary>
    /// Baseline for the relay figures: the same payload, one datagram in flight and the same 1,000
    /// warm-up trips, but between two plain UDP sockets.
    /// </summary>
    static double[] DirectEcho(int trips, byte[] payload)
    {
        using var a = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        using var b = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        a.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        b.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var stop = false;
        var echo = new Thread(() =>
        {
            var buf = new byte[2048];
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            // Makes a quiet receive throw after 500 ms; the loop catches that and looks at the
            // stop flag again instead of blocking for good.
            b.ReceiveTimeout = 500;
            while (!stop)
            {
                try { int n = b.ReceiveFrom(buf, ref from); b.SendTo(buf.AsSpan(0, n), SocketFlags.None, from); }
                catch (SocketException) { }
            }
        }) { IsBackground = true };
        echo.Start();
        var times = new double[trips];
        var buffer = new byte[2048];
        for (int i = -1000; i < trips; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // The socket was bound to port 0, so the port actually assigned is read back from
            // LocalEndPoint.
            a.SendTo(payload, b.LocalEndPoint!);
            a.Receive(buffer);
            if (i >= 0) times[i] = Stats.Ms(Stopwatch.GetTimestamp() - t0);
        }
        stop = true;
        return times;
    }
}
