namespace FossilFury.Services.Client;

/// <summary>Services started inside the game's own process (the server program provides them; the game itself never
/// links the server code).</summary>
public interface IEmbeddedServices : IAsyncDisposable
{
    Uri BaseAddress { get; }
}

/// <summary>The game's connection to the online services: the configured address, or, when none is set, services
/// started in this process on loopback so a new player can try the online duel with no set-up.</summary>
public sealed class OnlineServices : IAsyncDisposable
{
    readonly IEmbeddedServices? embedded;

    OnlineServices(ServicesClient client, IEmbeddedServices? embedded)
    {
        Client = client;
        this.embedded = embedded;
    }

    public ServicesClient Client { get; }
    public bool IsEmbedded => embedded is not null;

    /// <param name="serviceAddress">The services' address from the settings; null or empty for the embedded default.</param>
    /// <param name="startEmbedded">Starts the embedded services (given by the program that hosts the game).</param>
    public static async Task<OnlineServices> ConnectAsync(string? serviceAddress, Func<CancellationToken, Task<IEmbeddedServices>> startEmbedded,
        TimeSpan? timeout = null, CancellationToken cancel = default)
    {
        if (!string.IsNullOrWhiteSpace(serviceAddress))
        {
            if (!Uri.TryCreate(serviceAddress.EndsWith('/') ? serviceAddress : serviceAddress + "/", UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                throw new ServicesException(ServicesError.InvalidRequest, $"The online services address \"{serviceAddress}\" is not an http or https address.");
            return new OnlineServices(new ServicesClient(uri, timeout), null);
        }
        IEmbeddedServices services;
        try { services = await startEmbedded(cancel).ConfigureAwait(false); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            throw new ServicesException(ServicesError.Unreachable, "The built-in online services could not start.", inner: e);
        }
        return new OnlineServices(new ServicesClient(services.BaseAddress, timeout), services);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        if (embedded is not null) await embedded.DisposeAsync().ConfigureAwait(false);
    }
}
