using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using FossilFury.Services.Client;
using FossilFury.Services.Hosting;
using Microsoft.Extensions.Logging;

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
    readonly OwnRedis? own;

    public RedisFixture()
    {
        var given = Environment.GetEnvironmentVariable("FF_TEST_REDIS");
        if (!string.IsNullOrEmpty(given)) { Configuration = given; return; }
        if (!OwnRedis.IsInstalled) return;
        own = new OwnRedis(persist: false);
        own.Start();
        Configuration = own.Configuration;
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

    public void Dispose() => own?.Dispose();
}

/// <summary>
/// xUnit creates one RedisFixture for all classes in this collection and disposes it after their
/// last test, so they share a single server.
/// </summary>
[CollectionDefinition("redis")]
public sealed class RedisCollection : ICollectionFixture<RedisFixture>;

/// <summary>A loopback TCP hop in front of a server, for cutting a client off as a dead instance or a network blip
/// would: <see cref="Cut"/> resets every connection through it, and while it is down new ones are closed at once.</summary>
public sealed class TcpCutter : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly List<TcpClient> open = new();
    readonly CancellationTokenSource stop = new();
    volatile bool isDown;

    public TcpCutter(Uri target)
    {
        Target = target;
        listener.Start();
        _ = AcceptLoopAsync();
    }

    /// <summary>Where connections go from now on (a new instance behind the same address).</summary>
    public Uri Target { get; set; }
    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");

    public void Cut(bool stayDown = true)
    {
        isDown = stayDown;
        lock (open)
        {
            foreach (var c in open)
            {
                // Linger 0: a reset, as from a process that died, not a polite close.
                try { if (c.Client is { } s) s.LingerState = new LingerOption(true, 0); }
                catch (Exception e) when (e is ObjectDisposedException or SocketException) { }
                c.Dispose();
            }
            open.Clear();
        }
    }

    public void Restore() => isDown = false;

    async Task AcceptLoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient inbound;
            try { inbound = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            if (isDown) { inbound.Dispose(); continue; }
            var outbound = new TcpClient();
            try { await outbound.ConnectAsync(Target.Host, Target.Port); }
            catch (SocketException) { inbound.Dispose(); outbound.Dispose(); continue; }
            lock (open) { open.Add(inbound); open.Add(outbound); }
            _ = PumpAsync(inbound, outbound);
            _ = PumpAsync(outbound, inbound);
        }
    }

    static async Task PumpAsync(TcpClient from, TcpClient to)
    {
        try { await from.GetStream().CopyToAsync(to.GetStream()); }
        catch (Exception) { }
        from.Dispose();
        to.Dispose();
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        Cut();
    }
}

/// <summary>Keeps what the services log at warning and above, for tests that check a failure was said (and how often).</summary>
public sealed class LogSink : ILoggerProvider
{
    readonly System.Collections.Concurrent.ConcurrentQueue<string> lines = new();
    public IReadOnlyCollection<string> Lines => lines;
    public ILogger CreateLogger(string categoryName) => new Logger(this);
    public void Dispose() { }

    sealed class Logger(LogSink sink) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel)) sink.lines.Enqueue(formatter(state, exception));
        }
    }
}

/// <summary>A redis-server of one test's own, on a fixed free loopback port, that the test may stop and start
/// again (its data kept in an append-only file in a temp folder, as a deployment's would be across a restart).</summary>
public sealed class OwnRedis : IDisposable
{
    static readonly string? Exe = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);
    readonly string folder = Directory.CreateTempSubdirectory("ff-redis-").FullName;
    readonly bool persist;
    Process? process;

    /// <param name="persist">Keep the data across <see cref="Stop"/> and <see cref="Start"/>.</param>
    public OwnRedis(bool persist = true)
    {
        this.persist = persist;
        Port = TestServers.FreeTcpPort();
    }

    public static bool IsInstalled => Exe is not null;

    public int Port { get; }
    public string Configuration => $"127.0.0.1:{Port}";

    public static void SkipIfMissing()
    {
        if (Exe is not null) return;
        if (Environment.GetEnvironmentVariable("CI") == "true")
            throw new InvalidOperationException("CI must provide a redis-server (.ci/run installs it).");
        Skip.If(true, "redis-server is not installed here (apt-get install redis-server); the test did not run.");
    }

    public void Start()
    {
        process = Process.Start(new ProcessStartInfo(Exe!,
            $"--port {Port} --bind 127.0.0.1 --save \"\" {(persist ? "--appendonly yes --appendfsync always" : "--appendonly no")} --dir {folder} --protected-mode yes")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        })!;
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < until)
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException) { Thread.Sleep(50); }
        }
        throw new TimeoutException("redis-server did not start");
    }

    /// <summary>Kills it, as a crash would.</summary>
    public void Stop()
    {
        if (process is null || process.HasExited) return;
        process.Kill();
        process.WaitForExit(10_000);
        process.Dispose();
        process = null;
    }

    public void Dispose()
    {
        Stop();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
