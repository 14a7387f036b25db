using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using FossilFury.Game.Match;
using static FossilFury.Game.Art.UiKit;

namespace FossilFury.Game.Scenes.Fight;

/// <summary>A result panel: its root (hidden until shown), its title, its line of text and its buttons.</summary>
public sealed record ResultPanel(SceneObject root, Text title, Text line, Button[] buttons);

/// <summary>
/// The fight screen's canvas, laid out at 1920×1080: both fighters' status panels in the top corners
/// (portrait, name in the fighter's colour, health and skill bars, combo counter), a plate at the top centre
/// (the level, the duel, or the army's tally), the count-in, and the win, lose and
/// revive panels over a dimmed fight.
/// </summary>
internal static class FightHud
{
    public const string WatchReplayName = "Watch Replay";
    public static readonly Color Red = Color.FromHex("#FF6A4A");
    public static readonly Color Dim = new(0.05f, 0.03f, 0.1f, 0.55f);

    public const string WinPanelName = "Win Panel", LosePanelName = "Lose Panel", RevivePanelName = "Revive Panel";
    public const string ReviveButtonName = "Revive Button";

    public static Transform Canvas(World world) => CanvasRoot(world);

    /// <summary>A fighter's status panel in the top left or right corner; its bar manager waits for a target.</summary>
    /// <param name="kind">Adds the bar manager to the panel (a mode's own kind); the plain one when empty.</param>
    public static HPBarManager StatusPanel(World world, Transform root, ArtLibrary art, bool left, Func<SceneObject, HPBarManager>? kind = null)
    {
        var ui = art.Ui;
        float side = left ? 1 : -1;
        var corner = TopCorner(left);
        string suffix = left ? " Left" : " Right";
        var panel = Node(world, root, "Status" + suffix, Middle, Vector2.Zero, Vector2.Zero);
        panel.GetComponent<RectTransform>()!.Stretch();

        var portrait = Picture(world, panel.transform, "Portrait", ui.PortraitFrame, corner, new Vector2(side * 104, -104), 1.15f);
        var head = Node(world, portrait.transform, "Head", Middle, new Vector2(side * -4, 2), new Vector2(104, 104));
        var headImage = head.AddComponent<Image>();
        headImage.preserveAspect = true;
        headImage.raycastTarget = false;
        // The portrait looks inwards, at the other fighter.
        if (!left) head.transform.localScale = new Vector3(-1, 1, 1);

        var name = Label(world, panel.transform, "Name", "", 40, Amber, Vector2.Zero, new Vector2(520, 52));
        name.alignment = left ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
        Place(name.gameObject, corner, new Vector2(side * 460, -48));
        name.gameObject.AddComponent<ReadableName>().label = name;
        // The side's team colour, never alone: its symbol tells the sides apart without it.
        int team = left ? 0 : 1;
        var badge = Label(world, panel.transform, "Team", SafePalette.TeamSymbol[team], 38, Color.FromHex(SafePalette.Team[team]), Vector2.Zero, new Vector2(44, 48));
        badge.outlineWidth = 4;
        badge.raycastTarget = false;
        Place(badge.gameObject, corner, new Vector2(side * 182, -48));

        var green = Bar(world, panel.transform, "Health", ui.BarFrame, ui.HealthFill, corner, new Vector2(side * 480, -100), new Vector2(560, 54), left);
        var yellow = Bar(world, panel.transform, "Skill", ui.BarFrame, ui.SkillFill, corner, new Vector2(side * 430, -146), new Vector2(460, 36), left);

        // The count under the bars, its caption tucked beneath it, both flush with the panel's outer side.
        var combo = Node(world, panel.transform, "Combo", corner, new Vector2(side * 290, -222), new Vector2(300, 110));
        var comboNumber = Label(world, combo.transform, "Count", "", 76, Amber, new Vector2(0, 10), new Vector2(300, 86));
        comboNumber.alignment = left ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
        var caption = Label(world, combo.transform, "Caption", "COMBO", 26, Cream, new Vector2(side * 4, -40), new Vector2(300, 32));
        caption.alignment = left ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
        combo.SetActive(false);

        var bar = kind?.Invoke(panel) ?? panel.AddComponent<HPBarManager>();
        bar.greenBar = green;
        bar.yellowBar = yellow;
        bar.heroName = name;
        bar.combo = combo;
        bar.comboNumber = comboNumber;
        bar.head = headImage;
        bar.delayedRefresh = true; // the loaders set the target at 0.05 s
        return bar;
    }

    /// <summary>A framed bar whose fill shrinks towards the panel's outer edge as its x scale falls.</summary>
    private static SceneObject Bar(World world, Transform parent, string name, SlicedSprite frame, Sprite fill, Vector2 anchor,
        Vector2 position, Vector2 size, bool left)
    {
        var frameObject = Sliced(world, parent, name, frame, anchor, position, size);
        frameObject.GetComponent<Image>()!.raycastTarget = false;
        float inset = size.Y * 0.25f;
        var edge = new Vector2(left ? 0 : 1, 0.5f);
        var fillObject = Node(world, frameObject.transform, "Fill", edge, new Vector2((left ? 1 : -1) * inset * 1.1f, 0),
            new Vector2(size.X - 2.2f * inset, size.Y - 2 * inset));
        fillObject.GetComponent<RectTransform>()!.pivot = edge;
        var image = fillObject.AddComponent<Image>();
        image.sprite = fill;
        image.raycastTarget = false;
        return fillObject;
    }

    /// <summary>The plate at the top (level number, duel, or an army's tally), centred unless <paramref name="shiftX"/>
    /// moves it aside (an army has no right-hand status panel, so its wide tally plate uses that room instead of
    /// covering the player's bars).</summary>
    public static Text TopPlate(World world, Transform root, ArtLibrary art, string text, float width, float shiftX = 0)
    {
        var plate = Sliced(world, root, "Top Plate", art.Ui.Panel, new Vector2(0.5f, 1f), new Vector2(shiftX, -62), new Vector2(width, 100));
        plate.GetComponent<Image>()!.raycastTarget = false;
        return Label(world, plate.transform, "Text", text, 40, Cream, new Vector2(0, 2), new Vector2(width - 70, 60));
    }

    /// <summary>Height of the count-in's centre above the screen's middle, in reference pixels.</summary>
    public const float CountInHeight = 250;

    /// <summary>The big count-in label in the middle of the screen.</summary>
    public static Text IntroLabel(World world, Transform root)
    {
        // High in the sky, above any fighter's head (an army's player stands in the middle).
        var label = Label(world, root, "Count In", "", 200, Amber, new Vector2(0, CountInHeight), new Vector2(1200, 260));
        label.outlineWidth = 14;
        return label;
    }

    /// <summary>Width of a result panel's title box, right of the panel's back button.</summary>
    public const float TitleWidth = 660;

    /// <summary>A dimmed screen with a centred panel: a title, a line of text, and a row of buttons.</summary>
    public static ResultPanel Result(World world, Transform root, ArtLibrary art, string name, string title, Color titleColor,
        string line, params string[] buttons)
    {
        var dim = Node(world, root, name, Middle, Vector2.Zero, Vector2.Zero);
        dim.GetComponent<RectTransform>()!.Stretch();
        dim.AddComponent<Image>().color = Dim; // also keeps presses off the fight below
        var panel = Sliced(world, dim.transform, "Panel", art.Ui.Panel, Middle, new Vector2(0, 20), new Vector2(880, 520));
        // The title keeps clear of the round back button in the panel's top-left corner, and a long one
        // ("PLAYER 1 WINS") shrinks to its box; so does a line naming fighters.
        var titleText = Label(world, panel.transform, "Title", title, 110, titleColor, new Vector2(40, 150), new Vector2(TitleWidth, 140));
        titleText.outlineWidth = 9;
        titleText.FitToBox(56);
        var lineText = Label(world, panel.transform, "Line", line, 40, Cream, new Vector2(0, 40), new Vector2(780, 56));
        lineText.FitToBox(22);
        var made = new Button[buttons.Length];
        float width = buttons.Length > 1 ? 340 : 400;
        for (int i = 0; i < buttons.Length; i++)
        {
            float x = buttons.Length == 1 ? 0 : (i - (buttons.Length - 1) / 2f) * (width + 40);
            made[i] = TextButton(world, panel.transform, art, buttons[i], new Vector2(x, -130), new Vector2(width, 112));
        }
        if (made.Length > 0) KeyHint(world, made[0].transform);
        dim.SetActive(false);
        return new ResultPanel(dim, titleText, lineText, made);
    }

    /// <summary>The revive offer: a title, the countdown in its ring, and the button that plays the rewarded ad.</summary>
    public static (SceneObject root, Text counter, Button revive) Revive(World world, Transform root, ArtLibrary art)
    {
        var dim = Node(world, root, RevivePanelName, Middle, Vector2.Zero, Vector2.Zero);
        dim.GetComponent<RectTransform>()!.Stretch();
        dim.AddComponent<Image>().color = Dim;
        var panel = Sliced(world, dim.transform, "Panel", art.Ui.Panel, Middle, new Vector2(0, 20), new Vector2(880, 600));
        var title = Label(world, panel.transform, "Title", "KEEP FIGHTING?", 88, Amber, new Vector2(0, 205), new Vector2(800, 120));
        title.outlineWidth = 8;
        var ring = Picture(world, panel.transform, "Ring", FightArt.CountdownRing(art.Painter), Middle, new Vector2(0, 50), 0.95f);
        ring.GetComponent<Image>()!.raycastTarget = false;
        var counter = Label(world, ring.transform, "Counter", "3", 120, Cream, new Vector2(0, 4), new Vector2(170, 150));
        counter.outlineWidth = 9;
        var button = TextButton(world, panel.transform, art, "Revive", new Vector2(0, -130), new Vector2(440, 116), ReviveButtonName);
        var caption = button.transform.Find("Caption")!.gameObject.GetComponent<RectTransform>()!;
        caption.anchoredPosition = new Vector2(34, 4);
        var mark = Picture(world, button.transform, "Ad Mark", FightArt.PlayMark(art.Painter), Middle, new Vector2(-130, 4), 1f);
        mark.GetComponent<Image>()!.raycastTarget = false;
        KeyHint(world, button.transform);
        var hint = Label(world, panel.transform, "Hint", "Watch a short ad to get back up with full health", 28, Cream,
            new Vector2(0, -250), new Vector2(800, 40));
        hint.color = new Color(Cream.r, Cream.g, Cream.b, 0.85f);
        dim.SetActive(false);
        return (dim, counter, button);
    }

    /// <summary>The key that presses a panel's main button, in small type under its right end.</summary>
    private static void KeyHint(World world, Transform button)
    {
        var size = button.gameObject.GetComponent<RectTransform>()!.sizeDelta;
        var hint = Label(world, button, "Key Hint", "Enter", 24, Amber, new Vector2(size.X / 2 - 40, -size.Y / 2 - 4), new Vector2(110, 30));
        hint.raycastTarget = false;
    }

    public static Button TextButton(World world, Transform parent, ArtLibrary art, string caption, Vector2 at, Vector2 size, string? name = null)
    {
        var obj = Sliced(world, parent, name ?? caption, art.Ui.Button(ButtonLook.Normal), Middle, at, size);
        var label = Label(world, obj.transform, "Caption", caption, 46, Cream, new Vector2(0, 4), new Vector2(size.X - 50, 64));
        label.raycastTarget = false;
        var button = obj.AddComponent<Button>();
        button.targetGraphic = obj.GetComponent<Image>();
        return button;
    }

    internal static void Place(SceneObject obj, Vector2 anchor, Vector2 position)
    {
        var rt = obj.GetComponent<RectTransform>()!;
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.anchoredPosition = position;
    }
}
