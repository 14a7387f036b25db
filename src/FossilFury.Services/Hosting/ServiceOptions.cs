namespace FossilFury.Services.Hosting;

/// <summary>Every setting of the services (section "Services" of appsettings, or FF_Services__Name in the environment).
/// Addresses default to loopback; keys left empty are generated at start, which only suits one instance.</summary>
public sealed class ServiceOptions
{
    /// <summary>Base64 HMAC key that signs sign-in tokens (at least 32 bytes). Instances that share a store must share it.</summary>
    public string TokenKey { get; set; } = "";
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(1);
    /// <summary>Key for /admin/status; empty turns that page off. While set (and no management port is), /metrics
    /// asks for it too.</summary>
    public string AdminKey { get; set; } = "";
    /// <summary>A port of its own for the operators' /metrics and /admin/status (on <see cref="ManagementAddress"/>),
    /// kept off the players' port; 0 serves them on the public port.</summary>
    public int ManagementPort { get; set; }
    public string ManagementAddress { get; set; } = "127.0.0.1";
    /// <summary>The .NET runtime's own metrics (GC, thread pool, allocations, process) in /metrics.</summary>
    public bool RuntimeMetrics { get; set; } = true;
    /// <summary>How long a Redis call may take before the caller is told the service is busy (503).</summary>
    public TimeSpan RedisTimeout { get; set; } = TimeSpan.FromMilliseconds(800);
    /// <summary>Event streams one player may hold open on an instance; a newer one ends the oldest.</summary>
    public int EventStreamsPerPlayer { get; set; } = 2;
    /// <summary>Event streams one lobby may have on an instance; past it a new one is refused (429).</summary>
    public int EventStreamsPerLobby { get; set; } = 32;

    /// <summary>"memory" (one instance) or "redis" (instances share lobbies, heartbeats, allocations and events).</summary>
    public string Store { get; set; } = "memory";
    public string RedisConfiguration { get; set; } = "127.0.0.1:6379";
    /// <summary>Prefix of every Redis key and channel, so several deployments can share one Redis.</summary>
    public string RedisPrefix { get; set; } = "ff:";

    /// <summary>A lobby whose host sends no heartbeat (or other call on it) for this long is deleted.</summary>
    public TimeSpan LobbyHeartbeatTimeout { get; set; } = TimeSpan.FromSeconds(30);
    public TimeSpan SweepInterval { get; set; } = TimeSpan.FromSeconds(1);

    public LobbyLimits Limits { get; set; } = new();
    public RateLimits RateLimits { get; set; } = new();

    public string RelayAddress { get; set; } = "127.0.0.1";
    public int RelayPort { get; set; } = 7778;
    /// <summary>The relay host and port given to clients; empty: the bound address and port.</summary>
    public string RelayPublicHost { get; set; } = "";
    public int RelayPublicPort { get; set; }
    /// <summary>An allocation nobody has bound to or sent through for this long is gone.</summary>
    public TimeSpan AllocationIdleTimeout { get; set; } = TimeSpan.FromSeconds(60);
    /// <summary>A bound connection that sends nothing for this long is unbound.</summary>
    public TimeSpan RelayBindingIdleTimeout { get; set; } = TimeSpan.FromSeconds(30);
    /// <summary>How far a bind's time stamp may be from the relay's clock.</summary>
    public TimeSpan RelayBindWindow { get; set; } = TimeSpan.FromSeconds(30);
    public int RelayMaxConnections { get; set; } = 16;
    public List<RegionOption> Regions { get; set; } = new();

    public IReadOnlyList<RegionOption> RegionsOrDefault() =>
        Regions.Count > 0 ? Regions : [new RegionOption { Id = "local", Description = "This machine" }];
}

public sealed class RegionOption
{
    public string Id { get; set; } = "";
    public string Description { get; set; } = "";
}

public sealed class LobbyLimits
{
    public int MaxNameLength { get; set; } = 64;
    public int MaxPlayers { get; set; } = 16;
    public int MaxKeyLength { get; set; } = 32;
    public int MaxValueLength { get; set; } = 512;
    public int MaxLobbyEntries { get; set; } = 20;
    public int MaxPlayerEntries { get; set; } = 20;
    public int MaxQueryResults { get; set; } = 100;
    public int MaxQueryFilters { get; set; } = 8;
    public long MaxRequestBytes { get; set; } = 32 * 1024;
}

/// <summary>Token buckets: each operation kind allows Burst calls at once and refills at PerMinute, per player and
/// (times AddressFactor, since players share addresses behind a router) per address.</summary>
public sealed class RateLimits
{
    public bool Enabled { get; set; } = true;
    public RateLimit Create { get; set; } = new() { PerMinute = 20, Burst = 5 };
    public RateLimit Join { get; set; } = new() { PerMinute = 60, Burst = 10 };
    public RateLimit Query { get; set; } = new() { PerMinute = 120, Burst = 20 };
    public RateLimit Update { get; set; } = new() { PerMinute = 240, Burst = 30 };
    public RateLimit SignIn { get; set; } = new() { PerMinute = 30, Burst = 10 };
    public RateLimit Relay { get; set; } = new() { PerMinute = 30, Burst = 10 };
    /// <summary>Reads of one lobby by id (a member polls about once a second) and of the relay's regions.</summary>
    public RateLimit Read { get; set; } = new() { PerMinute = 240, Burst = 30 };
    public RateLimit Heartbeat { get; set; } = new() { PerMinute = 120, Burst = 20 };
    public RateLimit Delete { get; set; } = new() { PerMinute = 30, Burst = 10 };
    /// <summary>Opening a lobby's event stream.</summary>
    public RateLimit Events { get; set; } = new() { PerMinute = 30, Burst = 10 };
    public int AddressFactor { get; set; } = 4;
}

public sealed class RateLimit
{
    public double PerMinute { get; set; }
    public int Burst { get; set; }
}
