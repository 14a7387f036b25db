using System.Security.Cryptography;
using FossilFury.Services.Auth;
using FossilFury.Services.Events;
using FossilFury.Services.Lobbies;
using FossilFury.Services.Relay;
using FossilFury.Services.Store;
using Prometheus;
using StackExchange.Redis;

namespace FossilFury.Services.Hosting;

/// <summary>Builds the services: as the server program (settings from appsettings, environment and command line,
/// JSON logs) or embedded in another process (loopback, free ports, keys made at start, logs as the host wants).</summary>
public static class ServiceHost
{
    public static WebApplication Build(string[] args, Action<ServiceOptions>? configure = null, bool embedded = false, Action<ILoggingBuilder>? logging = null)
    {
        var builder = embedded
            ? WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory })
            : WebApplication.CreateBuilder(args);
        var options = builder.Configuration.GetSection("Services").Get<ServiceOptions>() ?? new ServiceOptions();
        configure?.Invoke(options);

        builder.Logging.ClearProviders();
        if (logging is not null) logging(builder.Logging);
        else if (!embedded)
            builder.Logging.AddJsonConsole(o =>
            {
                o.UseUtcTimestamp = true;
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            });

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = options.Limits.MaxRequestBytes;
            k.AddServerHeader = false;
        });
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(10));

        var key = string.IsNullOrEmpty(options.TokenKey) ? RandomNumberGenerator.GetBytes(32) : Convert.FromBase64String(options.TokenKey);
        var s = builder.Services;
        s.AddSingleton(options);
        s.AddSingleton(TimeProvider.System);
        s.AddSingleton(new ServiceMetrics());
        s.AddSingleton(sp => new TokenService(key, options.TokenLifetime, sp.GetRequiredService<TimeProvider>()));
        s.AddSingleton(sp => new Throttle(options.RateLimits, sp.GetRequiredService<TimeProvider>()));
        s.AddSingleton(new LobbyRules(options.Limits));
        if (options.Store.Equals("redis", StringComparison.OrdinalIgnoreCase))
        {
            var config = ConfigurationOptions.Parse(options.RedisConfiguration);
            config.AbortOnConnectFail = false;
            s.AddSingleton<IConnectionMultiplexer>(_ => ConnectionMultiplexer.Connect(config));
            s.AddSingleton<IServiceStore>(sp => new RedisServiceStore(sp.GetRequiredService<IConnectionMultiplexer>(), options.RedisPrefix, sp.GetRequiredService<ILogger<RedisServiceStore>>()));
            s.AddSingleton<IEventBus>(sp => new RedisEventBus(sp.GetRequiredService<IConnectionMultiplexer>(), options.RedisPrefix, sp.GetRequiredService<ILogger<RedisEventBus>>()));
        }
        else if (options.Store.Equals("memory", StringComparison.OrdinalIgnoreCase))
        {
            s.AddSingleton<IServiceStore>(sp => new MemoryServiceStore(sp.GetRequiredService<TimeProvider>()));
            s.AddSingleton<IEventBus, LocalEventBus>();
        }
        else throw new InvalidOperationException($"Unknown store \"{options.Store}\": use memory or redis.");
        s.AddSingleton<EventHub>();
        s.AddSingleton<LobbyService>();
        s.AddSingleton<RelayServer>();
        s.AddHostedService(sp => sp.GetRequiredService<RelayServer>());
        s.AddSingleton<AllocationService>();
        s.AddHostedService<LobbySweeper>();

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("FossilFury.Services");
        if (string.IsNullOrEmpty(options.TokenKey) && !embedded)
            log.LogWarning("No Services:TokenKey set: made one for this run; tokens will not survive a restart or work on other instances");

        var metrics = app.Services.GetRequiredService<ServiceMetrics>();
        var store = app.Services.GetRequiredService<IServiceStore>();
        var hub = app.Services.GetRequiredService<EventHub>();
        metrics.Registry.AddBeforeCollectCallback(async _ =>
        {
            var (lobbies, members) = await store.CountAsync();
            metrics.Lobbies.Set(lobbies);
            metrics.Members.Set(members);
            metrics.EventStreams.Set(hub.Count);
        });
        // Members hear that the service goes away before the server stops taking requests.
        app.Lifetime.ApplicationStopping.Register(hub.NotifyStopping);

        app.Use(Api.Errors);
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15) });
        app.UseRouting();
        app.UseHttpMetrics(o =>
        {
            o.RequestDuration.Registry = metrics.Registry;
            o.RequestCount.Registry = metrics.Registry;
            o.InProgress.Registry = metrics.Registry;
        });
        Api.Map(app);
        app.MapMetrics("/metrics", metrics.Registry);
        return app;
    }
}
