using FossilFury.Engine;
using FossilFury.Game.Connectivity;
using FossilFury.Game.Shell;

namespace FossilFury.Game.Scenes.Shell;

/// <summary>
/// The room screen's rules. "Host a room" opens a LAN room and, when signed in, an online lobby at once; the first
/// guest through either way takes the room: an online guest closes the LAN room (reopened if that guest leaves or
/// is removed), and a LAN guest starting the duel deletes the online lobby before the duel opens. Joining a row goes
/// the row's own way. One panel shows both players, the link and what comes next for every way; the rows show
/// their tag and link. Keys go to a text box while one is typed in, and the focus keeps its row through rebuilds.
/// </summary>
public sealed class RoomsScreen : Behaviour, IDirectConnect
{
    public const string OnlineOn = "Listing rooms on your network and online";
    public const string SigningIn = "Signing in to the game service…";
    public const string OnlineOffPrefix = "The online part is off: ";
    public const string LanOff = "Online rooms only: this run does not look on the local network";
    public const string NothingToHost = "No room can open: the game service is out of reach and this run does not look on the local network";
    /// <summary>Most seconds a LAN duel waits for the online lobby's delete before it opens anyway.</summary>
    public const float CloseLobbyWait = 3f;

    public NetworkDiscovery? discovery;
    public OnlineLobbyControl? online;
    public RoomLinkMeter? meter;
    public LobbyDisplayManager? browser;
    public MultiplayerDataHandler? names;
    public IDirectConnect? handOff;
    public MenuNavigator? navigator;
    public RectTransform? viewport;
    public Button? hostButton;
    public Text? onlineLine;
    public SceneObject? retryButton;
    public Text? problemLine;
    public SceneObject? panel;
    public Text? panelTitle, statusLine, leftCaption, leftName, rightCaption, rightName, linkCaption;
    public Image? leftAvatar, rightAvatar;
    public LinkCell? panelLink;
    public Button? startButton, kickButton, closeButton, leaveButton, cancelButton;
    public SceneObject? startingPanel;
    public Text? startingLine;
    public SceneObject? namePanel;
    public Button? nameBox;
    public List<InputField> fields = new();

    public enum Phase { Browsing, Hosting, HostWithGuest, JoiningLan, InLobby, Starting }

    /// <summary>This device holds a room (LAN, online, or both).</summary>
    public bool isHosting { get; private set; }
    /// <summary>The LAN room was closed because an online guest took the room.</summary>
    public bool isLanClosedForGuest { get; private set; }

    [NotCopied] bool lobbyAsked, hostAfterName, isHandingOff, nameWasOpen, hostAtStart;
    [NotCopied] int typingFrames;
    [NotCopied] Phase shownPhase = (Phase)(-1);
    [NotCopied] string shownJoinStatus = "";
    // The rows looked through a few times a second, one list for it.
    [NotCopied] readonly List<LobbyData> listed = new();

    // Before the discovery starts: a run that asked for a room at once gets one here, both ways.
    public override void Awake()
    {
        if (LanSettings.Of(World) is not { openRoomAtStart: true } lan) return;
        lan.openRoomAtStart = false;
        hostAtStart = true;
    }

    public override void Start()
    {
        if (hostAtStart) Host();
        if (browser != null) browser.rowsRebuilt = RowsRebuilt;
        if (meter != null) meter.changed = ShowRowLinks;
        if (names != null) names.nameSaved = NameSaved;
        InvokeRepeating(nameof(Refresh), 0f, 0.25f);
    }

    public override void Update()
    {
        nameWasOpen = LobbyBrowserKit.FocusNameBox(namePanel, nameBox, names, navigator, nameWasOpen);
        typingFrames = LobbyBrowserKit.GuardTyping(fields, navigator, typingFrames);
        FollowHosting();
        if (CurrentPhase() != shownPhase) Refresh();
        LobbyBrowserKit.ScrollToFocus(navigator, browser, viewport);
    }

    public Phase CurrentPhase()
    {
        if (isHandingOff || startingPanel is { activeSelf: true }) return Phase.Starting;
        var c = online;
        if (isHosting) return c is { isHost: true, currentLobby.Players.Count: > 1 } ? Phase.HostWithGuest : Phase.Hosting;
        if (discovery?.state is NetworkDiscovery.DiscoveryState.Joining or NetworkDiscovery.DiscoveryState.Connecting) return Phase.JoiningLan;
        if (c is { isHost: false, currentLobby: not null }) return Phase.InLobby;
        return Phase.Browsing;
    }

    /// <summary>This run looks on the local network (it has the network settings).</summary>
    bool LanOn => discovery != null && LanSettings.Of(World) != null;

    /// <summary>Shows the screen as a host (the preview scene, which has no network to host on).</summary>
    internal void PreviewHosting() => isHosting = true;

    // ---------------------------------------------------------------- hosting

    /// <summary>"Host a room": a name first when there is none; then a LAN room and an online lobby at once.</summary>
    public void Host()
    {
        if (isHosting) return;
        if (names != null && names.multiplayerPlayerName.Length == 0)
        {
            hostAfterName = true;
            names.AskName();
            return;
        }
        if (!LanOn && online is not { initialized: true })
        {
            Say(NothingToHost);
            return;
        }
        isHosting = true;
        isLanClosedForGuest = false;
        lobbyAsked = false;
        if (LanOn) discovery!.StartServer();
        FollowHosting();
        World.Log.Info($"Rooms: hosting ({(LanOn ? "on the network" : "not on the network")}, {(online is { initialized: true } ? "online" : "not online")})");
        Refresh();
    }

    /// <summary>Closes the room both ways and goes back to the list.</summary>
    public void CloseRoom()
    {
        if (!isHosting) return;
        isHosting = false;
        isLanClosedForGuest = false;
        if (discovery?.state == NetworkDiscovery.DiscoveryState.Room) discovery.CloseLobby();
        if (online is { isHost: true, currentLobby: not null } c) c.CloseLobby();
        World.Log.Info("Rooms: the room is closed");
        Refresh();
    }

    /// <summary>The first guest through either way takes the room; an online guest that goes gives it back.</summary>
    void FollowHosting()
    {
        if (!isHosting || isHandingOff) return;
        var c = online;
        if (c != null && !lobbyAsked && c.initialized && c.currentLobby == null)
        {
            // Signed in now (at once, or later while the LAN room waits): the online lobby opens too, once.
            lobbyAsked = true;
            c.CreateLobby();
        }
        bool guestIn = c is { isHost: true, currentLobby.Players.Count: > 1 };
        if (guestIn && !isLanClosedForGuest)
        {
            isLanClosedForGuest = true;
            if (discovery?.state == NetworkDiscovery.DiscoveryState.Room)
            {
                discovery.ServerInterrupt();
                World.Log.Info("Rooms: an online guest took the room; the LAN room is closed");
            }
        }
        else if (!guestIn && isLanClosedForGuest)
        {
            isLanClosedForGuest = false;
            if (LanOn)
            {
                discovery!.StartServer();
                World.Log.Info("Rooms: the online guest is gone; the LAN room is open again");
            }
        }
    }

    /// <summary>
    /// The LAN side found its session: a host deletes its online lobby first (nothing is left behind on the
    /// services), then both sides go on to the duel.
    /// </summary>
    public async void ConnectSimple(bool isHost, string ipSent, string portSent)
    {
        if (isHost && online is { isHost: true, currentLobby: not null } c)
        {
            isHandingOff = true;
            Refresh();
            World.Log.Info("Rooms: a guest came through the network; the online lobby closes before the duel");
            var closing = c.CloseLobbyTask();
            // A service that does not answer holds the duel back a moment only; the lobby is then deleted later.
            if (await Task.WhenAny(closing, Task.Delay(TimeSpan.FromSeconds(CloseLobbyWait))) != closing)
                World.Log.Warning("Rooms: the online lobby's delete is slow; the duel opens meanwhile");
            if (IsDestroyed) return;
        }
        if (isHost) isHandingOff = true;
        handOff?.ConnectSimple(isHost, ipSent, portSent);
    }

    // ---------------------------------------------------------------- joining

    /// <summary>Leaves the online lobby this device joined.</summary>
    public void Leave() => online?.LeaveLobby();

    /// <summary>Gives up joining a LAN room and looks for rooms again.</summary>
    public void CancelJoin() => LobbyBrowserKit.StopJoining(discovery);

    /// <summary>The back key closes what is open first, then leaves the screen.</summary>
    public bool BackMayAct()
    {
        if (typingFrames > 0 || LobbyBrowserKit.BackClosesNamePanel(namePanel, names)) return false;
        switch (CurrentPhase())
        {
            case Phase.Hosting or Phase.HostWithGuest: CloseRoom(); return false;
            case Phase.JoiningLan: CancelJoin(); return false;
            case Phase.InLobby: Leave(); return false;
            default: return true;
        }
    }

    void NameSaved()
    {
        typingFrames = 2;
        if (navigator != null) navigator.enabled = false;
        if (!hostAfterName) return;
        hostAfterName = false;
        Host();
    }

    // ---------------------------------------------------------------- what shows

    /// <summary>The panel, the online line and the rows' links as things stand (a few times a second).</summary>
    public void Refresh()
    {
        var phase = CurrentPhase();
        bool changed = phase != shownPhase;
        shownPhase = phase;
        // Something new is under way: the last failure's line has had its say.
        if (changed && phase != Phase.Browsing) problemLine?.gameObject.SetActive(false);
        ShowOnlineLine();
        ShowJoinFailure();
        ShowPanel(phase, changed);
        if (changed && navigator != null)
            navigator.first = phase switch
            {
                Phase.Hosting => closeButton,
                Phase.HostWithGuest => startButton,
                Phase.JoiningLan => cancelButton,
                Phase.InLobby => leaveButton,
                _ => hostButton,
            };
    }

    void ShowOnlineLine()
    {
        var c = online;
        string line;
        bool retry = false;
        if (c == null) line = "";
        else if (c.initialized) line = LanOn ? OnlineOn : LanOff;
        else if (c.problem.Length == 0) line = SigningIn;
        else
        {
            line = OnlineOffPrefix + c.problem;
            retry = true;
        }
        if (onlineLine != null && onlineLine.text != line) onlineLine.text = line;
        retryButton?.SetActive(retry);
    }

    // A LAN join that got no answer says so in the same line as the online failures.
    void ShowJoinFailure()
    {
        string status = discovery?.status ?? "";
        if (status == shownJoinStatus) return;
        shownJoinStatus = status;
        if (status == NetworkDiscovery.JoinFailedMessage) Say(status);
    }

    void Say(string line)
    {
        World.Log.Info("Rooms say: " + line);
        if (problemLine == null) return;
        problemLine.text = line;
        problemLine.gameObject.SetActive(true);
    }

    void ShowPanel(Phase phase, bool changed)
    {
        bool open = phase is Phase.Hosting or Phase.HostWithGuest or Phase.JoiningLan or Phase.InLobby
            || phase == Phase.Starting && isHandingOff;
        panel?.SetActive(open);
        if (!open) return;
        if (changed) ShowButtons(phase);
        var c = online;
        var lobby = c?.currentLobby;
        string you = c?.PlayerName() ?? names?.multiplayerPlayerName ?? "";
        switch (phase)
        {
            case Phase.Hosting or Phase.HostWithGuest or Phase.Starting:
            {
                Set(panelTitle, "Your room");
                Set(leftCaption, "You");
                Set(leftName, you);
                Avatar(leftAvatar, c?.CurrentAvatar);
                Set(rightCaption, "Guest");
                bool guest = phase == Phase.HostWithGuest && lobby != null;
                if (guest)
                {
                    var player = lobby!.Players[1];
                    Set(rightName, LobbyFormat.NameOf(player, OnlineLobbyControl.UnknownPlayerName));
                    Avatar(rightAvatar, LobbyFormat.ReadMember(player, out _) is { } m ? c!.AvatarOf(m.charId, m.charType) : null);
                }
                else
                {
                    Set(rightName, "-");
                    Avatar(rightAvatar, null);
                }
                Set(statusLine, phase == Phase.Starting ? "A guest came in through your network: the duel opens…" : HostStatus(guest));
                // The link shows once there is an online lobby: a LAN room's guest is measured by the guest.
                bool lobbyOpen = lobby != null && c!.isHost;
                Set(linkCaption, guest ? "Link to your guest" : "Your link to the relay");
                ShowLink(lobbyOpen ? meter?.LobbyView() : null);
                break;
            }
            case Phase.JoiningLan:
            {
                Set(panelTitle, "Joining a room");
                var room = JoiningRoom();
                Set(leftCaption, "Host");
                Set(leftName, room?.lobbyName ?? discovery?.joiningIp ?? "");
                Avatar(leftAvatar, null);
                Set(rightCaption, "You");
                Set(rightName, you);
                Avatar(rightAvatar, c?.CurrentAvatar);
                Set(statusLine, discovery?.state == NetworkDiscovery.DiscoveryState.Connecting
                    ? "The duel's selection opens as soon as both sides are connected."
                    : "Waiting for the room to answer…");
                Set(linkCaption, "Link to the room");
                ShowLink(room != null ? meter?.ViewOf(room) : null);
                break;
            }
            case Phase.InLobby:
            {
                Set(panelTitle, "In a room");
                Set(leftCaption, "Host");
                var host = lobby!.Players.Count > 0 ? lobby.Players[0] : null;
                Set(leftName, host != null ? LobbyFormat.NameOf(host, OnlineLobbyControl.UnknownPlayerName) : "-");
                Avatar(leftAvatar, host != null && LobbyFormat.ReadMember(host, out _) is { } m ? c!.AvatarOf(m.charId, m.charType) : null);
                Set(rightCaption, "You");
                Set(rightName, you);
                Avatar(rightAvatar, c!.CurrentAvatar);
                Set(statusLine, "Online room · the host starts the duel when ready.");
                Set(linkCaption, "Link to the host");
                ShowLink(meter?.LobbyView());
                break;
            }
        }
    }

    string HostStatus(bool guest)
    {
        var c = online;
        string code = c is { isHost: true, currentLobby.LobbyCode: { Length: > 0 } k } ? k : "";
        if (guest) return "Your guest joined online. Start the duel when ready.";
        bool lan = discovery?.state == NetworkDiscovery.DiscoveryState.Room && !isLanClosedForGuest;
        if (lan && code.Length > 0) return $"Open on your network and online · code {code}";
        if (lan)
            return c is not { initialized: true } ? "Open on your network · the online part is off"
                // The online lobby did not open, or was lost (the services went away): why, in one line.
                : c.problem.Length > 0 ? "Open on your network · online: " + c.problem
                : "Open on your network · opening online…";
        if (code.Length > 0) return $"Open online · code {code}";
        // The LAN room could not open (its port taken): why, in the room's own words.
        if (LanOn && discovery!.status.Length > 0 && discovery.state != NetworkDiscovery.DiscoveryState.Room) return discovery.status;
        return "Opening your room…";
    }

    void ShowButtons(Phase phase)
    {
        bool host = phase is Phase.Hosting or Phase.HostWithGuest;
        bool guest = phase == Phase.HostWithGuest;
        startButton?.gameObject.SetActive(guest);
        kickButton?.gameObject.SetActive(guest);
        closeButton?.gameObject.SetActive(host);
        // With a guest in, Close sits beside Start and Remove; alone, in the middle.
        if (closeButton?.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new System.Numerics.Vector2(guest ? 420 : 0, rt.anchoredPosition.Y);
        leaveButton?.gameObject.SetActive(phase == Phase.InLobby);
        cancelButton?.gameObject.SetActive(phase == Phase.JoiningLan);
        if (online?.hostStartButtonAnim is { } pulse) pulse.enabled = guest;
    }

    void ShowLink(LinkView? view)
    {
        bool shown = view != null;
        linkCaption?.gameObject.SetActive(shown);
        panelLink?.gameObject.SetActive(shown);
        if (shown) panelLink?.Show(view!.Value);
    }

    LobbyData? JoiningRoom()
    {
        if (browser == null || discovery == null) return null;
        browser.Snapshot(listed);
        LobbyData? found = null;
        foreach (var e in listed)
            if (!e.isOnline && e.ipAddress == discovery.joiningIp) { found = e; break; }
        listed.Clear();
        return found;
    }

    /// <summary>The rows were made anew: their tags and links, and the keys' focus on the same row.</summary>
    void RowsRebuilt()
    {
        ShowRowLinks();
        LobbyBrowserKit.KeepRowFocus(navigator, browser, hostButton);
    }

    void ShowRowLinks()
    {
        if (browser == null) return;
        foreach (var row in browser.lobbyDisplayData)
        {
            if (row == null || row.IsDestroyed) continue;
            var view = meter?.ViewOf(row.lobbyData) ?? LinkView.Measuring;
            row.GetComponent<RoomRow>()?.Show(row.lobbyData, view);
        }
    }

    static void Set(Text? t, string s)
    {
        if (t != null && t.text != s) t.text = s;
    }

    static void Avatar(Image? image, Sprite? sprite)
    {
        if (image == null) return;
        image.sprite = sprite;
        image.gameObject.SetActive(sprite != null);
    }
}
