/*
 * Drives OnlineRig worlds against embedded services and checks which side looks after a hosted
 * lobby while its host waits, returns, lets the countdown end, quits or hosts again. Each test
 * starts its own services, gets a rig that already holds a lobby from Hosting, calls the control
 * or the waiter directly, and then steps frames until the awaited state shows. A second world
 * moves only while it is passed as one of the others, so both sides are named wherever one must
 * react to the other. Where the service's own view counts, a separately signed-in client asks it.
 */
using FossilFury.Game.Connectivity;

namespace FossilFury.Game.Tests.Connectivity;

/// <summary>The hosted lobby kept while its host waits elsewhere, through the real services.</summary>
public sealed class LobbyWaiterTests
{
    /// <summary>
    /// The lifetime goes in through the rig's configure callback, which runs at the end of each
    /// scene build, so a waiter made by a later load gets the same value.
    /// </summary>
    static OnlineRig Hosting(string address, float lifetime = 300)
    {
        var h = new OnlineRig(address, "Rexy", configure: (_, w) => w.lobbyLifetime = lifetime);
        h.SignedIn();
        h.control.CreateLobby();
        // The control and the waiter each hold their own reference to the lobby, so both must be
        // set before a test may hand over between them.
        h.StepUntil(() => h.control.currentLobby != null && h.waiter.currentLobby != null, "the hosted lobby");
        return h;
    }

    [Fact]
    public async Task Waiting_away_shows_the_guest_and_the_check_button_brings_the_host_back()
    {
        await using var services = await TestServices.StartAsync();
        string address = services.BaseAddress.ToString();
        await using var h = Hosting(address);
        await using var g = new OnlineRig(address, "Guesty");
        g.SignedIn(h);
        var lobby = h.control.currentLobby!;
        // Building the scene again overwrites h.waiter, so the first waiter is kept here to be
        // compared and checked for destruction later.
        var kept = h.waiter;

        kept.StartWaitingAway();
        h.StepUntil(() => h.world.Scenes.activeSceneName == "Menu", "the menu");
        Assert.False(kept.IsDestroyed);
        Assert.True(h.widget.activeSelf);
        Assert.Equal(OnlineLobbyWaiter.WaitingText, h.status.text);
        Assert.False(h.checkButton.activeSelf || h.arrow.activeSelf);

        g.control.JoinLobbyByCode(lobby.LobbyCode!);
        h.StepUntil(() => h.status.text == OnlineLobbyWaiter.ReadyText, "READY!", others: g);
        Assert.True(h.checkButton.activeSelf && h.checkPulse.enabled && h.arrow.activeSelf);

        // Read before the return, this becomes the upper bound for the counter of the next waiter.
        float left = kept.lobbyTimeCounter;
        kept.CheckLobby();
        // No frame has been stepped since CheckLobby, so the flag must be written within the call
        // itself.
        Assert.Equal(1, h.world.Prefs.GetInt(OnlineLobbyWaiter.UrgentKey));
        h.StepUntil(() => h.world.Scenes.activeSceneName == OnlineRig.Scene && h.waiter != kept, "the lobby screen", others: g);
        // The new screen's waiter takes over (the old one is gone) and hands the lobby to the new control.
        h.StepUntil(() => h.control.currentLobby?.Id == lobby.Id && h.host2.text == "Guesty", "the host panel with the guest", others: g);
        Assert.True(kept.IsDestroyed);
        Assert.True(h.hostPanel.activeSelf && h.control.isHost);
        Assert.False(h.widget.activeSelf);
        Assert.True(h.control.IsInvoking(nameof(OnlineLobbyControl.HostRefreshCurrentLobbyData)));
        // With a lifetime of 300, a counter set afresh would read 300 and exceed the noted value
        // once a single second has been counted.
        Assert.InRange(h.waiter.lobbyTimeCounter, 1, left); // carried over, not reset
        // Inactive objects are searched too, so a hidden second waiter would also fail this.
        Assert.Single(h.world.FindObjectsOfType<OnlineLobbyWaiter>(includeInactive: true));
    }

    [Fact]
    public async Task Waiting_on_the_lobby_screen_stops_the_host_poll_and_check_starts_it_again()
    {
        await using var services = await TestServices.StartAsync();
        await using var h = Hosting(services.BaseAddress.ToString());
        h.waiter.StartWaiting();
        h.Step();
        Assert.True(h.widget.activeSelf);
        // The two repeating calls swap: waiting stops the control's poll and starts the waiter's,
        // and CheckLobby below turns both round again.
        Assert.False(h.control.IsInvoking(nameof(OnlineLobbyControl.HostRefreshCurrentLobbyData)));
        Assert.True(h.waiter.IsInvoking(nameof(OnlineLobbyWaiter.RefreshLobbyData)));
        // Hidden by hand, so the next check of the panel passes only if CheckLobby shows it.
        h.hostPanel.SetActive(false);
        h.waiter.CheckLobby();
        Assert.True(h.hostPanel.activeSelf);
        Assert.False(h.widget.activeSelf);
        Assert.True(h.control.IsInvoking(nameof(OnlineLobbyControl.HostRefreshCurrentLobbyData)));
        Assert.False(h.waiter.IsInvoking(nameof(OnlineLobbyWaiter.RefreshLobbyData)));
    }

    [Fact]
    public async Task The_lifetime_deletes_a_lobby_held_away_and_only_a_lobby_the_waiter_still_holds()
    {
        await using var services = await TestServices.StartAsync();
        string address = services.BaseAddress.ToString();
        using var check = services.CreateClient();
        await check.SignInAnonymouslyAsync();

        // Away: the lobby is deleted on the service and the waiter goes with it.
        await using (var h = Hosting(address, lifetime: 3))
        {
            var kept = h.waiter;
            var lobby = h.control.currentLobby!;
            kept.StartWaitingAway();
            h.StepUntil(() => kept.IsDestroyed, "the waiter to expire");
            // The delete is a service call that can finish after the waiter is destroyed, so its
            // log line is awaited before the query; otherwise the lobby might still be listed.
            h.StepUntil(() => h.Logged($"Deleted lobby {lobby.Name} ({lobby.Id})"), "the delete");
            Assert.Empty(await check.QueryLobbiesAsync(LobbyFormat.ListQuery()));
        }

        // On the screen: the control closes it and the waiter stays.
        await using (var h = Hosting(address, lifetime: 3))
        {
            h.StepUntil(() => h.control.currentLobby == null, "the control to close the lobby");
            h.StepUntil(() => h.Logged("Deleted lobby "), "the delete");
            Assert.False(h.waiter.IsDestroyed);
            Assert.Equal(OnlineLobbyWaiter.CheckingText, h.status.text);
            Assert.Empty(await check.QueryLobbiesAsync(LobbyFormat.ListQuery()));
        }

        // Closed early, then a lobby joined as a guest: the countdown runs out and leaves that one alone.
        await using var other = Hosting(address);
        // Four seconds cover the close and the join, and the same countdown then has to run out
        // while the guest's lobby is held.
        await using var h3 = Hosting(address, lifetime: 4);
        h3.control.CloseLobby();
        h3.StepUntil(() => h3.createButton.activeSelf, "the closed lobby", others: other);
        h3.control.JoinLobbyByCode(other.control.currentLobby!.LobbyCode!);
        h3.StepUntil(() => h3.control.currentLobby != null, "the joined lobby", others: other);
        // Going below -1 puts the countdown more than a second past zero, so a delete triggered at
        // the end would already have had its chance.
        h3.StepUntil(() => h3.waiter.lobbyTimeCounter < -1, "the countdown past its end", others: other);
        Assert.Equal(other.control.currentLobby!.Id, h3.control.currentLobby?.Id);
        Assert.True(h3.clientPanel.activeSelf);
    }

    [Fact]
    public async Task Quitting_the_game_while_a_lobby_is_held_deletes_it_on_the_service()
    {
        await using var services = await TestServices.StartAsync();
        using var check = services.CreateClient();
        await check.SignInAnonymouslyAsync();
        // Not declared with await using, because disposing the rig is a step of this test and must
        // come before the lookup.
        var h = Hosting(services.BaseAddress.ToString());
        var lobby = h.control.currentLobby!;
        h.world.Quit();
        // As the program does at exit: the link lets the last calls finish before it closes.
        await h.DisposeAsync();
        // Looked up by id, since absence from a filtered list would not prove that the lobby is
        // gone.
        var e = await Assert.ThrowsAsync<FossilFury.Services.Client.ServicesException>(() => check.GetLobbyAsync(lobby.Id));
        Assert.Equal(FossilFury.Services.Client.ServicesError.NotFound, e.Error);
    }

    [Fact]
    public async Task A_second_lobby_gets_the_full_lifetime_counted_once_a_second()
    {
        await using var services = await TestServices.StartAsync();
        await using var h = Hosting(services.BaseAddress.ToString(), lifetime: 50);
        // Uses up about two seconds of the first countdown, so a second lobby that merely carried
        // it on could not show 50 again.
        h.StepFor(2.2);
        h.control.CloseLobby();
        h.StepUntil(() => h.createButton.activeSelf, "the closed lobby");
        h.control.CreateLobby();
        h.StepUntil(() => h.control.currentLobby != null && h.waiter.lobbyTimeCounter == 50, "the second lobby's set-up");
        // Three whole seconds take 50 down to 47. The extra 0.1 keeps clear of the third tick, and
        // a frame adds at most another 0.1, so a fourth is not reached.
        h.StepFor(3.1);
        Assert.Equal(47, h.waiter.lobbyTimeCounter);
    }
}
