/*
 * Cuts the connection between a client and an in-process server and watches what the lobby's event
 * stream does. The client under test connects through a TcpCutter, while a host that must act
 * during the cut talks to the server directly. Callbacks arrive outside the test's own flow, so
 * channels and completion sources carry their results back to it. The three tests cover a stream
 * that recovers, one that runs out of attempts and one that the server pushes out.
 */
using System.Threading.Channels;
using FossilFury.Services.Client;

namespace FossilFury.Services.Tests;

/// <summary>A lobby's event stream outlives a dropped socket: it comes back by itself, reads the lobby again, and
/// tells its caller only what the missed events would have said, or that it gave up.</summary>
public sealed class ReconnectTests
{
    /// <summary>
    /// Short delays keep the retries within the tests' limits of 15 seconds. Repeated resyncs queue
    /// up in the channel, but only the first giving up is kept, as TrySetResult ignores later ones;
    /// without a source it is dropped.
    /// </summary>
    static LobbyEventOptions Quick(Channel<Lobby> resyncs, TaskCompletionSource<ServicesException>? gaveUp = null, int attempts = 8) => new()
    {
        MaxReconnectAttempts = attempts,
        FirstRetryDelay = TimeSpan.FromMilliseconds(50),
        MaxRetryDelay = TimeSpan.FromMilliseconds(400),
        OnResync = l => resyncs.Writer.TryWrite(l),
        OnGaveUp = e => gaveUp?.TrySetResult(e),
    };

    [Fact]
    public async Task A_cut_stream_comes_back_with_what_it_missed_and_ends_as_the_lobby_does()
    {
        await using var services = await TestServers.StartAsync();
        using var cutter = new TcpCutter(services.BaseAddress);
        using var host = await TestServers.SignedInAsync(services);
        // This client alone goes through the cutter, so the host can still change and delete the
        // lobby during a cut.
        using var guest = new ServicesClient(cutter.Address, TimeSpan.FromSeconds(15));
        await guest.SignInAnonymouslyAsync();
        var lobby = await host.CreateLobbyAsync(new CreateLobbyRequest { Name = "blip", MaxPlayers = 2 });
        await guest.JoinLobbyByIdAsync(lobby.Id);

        var events = new EventLog();
        var resyncs = Channel.CreateUnbounded<Lobby>();
        var gaveUp = new TaskCompletionSource<ServicesException>();
        await using var stream = await guest.SubscribeToLobbyEventsAsync(lobby.Id, events.Add, Quick(resyncs, gaveUp));
        await host.UpdateLobbyAsync(lobby.Id, new UpdateLobbyRequest { Data = new() { ["Map"] = new("Jungle") } });
        // Proves that the stream is live before it is cut.
        await events.WaitForAsync(LobbyEventType.LobbyDataChanged);

        // Cut off while the host changes the lobby: the change is in the lobby read on reconnect.
        cutter.Cut();
        await host.UpdateLobbyAsync(lobby.Id, new UpdateLobbyRequest { Data = new() { ["Map"] = new("Volcano") } });
        cutter.Restore();
        var reread = await resyncs.Reader.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(15));
        // The missed change comes with the whole lobby handed to OnResync.
        Assert.Equal("Volcano", reread.Data["Map"].Value);
        Assert.Equal(1, stream.Reconnects);
        // And the stream flows again.
        await host.UpdateLobbyAsync(lobby.Id, new UpdateLobbyRequest { Data = new() { ["Map"] = new("Glacier") } });
        // The value is checked as well as the type, because an event of this type came before the
        // cut.
        Assert.Equal("Glacier", (await events.WaitForAsync(LobbyEventType.LobbyDataChanged)).Changes!["Map"]!.Value);

        // Deleted while cut off: the stream says so as the event would have, and ends without giving up.
        cutter.Cut();
        await host.DeleteLobbyAsync(lobby.Id);
        cutter.Restore();
        // The server's own event could not get through the cut; the stream finds the lobby gone on
        // its return and reports that to the caller.
        Assert.Equal(lobby.Id, (await events.WaitForAsync(LobbyEventType.LobbyDeleted)).LobbyId);
        await stream.Completion.WaitAsync(TimeSpan.FromSeconds(15));
        // Checked after Completion, when the stream has nothing more to report. A deleted lobby is
        // a normal end, so there is neither a giving up nor a fault.
        Assert.False(gaveUp.Task.IsCompleted);
        Assert.Null(stream.Fault);
    }

    [Fact]
    public async Task A_stream_that_cannot_come_back_gives_up_and_says_so_once()
    {
        await using var services = await TestServers.StartAsync();
        using var cutter = new TcpCutter(services.BaseAddress);
        // The host itself is behind the cutter here, since nobody has to act during the cut.
        using var host = new ServicesClient(cutter.Address, TimeSpan.FromSeconds(15));
        await host.SignInAnonymouslyAsync();
        var lobby = await host.CreateLobbyAsync(new CreateLobbyRequest { Name = "gone", MaxPlayers = 2 });
        var gaveUp = new TaskCompletionSource<ServicesException>();
        int gaveUpCalls = 0;
        var options = Quick(Channel.CreateUnbounded<Lobby>(), attempts: 3);
        // Replaces the callback from Quick to count the calls, because TrySetResult alone would
        // hide a second one.
        options.OnGaveUp = e => { Interlocked.Increment(ref gaveUpCalls); gaveUp.TrySetResult(e); };
        var events = new EventLog();
        await using var stream = await host.SubscribeToLobbyEventsAsync(lobby.Id, events.Add, options);

        // Never restored, so all three attempts have to fail.
        cutter.Cut();
        var why = await gaveUp.Task.WaitAsync(TimeSpan.FromSeconds(15));
        await stream.Completion.WaitAsync(TimeSpan.FromSeconds(15));
        Assert.Equal(ServicesError.Unreachable, why.Error);
        // The callback and the stream hand out the very same exception object.
        Assert.Same(why, stream.Fault);
        Assert.Equal(1, gaveUpCalls);
        // Counts successful returns, not attempts.
        Assert.Equal(0, stream.Reconnects);
    }

    [Fact]
    public async Task A_stream_pushed_out_by_newer_ones_of_its_player_ends_without_coming_back()
    {
        // With two streams allowed, the third subscription below pushes out the oldest.
        await using var services = await TestServers.StartAsync(o => o.EventStreamsPerPlayer = 2);
        using var host = await TestServers.SignedInAsync(services);
        var lobby = await host.CreateLobbyAsync(new CreateLobbyRequest { Name = "crowd", MaxPlayers = 2 });
        var gaveUp = new TaskCompletionSource<ServicesException>();
        await using var oldest = await host.SubscribeToLobbyEventsAsync(lobby.Id, _ => { }, Quick(Channel.CreateUnbounded<Lobby>(), gaveUp));
        // No attempts are allowed to the newer two, so a loss of either would show as a completed
        // stream and not be covered by a reconnect.
        await using var second = await host.SubscribeToLobbyEventsAsync(lobby.Id, _ => { }, new LobbyEventOptions { MaxReconnectAttempts = 0 });
        await using var third = await host.SubscribeToLobbyEventsAsync(lobby.Id, _ => { }, new LobbyEventOptions { MaxReconnectAttempts = 0 });

        // Coming back would only push out another of its own streams, and so on: it stops and says why.
        Assert.Equal(ServicesError.Forbidden, (await gaveUp.Task.WaitAsync(TimeSpan.FromSeconds(15))).Error);
        await oldest.Completion.WaitAsync(TimeSpan.FromSeconds(15));
        // It had eight attempts at hand and used none to come back, and the two newer streams stay
        // open.
        Assert.Equal(0, oldest.Reconnects);
        Assert.False(second.Completion.IsCompleted);
        Assert.False(third.Completion.IsCompleted);
    }
}
