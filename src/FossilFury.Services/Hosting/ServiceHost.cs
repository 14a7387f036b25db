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

        if (options.ManagementPort > 0)
        {
            // The operators' port beside the players' one(s).
            var urls = builder.Configuration["urls"] ?? builder.Configuration["Urls"] ?? "http://127.0.0.1:5080";
            builder.WebHost.UseUrls($"{urls};http://{options.ManagementAddress}:{options.ManagementPort}");
        }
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
        s.AddSingleton(_ => new ServiceMetrics(options.RuntimeMetrics));
        s.AddSingleton(sp => new TokenService(key, options.TokenLifetime, sp.GetRequiredService<TimeProvider>()));
        s.AddSingleton(sp => new Throttle(options.RateLimits, sp.GetRequiredService<TimeProvider>()));
        s.AddSingleton(new LobbyRules(options.Limits));
        if (options.Store.Equals("redis", StringComparison.OrdinalIgnoreCase))
        {
            var config = ConfigurationOptions.Parse(options.RedisConfiguration);
            config.AbortOnConnectFail = false;
            // While Redis is away a call fails at once (a 503 the player can act on) rather than waiting in a
            // queue for the link to come back; a slow answer fails after the timeout.
            config.BacklogPolicy = BacklogPolicy.FailFast;
            config.AsyncTimeout = config.SyncTimeout = (int)options.RedisTimeout.TotalMilliseconds;
            // Back soon after Redis is: a try every half second, not the client's slowly growing waits.
            config.ReconnectRetryPolicy = new LinearRetry(500);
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
            metrics.EventStreams.Set(hub.Count);
            try
            {
                var (lobbies, members) = await store.CountAsync();
                metrics.Lobbies.Set(lobbies);
                metrics.Members.Set(members);
            }
            // The store's gauges keep their last values while it is away; the rest is still worth a scrape.
            catch (Exception e) when (ApiErrors.IsStoreDown(e)) { }
        });
        if (!embedded && options.ManagementPort == 0 && string.IsNullOrEmpty(options.AdminKey))
            log.LogWarning("/metrics is open on the public port: set Services:ManagementPort or Services:AdminKey to keep it to operators");
        // Members hear that the service goes away before the server stops taking requests.
        app.Lifetime.ApplicationStopping.Register(hub.NotifyStopping);

        // Routing, then the request metrics, then the error handler inside them: a refusal is counted with the
        // status it was sent with, not as the 200 the response held when the exception passed by.
        app.UseRouting();
        app.UseHttpMetrics(o =>
        {
            o.RequestDuration.Registry = metrics.Registry;
            o.RequestCount.Registry = metrics.Registry;
            o.InProgress.Registry = metrics.Registry;
        });
        app.UseMiddleware<ApiErrors>();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15) });
        Api.Map(app);
        return app;
    }
}
