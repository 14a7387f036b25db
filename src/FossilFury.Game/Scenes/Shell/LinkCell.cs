using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using FossilFury.Game.Connectivity;
using static FossilFury.Game.Art.UiKit;

namespace FossilFury.Game.Scenes.Shell;

/// <summary>
/// A link's quality as a row or panel shows it: three bars (good lights all three, fair two, poor one), the figures
/// ("38 ms · ±4 · 0 %") and the grade's word. The word and the number of bars tell the grade without its colour.
/// </summary>
public sealed class LinkCell : Behaviour
{
    public Image[] bars = [];
    public Text? figure;
    public Text? grade;

    static readonly Color Unlit = new(1, 1, 1, 0.16f);
    static readonly Color Good = Color.FromHex(SafePalette.LinkGood), Fair = Color.FromHex(SafePalette.LinkFair), Poor = Color.FromHex(SafePalette.LinkPoor);

    [NotCopied] LinkView shown;
    [NotCopied] bool painted;

    public static Color ColourOf(LinkGrade g) => g switch { LinkGrade.Good => Good, LinkGrade.Fair => Fair, _ => Poor };

    /// <summary>Shows a view; the same view again changes nothing (and makes no new text).</summary>
    public void Show(LinkView view)
    {
        if (painted && view == shown) return;
        painted = true;
        shown = view;
        int lit = view.state switch
        {
            LinkState.Measured => LinkThresholds.Bars(view.grade),
            LinkState.NoAnswer => 1,
            _ => 0,
        };
        var colour = view.state == LinkState.Measuring ? Unlit : ColourOf(view.grade);
        for (int i = 0; i < bars.Length; i++)
            if (bars[i] != null) bars[i].color = i < lit ? colour : Unlit;
        if (figure != null) figure.text = view.FigureLine();
        if (grade != null)
        {
            grade.text = view.GradeLine();
            grade.color = view.state == LinkState.Measuring ? ShellKit.Muted : colour;
        }
    }

    /// <summary>Bars on the left of <paramref name="at"/>, the two lines to their right, in a box <paramref name="width"/> wide.</summary>
    public static LinkCell Build(World world, Transform parent, Vector2 at, float width, int fontSize = 28)
    {
        var cell = Node(world, parent, "Link", Middle, at, new Vector2(width, 76));
        var link = cell.AddComponent<LinkCell>();
        float left = -width / 2;
        var bars = new Image[3];
        for (int i = 0; i < bars.Length; i++)
        {
            float h = 18 + i * 14;
            var bar = Node(world, cell.transform, "Bar " + (i + 1), Middle, new Vector2(left + 10 + i * 18, -26 + h / 2), new Vector2(12, h));
            bars[i] = bar.AddComponent<Image>();
            bars[i].color = Unlit;
            bars[i].raycastTarget = false;
        }
        link.bars = bars;
        float textLeft = left + 70, textWidth = width - 70;
        link.figure = Label(world, cell.transform, "Figure", "measuring…", fontSize, Cream, new Vector2(textLeft + textWidth / 2, 15), new Vector2(textWidth, fontSize + 10));
        link.figure.alignment = TextAnchor.MiddleLeft;
        link.grade = Label(world, cell.transform, "Grade", "", fontSize - 4, ShellKit.Muted, new Vector2(textLeft + textWidth / 2, -20), new Vector2(textWidth, fontSize + 4));
        link.grade.alignment = TextAnchor.MiddleLeft;
        return link;
    }
}

/// <summary>What a room row adds to the lobby browser's row: where the room was found and its link.</summary>
public sealed class RoomRow : Behaviour
{
    public const string LanTag = "LAN", OnlineTag = "Online";

    public Image? tagPlate;
    public Text? tagText;
    public LinkCell? link;

    static readonly Color LanColour = Color.FromHex(SafePalette.RoomTag[0]), OnlineColour = Color.FromHex(SafePalette.RoomTag[1]);

    public void Show(LobbyData entry, LinkView view)
    {
        if (tagText != null) tagText.text = entry.isOnline ? OnlineTag : LanTag;
        if (tagPlate != null) tagPlate.color = entry.isOnline ? OnlineColour : LanColour;
        link?.Show(view);
    }
}
