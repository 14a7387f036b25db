/*
 * Builds the duel rooms screen: the scene objects, the components behind them and the references
 * that join the two. The components go on one root object before the widgets, because the buttons
 * take methods such as screen.Host and online.RetryInitialization as they are made. Local network
 * and online rooms feed one list, and both sides share the same name component. From then on
 * RoomsScreen works the widgets stored in its fields, choosing texts, buttons and focus from its
 * current phase. BuildParts does the work and returns the main components; Build is the same call
 * with the result dropped.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using FossilFury.Game.Connectivity;
using FossilFury.Game.Progression;
using static FossilFury.Game.Art.UiKit;

namespace FossilFury.Game.Scenes.Shell;

/// <summary>
/// Every duel room in one list, however it is found: the rooms on the local network (the LAN scan) and the open
/// online lobbies, each row with its tag, its host and its link. Hosting opens a room both ways at once; joining
/// goes the row's own way; one panel shows both players, the link and what happens next, whichever way it is.
/// </summary>
public static class RoomsScene
{
    public const string Name = "Rooms";
    public const string LookingText = "No rooms yet. When a friend presses \"Host a room\",\ntheir room shows up here, on your network or online.";

    /// <summary>
    /// Handles to the wired components, for a caller that changes them after the build.
    /// RoomsPreview uses them to disable discovery and online, swap the meter's measurement and add
    /// invented rooms.
    /// </summary>
    public sealed record Built(RoomsScreen screen, NetworkDiscovery discovery, OnlineLobbyControl online, RoomLinkMeter meter, LobbyDisplayManager browser,
        RelayDuelStart relay, MultiplayerDataHandler names);

    public static void Build(World world) => BuildParts(world);

    public static Built BuildParts(World world)
    {
        var art = ArtLibrary.Of(world);
        ShellKit.Backdrop(world, 3);
        var parts = ShellKit.Screen(world, MenuScene.Name);
        var canvas = parts.canvas;
        ShellKit.Veil(world, canvas, 0.45f);
        ShellKit.Title(world, canvas, "Duel Rooms", 560);
        ShellKit.BackButton(world, canvas, parts, MenuScene.Name);

        var root = world.CreateObject("Duel Rooms");
        // The name first: a room opened at once announces the stored name.
        var names = root.AddComponent<MultiplayerDataHandler>();
        var discovery = root.AddComponent<NetworkDiscovery>();
        discovery.multiplayerDataHandler = names;
        var online = root.AddComponent<OnlineLobbyControl>();
        online.dataHandler = names;
        var shower = root.AddComponent<DuelCharacterShower>();
        shower.selectionTitle = DuelSelection.PlayerPrefix;
        online.duelCharacterShower = shower;
        online.avatarSource = LobbyBrowserKit.Heads(art);
        var relay = root.AddComponent<RelayDuelStart>();
        relay.lobby = online;
        // An online duel starts through the relay component, which holds the lobby in turn; a
        // local network duel goes through the screen instead.
        online.networkControl = relay;
        var handOff = root.AddComponent<NetDuelHandOff>();
        handOff.changer = parts.changer;
        handOff.names = names;
        var screen = root.AddComponent<RoomsScreen>();
        // The local network's session goes to the screen, not straight to handOff:
        // RoomsScreen.ConnectSimple first closes a host's online lobby, waiting at most
        // CloseLobbyWait seconds, and only then passes the call on.
        discovery.networkControl = screen;
        screen.handOff = handOff;
        // These references must be set before RoomsScreen.Start, which may call Host at once. Host
        // takes a null discovery as no local network and a null online as not signed in, so a
        // missing one leaves that way closed without an exception.
        screen.discovery = discovery;
        screen.online = online;
        screen.names = names;
        screen.navigator = parts.navigator;

        LobbyBrowserKit.NamePlate(world, canvas, names);

        // Every room, on the left.
        var browser = LobbyBrowserKit.Build(world, canvas, new Vector2(-300, -40), new Vector2(1260, 760), "Rooms on your network and online",
            LookingText, rooms: true);
        browser.manager.networkDiscovery = discovery;
        browser.manager.onlineLobbyControl = online;
        discovery.lobbyDisplayManager = browser.manager;
        online.lobbyDisplayManager = browser.manager;
        screen.browser = browser.manager;
        screen.viewport = browser.viewport;
        // RoomsScreen.Update hands this list to GuardTyping. The search, code and name boxes are
        // all added; a new text box needs the same, or typing in it goes unguarded.
        screen.fields.Add(browser.search);
        var meter = root.AddComponent<RoomLinkMeter>();
        meter.browser = browser.manager;
        meter.online = online;
        screen.meter = meter;

        // Hosting, the online part's state, a friend's code, on the right.
        var right = new Vector2(640, 0);
        // Positions are centres. The list spans x -930 to 330 (-300 ± 630) and this column's 560
        // wide parts span 360 to 920 (640 ± 280), so widening either soon makes them overlap.
        screen.hostButton = ShellKit.Button(world, canvas, "Host a room", right + new Vector2(0, 270), new Vector2(520, 116), screen.Host, 48);
        // Two lines at a readable size: a failure's reason is longer than one line holds.
        screen.onlineLine = Label(world, canvas, "Online Line", "", 28, ShellKit.Muted, right + new Vector2(0, 168), new Vector2(560, 76));
        screen.onlineLine.horizontalOverflow = HorizontalWrapMode.Wrap;
        screen.onlineLine.resizeTextForBestFit = false;
        screen.retryButton = ShellKit.Button(world, canvas, "Try again", right + new Vector2(0, 92), new Vector2(300, 66), online.RetryInitialization, 32, "Retry").gameObject;
        // Hidden until ShowOnlineLine finds the online part not initialized and with a problem to
        // report.
        screen.retryButton.SetActive(false);

        var byCode = Sliced(world, canvas, "By Code", art.Ui.Panel, Middle, right + new Vector2(0, -100), new Vector2(560, 290));
        Label(world, byCode.transform, "Heading", "Join a friend's lobby", 36, Amber, new Vector2(0, 95), new Vector2(480, 52));
        var (codeField, codeBox) = LobbyBrowserKit.TextBox(world, byCode.transform, "Code", new Vector2(0, 12), new Vector2(360, 86), "CODE", 6,
            InputField.ContentType.Alphanumeric, 46);
        screen.fields.Add(codeField);
        // The box is read when the button is pressed, so the code sent is the text standing in it
        // then.
        ShellKit.Button(world, byCode.transform, "Join by code", new Vector2(0, -88), new Vector2(380, 84), () => online.JoinLobbyByCode(codeField.text), 34);

        var problem = Label(world, canvas, "Problem", "", 30, Color.FromHex("#FF8A6A"), right + new Vector2(0, -300), new Vector2(580, 56));
        problem.gameObject.SetActive(false);
        // The online part and the screen share this one label, so the later message replaces the
        // earlier. RoomsScreen hides it when a phase other than Browsing begins.
        online.problemText = problem;
        screen.problemLine = problem;
        // What the link figures are, under the list's own heading.
        Label(world, canvas, "Legend", "Link: round trip · jitter · loss", 26, Cream, new Vector2(-300, -445), new Vector2(1000, 36));

        // Both players, the link and what comes next: hosting, in a lobby, or joining a room.
        var (panel, box) = ShellKit.Modal(world, canvas, "Room Panel", new Vector2(1240, 740));
        screen.panel = panel;
        screen.panelTitle = Label(world, box, "Title", "", 70, Amber, new Vector2(0, 290), new Vector2(1100, 90));
        screen.statusLine = Label(world, box, "Status", "", 32, Cream, new Vector2(0, 215), new Vector2(1120, 50));
        (screen.leftCaption, screen.leftName, screen.leftAvatar) = Card(world, box, new Vector2(-330, 30));
        (screen.rightCaption, screen.rightName, screen.rightAvatar) = Card(world, box, new Vector2(330, 30));
        Label(world, box, "Versus", "VS", 90, Amber, new Vector2(0, 40), new Vector2(200, 120)).outlineWidth = 8;
        screen.linkCaption = Label(world, box, "Link Caption", "Link", 30, ShellKit.Muted, new Vector2(-250, -165), new Vector2(300, 44));
        // Right-aligned, the caption ends at x -100 (-250 + 150), next to the link figures
        // whatever its wording.
        screen.linkCaption.alignment = TextAnchor.MiddleRight;
        screen.panelLink = LinkCell.Build(world, box, new Vector2(120, -165), 420, 30);
        screen.startButton = ShellKit.Button(world, box, "Start the duel!", new Vector2(-330, -285), new Vector2(420, 100), online.HostStartGame, 42, "Start");
        online.hostStartButtonAnim = screen.startButton.gameObject.AddComponent<AttentionPulse>();
        // Off until a guest is in; RoomsScreen.ShowButtons switches the pulse together with the
        // start button.
        online.hostStartButtonAnim.enabled = false;
        // Index 1 is the guest: the host is Players[0], and RoomsScreen reads the guest from
        // Players[1] too.
        screen.kickButton = ShellKit.Button(world, box, "Remove guest", new Vector2(80, -285), new Vector2(340, 90), () => online.HostKickPlayer(1), 34, "Kick");
        // Close, Leave and Cancel share one spot because ShowButtons shows at most one of them.
        // With a guest in, Close moves to x 420 and spans 250 to 590, starting just where Remove
        // guest ends (80 + 170).
        screen.closeButton = ShellKit.Button(world, box, "Close room", new Vector2(0, -285), new Vector2(340, 90), screen.CloseRoom, 34);
        screen.leaveButton = ShellKit.Button(world, box, "Leave", new Vector2(0, -285), new Vector2(340, 90), screen.Leave, 36);
        screen.cancelButton = ShellKit.Button(world, box, "Cancel", new Vector2(0, -285), new Vector2(340, 90), screen.CancelJoin, 36);

        var (starting, startingBox) = ShellKit.Modal(world, canvas, "Game Starting", new Vector2(900, 360));
        online.gameStartingPanel = starting;
        Label(world, startingBox, "Title", "GAME STARTING", 76, Amber, new Vector2(0, 60), new Vector2(820, 100)).outlineWidth = 8;
        screen.startingLine = Label(world, startingBox, "Line", "Meeting your opponent…", 32, Cream, new Vector2(0, -50), new Vector2(820, 50));
        // The same object as online.gameStartingPanel. While it is active, CurrentPhase answers
        // Starting before it looks at anything else, and the room panel closes unless a local
        // network hand-off is under way.
        screen.startingPanel = starting;

        var (ask, nameField, nameBox, ok) = LobbyBrowserKit.NameAsker(world, canvas, names, "Other players see it on your room and above your fighter.");
        screen.fields.Add(nameField);
        screen.namePanel = ask;
        screen.nameBox = nameBox;

        parts.navigator.modals = [panel, starting, ask];
        // Only the first choice: RoomsScreen.Refresh sets it anew at each phase change, for
        // example to closeButton while hosting alone.
        parts.navigator.first = screen.hostButton;
        parts.navigator.preferred = [nameBox, ok, screen.startButton, screen.leaveButton, screen.cancelButton, screen.closeButton, codeBox];
        // BackMayAct closes what is open and returns false, so with a room open the first press
        // closes the room and the next one leaves the screen.
        parts.back.canAct = screen.BackMayAct;
        ShellKit.Finish(world, parts);
        return new Built(screen, discovery, online, meter, browser.manager, relay, names);
    }

    /// <summary>A player card of the online screen, whose caption ("You", "Host", "Guest") the screen sets as the panel changes.</summary>
    static (Text caption, Text name, Image avatar) Card(World world, Transform box, Vector2 at)
    {
        var (name, avatar) = OnlineDuelScene.PlayerCard(world, box, at, "");
        // The caption is found by name beside the name label, so PlayerCard must keep a "Caption"
        // child with a Text under the same parent; otherwise this throws while the screen is
        // built.
        var caption = name.transform.parent!.Find("Caption")!.gameObject.GetComponent<Text>()!;
        return (caption, name, avatar);
    }
}
