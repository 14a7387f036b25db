using System.Net;
using FossilFury.Engine;
using FossilFury.Game.Connectivity;
using FossilFury.Game.Scenes.NetDuel;
using FossilFury.Game.Scenes.Shell;
using FossilFury.Netcode;
using FossilFury.Services.Client;

namespace FossilFury.Game.Tests.Connectivity;

/// <summary>The room screen: LAN rooms and online lobbies in one list with their links, and one host and join flow.</summary>
public sealed class RoomsTests
{
    /// <summary>Two loopback addresses of a network of their own and a free discovery port: host first, guest second.</summary>
    static (string host, string guest, int port, string game) Net()
    {
        string net = LanRig.NewNet();
        return (net + "1", net + "2", LanRig.FreePort(net + "1"), LanRig.FreePort(net + "1").ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    static LanSettings Lan(string own, string peer, int port, string game) => LanRig.Settings([own], peer, port, game);

    [Fact]
    public async Task One_list_shows_LAN_rooms_and_online_lobbies_with_their_links_and_the_online_refresh_leaves_the_LAN_rooms()
    {
        await using var services = await TestServices.StartAsync();
        string address = services.BaseAddress.ToString();
        var (roomAddress, viewerAddress, port, game) = Net();
        // A LAN room of a game on its LAN screen, and an online lobby of a game on its online screen (which, being
        // that screen, does not say the host's half of the link).
        using var room = new LanRig(Lan(roomAddress, viewerAddress, port, game), "Stego Steve");
        room.Frame();
        room.discovery.StartServer();
        await using var lobbyHost = new OnlineRig(address, "Ankylo Annie", charId: 2);
        lobbyHost.SignedIn();
        lobbyHost.control.CreateLobby();
        lobbyHost.StepUntil(() => lobbyHost.control.currentLobby != null, "the online lobby");

        await using var viewer = new RoomsRig(address, Lan(viewerAddress, roomAddress, port, game), "TrikeFan");
        // A second viewer (another device: an address of its own) behind a slow link to the relay: its online row
        // grades poor.
        string slowAddress = roomAddress[..^1] + "3";
        await using var slow = new RoomsRig(address, Lan(slowAddress, roomAddress, port, game), "Slowpoke", b =>
            b.meter.relayProbe.simulation = new LinkSimulation { enabled = true, latencyMs = 110 });
        void Others()
        {
            lobbyHost.Step();
            slow.Step();
        }
        viewer.StepUntil(() => viewer.Row("Stego Steve", online: false) != null && viewer.Row("Ankylo Annie", online: true) != null,
            "both kinds of rows", 40, Others);
        var lanRow = viewer.Row("Stego Steve", online: false)!;
        var onlineRow = viewer.Row("Ankylo Annie", online: true)!;
        Assert.Equal(RoomRow.LanTag, lanRow.GetComponent<RoomRow>()!.tagText!.text);
        Assert.Equal(RoomRow.OnlineTag, onlineRow.GetComponent<RoomRow>()!.tagText!.text);
        Assert.True(onlineRow.lobbyAvatarDisplay!.gameObject.activeSelf);

        // The LAN row's figure comes from a real probe to the room itself.
        viewer.StepUntil(() => viewer.built.meter.ViewOf(viewer.Row("Stego Steve", false)!.lobbyData).IsMeasured, "the LAN row's link", 40, Others);
        // (Loopback: quick, whatever else this machine is busy with; the grades themselves have a table of their own.)
        var lanView = viewer.built.meter.ViewOf(viewer.Row("Stego Steve", false)!.lobbyData);
        Assert.False(lanView.guestLegOnly);
        Assert.InRange(lanView.figure.roundTripMs, 0, 100);
        // The online row's figure comes from a real probe to the relay; the host said nothing of its half.
        viewer.StepUntil(() => viewer.built.meter.ViewOf(viewer.Row("Ankylo Annie", true)!.lobbyData).IsMeasured, "the online row's link", 40, Others);
        var view = viewer.built.meter.ViewOf(viewer.Row("Ankylo Annie", true)!.lobbyData);
        Assert.True(view.guestLegOnly);
        Assert.InRange(view.figure.roundTripMs, 0, 100);
        viewer.StepUntil(() => viewer.CellOf(viewer.Row("Ankylo Annie", true)!).grade!.text.EndsWith(" · your half only", StringComparison.Ordinal),
            "the row shows it", 40, Others);
        Assert.Matches(@"^\d+ ms · ±\d+ · [\d.]+ %$", viewer.CellOf(viewer.Row("Ankylo Annie", true)!).figure!.text);

        slow.StepUntil(() => slow.Row("Ankylo Annie", true) is { } r && slow.built.meter.ViewOf(r.lobbyData).IsMeasured, "the slow viewer's link", 40,
            lobbyHost.Step, viewer.Step);
        var slowView = slow.built.meter.ViewOf(slow.Row("Ankylo Annie", true)!.lobbyData);
        Assert.Equal(LinkGrade.Poor, slowView.grade);
        Assert.InRange(slowView.figure.roundTripMs, 200, 1000);
        slow.StepUntil(() => slow.CellOf(slow.Row("Ankylo Annie", true)!).grade!.text.StartsWith("Poor", StringComparison.Ordinal), "the row says poor", 40,
            lobbyHost.Step, viewer.Step);

        // The name filter works on both kinds; clearing it shows both again.
        var search = viewer.built.browser.searchField!;
        search.text = "ankylo";
        viewer.Step();
        Assert.Equal(new[] { "Ankylo Annie" }, viewer.built.browser.lobbyDisplayData.Select(r => r.lobbyData.lobbyName));
        search.text = "STEGO";
        viewer.Step();
        Assert.Equal(new[] { "Stego Steve" }, viewer.built.browser.lobbyDisplayData.Select(r => r.lobbyData.lobbyName));
        search.text = "";
        viewer.Step();

        // Every online refresh replaces the online rows and leaves the LAN room where it was.
        int refreshes = viewer.online.listRefreshes;
        viewer.StepUntil(() => viewer.online.listRefreshes >= refreshes + 3, "three more lobby lists", 40, Others);
        var entries = viewer.built.browser.Snapshot();
        Assert.Single(entries, e => !e.isOnline && e.lobbyName == "Stego Steve");
        Assert.Single(entries, e => e.isOnline && e.lobbyName == "Ankylo Annie");
    }

    [Theory]
    [InlineData(40, 5, 0, LinkGrade.Good)]
    [InlineData(80, 10, 1, LinkGrade.Good)] // at the limits is not above them
    [InlineData(81, 0, 0, LinkGrade.Fair)]
    [InlineData(10, 11, 0, LinkGrade.Fair)]
    [InlineData(10, 2, 1.5f, LinkGrade.Fair)]
    [InlineData(150, 25, 5, LinkGrade.Fair)]
    [InlineData(151, 0, 0, LinkGrade.Poor)]
    [InlineData(20, 26, 0, LinkGrade.Poor)]
    [InlineData(20, 2, 6, LinkGrade.Poor)]
    public void A_link_grades_poor_or_fair_above_any_one_limit(float rtt, float jitter, float loss, LinkGrade expected)
    {
        var thresholds = new LinkThresholds();
        Assert.Equal(expected, thresholds.Grade(new LinkFigure(rtt, jitter, loss)));
        // The limits are settings: a stricter round trip changes the grade.
        thresholds.poorRoundTripMs = 30;
        Assert.Equal(rtt > 30 ? LinkGrade.Poor : expected, thresholds.Grade(new LinkFigure(rtt, jitter, loss)));
    }

    [Theory]
    [InlineData("eu;38.5;4;0.5", true)]
    [InlineData("eu;38;4", false)] // a field short
    [InlineData(";38;4;0", false)] // no region
    [InlineData("eu;NaN;4;0", false)]
    [InlineData("eu;-1;4;0", false)]
    [InlineData("eu;38;4;101", false)] // loss is a share
    [InlineData("eu;1e9;4;0", false)]
    [InlineData("fast", false)]
    public void A_half_of_a_link_in_lobby_data_is_read_only_when_it_is_one(string value, bool readable)
    {
        var data = new Dictionary<string, DataEntry> { [LobbyFormat.HostLink] = new(value, DataVisibility.Public) };
        Assert.Equal(readable, LobbyFormat.ReadLink(data, LobbyFormat.HostLink, out var region, out var figure, out var why));
        if (readable) Assert.Equal(("eu", new LinkFigure(38.5f, 4, 0.5f)), (region, figure));
        else Assert.NotNull(why);
        // What is written reads back the same.
        Assert.True(LobbyFormat.ReadLink(new() { ["k"] = new(LobbyFormat.LinkEntry("eu", new LinkFigure(38.5f, 4, 0.5f)), DataVisibility.Public) }, "k",
            out _, out var back, out _));
        Assert.Equal(new LinkFigure(38.5f, 4, 0.5f), back);
    }

    [Fact]
    public async Task Hosting_opens_a_room_both_ways_and_a_LAN_guest_deletes_the_online_lobby_before_the_duel()
    {
        await using var services = await TestServices.StartAsync();
        string address = services.BaseAddress.ToString();
        var (hostAddress, guestAddress, port, game) = Net();
        var session = new RecordingConnect();
        await using var host = new RoomsRig(address, Lan(hostAddress, guestAddress, port, game), "Rex-Lover", b => b.screen.handOff = session);
        host.StepUntil(() => host.online.initialized, "sign-in");
        host.screen.Host();
        host.StepUntil(() => host.discovery.isServerRunning && host.online.currentLobby != null, "the room open both ways");
        string lobbyId = host.online.currentLobby!.Id;
        Assert.Equal(RoomsScreen.Phase.Hosting, host.screen.CurrentPhase());
        Assert.True(host.built.screen.panel!.activeSelf);
        // The host measures its half to the relay and publishes it in the lobby for guests to add theirs.
        var client = OnlineLink.Of(host.world).Client!;
        host.StepUntil(() => host.online.currentLobby?.Data.ContainsKey(LobbyFormat.HostLink) == true, "the host's half in the lobby");

        using var guest = new LanRig(Lan(guestAddress, hostAddress, port, game), "TrikeFan");
        guest.Frame();
        guest.discovery.CreateClientJoin(hostAddress, game);
        host.StepUntil(() => session.hasRequest, "the LAN session", 40, () => guest.Frame());
        Assert.True(session.isHost);
        Assert.Equal(hostAddress, session.ip);
        // By the time the duel was asked for, the lobby was gone from the services.
        var gone = await Assert.ThrowsAsync<ServicesException>(() => client.GetLobbyAsync(lobbyId));
        Assert.Equal(ServicesError.NotFound, gone.Error);
        Assert.Null(host.online.currentLobby);
    }

    [Fact]
    public async Task An_online_guest_closes_the_LAN_room_and_its_leaving_opens_it_again()
    {
        await using var services = await TestServices.StartAsync();
        string address = services.BaseAddress.ToString();
        var (hostAddress, strangerAddress, port, game) = Net();
        await using var host = new RoomsRig(address, Lan(hostAddress, strangerAddress, port, game), "Rex-Lover");
        host.StepUntil(() => host.online.initialized, "sign-in");
        host.screen.Host();
        host.StepUntil(() => host.discovery.isServerRunning && host.online.currentLobby?.LobbyCode != null, "the room open both ways");
        using var stranger = new RawPeer(strangerAddress);
        // Generous for an answer, short for silence: a closed room never answers, however long one waits.
        bool Answers(int waitMs = 3000)
        {
            stranger.Drain(100);
            stranger.Send("SCAN", hostAddress, port);
            return stranger.Receive(waitMs) is { text: "Rex-Lover" };
        }
        Assert.True(Answers());

        await using var guest = new OnlineRig(address, "Ankylo Annie", charId: 2);
        guest.SignedIn();
        guest.control.JoinLobbyByCode(host.online.currentLobby!.LobbyCode!);
        host.StepUntil(() => host.screen.CurrentPhase() == RoomsScreen.Phase.HostWithGuest && !host.discovery.isServerRunning, "the online guest in", 40, guest.Step);
        Assert.True(host.screen.isLanClosedForGuest);
        Assert.False(Answers(800));
        Assert.True(host.screen.startButton!.gameObject.activeSelf);
        Assert.Equal("Ankylo Annie", host.screen.rightName!.text);

        guest.control.LeaveLobby();
        host.StepUntil(() => host.discovery.isServerRunning && host.screen.CurrentPhase() == RoomsScreen.Phase.Hosting, "the LAN room again", 40, guest.Step);
        Assert.True(Answers());
    }

    [Fact]
    public async Task Without_the_services_the_screen_says_the_online_part_is_off_and_still_hosts_on_the_network()
    {
        var (hostAddress, strangerAddress, port, game) = Net();
        await using var host = new RoomsRig(null, Lan(hostAddress, strangerAddress, port, game), "Rex-Lover");
        host.StepUntil(() => host.online.problem.Length > 0, "the sign-in to fail");
        host.StepUntil(() => host.screen.onlineLine!.text == RoomsScreen.OnlineOffPrefix + OnlineLobbyControl.NoConnection, "the line");
        Assert.True(host.screen.retryButton!.activeSelf);
        // A room that never answers a join is given up on, in the same one line.
        host.discovery.CreateClientJoin(strangerAddress, game);
        host.StepUntil(() => host.screen.CurrentPhase() == RoomsScreen.Phase.JoiningLan, "joining");
        host.StepUntil(() => host.screen.problemLine!.gameObject.activeSelf && host.screen.problemLine.text == NetworkDiscovery.JoinFailedMessage,
            "the join given up");
        Assert.Equal(RoomsScreen.Phase.Browsing, host.screen.CurrentPhase());

        host.screen.Host();
        host.StepUntil(() => host.discovery.isServerRunning, "the LAN room");
        host.Step();
        Assert.Equal("Open on your network · the online part is off", host.screen.statusLine!.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Two_games_find_each_other_on_the_room_screen_and_reach_the_duels_selection(bool online)
    {
        await using var services = await TestServices.StartAsync();
        string address = services.BaseAddress.ToString();
        var (hostAddress, guestAddress, port, game) = Net();
        await using var host = new RoomsRig(address, Lan(hostAddress, guestAddress, port, game), "Rex-Lover");
        await using var guest = new RoomsRig(address, Lan(guestAddress, hostAddress, port, game), "TrikeFan");
        host.StepUntil(() => host.online.initialized && guest.online.initialized, "sign-in", 40, guest.Step);
        host.screen.Host();
        // The host shows up twice: its LAN room and its online lobby.
        host.StepUntil(() => guest.Row("Rex-Lover", online) is { } r && r.lobbyJoinButton!.gameObject.activeSelf, "the host's row", 40, guest.Step);
        guest.Row("Rex-Lover", online)!.lobbyJoinButton!.onClick.Invoke();
        if (online)
        {
            host.StepUntil(() => host.screen.CurrentPhase() == RoomsScreen.Phase.HostWithGuest && guest.screen.CurrentPhase() == RoomsScreen.Phase.InLobby,
                "the guest in the lobby", 40, guest.Step);
            Assert.False(host.discovery.isServerRunning);
            Assert.Equal("Rex-Lover", guest.screen.leftName!.text);
            // Each side's link shows on its panel once both halves are known.
            host.StepUntil(() => host.built.meter.LobbyView() is { IsMeasured: true, guestLegOnly: false }
                && guest.built.meter.LobbyView() is { IsMeasured: true, guestLegOnly: false }, "both halves", 40, guest.Step);
            host.screen.startButton!.onClick.Invoke();
        }
        var picker = () => (host.world.FindObjectOfType<NetDuelPicker>(), guest.world.FindObjectOfType<NetDuelPicker>());
        host.StepUntil(() => picker() is ({ panel.activeSelf: true }, { panel.activeSelf: true }), "both at the duel's selection", 60, guest.Step);
        Assert.Equal(NetDuelRole.Host, NetDuelSetup.Of(host.world).role);
        Assert.Equal(NetDuelRole.Join, NetDuelSetup.Of(guest.world).role);
        // Each way its own: over the relay, or straight to the host's address.
        Assert.Equal(online, guest.world.Log.Lines.Any(l => l.ToString().Contains("Duel session requested: guest over the relay", StringComparison.Ordinal)));
        Assert.Equal(!online, guest.world.Log.Lines.Any(l => l.ToString().Contains("LAN duel: joining", StringComparison.Ordinal)));
        var hostSession = host.world.FindObjectOfType<NetworkManager>()!;
        var guestSession = guest.world.FindObjectOfType<NetworkManager>()!;
        host.StepUntil(() => hostSession.IsHost && hostSession.ConnectedClientsIds.Count == 2 && guestSession.IsConnectedClient, "the session", 60, guest.Step);
    }
}

/// <summary>The meter's own bounds: a few probes at a time, and none left running once the screen is gone.</summary>
public sealed class RoomLinkMeterTests
{
    sealed class Hanging : ILinkMeasurement
    {
        public static int started, disposed;
        public void Start() => Interlocked.Increment(ref started);
        public bool isFinished => false;
        public bool isMeasured => false;
        public string? failure => null;
        public LinkStats Stats => default;
        public void Dispose() => Interlocked.Increment(ref disposed);
    }

    [Fact]
    public async Task Rows_are_measured_a_few_at_a_time_and_every_probe_ends_with_the_screen()
    {
        string net = LanRig.NewNet();
        var lan = LanRig.Settings([net + "1"], net + "2", LanRig.FreePort(net + "1"));
        await using var rig = new RoomsRig(null, lan, "Rex-Lover", b =>
        {
            b.browser.lanEntryLifetime = 0;
            b.meter.measure = (_, _) => new Hanging();
        });
        rig.Step();
        for (int i = 10; i < 16; i++) rig.built.browser.AddNewLobbyData("Room " + i, net + i, "7777");
        rig.StepUntil(() => rig.built.meter.running > 0, "the first probes");
        for (int i = 0; i < 20; i++) rig.Step();
        Assert.Equal(rig.built.meter.maxAtOnce, rig.built.meter.running);
        Assert.Equal(LinkView.Measuring, rig.built.meter.ViewOf(rig.built.browser.Snapshot()[0]));
        int started = Hanging.started;

        rig.world.Scenes.LoadScene(MenuScene.Name);
        rig.StepUntil(() => rig.world.Scenes.activeSceneName == MenuScene.Name, "the menu");
        Assert.Equal(started, Hanging.disposed);
    }
}
