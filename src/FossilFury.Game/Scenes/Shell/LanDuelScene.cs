/*
 * Builds the LAN duel screen in code and connects its widgets to the components that run it. A
 * single root object carries the name handler, the network discovery, the hand-off and the screen
 * logic, which hold references to one another. Buttons call methods on the screen logic, while
 * discovery is given the labels, dropdowns and address box it works with directly. BuildParts
 * creates those components before the widgets that use them, then sets the navigation and back
 * rules, and finishes the shell last. Choice is its helper for the two address dropdowns.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Connectivity;
using FossilFury.Game.Art;
using static FossilFury.Game.Art.UiKit;

namespace FossilFury.Game.Scenes.Shell;

/// <summary>
/// The duel over the local network: the rooms found on the network with the name filter, hosting a room of
/// one's own, the manual path by address, the player's name, and what happens while a room is joined.
/// </summary>
public static class LanDuelScene
{
    public const string Name = "LanDuel";

    /// <summary>
    /// Hands the caller the live components of the finished scene, so they can be reached without
    /// searching the object tree. The browser here is the list manager alone, not the whole set of
    /// widgets built around it.
    /// </summary>
    public sealed record Built(NetworkDiscovery discovery, LobbyDisplayManager browser, MultiplayerDataHandler names, LanDuelScreen screen);

    /// <summary>
    /// Builds the same scene as BuildParts and drops the returned handles, for callers that only
    /// need the scene to exist.
    /// </summary>
    public static void Build(World world) => BuildParts(world);

    /// <summary>
    /// The order of steps matters: screen must exist before any button takes one of its methods as
    /// a callback, and names before the name plate and the name panel are built around it.
    /// </summary>
    public static Built BuildParts(World world)
    {
        var art = ArtLibrary.Of(world);
        ShellKit.Backdrop(world, 2);
        var parts = ShellKit.Screen(world, MenuScene.Name);
        var canvas = parts.canvas;
        ShellKit.Veil(world, canvas, 0.45f);
        ShellKit.Title(world, canvas, "LAN Duel", 560);
        ShellKit.BackButton(world, canvas, parts, MenuScene.Name);
        ShellKit.AllRoomsButton(world, canvas, parts);

        var root = world.CreateObject("LAN Duel");
        // The name first: a room opened at start announces the stored name.
        var names = root.AddComponent<MultiplayerDataHandler>();
        var discovery = root.AddComponent<NetworkDiscovery>();
        var screen = root.AddComponent<LanDuelScreen>();
        discovery.multiplayerDataHandler = names;
        var handOff = root.AddComponent<NetDuelHandOff>();
        handOff.changer = parts.changer;
        handOff.names = names;
        // Discovery reaches the hand-off through networkControl, and the hand-off has already been
        // given the scene changer and the names by then.
        discovery.networkControl = handOff;
        screen.discovery = discovery;
        screen.names = names;
        screen.navigator = parts.navigator;
        screen.note = parts.note;

        // The player's name, top right.
        LobbyBrowserKit.NamePlate(world, canvas, names);

        // The rooms.
        var browser = LobbyBrowserKit.Build(world, canvas, new Vector2(-370, -40), new Vector2(1040, 760), "Rooms on your network",
            LanDuelScreen.LookingText);
        // The link runs both ways, discovery to list and list to discovery, so replacing either
        // component means updating both references.
        browser.manager.networkDiscovery = discovery;
        discovery.lobbyDisplayManager = browser.manager;
        screen.browser = browser.manager;
        screen.viewport = browser.viewport;
        screen.fields.Add(browser.search);
        screen.emptyLine = browser.emptyLine;

        // Hosting.
        var right = new Vector2(560, 0);
        screen.hostButton = ShellKit.Button(world, canvas, "Host a room", right + new Vector2(0, 270), new Vector2(560, 116), screen.Host, 48);
        // Sits on exactly the same spot and size as the host button, so only one of the two should
        // be active at a time; hosting is the starting state.
        screen.closeButton = ShellKit.Button(world, canvas, "Close my room", right + new Vector2(0, 270), new Vector2(560, 116), screen.CloseRoom, 44);
        screen.closeButton.gameObject.SetActive(false);
        var roomLine = Label(world, canvas, "Room Line", "", 30, Cream, right + new Vector2(0, 180), new Vector2(600, 50));
        screen.roomLine = roomLine;

        // By address.
        var manual = Sliced(world, canvas, "By Address", art.Ui.Panel, Middle, right + new Vector2(0, -150), new Vector2(640, 520));
        var m = manual.transform;
        Label(world, m, "Heading", "Play by address", 40, Amber, new Vector2(0, 205), new Vector2(560, 56));
        Label(world, m, "Host Caption", "Your address ends in", 28, ShellKit.Muted, new Vector2(-120, 140), new Vector2(320, 44));
        discovery.hostSegment3Text = Label(world, m, "Host Part 3", "", 40, Cream, new Vector2(110, 140), new Vector2(110, 56));
        Label(world, m, "Host Dot", ".", 40, Cream, new Vector2(175, 140), new Vector2(30, 56));
        discovery.hostSegment4Text = Label(world, m, "Host Part 4", "", 40, Cream, new Vector2(240, 140), new Vector2(110, 56));
        // Centred at 160 and 260 wide, it spans 30 to 290 and so covers both host labels and the
        // dot between them. It starts inactive, which leaves the labels visible; it replaces them
        // when shown.
        discovery.hostSegmentLastDropdown = Choice(world, m, "Host Address", new Vector2(160, 140), new Vector2(260, 70));
        // The new index is ignored, and both dropdowns share this handler, so
        // RefreshSelectionIndex has to read the selections for itself.
        discovery.hostSegmentLastDropdown.onValueChanged.AddListener(_ => discovery.RefreshSelectionIndex());
        ShellKit.Button(world, m, "Host on this address", new Vector2(0, 60), new Vector2(520, 90), screen.HostByAddress, 36);

        Label(world, m, "Join Caption", "Room address ends in", 28, ShellKit.Muted, new Vector2(-120, -30), new Vector2(320, 44));
        discovery.clientSegment3Text = Label(world, m, "Join Part 3", "", 40, Cream, new Vector2(-190, -95), new Vector2(110, 56));
        // Unlike the host dropdown, this one covers only the third part: it spans -280 to -100,
        // leaving the dot and the last part's box in view.
        discovery.clientSegment3Dropdown = Choice(world, m, "Join Network", new Vector2(-190, -95), new Vector2(180, 70));
        discovery.clientSegment3Dropdown.onValueChanged.AddListener(_ => discovery.RefreshSelectionIndex());
        Label(world, m, "Join Dot", ".", 40, Cream, new Vector2(-82, -95), new Vector2(30, 56));
        var (last, lastBox) = LobbyBrowserKit.TextBox(world, m, "Last Part", new Vector2(95, -95), new Vector2(130, 76), "", 3, InputField.ContentType.IntegerNumber, 40);
        discovery.clientSegment4Input = last;
        screen.fields.Add(last);
        ShellKit.Button(world, m, "-", new Vector2(-20, -95), new Vector2(76, 76), () => screen.StepLastPart(-1), 44, "Last Part Down");
        ShellKit.Button(world, m, "+", new Vector2(210, -95), new Vector2(76, 76), () => screen.StepLastPart(1), 44, "Last Part Up");
        ShellKit.Button(world, m, "Join", new Vector2(-140, -190), new Vector2(260, 90), screen.JoinByAddress, 36, "Join by address");
        // A third device watches the duel at that address instead of playing in it.
        ShellKit.Button(world, m, "Watch", new Vector2(140, -190), new Vector2(260, 90), screen.WatchByAddress, 36, "Watch by address");

        // What the room heard last, for the curious.
        discovery.debugText = Label(world, canvas, "Room Heard", "", 24, ShellKit.Muted, right + new Vector2(0, -445), new Vector2(620, 36));

        // Joining and starting.
        var (busy, busyBox) = ShellKit.Modal(world, canvas, "Connecting", new Vector2(980, 420));
        screen.busyPanel = busy;
        screen.busyTitle = Label(world, busyBox, "Title", "", 64, Amber, new Vector2(0, 100), new Vector2(880, 90));
        screen.busyLine = Label(world, busyBox, "Line", "", 32, Cream, new Vector2(0, 10), new Vector2(880, 50));
        screen.busyCancel = ShellKit.Button(world, busyBox, "Cancel", new Vector2(0, -120), new Vector2(320, 96), screen.Cancel, 40);
        // Shares its position with the room line, so it starts hidden; with text in both, they
        // would print over each other.
        discovery.statusText = Label(world, canvas, "Status", "", 36, Amber, right + new Vector2(0, 180), new Vector2(640, 50));
        discovery.statusText.gameObject.SetActive(false);

        // The name, asked the first time.
        var (ask, nameField, nameBox, ok) = LobbyBrowserKit.NameAsker(world, canvas, names, "Other players see it on your room and above your fighter.");
        screen.fields.Add(nameField);
        screen.namePanel = ask;
        screen.nameBox = nameBox;

        parts.navigator.modals = [busy, ask];
        parts.navigator.first = screen.hostButton;
        parts.navigator.preferred = [nameBox, ok];
        // Passed as a method rather than called here, so the answer reflects the screen's state
        // whenever the back key asks.
        parts.back.canAct = screen.BackMayAct;
        // Comes after the navigator and back settings above, so the shell is finished with all of
        // them in place.
        ShellKit.Finish(world, parts);
        return new Built(discovery, browser.manager, names, screen);
    }

    /// <summary>
    /// Makes a dropdown with no options and leaves it inactive; the caller adds the listener, and
    /// options must be filled in before it offers a choice.
    /// </summary>
    private static Dropdown Choice(World world, Transform parent, string name, Vector2 at, Vector2 size)
    {
        var art = ArtLibrary.Of(world);
        var obj = Sliced(world, parent, name, art.Ui.BarFrame, Middle, at, size);
        var dropdown = obj.AddComponent<Dropdown>();
        dropdown.targetGraphic = obj.GetComponent<Image>();
        // Shifted left and narrowed to leave room for the arrow. At a width of 260 the caption
        // spans -118 to 66 and the arrow 72 to 128, a gap of 6.
        dropdown.captionText = Label(world, obj.transform, "Caption", "", 36, Cream, new Vector2(-26, 0), size - new Vector2(76, 12));
        dropdown.itemFontSize = 32;
        dropdown.listSprite = art.Ui.Panel.sprite;
        dropdown.listSliceBorder = art.Ui.Panel.border;
        dropdown.listColor = Color.white;
        dropdown.itemTextColor = Cream;
        // The arrow steps through the options, so keys and pads can choose too.
        ShellKit.Button(world, obj.transform, ">", new Vector2(size.X / 2 - 30, 0), new Vector2(56, size.Y - 8), () =>
        {
            // Wraps from the last option to the first: with three options, 2 becomes (2 + 1) % 3 =
            // 0. The count check prevents a division by zero while the list is empty.
            if (dropdown.options.Count > 0) dropdown.value = (dropdown.value + 1) % dropdown.options.Count;
        }, 36, name + " Next");
        // Hides the arrow as well, since it is a child of this object.
        obj.SetActive(false);
        return dropdown;
    }
}
