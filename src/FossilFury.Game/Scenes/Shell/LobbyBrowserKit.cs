using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Connectivity;
using FossilFury.Game.Art;
using FossilFury.Game.Shell;
using static FossilFury.Game.Art.UiKit;

namespace FossilFury.Game.Scenes.Shell;

/// <summary>
/// The lobby browser as the two-device screens show it: a framed list with the name filter on top, rows of number,
/// avatar, name and join button that scroll inside the frame, and a line for an empty list. Rows come from
/// whoever feeds the manager (the LAN scan, the online lobby).
/// </summary>
internal static class LobbyBrowserKit
{
    public const float RowHeight = 90f;

    public sealed record Browser(LobbyDisplayManager manager, InputField search, Button searchBox, RectTransform viewport, RectTransform content, Text emptyLine);

    /// <param name="rooms">Rows of the room screen: a tag of where the room was found and its link between the name and Join.</param>
    public static Browser Build(World world, Transform parent, Vector2 at, Vector2 size, string title, string emptyText, bool rooms = false)
    {
        var art = ArtLibrary.Of(world);
        var frame = Sliced(world, parent, "Lobby Browser", art.Ui.Panel, Middle, at, size);
        Label(world, frame.transform, "Heading", title, 44, Amber, new Vector2(0, size.Y / 2 - 60), new Vector2(size.X - 80, 60));
        var (search, searchBox) = TextBox(world, frame.transform, "Search", new Vector2(0, size.Y / 2 - 140), new Vector2(size.X - 80, 80), "Search by name…", 0, InputField.ContentType.Standard);

        float listTop = size.Y / 2 - 195, listBottom = -size.Y / 2 + 30;
        var view = Node(world, frame.transform, "Viewport", Middle, new Vector2(0, (listTop + listBottom) / 2), new Vector2(size.X - 60, listTop - listBottom));
        var viewImage = view.AddComponent<Image>();
        viewImage.color = new Color(0.05f, 0.03f, 0.08f, 0.35f);
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var content = Node(world, view.transform, "Content", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(size.X - 80, 0));
        var contentRt = content.GetComponent<RectTransform>()!;
        contentRt.pivot = new Vector2(0.5f, 1f);
        scroll.content = contentRt;
        scroll.viewport = view.GetComponent<RectTransform>();

        var empty = Node(world, view.transform, "No Lobby", Middle, Vector2.Zero, new Vector2(size.X - 120, 240));
        var emptyLine = Label(world, empty.transform, "Line", emptyText, 34, ShellKit.Muted, Vector2.Zero, new Vector2(size.X - 140, 220));
        emptyLine.horizontalOverflow = HorizontalWrapMode.Wrap;
        emptyLine.resizeTextForBestFit = false;

        var manager = frame.AddComponent<LobbyDisplayManager>();
        manager.lobbyDataModel = RowTemplate(world, size.X - 100, rooms);
        manager.lobbySpace = contentRt;
        manager.searchField = search;
        manager.noLobbyPanel = empty;
        manager.avatarSource = LobbyBrowserKit.Heads(art);
        // The filter acts as it is typed, not only at the next rebuild.
        search.onValueChanged.AddListener(_ => manager.RefreshLobbyData());
        return new Browser(manager, search, searchBox, view.GetComponent<RectTransform>()!, contentRt, emptyLine);
    }

    /// <summary>A fighter's head by character id and costume, the avatar of a player on a row or card (none for an
    /// id the roster does not have).</summary>
    public static Func<int, int, Sprite?> Heads(ArtLibrary art) => (id, type) =>
    {
        var species = art.Species;
        return (uint)id < (uint)species.Count ? species[id].Sprite(art.Painter, DinoPart.Head, Math.Max(0, type)) : null;
    };

    /// <summary>The player's name, top right, with a button to change it.</summary>
    public static void NamePlate(World world, Transform canvas, MultiplayerDataHandler names)
    {
        var art = ArtLibrary.Of(world);
        var namePlate = Sliced(world, canvas, "Name Plate", art.Ui.Panel, new Vector2(1, 1), new Vector2(-360, -80), new Vector2(640, 120));
        Label(world, namePlate.transform, "You Are", "You", 30, ShellKit.Muted, new Vector2(-250, 2), new Vector2(90, 50));
        names.multiplayerPlayerNameText = Label(world, namePlate.transform, "Player Name", "", 44, Amber, new Vector2(-40, 2), new Vector2(320, 64));
        ShellKit.Button(world, namePlate.transform, "Rename", new Vector2(220, 0), new Vector2(170, 80), names.AskName, 34);
    }

    /// <summary>The panel that asks for the player's name (the first time, and on Rename), wired to the handler.</summary>
    public static (SceneObject panel, InputField field, Button box, Button ok) NameAsker(World world, Transform canvas, MultiplayerDataHandler names, string line)
    {
        var (ask, askBox) = ShellKit.Modal(world, canvas, "Name Panel", new Vector2(960, 520));
        Label(world, askBox, "Title", "Your name", 70, Amber, new Vector2(0, 180), new Vector2(860, 90));
        Label(world, askBox, "Line", line, 30, Cream, new Vector2(0, 110), new Vector2(860, 46));
        var (nameField, nameBox) = TextBox(world, askBox, "Name", new Vector2(0, 20), new Vector2(620, 96), "Up to 12 letters",
            MultiplayerDataHandler.MaxNameLength * 2, InputField.ContentType.Name, 46);
        nameField.onSubmit.AddListener(_ => names.SaveName());
        var error = Label(world, askBox, "Error", "", 32, Color.FromHex("#FF7A6A"), new Vector2(0, -60), new Vector2(860, 46));
        error.gameObject.SetActive(false);
        var ok = ShellKit.Button(world, askBox, "OK", new Vector2(0, -170), new Vector2(320, 100), names.SaveName, 44, "Save Name");
        names.nameAskerPanel = ask;
        names.nameAskerField = nameField;
        names.nameAskerError = error;
        return (ask, nameField, nameBox, ok);
    }

    /// <summary>
    /// A text box the keys and pads can reach too: a frame that is a button (the focus lands on it, Enter starts
    /// typing) around the field the mouse types into.
    /// </summary>
    public static (InputField field, Button box) TextBox(World world, Transform parent, string name, Vector2 at, Vector2 size,
        string placeholder, int limit, InputField.ContentType type, int fontSize = 38)
    {
        var art = ArtLibrary.Of(world);
        var box = Sliced(world, parent, name + " Box", art.Ui.BarFrame, Middle, at, size);
        var button = box.AddComponent<Button>();
        button.targetGraphic = box.GetComponent<Image>();
        var fieldObj = Node(world, box.transform, name + " Field", Middle, Vector2.Zero, size - new Vector2(36, 16));
        var hit = fieldObj.AddComponent<Image>();
        hit.color = new Color(0, 0, 0, 0.01f);
        var field = fieldObj.AddComponent<InputField>();
        field.characterLimit = limit;
        field.contentType = type;
        field.caretColor = Cream;
        field.caretWidth = 4;
        var shown = Node(world, fieldObj.transform, "Text", Middle, Vector2.Zero, size - new Vector2(56, 16)).AddComponent<Text>();
        shown.fontSize = fontSize;
        shown.color = Cream;
        shown.alignment = TextAnchor.MiddleLeft;
        shown.raycastTarget = false;
        var hint = Node(world, fieldObj.transform, "Placeholder", Middle, Vector2.Zero, size - new Vector2(56, 16)).AddComponent<Text>();
        hint.text = placeholder;
        hint.fontSize = fontSize;
        hint.color = ShellKit.Muted;
        hint.alignment = TextAnchor.MiddleLeft;
        hint.raycastTarget = false;
        field.textComponent = shown;
        field.placeholder = hint;
        button.onClick.AddListener(field.ActivateInputField);
        return (field, button);
    }

    /// <summary>One row: number, avatar (online hosts), name, and the join or check button on the right; a room row
    /// has its tag after the number and its link before the button.</summary>
    private static SceneObject RowTemplate(World world, float width, bool rooms)
    {
        var art = ArtLibrary.Of(world);
        var row = SceneObject.CreateTemplate(world, "Lobby Row");
        row.layer = UiLayer;
        var rt = row.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(width, RowHeight);
        var bg = row.AddComponent<Image>();
        var frame = art.Ui.BarFrame;
        bg.sprite = frame.sprite;
        bg.type = Image.Type.Sliced;
        bg.sliceBorder = frame.border;
        bg.raycastTarget = false;
        var data = row.AddComponent<LobbyDisplayData>();
        float left = -width / 2;
        data.lobbyNumberDisplay = Label(world, row.transform, "Number", "", 36, Amber, new Vector2(left + 50, 2), new Vector2(70, 60));
        // The room row's tag takes the avatar's place, and everything after it moves right by as much.
        float shift = rooms ? 110 : 0;
        if (rooms)
        {
            var room = row.AddComponent<RoomRow>();
            var plate = Node(world, row.transform, "Tag", Middle, new Vector2(left + 135, 0), new Vector2(104, 46));
            room.tagPlate = plate.AddComponent<Image>();
            room.tagPlate.raycastTarget = false;
            room.tagText = Label(world, plate.transform, "Tag Text", "", 26, Ink, new Vector2(0, 1), new Vector2(96, 40));
            room.tagText.outlineWidth = 0;
            room.link = LinkCell.Build(world, row.transform, new Vector2(width / 2 - 400, 0), 330);
        }
        var avatar = Node(world, row.transform, "Avatar", Middle, new Vector2(left + 130 + shift, 0), new Vector2(72, 72));
        data.lobbyAvatarDisplay = avatar.AddComponent<Image>();
        data.lobbyAvatarDisplay.preserveAspect = true;
        data.lobbyAvatarDisplay.raycastTarget = false;
        avatar.SetActive(false);
        // A room's name runs from after the avatar to the link.
        float nameLeft = left + 180 + shift, nameRight = width / 2 - 575;
        var name = rooms
            ? Label(world, row.transform, "Name", "", 40, Cream, new Vector2((nameLeft + nameRight) / 2, 2), new Vector2(nameRight - nameLeft, 64))
            : Label(world, row.transform, "Name", "", 40, Cream, new Vector2(-30, 2), new Vector2(width - 520, 64));
        name.alignment = TextAnchor.MiddleLeft;
        data.lobbyNameDisplay = name;
        data.lobbyJoinButton = ShellKit.Button(world, row.transform, "Join", new Vector2(width / 2 - 120, 0), new Vector2(210, 76), () => { }, 38);
        data.lobbyJoinButton.onClick.AddListener(data.Join);
        data.lobbyCheckButton = ShellKit.Button(world, row.transform, "Open", new Vector2(width / 2 - 120, 0), new Vector2(210, 76), () => { }, 38, "Check");
        data.lobbyCheckButton.onClick.AddListener(data.Open);
        data.lobbyCheckButton.gameObject.SetActive(false);
        return row;
    }

    /// <summary>
    /// While a box is typed in, the menu's focus keys and Enter belong to it; one frame more after typing ends, so
    /// the Enter or Escape that ended it does not press a button or leave the screen as well.
    /// </summary>
    /// <returns>The frames left of the guard.</returns>
    public static int GuardTyping(List<InputField> fields, MenuNavigator? navigator, int typingFrames)
    {
        bool typing = false;
        foreach (var f in fields)
            if (f != null && !f.IsDestroyed && f.isFocused) typing = true;
        if (typing) typingFrames = 2;
        else if (typingFrames > 0) typingFrames--;
        if (navigator != null) navigator.enabled = typingFrames == 0;
        return typingFrames;
    }

    /// <summary>The back key on the name panel of a player who has a name closes the panel (and does nothing else).</summary>
    public static bool BackClosesNamePanel(SceneObject? namePanel, MultiplayerDataHandler? names)
    {
        if (namePanel == null || !namePanel.activeSelf || names == null || names.multiplayerPlayerName.Length == 0) return false;
        namePanel.SetActive(false);
        return true;
    }

    /// <summary>Leaves joining a LAN room (or a session not started yet) and looks for rooms again.</summary>
    public static void StopJoining(NetworkDiscovery? discovery)
    {
        if (discovery == null) return;
        discovery.CloseAllConnections();
        discovery.StartClientScan();
    }

    /// <summary>The name panel starts in its box, ready to type.</summary>
    /// <returns>Whether the panel is open now.</returns>
    public static bool FocusNameBox(SceneObject? namePanel, Button? nameBox, MultiplayerDataHandler? names, MenuNavigator? navigator, bool nameWasOpen)
    {
        bool open = namePanel != null && namePanel.activeInHierarchy;
        if (open && !nameWasOpen && nameBox != null && names?.nameAskerField != null)
        {
            names.nameAskerField.ActivateInputField();
            navigator?.Focus(nameBox);
        }
        return open;
    }

    /// <summary>The rows were made anew: the focus moves to the new row in the same place (or the last one).</summary>
    public static void KeepRowFocus(MenuNavigator? navigator, LobbyDisplayManager? browser, Button? hostButton)
    {
        if (navigator == null || browser == null) return;
        var focused = navigator.Focused;
        var oldRow = focused?.GetComponentInParent<LobbyDisplayData>();
        if (oldRow == null || browser.lobbyDisplayData.Contains(oldRow)) return;
        var rows = browser.lobbyDisplayData;
        bool keys = navigator.focusMarker != null && navigator.focusMarker.gameObject.activeSelf;
        if (!keys) return;
        if (rows.Count == 0)
        {
            if (hostButton != null && hostButton.gameObject.activeInHierarchy) navigator.Focus(hostButton);
            return;
        }
        var target = rows[Math.Min(oldRow.index, rows.Count - 1)];
        var button = target.lobbyJoinButton != null && target.lobbyJoinButton.gameObject.activeSelf ? target.lobbyJoinButton : target.lobbyCheckButton;
        if (button != null) navigator.Focus(button);
    }

    /// <summary>Keeps the focused row inside the list's window.</summary>
    public static void ScrollToFocus(MenuNavigator? navigator, LobbyDisplayManager? browser, RectTransform? viewport)
    {
        if (navigator == null || viewport == null || browser?.lobbySpace == null) return;
        var row = navigator.Focused?.GetComponentInParent<LobbyDisplayData>();
        if (row == null || row.IsDestroyed) return;
        float pitch = RowHeight + LobbyDisplayManager.RowGap;
        float view = viewport.sizeDelta.Y;
        var content = browser.lobbySpace;
        float scroll = content.anchoredPosition.Y;
        float top = row.index * pitch, bottom = top + pitch;
        if (top < scroll) scroll = top;
        else if (bottom > scroll + view) scroll = bottom - view;
        else return;
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, scroll);
    }
}
