/*
 * Plays out starts, lost connections and bad lobby data, and checks what the watchdog, the lobby
 * screen and the services link leave the player with. The ad and panel tests step a world in game
 * time, so their results are counted in starts and frames. The other three start test services and
 * poll until a state is reached, because replies come in real time. Where a connection has to
 * fail, the client talks through a CuttableProxy, so a cut breaks its path while the services and
 * their lobbies stay up.
 */
using FossilFury.Engine;
using FossilFury.Game.Ads;
using FossilFury.Game.Tests.Ads;
using FossilFury.Game.Connectivity;
using FossilFury.Services.Client;

namespace FossilFury.Game.Tests.Connectivity;

/// <summary>The connectivity watchdog, lobbies of another version, and the services going away mid-lobby.</summary>
public sealed class WatchdogAndFaultTests
{
    [Fact]
    public void Every_fifth_start_asks_for_an_interstitial_except_after_a_call_back()
    {
        var rig = new AdRig();
        rig.manager.interstitialDelay = 0;
        rig.world.Scenes.Register("Online", w =>
        {
            var o = w.CreateObject("Watchdog");
            o.AddComponent<OnlineRequirementManager>().adsManager = o.AddComponent<AdsManager>();
        });
        var prefs = rig.world.Prefs;
        // Plays one start and returns how many interstitials it showed, as a difference, because
        // the sdk's counter runs on. An ad is made ready before each load, so a 0 means it was
        // held back rather than missing.
        int Start()
        {
            rig.sdk.interstitialReady = true;
            int before = rig.sdk.interstitialsShown;
            rig.world.Scenes.LoadSceneNow("Online");
            rig.Seconds(0.1f);
            return rig.sdk.interstitialsShown - before;
        }
        // The count before the start decides: 0 and 5 divide by five and show an ad, 1 to 4 do
        // not. Six starts without a call back leave it at 6.
        Assert.Equal([1, 0, 0, 0, 0, 1], Enumerable.Range(0, 6).Select(_ => Start()));
        Assert.Equal(6, prefs.GetInt(OnlineRequirementManager.StartsKey));

        // Called back on a fifth start: no ad, the count stays, the flag clears; the next start asks.
        prefs.SetInt(OnlineRequirementManager.StartsKey, 10);
        prefs.SetInt(OnlineLobbyWaiter.UrgentKey, 1);
        Assert.Equal(0, Start());
        Assert.Equal(10, prefs.GetInt(OnlineRequirementManager.StartsKey));
        Assert.Equal(0, prefs.GetInt(OnlineLobbyWaiter.UrgentKey));
        Assert.Equal(1, Start());
        Assert.Equal(11, prefs.GetInt(OnlineRequirementManager.StartsKey));

        // Called back on another start: the flag waits for the next fifth start and spares it.
        prefs.SetInt(OnlineLobbyWaiter.UrgentKey, 1);
        // The count stands at 11, 12, 13, 14 and 15 before these starts. The first four are not
        // due and leave the flag set; at 15 the flag is spent and the count stays, so the next
        // start is due again.
        Assert.Equal([0, 0, 0, 0, 0], Enumerable.Range(0, 5).Select(_ => Start()));
        Assert.Equal(0, prefs.GetInt(OnlineLobbyWaiter.UrgentKey));
        Assert.Equal(1, Start());
    }

    [Theory]
    [InlineData(2.0, false)]
    [InlineData(4.0, true)]
    public void A_loss_shows_the_panel_only_after_three_seconds_and_hides_it_the_frame_it_ends(double lossSeconds, bool panelShown)
    {
        bool up = true;
        SceneObject panel = null!;
        var world = new World(new WorldOptions { RethrowExceptions = true });
        world.Scenes.Register("Online", w =>
        {
            var watchdog = w.CreateObject("Watchdog").AddComponent<OnlineRequirementManager>();
            watchdog.connectionLostPanel = panel = w.CreateObject("Lost");
            watchdog.reachable = () => up;
        });
        world.Scenes.LoadSceneNow("Online");
        var host = new HeadlessHost(world, buildDrawList: false);
        host.Step(0.05f);
        up = false;
        bool everShown = false;
        double shownAt = -1, lostAt = world.Time.timeAsDouble;
        while (world.Time.timeAsDouble - lostAt < lossSeconds)
        {
            host.Step(0.05f);
            // Only the first sighting is timed, and after the step, so it can come a frame of 0.05
            // s late; the range up to 3.1 s leaves room for that.
            if (panel.activeSelf && !everShown) { everShown = true; shownAt = world.Time.timeAsDouble - lostAt; }
        }
        Assert.Equal(panelShown, everShown);
        if (panelShown) Assert.InRange(shownAt, 3.0, 3.1);
        up = true;
        host.Step(0.05f);
        Assert.False(panel.activeSelf);
    }

    [Fact]
    public async Task The_health_endpoint_tells_whether_the_services_are_there()
    {
        await using var services = await TestServices.StartAsync();
        using var proxy = new CuttableProxy(services.BaseAddress);
        var world = new World();
        await using var link = OnlineLink.Configure(world, _ => OnlineServices.ConnectAsync(proxy.Address, _ => throw new InvalidOperationException()));
        var reach = link.Reachability;
        // Probes > 0 keeps a starting value from passing as an answer. No frame is stepped in this
        // test, so the reading has to change without the game loop.
        await Eventually(() => reach.Probes > 0 && reach.IsReachable, "reachable");
        proxy.Cut();
        await Eventually(() => !reach.IsReachable, "unreachable once cut");
        proxy.Open();
        await Eventually(() => reach.IsReachable, "reachable again");
    }

    [Fact]
    public async Task Lobbies_and_players_of_another_version_are_left_out_and_told_once()
    {
        await using var services = await TestServices.StartAsync();
        using var other = services.CreateClient();
        await other.SignInAnonymouslyAsync();
        var good = LobbyFormat.LobbyEntries("Good", 1, 0);
        var noType = LobbyFormat.LobbyEntries("NoType", 1, 0);
        noType.Remove(LobbyFormat.PlayerType);
        var wordId = LobbyFormat.LobbyEntries("WordId", 1, 0);
        wordId[LobbyFormat.PlayerId] = new DataEntry("rex", DataVisibility.Public, 2);
        var player = new PlayerOptions { Data = LobbyFormat.PlayerEntries("Odd", 1, 0) };
        player.Data[LobbyFormat.PlayerType] = new DataEntry("1.5");
        foreach (var (name, data) in new[] { ("bad1", noType), ("good", good), ("bad2", wordId) })
            await other.CreateLobbyAsync(new CreateLobbyRequest { Name = name, MaxPlayers = 2, Data = data, Player = player });

        await using var g = new OnlineRig(services.BaseAddress.ToString(), "Guesty");
        g.SignedIn();
        int clears = g.Refreshes;
        // Further refreshes read the same bad lobbies again, so a message logged at each reading
        // would be counted more than once below.
        g.StepUntil(() => g.Refreshes >= clears + 3, "three list refreshes");
        Assert.Equal(["Good"], g.Rows.Select(r => r.name));
        // The bad lobbies stay in foundLobbies though they get no row, so a row's position is not
        // its index here. The join below therefore looks the index up by the lobby's name.
        Assert.Equal(3, g.control.foundLobbies.Count);
        Assert.Equal(1, g.CountLogged("\"Player Type\" entry"));
        Assert.Equal(1, g.CountLogged("\"Player Id\" entry \"rex\" is not a whole number"));

        // Joined, the host's unreadable fighter leaves its avatar out but its name stands.
        g.control.JoinLobby(g.control.foundLobbies.FindIndex(l => l.Name == "good"));
        g.StepUntil(() => g.client1.text == "Odd", "the host's name");
        // The avatar is expected to be inactive, so the search has to include inactive objects, or
        // Single would find nothing and throw.
        Assert.False(g.world.FindObjectsOfType<Image>(includeInactive: true).Single(i => i.name == "Client Avatar 1").gameObject.activeSelf);
        Assert.True(g.clientPanel.activeSelf);
    }

    [Fact]
    public async Task Services_gone_mid_lobby_say_so_hang_nothing_and_leave_no_lobby_behind()
    {
        await using var services = await TestServices.StartAsync();
        using var proxy = new CuttableProxy(services.BaseAddress);
        await using var h = new OnlineRig(proxy.Address, "Rexy");
        h.SignedIn();
        h.control.CreateLobby();
        h.StepUntil(() => h.control.currentLobby != null, "the lobby");
        var lobby = h.control.currentLobby!;

        proxy.Cut();
        h.StepUntil(() => h.control.currentLobby == null, "the host to give the lobby up");
        Assert.Equal(OnlineLobbyControl.NoConnection, h.control.problem);
        Assert.True(h.problemLine.activeSelf);
        Assert.False(h.hostPanel.activeSelf);
        // A create while they are away fails at once with the same line, and the screen goes on.
        h.control.CreateLobby();
        h.StepUntil(() => h.Logged("creating the lobby failed"), "the failed create");
        Assert.Null(h.control.currentLobby);

        // Back: the lobby it could not delete is deleted, so no guest finds a lobby nobody hosts.
        proxy.Open();
        _ = h.link.Reachability;
        // This client goes straight to the services and not through the proxy, so its answer does
        // not depend on the host's connection.
        using var check = services.CreateClient();
        await check.SignInAnonymouslyAsync();
        // The delete has to be through before the lookup, which would otherwise still find the
        // lobby; the host's world is stepped meanwhile.
        h.StepUntil(() => !h.link.HasLobbiesToDelete, "the left lobby's delete");
        await Assert.ThrowsAsync<ServicesException>(() => check.GetLobbyAsync(lobby.Id));
        h.StepUntil(() => h.createButton.activeSelf, "the create button");
    }

    /// <summary>
    /// Polls every 20 ms in real time and fails with the name of the awaited state once the limit
    /// has passed. The condition is checked before the clock, so one that already holds passes at
    /// once.
    /// </summary>
    static async Task Eventually(Func<bool> condition, string what, int seconds = 20)
    {
        var limit = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > limit) throw new Xunit.Sdk.XunitException("Timed out waiting: " + what);
            await Task.Delay(20);
        }
    }
}
