/*
 * Runs for the life of the host, taking expired lobbies from the store at each tick and having
 * LobbyService announce each one's deletion. A failed sweep is logged and the loop goes on;
 * cancellation ends it quietly.
 */
using FossilFury.Services.Lobbies;
using FossilFury.Services.Store;

namespace FossilFury.Services.Hosting;

/// <summary>Takes out lobbies whose host stopped beating and tells their members.</summary>
public sealed class LobbySweeper(IServiceStore store, LobbyService lobbies, ServiceOptions options, ServiceMetrics metrics, ILogger<LobbySweeper> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // The interval must be positive or the timer throws. Sweeps never overlap: ticks that pass
        // during a slow one merge into a single tick.
        using var timer = new PeriodicTimer(options.SweepInterval);
        bool failing = false;
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    foreach (var lobby in await store.TakeExpiredLobbiesAsync())
                    {
                        metrics.LobbiesExpired.Inc();
                        log.LogInformation("Lobby {LobbyId} expired without a heartbeat", lobby.Id);
                        await lobbies.AnnounceDeletedAsync(lobby.Id);
                    }
                    // Reached only when a whole sweep succeeded. Three failed sweeps and then a
                    // good one log one warning and one recovery line.
                    if (failing) log.LogInformation("Lobby sweeps work again");
                    failing = false;
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // Said once while it lasts (the store away for a while fails every sweep), not every second.
                    if (!failing) log.LogWarning(e, "Lobby sweep failed; trying again at every tick");
                    failing = true;
                }
            }
        }
        catch (OperationCanceledException) { }
    }
}
