using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using FossilFury.Game.Species;
using FossilFury.Game.Scenes.Fight;
using FossilFury.Game.Scenes.Shell;
using FossilFury.Game.Control;
using FossilFury.Game.Match;
using FossilFury.Game.NetMatch;
using FossilFury.Netcode;
using static FossilFury.Game.Art.UiKit;

namespace FossilFury.Game.Scenes.NetDuel;

/// <summary>
/// The two-device duel's fight scene ("NetDuel"): the duel arena, both status panels, the clock, this device's
/// controls, the session (transport, manager, session control), the character exchange and the networked fight
/// manager as in-scene network objects, one player object per device, name labels over both fighters, the round trip
/// in a corner, and the panels for the result, a lost opponent and a duel that could not start. Both devices build
/// it alike, so their in-scene network objects are numbered alike.
/// </summary>
public static class NetDuelScene
{
    public const string Name = "NetDuel";

    /// <summary>Two games meet only when they carry the same key: a game of another version is turned away.</summary>
    public const string GameVersion = "1";
    public const string ConnectionKey = "FossilFury duel v" + GameVersion;
    public const string WatcherLeftText = "A player left";

    public static readonly string[] HitterSlots = ["Hand1", "Hand2", "Foot1", "Foot2", "Head", "Tail"];

    public sealed record Parts(NetworkManager network, NetworkTransport transport, NetworkControl control, MultiplayerCharacterLoader loader,
        NetworkDataHandler data, MultiplayerGameManager game, MultiplayerHPBarManager bar1, MultiplayerHPBarManager bar2, ControlsLayerParts controls,
        ResultPanel win, ResultPanel lose, ResultPanel left, ResultPanel failed, Text linkLabel, CameraFollow camera);

    public static void Register(World world) => world.Scenes.Register(Name, w => Build(w));

    public static Parts Build(World world)
    {
        var setup = NetDuelSetup.Of(world);
        var art = ArtLibrary.Of(world);
        var library = FighterLibrary.Of(world);
        library.PrewarmEffects(6);
        var screen = ShellKit.Screen(world, MenuScene.Name);
        var (camera, background, arena) = FightScenes.Stage(world, art, 3);
        // One arena on both devices: the choices exchanged name fighters, not places.
        FightShell.DuelArena(world, background, 0);

        var canvas = FightHud.Canvas(world);
        static HPBarManager NetBar(SceneObject panel) => panel.AddComponent<MultiplayerHPBarManager>();
        var bar1 = (MultiplayerHPBarManager)FightHud.StatusPanel(world, canvas, art, left: true, NetBar);
        var bar2 = (MultiplayerHPBarManager)FightHud.StatusPanel(world, canvas, art, left: false, NetBar);
        var clock = FightHud.TopPlate(world, canvas, art, "50", 220);

        // The session.
        var netObject = world.CreateObject("Network");
        NetworkTransport transport;
        if (setup.makeTransport != null) transport = setup.makeTransport(netObject);
        else
        {
            var udp = netObject.AddComponent<UdpTransport>();
            udp.connectionKey = ConnectionKey;
            udp.disconnectTimeoutMs = setup.disconnectTimeoutMs;
            // A guest keeps knocking for about five seconds: a host on a slow link, or a relay still binding, answers late.
            udp.maxConnectAttempts = Math.Max(udp.maxConnectAttempts, 5000 / Math.Max(1, udp.connectRetryMs));
            setup.configureTransport?.Invoke(udp);
            transport = udp;
        }
        var network = netObject.AddComponent<NetworkManager>();
        network.transport = transport;
        network.maxPlayers = 2;
        network.maxSpectators = Math.Max(0, setup.spectators);
        network.playerTemplate = PlayerTemplate(world);
        var control = netObject.AddComponent<NetworkControl>();
        control.networkManager = network;
        control.transport = transport as UdpTransport;
        control.hostListenAddress = setup.listenAddress;

        var loaderObject = world.CreateObject("Players");
        var loader = loaderObject.AddComponent<MultiplayerCharacterLoader>();
        // The name the player gave on the duel screens, else the role's.
        string saved = world.Prefs.GetString(Connectivity.MultiplayerDataHandler.NameKey);
        loader.playerName = setup.playerName.Length > 0 ? setup.playerName : saved.Length > 0 ? saved
            : setup.role == NetDuelRole.Join ? "Guest" : "Host";
        loader.enableAi = setup.computerPlays;
        loader.container = arena;
        loader.camFollow = camera;
        loader.barManager1 = bar1;
        loader.barManager2 = bar2;
        float soles = FightScenes.GroundY;
        loader.player1Spawn = world.CreateObject("Spawn 1", arena).transform;
        loader.player1Spawn.position = new Vector3(-FightScenes.StartX, soles, 0);
        loader.player2Spawn = world.CreateObject("Spawn 2", arena).transform;
        loader.player2Spawn.position = new Vector3(FightScenes.StartX, soles, 0);
        loader.nameLabels = () => NameLabel(world, canvas);
        control.charLoader = loader;

        var dataObject = world.CreateObject("Duel Data");
        dataObject.AddComponent<NetworkObject>();
        var data = dataObject.AddComponent<NetworkDataHandler>();
        data.charLoader = loader;
        loader.networkData = data;
        network.SpectatorConnected += data.SendEntriesTo;
        bool watching = setup.role == NetDuelRole.Watch;
        loader.isSpectator = watching;

        var managerObject = world.CreateObject("Duel Manager");
        managerObject.AddComponent<NetworkObject>();
        var game = managerObject.AddComponent<MultiplayerGameManager>();
        game.cam = camera;
        game.networkControl = control;
        game.timeCounterText = clock;
        game.clockPlate = clock.transform.parent?.gameObject;
        // The panels show once their fighters are placed.
        bar1.gameObject.SetActive(false);
        bar2.gameObject.SetActive(false);
        loader.gameManager = game;
        // A watcher that comes mid-fight is told how both fighters stand.
        network.SpectatorConnected += id =>
        {
            game.fighter1?.stats?.CatchUpTo(id);
            game.fighter2?.stats?.CatchUpTo(id);
        };

        var controls = ControlsLayer.Build(world, canvas, joystickKind: area => area.AddComponent<MultiplayerJoystickController>());
        loader.joystickController = (MultiplayerJoystickController)controls.joystick;
        loader.keysController = controls.keys;
        // A watcher has nothing to steer.
        if (watching) controls.root.SetActive(false);
        else game.controls = controls.root;

        var intro = managerObject.AddComponent<FightIntro>();
        intro.label = FightHud.IntroLabel(world, canvas);
        var sounds = Art.Sound.GameSounds.Of(world);
        intro.beep = sounds?.CountdownBeep;
        intro.fightBeep = sounds?.FightBeep;
        // "3", "2", "1" a second apart and "FIGHT!" as the fighters are let go.
        intro.firstDelay = 0.05f;
        intro.step = (MultiplayerGameManager.IntroSeconds - intro.firstDelay) / 3f;
        intro.enabled = false;
        game.prefightAnimator = intro;

        var linkText = Label(world, canvas, "Round Trip", "", 26, Cream, Vector2.Zero, new Vector2(200, 36));
        FightHud.Place(linkText.gameObject, new Vector2(1, 0), new Vector2(-120, 32));
        linkText.alignment = TextAnchor.MiddleRight;
        linkText.gameObject.AddComponent<LinkLabel>().label = linkText;
        if (watching)
        {
            // A watcher is told it watches: nothing it presses reaches the fight.
            var tag = Label(world, canvas, "Watching", "WATCHING", 30, Amber, Vector2.Zero, new Vector2(300, 40));
            tag.outlineWidth = 4;
            FightHud.Place(tag.gameObject, new Vector2(0.5f, 1), new Vector2(0, -134));
        }

        var toMenu = () => screen.changer.ChangeScene(MenuScene.Name);
        var win = FightHud.Result(world, canvas, art, FightHud.WinPanelName, "", Amber, "", "Menu");
        var lose = FightHud.Result(world, canvas, art, FightHud.LosePanelName, "", Amber, "", "Menu");
        var left = FightHud.Result(world, canvas, art, "Left Panel", MultiplayerGameManager.OpponentLeftText, FightHud.Red,
            "The duel ended early; it counts for nobody.", "Menu");
        var failed = FightHud.Result(world, canvas, art, "Failed Panel", "NO DUEL", FightHud.Red, "", "Back");
        foreach (var p in new[] { win, lose, left }) p.buttons[0].onClick.AddListener(toMenu);
        // A watcher has no opponent: one of the players went.
        if (watching) left.title.text = WatcherLeftText;
        // A duel that could not start goes back to the duel screen it came from.
        string back = setup.returnScene.Length > 0 && setup.returnScene != Name && world.Scenes.Has(setup.returnScene) ? setup.returnScene : MenuScene.Name;
        failed.buttons[0].onClick.AddListener(() => screen.changer.ChangeScene(back));
        game.winGame = win.root;
        game.loseGame = lose.root;
        game.fighter1NameText = win.title;
        game.fighter2NameText = lose.title;
        game.leftPanel = left.root;
        control.Failed += text =>
        {
            failed.line.text = text;
            failed.root.SetActive(true);
        };

        // Escape leaves the duel, after asking: a networked fight cannot pause.
        var (leave, box) = ShellKit.Modal(world, screen.canvas, "Leave Panel", new Vector2(900, 440));
        Label(world, box, "Title", "LEAVE THE DUEL?", 64, Amber, new Vector2(0, 120), new Vector2(820, 90)).outlineWidth = 6;
        ShellKit.Button(world, box, "Stay", new Vector2(-210, -120), new Vector2(360, 110), screen.back.Hide);
        ShellKit.Button(world, box, "Leave", new Vector2(210, -120), new Vector2(360, 110), () =>
        {
            control.NetworkDisconnect();
            toMenu();
        });
        screen.back.confirmPanel = leave;
        screen.back.pausesGame = false;

        loaderObject.AddComponent<NetDuelStarter>().control = control;
        // A player picks a fighter while the devices connect; the computer has picked already.
        if (!setup.computerPlays && setup.character == null && !watching) Picker(world, screen, loader);
        if (setup.character is { } chosen) loader.choice = chosen;
        if (setup.fightLog != null)
        {
            var fightLog = managerObject.AddComponent<NetFightLog>();
            fightLog.game = game;
            fightLog.writer = setup.fightLog;
        }
        NetDuelOutcome.Follow(world, network, control, game);
        ShellKit.Finish(world, screen);
        return new Parts(network, transport, control, loader, data, game, bar1, bar2, controls, win, lose, left, failed, linkText, camera);
    }

    /// <summary>The player object every device spawns per player: the fighter's network side, its six hitbox
    /// slots and the copies of its place and animator; the fighter itself is placed once its choice is known.</summary>
    public static SceneObject PlayerTemplate(World world)
    {
        var t = SceneObject.CreateTemplate(world, "Player");
        t.AddComponent<NetworkObject>();
        var player = t.AddComponent<MultiplayerPlayerController>();
        var control = t.AddComponent<MultiplayerDinoControl>();
        control.stats = t.AddComponent<MultiplayerDinoStats>();
        t.AddComponent<ClientNetworkTransform>();
        t.AddComponent<ClientNetworkAnimator>();
        foreach (var slot in HitterSlots)
            control.hitters.Add(world.CreateObject(slot + " Slot", t.transform).AddComponent<MultiplayerDinoHitter>());
        player.mUnitController = control;
        return t;
    }

    private static void Picker(World world, ScreenParts screen, MultiplayerCharacterLoader loader)
    {
        var (panel, box) = ShellKit.Modal(world, screen.canvas, "Pick Panel", new Vector2(1100, 620));
        Label(world, box, "Title", "CHOOSE YOUR FIGHTER", 64, Amber, new Vector2(0, 230), new Vector2(1000, 90)).outlineWidth = 6;
        var face = Node(world, box, "Portrait", Middle, new Vector2(0, 80), new Vector2(180, 180));
        var image = face.AddComponent<Image>();
        image.preserveAspect = true;
        image.raycastTarget = false;
        var name = Label(world, box, "Fighter", "", 48, Cream, new Vector2(0, -40), new Vector2(900, 64));
        var picker = loader.gameObject.AddComponent<NetDuelPicker>();
        picker.loader = loader;
        picker.panel = panel;
        picker.fighterLabel = name;
        picker.portrait = image;
        ShellKit.Button(world, box, "<", new Vector2(-330, 80), new Vector2(110, 110), picker.PreviousFighter, 60, "Previous Fighter");
        ShellKit.Button(world, box, ">", new Vector2(330, 80), new Vector2(110, 110), picker.NextFighter, 60, "Next Fighter");
        ShellKit.Button(world, box, "Costume", new Vector2(-220, -190), new Vector2(360, 110), picker.NextCostume);
        ShellKit.Button(world, box, "Ready", new Vector2(220, -190), new Vector2(360, 110), picker.Ready);
    }

    private static Text NameLabel(World world, Transform canvas)
    {
        var label = Label(world, canvas, "Player Name", "", 34, Cream, Vector2.Zero, new Vector2(360, 46));
        label.outlineWidth = 5;
        label.gameObject.SetActive(false);
        return label;
    }
}

/// <summary>Starts the session the world's <see cref="NetDuelSetup"/> asks for, when the scene starts.</summary>
public sealed class NetDuelStarter : Behaviour
{
    public NetworkControl? control;

    public override void Start()
    {
        var setup = NetDuelSetup.Of(World);
        if (control == null || setup.role == NetDuelRole.None) return;
        if (setup.relay is { } relay)
        {
            // An allocation serves one session: a later duel from another screen connects its own way.
            setup.relay = null;
            if (setup.role == NetDuelRole.Host) control.ConnectHostRelay(relay);
            else control.ConnectClientRelay(relay);
            return;
        }
        if (setup.role == NetDuelRole.Watch) control.ConnectWatch(setup.address, setup.port);
        else control.ConnectSimple(setup.role == NetDuelRole.Host, setup.address, setup.port);
    }
}
