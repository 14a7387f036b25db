using System.Net;
using FossilFury.Engine;
using FossilFury.Game.Connectivity;

namespace FossilFury.Game.Tests.Connectivity;

/// <summary>The guest's side: the scan cycle over its own addresses, the rooms it lists, joining and giving up.</summary>
public class ScanAndJoinTests
{
    [Fact]
    public void The_scan_visits_each_own_address_for_its_window_and_starts_over_after_the_last()
    {
        string net = LanRig.NewNet();
        using var responder = new RawPeer(net + "250");
        using var rig = new LanRig(LanRig.Settings([net + "1", net + "2"], net + "250", responder.Local.Port), start: false);
        rig.Start();
        rig.Frame();

        // Nothing before the first second.
        rig.Advance(0.9f);
        Assert.Null(responder.Receive(300));

        (string text, IPEndPoint from) Scan()
        {
            var got = responder.Receive();
            Assert.True(got != null, "no scan arrived");
            Assert.Equal("SCAN", got.Value.text);
            return got.Value;
        }

        rig.Advance(0.2f); // 1.1 s: own address 0's window
        var first = Scan();
        Assert.Equal(net + "1", first.from.Address.ToString());
        // Answered, the scan asks again at once; the window closes at 1.8 s and with it the socket.
        responder.socket.SendTo("Bob"u8.ToArray(), first.from);
        Assert.Equal(net + "1", Scan().from.Address.ToString());
        rig.Advance(0.8f); // 1.9 s
        Assert.False(rig.discovery.isClientRunning);
        Assert.Empty(responder.Drain(300));

        rig.Advance(0.2f); // 2.1 s: own address 1
        Assert.Equal(net + "2", Scan().from.Address.ToString());
        rig.Advance(0.8f); // 2.9 s
        responder.Drain(300);
        rig.Advance(1.0f); // 3.9 s: the tick at 3 s found no address left and started the cycle over
        Assert.Empty(responder.Drain(300));
        Assert.Contains(rig.world.Log.Lines, l => l.Message == "END");
        rig.Advance(0.2f); // 4.1 s: address 0 again
        Assert.Equal(net + "1", Scan().from.Address.ToString());

        // The room that answered is listed under its name, at its address, with the game port.
        Assert.True(LanRig.Until(() => rig.browser.Snapshot().Count == 1, rigs: rig));
        var entry = rig.browser.Snapshot()[0];
        Assert.Equal(("Bob", net + "250", "27777", false), (entry.lobbyName, entry.ipAddress, entry.port, entry.isOnline));
    }

    [Fact]
    public void Only_named_replies_become_rooms_whatever_port_they_came_from()
    {
        string net = LanRig.NewNet();
        using var responder = new RawPeer(net + "250");
        using var other = new RawPeer(net + "251");
        using var rig = new LanRig(LanRig.Settings([net + "1"], net + "250", responder.Local.Port, gamePort: "7777"));
        rig.Advance(1.05f);
        var scan = responder.Receive();
        Assert.NotNull(scan);
        responder.socket.SendTo([], scan.Value.from);
        Assert.NotNull(responder.Receive()); // answered: the next scan follows
        // A name with bytes no name has: shown with "?" in their place, and cut to a name's length.
        responder.socket.SendTo([(byte)'R', 0x00, 0xE9, (byte)'x'], scan.Value.from);
        Assert.NotNull(responder.Receive());
        other.socket.SendTo(System.Text.Encoding.ASCII.GetBytes(new string('L', 500)), scan.Value.from);
        Assert.True(LanRig.Until(() => rig.browser.Snapshot().Count == 2, rigs: rig));
        var rooms = rig.browser.Snapshot();
        Assert.Equal("R??x", rooms[0].lobbyName);
        Assert.Equal(NetworkDiscovery.MaxListedName, rooms[1].lobbyName.Length - 1);
        Assert.All(rooms, r => Assert.Equal("7777", r.port));
    }

    [Fact]
    public void Two_games_find_each_other_and_a_join_hands_both_sides_the_session()
    {
        string net = LanRig.NewNet();
        int port = LanRig.FreePort(net + "1");
        using var host = new LanRig(LanRig.Settings([net + "1"], net + "2", port), "Rex-Lover");
        using var guest = new LanRig(LanRig.Settings([net + "2"], net + "1", port), "TrikeFan");
        host.Frame();
        guest.Frame();
        host.discovery.StartServer();

        // Listed within a scan cycle and a rebuild (game time), as the threads allow.
        Assert.True(LanRig.Until(() => guest.browser.lobbyDisplayData.Count == 1, rigs: [host, guest]));
        var row = guest.browser.lobbyDisplayData[0];
        Assert.Equal("Rex-Lover", row.lobbyNameDisplay!.text);
        row.lobbyJoinButton!.onClick.Invoke();
        Assert.Equal("Joining Rex-Lover…", guest.discovery.status);
        Assert.True(LanRig.Until(() => host.session.hasRequest && guest.session.hasRequest, rigs: [host, guest]));
        Assert.Equal((true, net + "1", "27777"), (host.session.isHost, host.session.ip, host.session.port));
        Assert.Equal((false, net + "1", "27777"), (guest.session.isHost, guest.session.ip, guest.session.port));
        // Discovery stays closed once the session is under way.
        guest.Advance(3f);
        Assert.False(guest.discovery.isClientRunning);
        Assert.False(host.discovery.isServerRunning);
    }

    [Fact]
    public void A_join_asks_again_every_half_second_and_gives_up_after_five_seconds_with_a_message()
    {
        string net = LanRig.NewNet();
        using var silent = new RawPeer(net + "9");
        using var rig = new LanRig(LanRig.Settings([net + "1"], net + "250", silent.Local.Port));
        rig.Frame();
        rig.discovery.CreateClientJoin(net + "9", "7777", "Ghost");
        Assert.Equal(NetworkDiscovery.DiscoveryState.Joining, rig.discovery.state);
        Assert.Equal("Joining Ghost…", rig.discovery.status);
        // Real time for the re-sends: at least three in about 1.2 s.
        var joins = new List<string>();
        var until = DateTime.UtcNow.AddSeconds(1.2);
        while (DateTime.UtcNow < until) if (silent.Receive(200) is { } d) joins.Add(d.text);
        Assert.True(joins.Count >= 2, $"{joins.Count} joins");
        Assert.All(joins, j => Assert.Equal("JOIN", j));

        // A stray answer from elsewhere does not count as the room's.
        using var stray = new RawPeer(net + "66");
        stray.socket.SendTo("Evil"u8.ToArray(), new IPEndPoint(IPAddress.Parse(net + "9"), silent.Local.Port));
        var last = silent.Receive();
        Assert.NotNull(last);
        stray.socket.SendTo("Evil"u8.ToArray(), last.Value.from);
        rig.Advance(1f);
        Assert.False(rig.session.hasRequest);
        Assert.Equal(NetworkDiscovery.DiscoveryState.Joining, rig.discovery.state);
        // Five seconds of real time after the first "JOIN" the join is given up.
        Assert.True(LanRig.Until(() => rig.discovery.status == NetworkDiscovery.JoinFailedMessage, rigs: rig));
        Assert.Equal(NetworkDiscovery.DiscoveryState.Scanning, rig.discovery.state);
        Assert.False(rig.session.hasRequest);
    }

    [Fact]
    public void A_room_that_stops_answering_leaves_the_list_after_a_few_missed_scans()
    {
        string net = LanRig.NewNet();
        using var rig = new LanRig(LanRig.Settings([net + "1"], net + "250", LanRig.FreePort(net + "1")), start: false);
        rig.browser.lanEntryLifetime = 4f;
        rig.browser.AddNewLobbyData("Rex", "127.0.0.3", "7777");
        rig.browser.AddNewLobbyData("Raptor", "127.0.0.4", "7777");
        rig.Advance(3f);
        rig.browser.AddNewLobbyData("Rex", "127.0.0.3", "7777"); // Rex answers again, Raptor does not
        rig.Advance(2f);
        rig.browser.RefreshLobbyData();
        Assert.Equal(["Rex"], rig.browser.Snapshot().Select(e => e.lobbyName));

        // While this device hosts it hears no rooms, and so drops none.
        rig.Start();
        rig.Frame();
        rig.discovery.StartServer();
        rig.Advance(6f);
        Assert.Equal(["Rex"], rig.browser.Snapshot().Select(e => e.lobbyName));
    }
}
