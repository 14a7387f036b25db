/*
 * Drives the LAN duel screen through whole game worlds, with keys, a pad and button clicks, and
 * reads the scene's components to see what came of it. Game builds a world, Frames steps it, and
 * Tap holds and releases a key over several frames. Network work goes on in real time while game
 * time moves by frames, so waits on it loop with a short sleep and a wall-clock limit. The
 * networked tests take loopback addresses of their own, and end by closing the connections or by
 * going back to the menu scene.
 */
using FossilFury.Engine;
using FossilFury.Game.Connectivity;
using FossilFury.Game.Scenes;
using FossilFury.Game.Scenes.NetDuel;
using FossilFury.Game.Scenes.Shell;
using FossilFury.Game.Shell;

namespace FossilFury.Game.Tests.Connectivity;

/// <summary>The LAN duel screen as players meet it: from the menu, by keys, and two of them on one machine.</summary>
public class LanDuelScreenTests
{
    /// <summary>
    /// Builds a configured world with no scene loaded yet; the caller loads one afterwards, so the
    /// LAN settings are registered before the screen needs them. With lan null nothing is
    /// registered, which leaves discovery off. Exceptions are rethrown so that one raised inside a
    /// frame reaches the test.
    /// </summary>
    private static World Game(LanSettings? lan, IPrefs? prefs = null)
    {
        var world = new World(new WorldOptions { Seed = 2, RethrowExceptions = true, Prefs = prefs });
        RecordingAudioOutput.AttachTo(world);
        GameSetup.Configure(world);
        lan?.Register(world);
        return world;
    }

    /// <summary>
    /// Steps n frames of a 60th of a second. NewFrame comes after the step, so input that a test
    /// sets just before the call is still there for the first frame.
    /// </summary>
    private static void Frames(World world, int n)
    {
        for (int i = 0; i < n; i++)
        {
            world.Frame(1 / 60f);
            world.Input.NewFrame();
        }
    }

    /// <summary>
    /// Holds the key for 4 frames, then lets 30 more pass (half a second of game time), so the
    /// assertions that follow see the screen after it has reacted.
    /// </summary>
    private static void Tap(World world, Key k)
    {
        world.Input.SetKey(k, true);
        Frames(world, 4);
        world.Input.SetKey(k, false);
        Frames(world, 30);
    }

    /// <summary>
    /// Looks among inactive objects too, because the tests also ask whether a panel is hidden.
    /// First throws when no object has the name, so a renamed object fails here.
    /// </summary>
    private static T Find<T>(World world, string name) where T : Component =>
        world.FindObjectsOfType<T>(includeInactive: true).First(c => c.gameObject.name == name);

    [Fact]
    public void The_menu_leads_here_a_first_visit_asks_for_a_name_by_keys_and_hosting_opens_a_room()
    {
        string net = LanRig.NewNet();
        var world = Game(LanRig.Settings([net + "1"], net + "2", LanRig.FreePort(net + "1")));
        world.Scenes.LoadSceneNow(MenuScene.Name);
        Frames(world, 20);
        var nav = world.FindObjectOfType<MenuNavigator>()!;
        // Four steps down reach the menu entry for the LAN duel, so this count depends on the
        // order of the menu.
        Tap(world, Key.Down);
        Tap(world, Key.Down);
        Tap(world, Key.Down);
        Tap(world, Key.Down);
        Tap(world, Key.Enter);
        // A second and a half of game time for the change of scene.
        Frames(world, 90);
        Assert.Equal(LanDuelScene.Name, world.Scenes.activeSceneName);

        var panel = Find<RectTransform>(world, "Name Panel").gameObject;
        var field = Find<InputField>(world, "Name Field");
        Assert.True(panel.activeSelf);
        Assert.True(field.isFocused);

        // Too long first: the panel says so and stays.
        world.Input.typedText.Append("ThirteenChars");
        // Enter submits the typed text. Thirteen characters are refused here, while the nine of
        // "Rex-Lover" pass further down.
        Tap(world, Key.Enter);
        Assert.True(panel.activeSelf);
        Assert.Equal(MultiplayerDataHandler.TooLongMessage, Find<Text>(world, "Error").text);
        // Escape ends the typing, not the screen.
        field.ActivateInputField();
        // Two frames let the field take the focus before Escape arrives; otherwise the key could
        // act on the screen instead.
        Frames(world, 2);
        Tap(world, Key.Escape);
        Assert.Equal(LanDuelScene.Name, world.Scenes.activeSceneName);
        Assert.True(panel.activeSelf);

        // Emptied first, so that the new name is not added to the refused one.
        field.text = "";
        field.ActivateInputField();
        Frames(world, 2);
        world.Input.typedText.Append("Rex-Lover");
        Tap(world, Key.Enter);
        Assert.False(panel.activeSelf);
        Assert.Equal("Rex-Lover", world.Prefs.GetString(MultiplayerDataHandler.NameKey));
        Assert.Equal("Rex-Lover", Find<Text>(world, "Player Name").text);

        // The focus went back to the screen: Enter on "Host a room" opens one.
        nav = world.FindObjectOfType<MenuNavigator>()!;
        // The navigator is looked up again because the first one belonged to the menu scene.
        Assert.Equal("Host a room", nav.Focused!.name);
        Tap(world, Key.Enter);
        var discovery = world.FindObjectOfType<NetworkDiscovery>()!;
        Assert.Equal(NetworkDiscovery.DiscoveryState.Room, discovery.state);
        Assert.True(Find<Button>(world, "Close my room").gameObject.activeSelf);
        Assert.Contains("Rex-Lover", Find<Text>(world, "Room Line").text);
        discovery.CloseAllConnections();
    }

    /// <summary>
    /// With false, the host opens a room at the start and the guest picks it from the list. With
    /// true, no room is opened: one side hosts on its address and the other types it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_games_on_one_machine_meet_from_the_list_or_by_address_and_start_the_networked_duel(bool byAddress)
    {
        // The host owns net + "1" and scans towards net + "2"; the guest has the two the other way
        // round. Both share one discovery port and one game port.
        string net = LanRig.NewNet();
        int port = LanRig.FreePort(net + "1");
        int gamePort = LanRig.FreePort(net + "1");
        var hostPrefs = new MemoryPrefs();
        hostPrefs.SetString(MultiplayerDataHandler.NameKey, "Rex-Lover");
        var guestPrefs = new MemoryPrefs();
        guestPrefs.SetString(MultiplayerDataHandler.NameKey, "TrikeFan");
        string game = gamePort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var hostLan = LanRig.Settings([net + "1"], net + "2", port, game);
        hostLan.openRoomAtStart = !byAddress;
        var host = Game(hostLan, hostPrefs);
        var guest = Game(LanRig.Settings([net + "2"], net + "1", port, game), guestPrefs);
        host.Scenes.LoadSceneNow(LanDuelScene.Name);
        guest.Scenes.LoadSceneNow(LanDuelScene.Name);
        // Steps both games in turn, a frame each, until the condition holds. The sleep gives the
        // network threads real time to work. After 30 real seconds it fails with the last log
        // lines of both sides, since the cause may lie in either.
        void Both(Func<bool> done, string what)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!done())
            {
                Assert.True(clock.Elapsed.TotalSeconds < 30, what + "\n--- host\n" + string.Join("\n", host.Log.Tail(30)) + "\n--- guest\n" + string.Join("\n", guest.Log.Tail(30)));
                Frames(host, 1);
                Frames(guest, 1);
                Thread.Sleep(1);
            }
        }
        // Waits for the host's room to show up, checks that it is listed just once, and clicks its
        // join button. The one frame after the click lets the screen show that it is connecting.
        void JoinFromTheList()
        {
            var browser = guest.FindObjectOfType<LobbyDisplayManager>()!;
            Both(() => browser.lobbyDisplayData.Count > 0, "the room is listed");
            var row = Assert.Single(browser.lobbyDisplayData);
            Assert.Equal("Rex-Lover", row.lobbyNameDisplay!.text);
            Assert.Equal("1.", row.lobbyNumberDisplay!.text);
            row.lobbyJoinButton!.onClick.Invoke();
            Frames(guest, 1);
            Assert.True(Find<RectTransform>(guest, "Connecting").gameObject.activeSelf);
            Assert.Equal("Joining Rex-Lover…", guest.FindObjectOfType<NetworkDiscovery>()!.status);
        }
        try
        {
            if (byAddress)
            {
                // The buttons can be looked up only once the loaded scenes have had frames to set
                // themselves up.
                Frames(host, 2);
                Frames(guest, 2);
                Find<Button>(host, "Host on this address").onClick.Invoke();
                // Only the last number is typed. The rest comes from the guest's own network, so
                // "1" turns into net + "1", the host's address.
                Find<InputField>(guest, "Last Part Field").text = "1";
                Find<Button>(guest, "Join by address").onClick.Invoke();
            }
            else JoinFromTheList();
            // Both sides move on to the duel, the host on its own address and the guest towards it.
            Both(() => host.Scenes.activeSceneName == NetDuelScene.Name && guest.Scenes.activeSceneName == NetDuelScene.Name, "both open the duel");
            Assert.Equal((NetDuelRole.Host, net + "1", game, "Rex-Lover"),
                (NetDuelSetup.Of(host).role, NetDuelSetup.Of(host).address, NetDuelSetup.Of(host).port, NetDuelSetup.Of(host).playerName));
            Assert.Equal((NetDuelRole.Join, net + "1", game, "TrikeFan"),
                (NetDuelSetup.Of(guest).role, NetDuelSetup.Of(guest).address, NetDuelSetup.Of(guest).port, NetDuelSetup.Of(guest).playerName));
            var hostSession = host.FindObjectOfType<FossilFury.Netcode.NetworkManager>()!;
            var guestSession = guest.FindObjectOfType<FossilFury.Netcode.NetworkManager>()!;
            // The host counts as a client of its own session, so host and guest together make 2.
            Both(() => hostSession.IsHost && hostSession.ConnectedClientsIds.Count == 2 && guestSession.IsConnectedClient, "the session connects");
        }
        finally
        {
            // Runs after a failure as well: both worlds leave the duel and get two more frames to
            // finish doing so.
            host.Scenes.LoadSceneNow(MenuScene.Name);
            guest.Scenes.LoadSceneNow(MenuScene.Name);
            Frames(host, 2);
            Frames(guest, 2);
        }
    }

    [Fact]
    public void The_keys_focus_stays_on_its_row_through_rebuilds_and_a_silent_room_is_given_up_on_screen()
    {
        string net = LanRig.NewNet();
        var prefs = new MemoryPrefs();
        prefs.SetString(MultiplayerDataHandler.NameKey, "TrikeFan");
        var world = Game(LanRig.Settings([net + "1"], net + "250", LanRig.FreePort(net + "1")), prefs);
        world.Scenes.LoadSceneNow(LanDuelScene.Name);
        Frames(world, 5);
        var browser = world.FindObjectOfType<LobbyDisplayManager>()!;
        var nav = world.FindObjectOfType<MenuNavigator>()!;
        var discovery = world.FindObjectOfType<NetworkDiscovery>()!;
        try
        {
            // These rows are put in by hand at addresses where the test opens no socket, so a join
            // to them gets no answer.
            browser.AddNewLobbyData("Ghost", net + "9", "27777");
            browser.AddNewLobbyData("Rex", net + "8", "27777");
            browser.RefreshLobbyData();
            Frames(world, 2);
            var second = browser.lobbyDisplayData[1].lobbyJoinButton!;
            // A rebuild replaces the row objects, so the focus must be carried over by position:
            // the old button is destroyed and the new one at index 1 has the focus. 70 frames are
            // about 1.17 seconds.
            nav.Focus(second);
            Frames(world, 70); // past the next rebuild: the old row is gone
            Assert.True(second.IsDestroyed);
            Assert.Same(browser.lobbyDisplayData[1].lobbyJoinButton, nav.Focused);

            Tap(world, Key.Up);
            Assert.Same(browser.lobbyDisplayData[0].lobbyJoinButton, nav.Focused);
            Tap(world, Key.Enter);
            Assert.Equal(NetworkDiscovery.DiscoveryState.Joining, discovery.state);
            Assert.True(Find<RectTransform>(world, "Connecting").gameObject.activeSelf);
            Assert.Equal("Joining Ghost…", discovery.status);

            // Nobody answers at that address: five seconds later the screen says so and looks for rooms again.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Stops when the state changes or after 20 real seconds; in the second case the
            // assertions below fail, so a stuck join cannot hang the run.
            while (discovery.state == NetworkDiscovery.DiscoveryState.Joining && clock.Elapsed.TotalSeconds < 20)
            {
                Frames(world, 1);
                Thread.Sleep(5);
            }
            // One more frame lets the screen follow the new state, by hiding the panel and showing
            // the note.
            Frames(world, 1);
            Assert.False(Find<RectTransform>(world, "Connecting").gameObject.activeSelf);
            Assert.Equal(NetworkDiscovery.JoinFailedMessage, world.FindObjectOfType<ScreenNote>()!.Shown);
            Assert.Equal(NetworkDiscovery.DiscoveryState.Scanning, discovery.state);
        }
        finally
        {
            discovery.CloseAllConnections();
        }
    }

    [Fact]
    public void A_pad_opens_and_closes_a_room_and_its_back_button_leaves_the_screen()
    {
        string net = LanRig.NewNet();
        var prefs = new MemoryPrefs();
        prefs.SetString(MultiplayerDataHandler.NameKey, "PadPal");
        var world = Game(LanRig.Settings([net + "1"], net + "250", LanRig.FreePort(net + "1")), prefs);
        world.Scenes.LoadSceneNow(LanDuelScene.Name);
        Frames(world, 5);
        var discovery = world.FindObjectOfType<NetworkDiscovery>()!;
        world.Input.gamepads[0].connected = true;
        // The pad's counterpart of Tap, for pad 0, with 40 frames after the release.
        void Press(GamepadButton b)
        {
            world.Input.SetGamepadButton(0, b, true);
            Frames(world, 4);
            world.Input.SetGamepadButton(0, b, false);
            Frames(world, 40);
        }
        try
        {
            // South acts on the focused button. Opening the room moves the focus to "Close my
            // room", so the same button pressed again closes it.
            Press(GamepadButton.South);
            Assert.Equal(NetworkDiscovery.DiscoveryState.Room, discovery.state);
            Assert.Equal("Close my room", world.FindObjectOfType<MenuNavigator>()!.Focused!.name);
            Press(GamepadButton.South);
            Assert.Equal(NetworkDiscovery.DiscoveryState.Scanning, discovery.state);
            Press(GamepadButton.Back);
            Frames(world, 90);
            Assert.Equal(MenuScene.Name, world.Scenes.activeSceneName);
        }
        finally
        {
            discovery.CloseAllConnections();
        }
    }

    [Fact]
    public void Without_network_settings_the_screen_opens_but_touches_no_socket()
    {
        var world = Game(lan: null);
        world.Scenes.LoadSceneNow(LanDuelScene.Name);
        // Four seconds of game time, so that a scan starting late would show too.
        Frames(world, 240);
        var discovery = world.FindObjectOfType<NetworkDiscovery>()!;
        Assert.Equal(NetworkDiscovery.DiscoveryState.Off, discovery.state);
        Assert.False(discovery.isClientRunning);
        // Even a direct request to open a room has no effect without settings.
        discovery.StartServer();
        Assert.False(discovery.isServerRunning);
    }
}
