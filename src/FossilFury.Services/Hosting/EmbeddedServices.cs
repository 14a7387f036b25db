using System.Net;
using FossilFury.Services.Client;
using FossilFury.Services.Relay;

namespace FossilFury.Services.Hosting;

/// <summary>The services running inside another process: HTTP and the relay on loopback at free ports, state in
/// memory, keys made for this run. The game starts this when no service address is set, so two windows on one
/// machine can play online with no set-up. Tests start real servers the same way.</summary>
public sealed class EmbeddedServices : IEmbeddedServices
{
    EmbeddedServices(WebApplication app, Uri baseAddress, IPEndPoint relay)
    {
        App = app;
        BaseAddress = baseAddress;
        RelayEndPoint = relay;
    }

    public WebApplication App { get; }
    public Uri BaseAddress { get; }
    public IPEndPoint RelayEndPoint { get; }
    public IServiceProvider Services => App.Services;

    public static async Task<EmbeddedServices> StartAsync(Action<ServiceOptions>? configure = null, Action<ILoggingBuilder>? logging = null, string url = "http://127.0.0.1:0", CancellationToken cancel = default)
    {
        var app = ServiceHost.Build(["--urls", url], o =>
        {
            o.RelayAddress = "127.0.0.1";
            o.RelayPort = 0;
            configure?.Invoke(o);
        }, embedded: true, logging);
        await app.StartAsync(cancel);
        await WaitUntilReadyAsync(app.Services, TimeSpan.FromSeconds(5), cancel);
        var management = app.Services.GetRequiredService<ServiceOptions>().ManagementPort;
        var address = new Uri(app.Urls.Select(u => new Uri(u)).First(u => management == 0 || u.Port != management).ToString().TrimEnd('/') + "/");
        return new EmbeddedServices(app, address, app.Services.GetRequiredService<RelayServer>().LocalEndPoint);
    }

    /// <summary>Waits, a bounded time, for the store to answer and the lobby events to flow (with Redis both come a
    /// moment after the start), so the first calls are not refused; after that it returns as it is, not ready.</summary>
    static async Task WaitUntilReadyAsync(IServiceProvider services, TimeSpan limit, CancellationToken cancel)
    {
        var store = services.GetRequiredService<Store.IServiceStore>();
        var bus = services.GetRequiredService<Events.IEventBus>();
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            bool ready;
            try { ready = bus.IsListening && await store.IsReadyAsync(); }
            catch (Exception e) when (ApiErrors.IsStoreDown(e)) { ready = false; }
            if (ready) return;
            await Task.Delay(20, cancel);
        }
    }

    public ServicesClient CreateClient(TimeSpan? timeout = null) => new(BaseAddress, timeout);

    /// <summary>What the program hosting the game hands to <see cref="OnlineServices.ConnectAsync"/>.</summary>
    public static async Task<IEmbeddedServices> StartDefaultAsync(CancellationToken cancel) =>
        // Inside the player's game nobody scrapes the runtime's metrics; they are left out.
        await StartAsync(o => o.RuntimeMetrics = false, cancel: cancel);

    /// <summary>Stops gracefully: members are told, requests in flight finish.</summary>
    public async Task StopAsync(CancellationToken cancel = default) => await App.StopAsync(cancel);

    public async ValueTask DisposeAsync()
    {
        try { await App.StopAsync(); }
        catch (OperationCanceledException) { }
        await App.DisposeAsync();
    }
}
