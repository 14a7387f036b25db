/*
 * Gives the tests real servers, signed-in clients, a log of events and a Redis to run against.
 * TestServers starts instances and picks ports, and RedisFixture uses it to launch redis-server
 * when none is given. Redis tests must call SkipIfMissing before Use, since Use takes the
 * connection string for granted. EventLog joins a subscription's callback to the test: Add queues
 * events and WaitForAsync takes them out.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using FossilFury.Services.Client;
using FossilFury.Services.Hosting;

namespace FossilFury.Services.Tests;

/// <summary>Real servers on free loopback ports, with the limits a test wants (rate limits off unless asked).</summary>
public static class TestServers
{
    /// <summary>
    /// The default is set before the caller's action runs, so a test can switch rate limits back
    /// on.
    /// </summary>
    public static Task<EmbeddedServices> StartAsync(Action<ServiceOptions>? configure = null) =>
        EmbeddedServices.StartAsync(o =>
        {
            o.RateLimits.Enabled = false;
            configure?.Invoke(o);
        });

    /// <summary>
    /// Each call makes a new player. The caller owns the client and disposes it.
    /// </summary>
    public static async Task<ServicesClient> SignedInAsync(EmbeddedServices services)
    {
        var client = services.CreateClient(TimeSpan.FromSeconds(15));
        await client.SignInAnonymouslyAsync();
        return client;
    }

    /// <summary>
    /// Port 0 lets the system choose, so the number can be read only after Start. The listener
    /// closes on return and nothing reserves the port, so use it at once.
    /// </summary>
    public static int FreeTcpPort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}

/// <summary>The events a subscription delivered, waited for by content rather than by time.</summary>
public sealed class EventLog
{
    /// <summary>
    /// Unbounded, so TryWrite does not block the subscription, and events that arrive before anyone
    /// waits are kept.
    /// </summary>
    readonly Channel<LobbyEvent> events = Channel.CreateUnbounded<LobbyEvent>();
    /// <summary>
    /// Filled by WaitForAsync as it reads, so an event that is still queued is not in it.
    /// </summary>
    public readonly List<LobbyEvent> Seen = new();

    public void Add(LobbyEvent e) => events.Writer.TryWrite(e);

    /// <summary>
    /// Reads in order of arrival and uses up events of other types on the way. If PlayerJoined and
    /// then LobbyDataChanged are queued, waiting for the second takes both, and a later wait for
    /// PlayerJoined needs a new one. The time limit spans the whole wait, not each read. Use one
    /// waiter at a time, as Seen is a plain list.
    /// </summary>
    public async Task<LobbyEvent> WaitForAsync(LobbyEventType type, int seconds = 15)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        while (true)
        {
            LobbyEvent e;
            try { e = await events.Reader.ReadAsync(limit.Token); }
            catch (OperationCanceledException) { throw new TimeoutException($"No {type} event; saw {string.Join(", ", Seen.Select(s => s.Type))}"); }
            Seen.Add(e);
            if (e.Type == type) return e;
        }
    }
}

/// <summary>A real redis-server for the tests: the one .ci/run started (FF_TEST_REDIS), else one started here on a
/// free loopback port when redis-server is installed. Without either, Redis tests skip locally and fail under CI.</summary>
public sealed class RedisFixture : IDisposable
{
    /// <summary>
    /// Stays null when Redis came from the environment or is not installed, so Dispose stops only a
    /// server started here.
    /// </summary>
    readonly Process? process;

    public RedisFixture()
    {
        var given = Environment.GetEnvironmentVariable("FF_TEST_REDIS");
        if (!string.IsNullOrEmpty(given)) { Configuration = given; return; }
        var exe = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);
        if (exe is null) return;
        int port = TestServers.FreeTcpPort();
        // Saving and the append-only file are both off, so the server keeps its data in memory
        // only.
        process = Process.Start(new ProcessStartInfo(exe, $"--port {port} --bind 127.0.0.1 --save \"\" --appendonly no --protected-mode yes")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        });
        // Redirected output has to be read, or a full pipe would block redis-server. The text
        // itself is dropped.
        process!.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(15);
        // Tries to connect every 50 ms for up to 15 seconds. Configuration is set only once a
        // connection succeeds, so a server that never answers counts as missing.
        while (DateTime.UtcNow < until)
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                Configuration = $"127.0.0.1:{port}";
                return;
            }
            catch (SocketException) { Thread.Sleep(50); }
        }
    }

    public string? Configuration { get; private set; }

    /// <summary>
    /// Skip.If works by throwing, which only a SkippableFact reports as skipped; under a plain Fact
    /// it would be a failure.
    /// </summary>
    public void SkipIfMissing()
    {
        if (Configuration is not null) return;
        if (Environment.GetEnvironmentVariable("CI") == "true")
            throw new InvalidOperationException("CI must provide a redis-server (.ci/run installs and starts it).");
        Skip.If(true, "redis-server is not installed here (apt-get install redis-server); the Redis tests did not run.");
    }

    /// <summary>Options for one instance on this Redis; a fresh prefix keeps each test's lobbies to itself.</summary>
    public Action<ServiceOptions> Use(string prefix, string? tokenKey = null) => o =>
    {
        // Runs when an instance starts, not when Use is called, and so reads Configuration at that
        // moment.
        o.Store = "redis";
        o.RedisConfiguration = Configuration!;
        o.RedisPrefix = prefix;
        if (tokenKey is not null) o.TokenKey = tokenKey;
    };

    public void Dispose()
    {
        if (process is null || process.HasExited) return;
        process.Kill();
        // Waits up to 5 seconds for the killed process to end before its handle is released.
        process.WaitForExit(5000);
        process.Dispose();
    }
}

/// <summary>
/// xUnit creates one RedisFixture for all classes in this collection and disposes it after their
/// last test, so they share a single server.
/// </summary>
[CollectionDefinition("redis")]
public sealed class RedisCollection : ICollectionFixture<RedisFixture>;
