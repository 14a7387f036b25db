using FossilFury.Services.Client;

namespace FossilFury.Game.Connectivity;

/// <summary>
/// Whether the game can reach its online services, from their own health endpoint: asked about once a second in
/// the background, so a frame only reads a flag. Until the first answer the services count as reachable, so a
/// screen does not flash a warning while they start.
/// </summary>
public sealed class ServiceReachability : IDisposable
{
    public static readonly TimeSpan ProbeInterval = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(2);

    readonly OnlineLink link;
    readonly HttpClient http = new() { Timeout = ProbeTimeout };
    readonly CancellationTokenSource stop;
    volatile bool isReachable = true;
    long probes;

    internal ServiceReachability(OnlineLink link, CancellationToken runEnds)
    {
        this.link = link;
        stop = CancellationTokenSource.CreateLinkedTokenSource(runEnds);
        _ = Task.Run(ProbeLoopAsync);
    }

    public bool IsReachable => isReachable;

    /// <summary>Answers seen so far (tests wait on it rather than on time).</summary>
    public long Probes => Interlocked.Read(ref probes);

    async Task ProbeLoopAsync()
    {
        var cancel = stop.Token;
        while (!cancel.IsCancellationRequested)
        {
            bool ok = await ProbeAsync(cancel).ConfigureAwait(false);
            if (cancel.IsCancellationRequested) return;
            isReachable = ok;
            Interlocked.Increment(ref probes);
            if (ok && link.HasLobbiesToDelete)
            {
                try { await link.DeleteLeftLobbiesAsync(cancel).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
            }
            try { await Task.Delay(ProbeInterval, cancel).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }

    async Task<bool> ProbeAsync(CancellationToken cancel)
    {
        try
        {
            var client = await link.ConnectAsync().ConfigureAwait(false);
            using var answer = await http.GetAsync(new Uri(client.BaseAddress, "healthz"), cancel).ConfigureAwait(false);
            return answer.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or ServicesException or ObjectDisposedException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        http.Dispose();
    }
}
