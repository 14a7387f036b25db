using System.Globalization;
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Connectivity;
using FossilFury.Game.Shell;

namespace FossilFury.Game.Scenes.Shell;

/// <summary>
/// The LAN duel screen's own rules: hosting needs a name first, the joining panel follows discovery's state, the
/// keyboard focus stays on the same row when the list is rebuilt (and the list scrolls to it), and keys go to a
/// text box while one is being typed in, not to the menu's focus or the back key.
/// </summary>
public sealed class LanDuelScreen : Behaviour
{
    public NetworkDiscovery? discovery;
    public MultiplayerDataHandler? names;
    public LobbyDisplayManager? browser;
    public MenuNavigator? navigator;
    public RectTransform? viewport;
    public Button? hostButton;
    public Button? closeButton;
    public Text? roomLine;
    public SceneObject? busyPanel;
    public Text? busyTitle;
    public Text? busyLine;
    public Button? busyCancel;
    public SceneObject? namePanel;
    public Button? nameBox;
    public List<InputField> fields = new();
    public Text? emptyLine;
    public ScreenNote? note;

    public const string LookingText = "Looking for rooms on your network…\nWhen a friend presses \"Host a room\", it shows up here.";
    public const string HostingText = "Your room is open: your friend finds it in their list.\nClose it to look for other rooms.";
    public const string TipText = "Join a room from the list, or open your own.";

    [NotCopied] private bool hostAfterName;
    [NotCopied] private int typingFrames;
    [NotCopied] private NetworkDiscovery.DiscoveryState shownState = (NetworkDiscovery.DiscoveryState)(-1);
    [NotCopied] private string shownStatus = "";
    [NotCopied] private bool nameWasOpen;

    public override void Start()
    {
        if (browser != null) browser.rowsRebuilt = KeepRowFocus;
        if (names != null) names.nameSaved = NameSaved;
        if (discovery is { roomAwaitsName: true })
        {
            discovery.roomAwaitsName = false;
            hostAfterName = true;
        }
    }

    public override void Update()
    {
        FocusNameBox();
        GuardTyping();
        FollowDiscovery();
        ScrollToFocus();
    }

    /// <summary>"Host a room": asks for a name first when there is none.</summary>
    public void Host()
    {
        if (discovery == null) return;
        if (names != null && names.multiplayerPlayerName.Length == 0)
        {
            hostAfterName = true;
            names.AskName();
            return;
        }
        discovery.StartServer();
    }

    public void CloseRoom() => discovery?.CloseLobby();

    public void HostByAddress() => discovery?.ConnectServerManual();

    public void JoinByAddress() => discovery?.ConnectClientManual();

    public void WatchByAddress() => discovery?.WatchManual();

    /// <summary>Steps the typed last part of the address (for pads, which cannot type).</summary>
    public void StepLastPart(int by)
    {
        var field = discovery?.clientSegment4Input;
        if (field == null) return;
        int v = int.TryParse(field.text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
        v = ((v + by) % 256 + 256) % 256;
        field.text = v.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Leaves joining (or a session that has not started yet) and goes back to looking for rooms.</summary>
    public void Cancel() => LobbyBrowserKit.StopJoining(discovery);

    /// <summary>The back key leaves the screen only when nothing on it takes the press first.</summary>
    public bool BackMayAct()
    {
        if (typingFrames > 0 || LobbyBrowserKit.BackClosesNamePanel(namePanel, names)) return false;
        if (busyPanel != null && busyPanel.activeSelf)
        {
            Cancel();
            return false;
        }
        return true;
    }

    private void NameSaved()
    {
        // The Enter that saved the name is not also a press on whatever the focus lands on next.
        typingFrames = 2;
        if (navigator != null) navigator.enabled = false;
        if (!hostAfterName) return;
        hostAfterName = false;
        discovery?.StartServer();
    }

    private void GuardTyping() => typingFrames = LobbyBrowserKit.GuardTyping(fields, navigator, typingFrames);

    private void FollowDiscovery()
    {
        if (discovery == null) return;
        var state = discovery.state;
        string status = discovery.status;
        if (state == shownState && status == shownStatus) return;
        shownState = state;
        shownStatus = status;
        bool room = state == NetworkDiscovery.DiscoveryState.Room;
        hostButton?.gameObject.SetActive(!room);
        closeButton?.gameObject.SetActive(room);
        // The focus that was on one of the pair lands on the other.
        if (navigator != null) navigator.first = room ? closeButton : hostButton;
        if (roomLine != null) roomLine.text = status.Length > 0 && state != NetworkDiscovery.DiscoveryState.Connecting ? status : TipText;
        if (emptyLine != null) emptyLine.text = room ? HostingText : LookingText;
        if (status == NetworkDiscovery.JoinFailedMessage) note?.Say(status);
        bool busy = state is NetworkDiscovery.DiscoveryState.Joining or NetworkDiscovery.DiscoveryState.Connecting;
        busyPanel?.SetActive(busy);
        if (!busy) return;
        if (busyTitle != null) busyTitle.text = status;
        if (busyLine != null)
            busyLine.text = state == NetworkDiscovery.DiscoveryState.Joining
                ? "Waiting for the room to answer…"
                : "The duel's selection opens as soon as both sides are connected.";
    }

    private void FocusNameBox() => nameWasOpen = LobbyBrowserKit.FocusNameBox(namePanel, nameBox, names, navigator, nameWasOpen);

    private void KeepRowFocus() => LobbyBrowserKit.KeepRowFocus(navigator, browser, hostButton);

    private void ScrollToFocus() => LobbyBrowserKit.ScrollToFocus(navigator, browser, viewport);
}
