/*
 * Runs whole duels between two players with watchers joined to the host, and compares what each
 * device recorded: hit lines, results, names and panels. The tests cover a watcher on loopback
 * UDP, one that joins mid-fight over the in-memory transport while another is cut off, one that
 * enters through the LAN screen, and a player that vanishes. NetRun.Until steps the devices it is
 * given until a condition holds, so a device left out of its list stands still. AssertWatchedAlike
 * holds the comparison shared by the two duels that are watched to their end.
 */
using FossilFury.Game.Scenes.NetDuel;
using FossilFury.Netcode;

namespace FossilFury.Game.Tests.NetMatch;

/// <summary>A third device that watches a two-device duel: two playing worlds and watching worlds in one process.</summary>
public class SpectatorDuelTests
{
    /// <summary>
    /// The connect callback fills in the address or the transport and has to run before Open. With
    /// open false the caller gets a configured device and opens it later.
    /// </summary>
    private static NetDevice Watcher(string name, int seed, Action<NetDuelSetup> connect, bool open = true)
    {
        var w = new NetDevice(name, seed, character: 3);
        w.Setup.role = NetDuelRole.Watch;
        w.Setup.playerName = "Zuschauer";
        connect(w.Setup);
        return open ? w.Open() : w;
    }

    /// <summary>
    /// Hit lines are JSON text, so the victim is found by its quoted key and value; Last throws if
    /// there is no such hit.
    /// </summary>
    private static string LastHit(NetDevice d, string victim) => d.HitLines.Last(l => l.Contains($"\"victim\":\"{victim}\""));

    /// <summary>
    /// The host's record is the yardstick. Call this only once all three devices have a result,
    /// since it reads results[0] and the end panel.
    /// </summary>
    private static void AssertWatchedAlike(NetDevice host, NetDevice guest, NetDevice watcher, bool fromTheStart)
    {
        Assert.Single(watcher.results);
        Assert.Equal(host.results, watcher.results);
        Assert.Equal(guest.results, watcher.results);
        // Hits are compared per victim, not as one mixed list. For a late watcher with 3 hits on a
        // victim of whom the host recorded 7, the host's last 2 must equal the watcher's second
        // and third. With a single hit seen, both sides are empty.
        foreach (var victim in new[] { "host", "guest" })
        {
            var seen = watcher.HitLines.Where(l => l.Contains($"\"victim\":\"{victim}\"")).ToArray();
            var played = host.HitLines.Where(l => l.Contains($"\"victim\":\"{victim}\"")).ToArray();
            // A watcher there from the start saw every hit in order; one that came late, the last ones (its first
            // counts what it missed as damage, so it is left out).
            if (fromTheStart) Assert.Equal(played, seen);
            else if (seen.Length > 0) Assert.Equal(played[^(seen.Length - 1)..], seen[1..]);
        }
        Assert.Equal("Hosta", watcher.Game.fighter1Name);
        Assert.Equal("Gästé", watcher.Game.fighter2Name);
        // A watcher has no side of its own, so true means that the first fighter won: the win
        // panel then names Hosta, otherwise the lose panel names Gästé.
        var win = watcher.results[0] ? watcher.parts.win : watcher.parts.lose;
        Assert.True(win.root.activeSelf);
        Assert.Equal((watcher.results[0] ? "Hosta" : "Gästé") + "\nWINS!", win.title.text);
        Assert.True(watcher.parts.bar1.gameObject.activeSelf && watcher.parts.bar2.gameObject.activeSelf);
        Assert.Empty(watcher.failures.Concat(watcher.abandoned));
        // The players' session stayed the two of them, and neither saw anyone leave.
        Assert.Equal(2, host.parts.network.ConnectedClientsIds.Count);
        Assert.Empty(host.abandoned.Concat(guest.abandoned).Concat(host.failures).Concat(guest.failures));
        Assert.Equal(host.results, guest.results);
    }

    [Fact]
    public void A_watcher_over_loopback_udp_sees_the_same_hits_and_the_same_winner()
    {
        var host = new NetDevice("host", 23);
        host.Setup.role = NetDuelRole.Host;
        // Port 0 lets the system pick a free port, so the real number is known only after binding
        // and is read from BoundPort below.
        host.Setup.port = "0";
        host.Setup.computerPlays = true;
        host.Setup.playerName = "Hosta";
        host.Open();
        var udp = (UdpTransport)host.parts.transport;
        NetRun.Until(() => udp.BoundPort != 0, 30, host);
        var port = udp.BoundPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The watcher is in before the guest, so it sees the fight from its first hit however busy the machine is.
        var watcher = Watcher("watcher", 99, s => { s.address = "127.0.0.1"; s.port = port; });
        NetRun.Until(() => watcher.parts.network.IsConnectedClient, 60, host, watcher);
        var guest = new NetDevice("guest", 24, character: 1);
        guest.Setup.role = NetDuelRole.Join;
        guest.Setup.port = port;
        guest.Setup.computerPlays = true;
        guest.Setup.playerName = "Gästé";
        guest.Open();
        NetRun.Until(() => host.results.Count > 0 && guest.results.Count > 0 && watcher.results.Count > 0, 240, host, guest, watcher);
        AssertWatchedAlike(host, guest, watcher, fromTheStart: true);
        // The watcher's connection is checked as a spectator's, apart from the two players counted
        // in AssertWatchedAlike.
        Assert.True(watcher.parts.network.IsSpectator);
        // Nothing to steer, nothing picked: the watcher's own fighter choice never entered the duel.
        Assert.False(watcher.parts.controls.root.activeSelf);
        Assert.Equal(2, host.parts.data.clientSelectionIds.Count);
    }

    [Fact]
    public void A_watcher_that_comes_late_sees_the_names_and_the_end_and_one_that_drops_changes_nothing()
    {
        var d = NetRun.OverFramework(seed: 31);
        var hostTransport = (MemoryTransport)d[0].parts.transport;
        // Builds a watcher whose transport is created by the setup's callback and pointed at the
        // first device's transport. It needs the host's key and takes its timeout from the setup.
        NetDevice InMemory(string name, int seed, bool open = true) => Watcher(name, seed, s => s.makeTransport = obj =>
        {
            var t = obj.AddComponent<MemoryTransport>();
            t.connectionKey = NetDuelScene.ConnectionKey;
            t.disconnectTimeoutMs = s.disconnectTimeoutMs;
            t.host = hostTransport;
            return t;
        }, open);
        var dropping = InMemory("dropping", 41);
        // Made now and stepped along with an empty scene, so its clock agrees with the others' (the in-memory link
        // runs on each world's own clock).
        var late = InMemory("late", 43, open: false);
        var all = d.Append(dropping).Append(late).ToArray();
        // Waits until the fight is well under way, past 8 s on the host's clock, so that the late
        // watcher has really missed its beginning.
        NetRun.Until(() => d[0].Game.IsFighting && dropping.Game.IsFighting && d[0].world.Time.time > 8, 120, all);
        late.Open();
        // The first watcher's cable is pulled mid-fight; the second comes in just then.
        ((MemoryTransport)dropping.parts.transport).isCut = true;
        // The dropped watcher is no longer stepped; from here the duel has to finish without it.
        var players = d.Append(late).ToArray();
        NetRun.Until(() => d[0].results.Count > 0 && d[1].results.Count > 0 && late.results.Count > 0, 240, players);
        AssertWatchedAlike(d[0], d[1], late, fromTheStart: false);
        // Without this check the comparisons of hits could pass on an empty list.
        Assert.NotEmpty(late.HitLines);
        // The latest hit on a victim must match in full, even where it is the only one the late
        // watcher saw and AssertWatchedAlike left it out.
        foreach (var victim in new[] { "host", "guest" })
            if (late.HitLines.Any(l => l.Contains($"\"victim\":\"{victim}\"")))
                Assert.Equal(LastHit(d[0], victim), LastHit(late, victim));
        // The late watcher may or may not still be counted at the end, but the dropped one must
        // not add a second.
        Assert.InRange(d[0].parts.network.SpectatorCount, 0, 1);
    }

    [Fact]
    public void From_the_lan_screen_watch_by_address_opens_the_duel_as_a_watcher()
    {
        // The players use the address ending in 1 and the watcher's screen the one ending in 2 on
        // the same test net; the game port is chosen free on the host's address.
        string net = FossilFury.Game.Tests.Connectivity.LanRig.NewNet();
        string game = FossilFury.Game.Tests.Connectivity.LanRig.FreePort(net + "1").ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The seed also picks the character: 52 gives 0 for the host and 53 gives 1 for the guest.
        NetDevice Player(NetDuelRole role, string name, int seed)
        {
            var d = new NetDevice(name, seed, character: seed % 2);
            d.Setup.role = role;
            d.Setup.address = net + "1";
            d.Setup.port = game;
            d.Setup.computerPlays = true;
            d.Setup.playerName = role == NetDuelRole.Host ? "Hosta" : "Gästé";
            return d.Open();
        }
        var host = Player(NetDuelRole.Host, "host", 52);

        var prefs = new FossilFury.Engine.MemoryPrefs();
        prefs.SetString(FossilFury.Game.Connectivity.MultiplayerDataHandler.NameKey, "Zuschauer");
        // The watcher is a bare world and not a NetDevice, because it has to come in through the
        // LAN screen's own controls. It therefore needs its own stepping below.
        var watcher = new FossilFury.Engine.World(new FossilFury.Engine.WorldOptions { Seed = 5, RethrowExceptions = true, Prefs = prefs });
        FossilFury.Engine.RecordingAudioOutput.AttachTo(watcher);
        FossilFury.Game.Scenes.GameSetup.Configure(watcher, withSounds: false);
        FossilFury.Game.Tests.Connectivity.LanRig.Settings([net + "2"], net + "250", FossilFury.Game.Tests.Connectivity.LanRig.FreePort(net + "2"), game).Register(watcher);
        watcher.Scenes.LoadSceneNow(FossilFury.Game.Scenes.Shell.LanDuelScene.Name);
        // Input is moved on after the frame, so that the frame still sees what was entered before
        // it.
        void Step() { watcher.Frame(1f / 60f); watcher.Input.NewFrame(); }
        for (int i = 0; i < 5; i++) Step();
        T Find<T>(string name) where T : FossilFury.Engine.Component =>
            watcher.FindObjectsOfType<T>(includeInactive: true).First(c => c.gameObject.name == name);
        // Only the last part of the address is typed; 1 completes it to the host's address, which
        // the setup is checked for at the end.
        Find<FossilFury.Engine.InputField>("Last Part Field").text = "1";
        Find<FossilFury.Engine.Button>("Watch by address").onClick.Invoke();
        FossilFury.Game.NetMatch.MultiplayerGameManager? Game() => watcher.FindObjectOfType<FossilFury.Game.NetMatch.MultiplayerGameManager>();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // Used inside NetRun.Until conditions: each check also steps the watcher's world once,
        // which keeps it in time with the devices. The 120 s are real time over both waits
        // together, and running out shows the end of the watcher's log.
        bool Watching(Func<bool> done)
        {
            Step();
            Assert.True(sw.Elapsed.TotalSeconds < 120, string.Join("\n", watcher.Log.Tail(30)));
            return done();
        }
        // The guest comes once the watcher is in: on a busy machine the fight could otherwise be over first.
        NetRun.Until(() => Watching(() => watcher.FindObjectOfType<NetworkManager>() is { IsConnectedClient: true }), 120, host);
        var guest = Player(NetDuelRole.Join, "guest", 53);
        NetRun.Until(() => Watching(() => Game() is { initialized: true } && watcher.Scenes.activeSceneName == NetDuelScene.Name), 120, host, guest);
        var setup = NetDuelSetup.Of(watcher);
        // The screen must have handed role, full address and port on to the duel scene.
        Assert.Equal((NetDuelRole.Watch, net + "1", game), (setup.role, setup.address, setup.port));
        Assert.True(watcher.FindObjectOfType<NetworkManager>()!.IsSpectator);
        Assert.Equal(("Hosta", "Gästé"), (Game()!.fighter1Name, Game()!.fighter2Name));
        Assert.Equal(2, host.parts.network.ConnectedClientsIds.Count);
    }

    [Fact]
    public void A_player_that_vanishes_leaves_the_watcher_with_a_player_left_and_no_result()
    {
        var d = NetRun.OverFramework(seed: 61);
        var hostTransport = (MemoryTransport)d[0].parts.transport;
        var watcher = Watcher("watcher", 62, s => s.makeTransport = obj =>
        {
            var t = obj.AddComponent<MemoryTransport>();
            t.connectionKey = NetDuelScene.ConnectionKey;
            t.disconnectTimeoutMs = s.disconnectTimeoutMs;
            t.host = hostTransport;
            return t;
        });
        var all = d.Append(watcher).ToArray();
        NetRun.Until(() => watcher.Game.IsFighting && d[0].world.Time.time > 8, 120, all);
        ((MemoryTransport)d[1].parts.transport).isCut = true;
        // The vanished guest is not stepped any more. Both the host and the watcher have to notice
        // the loss, each on its own device.
        NetRun.Until(() => watcher.abandoned.Count > 0 && d[0].abandoned.Count > 0, 60, d[0], watcher);
        Assert.True(watcher.parts.left.root.activeSelf);
        Assert.Equal(NetDuelScene.WatcherLeftText, watcher.parts.left.title.text);
        // A duel broken off has no winner, so the watcher must not be given one.
        Assert.Empty(watcher.results);
    }
}
