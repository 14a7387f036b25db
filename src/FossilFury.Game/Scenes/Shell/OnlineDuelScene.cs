/*
 * Builds the online duel screen in code and keeps its status widgets in step with the lobby
 * control. BuildParts puts one OnlineLobbyControl on a root object, makes the widgets around it,
 * binds buttons to the control's methods and stores in the control the labels, panels and buttons
 * it works with. The control comes first because the button handlers refer to it, and the waiter
 * comes late, so the buttons that need it get their listeners afterwards. From then on
 * OnlineDuelScreen reads the control's state on each update, and RelayDuelStart opens the duel
 * scene once it is given a relay allocation.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Connectivity;
using FossilFury.Game.Art;
using FossilFury.Game.Progression;
using FossilFury.Game.Shell;
using static FossilFury.Game.Art.UiKit;

namespace FossilFury.Game.Scenes.Shell;

/// <summary>
/// The duel over the internet: the open lobbies, hosting one (public or private), joining from the list or by a
/// friend's code, the lobby panels with both players, the start, and the small widget that keeps a hosted lobby
/// while its host waits on this screen or in the menu. A line under the buttons says why something did not work.
/// </summary>
public static class OnlineDuelScene
{
    public const string Name = "Multiplayer Duel Online";
    public const string LookingText = "No open lobby right now. Host one, or join a friend's with their code.";

    /// <summary>
    /// The live objects behind one built screen, so a caller can drive or inspect them without
    /// searching the world. They are the same instances the widgets are wired to, so a change made
    /// through them shows on the screen.
    /// </summary>
    public sealed record Built(OnlineLobbyControl control, OnlineLobbyWaiter waiter, OnlineRequirementManager watchdog, RelayDuelStart relay,
        OnlineDuelAutopilot autopilot, OnlineDuelScreen screen, Button privateToggle);

    /// <summary>
    /// Runs the same construction as BuildParts and drops the handles; the world's objects hold the
    /// screen together from there.
    /// </summary>
    public static void Build(World world) => BuildParts(world);

    /// <summary>
    /// Call once for a fresh world: each call creates another root, control and set of widgets, and
    /// nothing here looks for existing ones. Creation order is also layout order, since the modal
    /// panels are made after the lobby list and buttons they have to cover.
    /// </summary>
    public static Built BuildParts(World world)
    {
        var art = ArtLibrary.Of(world);
        ShellKit.Backdrop(world, 1);
        var parts = ShellKit.Screen(world, MenuScene.Name);
        var canvas = parts.canvas;
        ShellKit.Veil(world, canvas, 0.45f);
        ShellKit.Title(world, canvas, "Online Duel", 560);
        ShellKit.BackButton(world, canvas, parts, MenuScene.Name);
        ShellKit.AllRoomsButton(world, canvas, parts);

        // Carries the components without visuals of their own (control, relay, autopilot,
        // watchdog, screen updater), while the widgets hang under the canvas.
        var root = world.CreateObject("Online Duel");
        var control = root.AddComponent<OnlineLobbyControl>();
        var shower = root.AddComponent<DuelCharacterShower>();
        shower.selectionTitle = DuelSelection.PlayerPrefix;
        control.duelCharacterShower = shower;
        control.avatarSource = LobbyBrowserKit.Heads(art);
        // Relay and control refer to each other: the control reaches the relay as its session
        // starter, and the relay asks the control for the player's name when it fills in the duel
        // setup. Both links are needed for a named duel to open.
        var relay = root.AddComponent<RelayDuelStart>();
        relay.lobby = control;
        control.networkControl = relay;
        // Present on a normal visit too, where it does nothing: its update waits for an
        // initialized control and then acts for the Host and Join scripts alone.
        var autopilot = root.AddComponent<OnlineDuelAutopilot>();
        autopilot.control = control;

        // The player's name, top right, asked the first time.
        var names = root.AddComponent<MultiplayerDataHandler>();
        control.dataHandler = names;
        LobbyBrowserKit.NamePlate(world, canvas, names);

        // The lobbies, on the left.
        var browser = LobbyBrowserKit.Build(world, canvas, new Vector2(-370, -40), new Vector2(1040, 760), "Open lobbies", LookingText);
        // The list and the control are linked both ways, so a row in the list can reach the
        // control and the control can reach the list.
        browser.manager.onlineLobbyControl = control;
        control.lobbyDisplayManager = browser.manager;

        // Hosting and joining, on the right.
        var right = new Vector2(560, 0);
        var create = ShellKit.Button(world, canvas, "Host a lobby", right + new Vector2(0, 280), new Vector2(560, 116), control.CreateLobby, 48, "Create Match");
        control.createMatchButton = create.gameObject;
        // Made with an empty caption and an empty handler because both depend on the control's
        // isPrivate; the caption is written by ShowPrivate and the real listener is added below.
        var privateToggle = ShellKit.Button(world, canvas, "", right + new Vector2(0, 170), new Vector2(560, 84), () => { }, 34, "Private");
        var privateCaption = ShellKit.Caption(privateToggle);
        // Derives the caption from control.isPrivate instead of keeping a second flag, so the
        // button cannot disagree with the control after a click. The call after the listener gives
        // the button its first caption.
        void ShowPrivate() => privateCaption.text = control.isPrivate ? "Private: only by code" : "Public: listed for all";
        privateToggle.onClick.AddListener(() => { control.isPrivate = !control.isPrivate; ShowPrivate(); });
        ShowPrivate();

        var byCode = Sliced(world, canvas, "By Code", art.Ui.Panel, Middle, right + new Vector2(0, -70), new Vector2(640, 300));
        Label(world, byCode.transform, "Heading", "Join a friend's lobby", 38, Amber, new Vector2(0, 100), new Vector2(560, 56));
        // The field is kept for reading the typed text, the box for the navigator's list of
        // preferred controls further down.
        var (codeField, codeBox) = LobbyBrowserKit.TextBox(world, byCode.transform, "Code", new Vector2(0, 15), new Vector2(400, 90), "CODE", 6,
            InputField.ContentType.Alphanumeric, 48);
        // The lambda reads the text at the moment of the click, so the control receives what is
        // typed then, passed on as it stands even when nothing was entered.
        ShellKit.Button(world, byCode.transform, "Join by code", new Vector2(0, -90), new Vector2(420, 90), () => control.JoinLobbyByCode(codeField.text), 36);

        var regions = RegionPicker(world, canvas, art, right + new Vector2(0, -300));
        control.RegionsDropdown = regions;

        // Hidden until there is something to report; the control receives it as problemText. The
        // separate retry button below is shown and hidden by OnlineDuelScreen.
        var problem = Label(world, canvas, "Problem", "", 32, Color.FromHex("#FF8A6A"), right + new Vector2(0, -400), new Vector2(680, 60));
        problem.gameObject.SetActive(false);
        control.problemText = problem;
        var retry = ShellKit.Button(world, canvas, "Try again", right + new Vector2(0, -470), new Vector2(320, 70), control.RetryInitialization, 30, "Retry");
        // Sits at the same spot as "Host a lobby", (560, 280). OnlineDuelScreen shows it while the
        // control is neither ready nor reporting a problem.
        var signingIn = Label(world, canvas, "Signing In", "Signing in to the game service…", 30, ShellKit.Muted, right + new Vector2(0, 280), new Vector2(600, 50));

        // The host's lobby.
        var (hostPanel, hostBox) = ShellKit.Modal(world, canvas, "Host Panel", new Vector2(1240, 720));
        // The control is given the panel itself, so it can open or close the whole lobby view,
        // while the waiting buttons and Back below also close it directly.
        control.hostPanel = hostPanel;
        Label(world, hostBox, "Title", "Your lobby", 70, Amber, new Vector2(0, 280), new Vector2(1100, 90));
        var codeLine = Label(world, hostBox, "Lobby Code", "", 34, Cream, new Vector2(0, 205), new Vector2(1100, 50));
        (control.hostPlayer1NameText, control.hostPlayer1Avatar) = PlayerCard(world, hostBox, new Vector2(-330, 30), "You");
        (control.hostPlayer2NameText, control.hostPlayer2Avatar) = PlayerCard(world, hostBox, new Vector2(330, 30), "Guest");
        Label(world, hostBox, "Versus", "VS", 90, Amber, new Vector2(0, 40), new Vector2(200, 120)).outlineWidth = 8;
        var start = ShellKit.Button(world, hostBox, "Start the duel!", new Vector2(-190, -215), new Vector2(460, 110), control.HostStartGame, 44, "Start");
        control.hostStartButton = start.gameObject;
        control.hostStartButtonAnim = start.gameObject.AddComponent<AttentionPulse>();
        // The pulse starts switched off, so the button does not call for attention before the
        // control has a reason to enable it.
        control.hostStartButtonAnim.enabled = false;
        // The argument 1 is a player index, not a count: the host's own card is the first and the
        // guest's the second.
        control.hostKickButton = ShellKit.Button(world, hostBox, "Remove guest", new Vector2(250, -215), new Vector2(360, 96), () => control.HostKickPlayer(1), 34, "Kick").gameObject;
        // Despite the field it goes into, this is a plain label with no click handler. It lies
        // across the row of "Start the duel!" and "Remove guest", so showing it together with them
        // would overlap.
        var wait = Label(world, hostBox, "Waiting", "Waiting for a player to join…", 38, ShellKit.Muted, new Vector2(0, -200), new Vector2(900, 60));
        control.hostWaitButton = wait.gameObject;
        var closeButton = ShellKit.Button(world, hostBox, "Close lobby", new Vector2(-380, -310), new Vector2(330, 76), control.CloseLobby, 30);
        // This button and the next get empty handlers because the waiter does not exist yet; their
        // listeners are added once it is built.
        var waitHere = ShellKit.Button(world, hostBox, "Wait here", new Vector2(0, -310), new Vector2(330, 76), () => { }, 30);
        var waitAway = ShellKit.Button(world, hostBox, "Wait in the menu", new Vector2(380, -310), new Vector2(330, 76), () => { }, 30);
        _ = closeButton;

        // The guest's lobby.
        var (clientPanel, clientBox) = ShellKit.Modal(world, canvas, "Client Panel", new Vector2(1240, 640));
        // Mirrors the host's panel from the other side: the first card stays the host and the
        // second is "You", so player 1 means the host in both panels.
        control.clientPanel = clientPanel;
        Label(world, clientBox, "Title", "In a lobby", 70, Amber, new Vector2(0, 240), new Vector2(1100, 90));
        (control.clientPlayer1NameText, control.clientPlayer1Avatar) = PlayerCard(world, clientBox, new Vector2(-330, 20), "Host");
        (control.clientPlayer2NameText, control.clientPlayer2Avatar) = PlayerCard(world, clientBox, new Vector2(330, 20), "You");
        Label(world, clientBox, "Versus", "VS", 90, Amber, new Vector2(0, 30), new Vector2(200, 120)).outlineWidth = 8;
        Label(world, clientBox, "Waiting", "The host starts the duel when ready.", 34, ShellKit.Muted, new Vector2(0, -185), new Vector2(900, 56));
        var leave = ShellKit.Button(world, clientBox, "Leave", new Vector2(0, -260), new Vector2(320, 84), control.LeaveLobby, 36);

        // The start, on both sides.
        var (starting, startingBox) = ShellKit.Modal(world, canvas, "Game Starting", new Vector2(900, 360));
        // The autopilot reads this panel too: a scripted guest that finds it open marks itself
        // started and stops trying to join, so the panel has to be active while a start is under
        // way.
        control.gameStartingPanel = starting;
        Label(world, startingBox, "Title", "GAME STARTING", 76, Amber, new Vector2(0, 60), new Vector2(820, 100)).outlineWidth = 8;
        Label(world, startingBox, "Line", "Meeting your opponent through the relay…", 32, Cream, new Vector2(0, -50), new Vector2(820, 50));

        // The services out of reach.
        var (lost, lostBox) = ShellKit.Modal(world, canvas, "Connection Lost", new Vector2(960, 420));
        Label(world, lostBox, "Title", "CONNECTION LOST", 70, Amber, new Vector2(0, 110), new Vector2(880, 90));
        var lostLine = Label(world, lostBox, "Line", "The game service does not answer. The lobby list comes back as soon as it does.", 32, Cream,
            new Vector2(0, 0), new Vector2(840, 110));
        // Lets the long sentence break into lines inside the 840 wide box; with best fit off as
        // well, it keeps its size of 32 instead of shrinking.
        lostLine.horizontalOverflow = HorizontalWrapMode.Wrap;
        lostLine.resizeTextForBestFit = false;
        var lostBack = ShellKit.Button(world, lostBox, "Back to the menu", new Vector2(0, -130), new Vector2(420, 90), () => parts.changer.ChangeScene(MenuScene.Name), 34);
        // Gets the lost panel as the one thing it needs from this screen; the button on that panel
        // leaves for the menu through the scene changer.
        var watchdog = root.AddComponent<OnlineRequirementManager>();
        watchdog.connectionLostPanel = lost;
        watchdog.adsManager = root.AddComponent<Ads.AdsManager>();

        var (ask, _, nameBox, ok) = LobbyBrowserKit.NameAsker(world, canvas, names, "Other players see it in your lobby and above your fighter.");

        var waiter = Waiter(world, art, control);
        // Closes the panel before waiting starts, the same two steps Back takes below, so both
        // ways leave the lobby open with the waiter in charge.
        waitHere.onClick.AddListener(() => { hostPanel.SetActive(false); waiter.StartWaiting(); });
        waitAway.onClick.AddListener(waiter.StartWaitingAway);
        control.onlineLobbyWaiter = waiter;

        // Back to front, as they are drawn: the name panel covers everything.
        parts.navigator.modals = [hostPanel, clientPanel, starting, lost, ask];
        parts.navigator.first = create;
        parts.navigator.preferred = [nameBox, ok, start, leave, lostBack, codeBox];
        // False means the press was used up by closing the host panel, so the screen is not left;
        // a second press finds the panel closed and gets true. With another panel open the answer
        // is also true.
        parts.back.canAct = () =>
        {
            // Back closes an open lobby panel first; the lobby stays (the waiter keeps it).
            if (hostPanel.activeSelf) { hostPanel.SetActive(false); waiter.StartWaiting(); return false; }
            return true;
        };
        ShellKit.Finish(world, parts);
        // Added last because it needs the code line, retry button and sign-in label made above.
        var screen = root.AddComponent<OnlineDuelScreen>();
        screen.control = control;
        screen.codeLine = codeLine;
        screen.retryButton = retry.gameObject;
        screen.signingIn = signingIn.gameObject;
        return new Built(control, waiter, watchdog, relay, autopilot, screen, privateToggle);
    }

    /// <summary>The waiter and its widget on a canvas of their own, so they can outlive this screen.</summary>
    static OnlineLobbyWaiter Waiter(World world, ArtLibrary art, OnlineLobbyControl control)
    {
        // The waiter sits on this canvas object and not on the widget, so hiding the widget leaves
        // the waiter's own object active. Parenting either to the screen's canvas would tie its
        // life to the screen.
        var canvasObject = world.CreateObject("Lobby Waiter");
        canvasObject.layer = UiLayer;
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.referenceResolution = ReferenceResolution;
        canvas.sortingOrder = 20;
        var waiter = canvasObject.AddComponent<OnlineLobbyWaiter>();
        waiter.onlineLobbyControl = control;
        var widget = Sliced(world, canvasObject.transform, "Hosting Widget", art.Ui.Panel, new Vector2(0, 0), new Vector2(300, 330), new Vector2(520, 180));
        waiter.activeHostingPanel = widget;
        var t = widget.transform;
        var frame = Picture(world, t, "Avatar Frame", art.Ui.PortraitFrame, Middle, new Vector2(-175, 0), 1.0f);
        var avatar = Node(world, frame.transform, "Avatar", Middle, Vector2.Zero, new Vector2(96, 96)).AddComponent<Image>();
        avatar.preserveAspect = true;
        // Lets pointer hits pass through the portrait, which is only a picture.
        avatar.raycastTarget = false;
        waiter.avatar = avatar;
        Label(world, t, "Caption", "Your lobby", 26, ShellKit.Muted, new Vector2(60, 45), new Vector2(300, 40));
        waiter.status = Label(world, t, "Status", OnlineLobbyWaiter.WaitingText, 34, Amber, new Vector2(60, 0), new Vector2(300, 56));
        var check = ShellKit.Button(world, t, "Check", new Vector2(90, -55), new Vector2(200, 64), waiter.CheckLobby, 30);
        waiter.checkButtonAnimator = check.gameObject.AddComponent<AttentionPulse>();
        var arrow = Label(world, t, "Arrow", ">>", 40, ShellKit.Green, new Vector2(-40, -55), new Vector2(80, 56));
        arrow.outlineWidth = 4;
        waiter.checkButtonArrow = arrow.gameObject;
        // The button, its arrow and then the whole widget start hidden. Showing the widget alone
        // therefore brings up the portrait and status, and the button and arrow have to be
        // activated separately.
        check.gameObject.SetActive(false);
        arrow.gameObject.SetActive(false);
        widget.SetActive(false);
        return waiter;
    }

    /// <summary>
    /// Builds one framed card and returns the two parts that change, the name and the portrait. The
    /// caption also names the object, so "Guest" gives "Guest Card".
    /// </summary>
    internal static (Text name, Image avatar) PlayerCard(World world, Transform parent, Vector2 at, string caption)
    {
        var art = ArtLibrary.Of(world);
        var card = Sliced(world, parent, caption + " Card", art.Ui.BarFrame, Middle, at, new Vector2(440, 300));
        Label(world, card.transform, "Caption", caption, 28, ShellKit.Muted, new Vector2(0, 115), new Vector2(400, 40));
        var frame = Picture(world, card.transform, "Avatar Frame", art.Ui.PortraitFrame, Middle, new Vector2(0, 15), 1.3f);
        var avatar = Node(world, frame.transform, "Avatar", Middle, Vector2.Zero, new Vector2(100, 100)).AddComponent<Image>();
        avatar.preserveAspect = true;
        avatar.raycastTarget = false;
        // No portrait is known yet, so the empty image stays hidden and the name reads "-" until
        // the caller's control fills them.
        avatar.gameObject.SetActive(false);
        var name = Label(world, card.transform, "Name", "-", 44, Cream, new Vector2(0, -105), new Vector2(400, 60));
        return (name, avatar);
    }

    /// <summary>
    /// Places caption and box around the given point: for (560, -300) the caption spans x 250 to
    /// 470 and the box 470 to 850, so they meet without overlapping. Widening either needs a new
    /// offset.
    /// </summary>
    static Dropdown RegionPicker(World world, Transform canvas, ArtLibrary art, Vector2 at)
    {
        Label(world, canvas, "Region Caption", "Relay region", 28, ShellKit.Muted, at + new Vector2(-200, 0), new Vector2(220, 44));
        var size = new Vector2(380, 70);
        var obj = Sliced(world, canvas, "Regions", art.Ui.BarFrame, Middle, at + new Vector2(100, 0), size);
        var dropdown = obj.AddComponent<Dropdown>();
        dropdown.targetGraphic = obj.GetComponent<Image>();
        dropdown.captionText = Label(world, obj.transform, "Caption", "", 32, Cream, Vector2.Zero, size - new Vector2(24, 12));
        dropdown.itemFontSize = 30;
        dropdown.listSprite = art.Ui.Panel.sprite;
        dropdown.listSliceBorder = art.Ui.Panel.border;
        dropdown.listColor = Color.white;
        dropdown.itemTextColor = Cream;
        // Starts locked and without options; the caller hands it to the control, and nothing in
        // this builder fills or unlocks it.
        dropdown.interactable = false;
        return dropdown;
    }
}

/// <summary>What the online screen shows around the lobby control: the hosted lobby's code for a friend to type,
/// "signing in" until the control is ready, and the retry button only while it is not.</summary>
public sealed class OnlineDuelScreen : Behaviour
{
    public OnlineLobbyControl? control;
    public Text? codeLine;
    public SceneObject? retryButton, signingIn;
    /// <summary>
    /// The code last written to the label, kept so the text is rebuilt on a change and not on every
    /// update.
    /// </summary>
    [NotCopied] string shownCode = "";

    public override void Update()
    {
        if (control == null) return;
        bool ready = control.initialized;
        // Retry and "signing in" exclude each other: not ready with a problem shows retry, not
        // ready without one shows the label, and a ready control hides both.
        retryButton?.SetActive(!ready && control.problem.Length > 0);
        signingIn?.SetActive(!ready && control.problem.Length == 0);
        // Checked after the two toggles, so they still work on a screen without a code line.
        if (codeLine == null) return;
        // A missing lobby and a lobby without a code count the same, so closing a lobby clears the
        // line on the next update.
        string code = control.currentLobby?.LobbyCode ?? "";
        if (code == shownCode) return;
        shownCode = code;
        codeLine.text = code.Length == 0 ? "" : $"Lobby code: {code}   (a friend can type it to join)";
    }
}
