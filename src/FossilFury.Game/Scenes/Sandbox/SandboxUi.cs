/*
 * Lays out the sandbox's canvas and hands back the two things the scene has to wire: the HUD
 * behaviour and the Restart button. Build makes the root, hangs SandboxHud on it and fills the
 * HUD's two gauge sets by calling Side once per fighter with mirrored coordinates. Side keeps the
 * fill image that Bar returns, so SandboxHud only has to write amounts, colours and texts to those
 * references later. No fighter is read here: SandboxScene gives the HUD to the bout and adds the
 * button's listener itself.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using static FossilFury.Game.Art.UiKit;

namespace FossilFury.Game.Scenes.Sandbox;

/// <summary>
/// The sandbox's canvas: each fighter's portrait, name and gauges in its top corner (hit points, skill, pain,
/// combo), the title with the bout's settings, the key help and the Restart button.
/// </summary>
public static class SandboxUi
{
    public const string RestartButtonName = "Restart";

    /// <summary>
    /// Plain text, bound to no key: SandboxPilot reads the walk, jump, duck, attack and skill keys,
    /// so a change there needs the same change here.
    /// </summary>
    public const string Help = "A/D walk   W jump   S duck   J K L I attack   U skill   F fill   C V costume   O opponent   H G feel   R restart";

    /// <summary>
    /// Builds the canvas with its HUD behaviour; returns the HUD and the Restart button. The demo shows the fight
    /// alone: no key help, settings line or button (the button is made but hidden).
    /// </summary>
    public static (SandboxHud hud, Button restart) Build(World world, ArtLibrary art, bool demo = false)
    {
        var ui = art.Ui;
        var root = CanvasRoot(world);
        var hud = root.gameObject.AddComponent<SandboxHud>();

        var title = Sliced(world, root, "Title", ui.Panel, new Vector2(0.5f, 1f), new Vector2(0, -74), new Vector2(420, 112));
        Label(world, title.transform, "TitleText", "Sandbox", 64, Amber, new Vector2(0, 2), new Vector2(380, 80));
        hud.status = Label(world, root, "Status", "", 26, Cream, Vector2.Zero, new Vector2(1200, 40));
        // Label takes no anchor, so the text is made at zero and then pinned to the bottom centre,
        // 78 units up, clear of the help line at 36.
        Anchor(hud.status, new Vector2(0.5f, 0f), new Vector2(0, 78));

        hud.leftGauges = Side(world, root, art, left: true);
        hud.rightGauges = Side(world, root, art, left: false);

        var help = Label(world, root, "Help", Help, 26, Cream, Vector2.Zero, new Vector2(1800, 40));
        Anchor(help, new Vector2(0.5f, 0f), new Vector2(0, 36));

        var restartObject = Sliced(world, root, RestartButtonName, ui.Button(ButtonLook.Normal), new Vector2(1f, 0f), new Vector2(-170, 80),
            new Vector2(250, 92));
        Label(world, restartObject.transform, "Caption", "Restart", 40, Cream, new Vector2(0, 4), new Vector2(230, 60));
        var restart = restartObject.AddComponent<Button>();
        restart.targetGraphic = restartObject.GetComponent<Image>();
        // The demo hides these objects instead of leaving them out, so hud.status and the returned
        // button exist in both variants and SandboxScene can add its listener without asking which
        // one it built.
        if (demo)
        {
            help.gameObject.SetActive(false);
            hud.status.gameObject.SetActive(false);
            restartObject.SetActive(false);
        }
        return (hud, restart);
    }

    private static SandboxGauges Side(World world, Transform root, ArtLibrary art, bool left)
    {
        var ui = art.Ui;
        // Each x offset below is multiplied by this, so one set of numbers serves both corners:
        // the health bar sits at 460 from the left corner and at -460 from the right one.
        float side = left ? 1 : -1;
        string suffix = left ? "Left" : "Right";
        var corner = TopCorner(left);
        var g = new SandboxGauges();

        var portrait = Portrait(world, root, art, 0, left);
        // Relies on Portrait naming its child "Head"; under another name Find has nothing to
        // return and this line throws.
        g.portraitHead = portrait.transform.Find("Head")!.gameObject.GetComponent<Image>();

        g.name = Label(world, root, "Name" + suffix, "", 38, Amber, Vector2.Zero, new Vector2(520, 48));
        g.name.alignment = left ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
        Anchor(g.name, corner, new Vector2(side * 450, -46));

        // Position less half the width is 180 for health (460 - 280), skill (410 - 230) and pain
        // (306 - 126), which lines up their outer ends. Pain ends at 432 and combo starts at 438
        // on the same row, so widening either makes them overlap.
        g.hp = Bar(world, root, "Health" + suffix, ui.BarFrame, ui.HealthFill, corner, new Vector2(side * 460, -98), new Vector2(560, 56), left);
        g.skill = Bar(world, root, "Skill" + suffix, ui.BarFrame, ui.SkillFill, corner, new Vector2(side * 410, -146), new Vector2(460, 42), left);
        g.pain = Bar(world, root, "Pain" + suffix, ui.BarFrame, ui.PainFill, corner, new Vector2(side * 306, -188), new Vector2(252, 34), left);
        g.combo = Bar(world, root, "Combo" + suffix, ui.BarFrame, ui.ComboFill, corner, new Vector2(side * 564, -188), new Vector2(252, 34), left);
        var painCaption = Label(world, root, "PainCaption" + suffix, "PAIN", 22, Cream, Vector2.Zero, new Vector2(200, 28));
        Anchor(painCaption, corner, new Vector2(side * 306, -220));
        var comboCaption = Label(world, root, "ComboCaption" + suffix, "COMBO", 22, Cream, Vector2.Zero, new Vector2(200, 28));
        Anchor(comboCaption, corner, new Vector2(side * 564, -220));

        // Starts empty, which is also what ComboLabel gives for a combo of 0 or 1; the first text
        // to appear is "2 HITS".
        g.comboText = Label(world, root, "ComboCount" + suffix, "", 60, Amber, Vector2.Zero, new Vector2(420, 70));
        Anchor(g.comboText, corner, new Vector2(side * 230, -300));
        return g;
    }

    /// <summary>A framed bar whose fill is a horizontal <see cref="Image.Type.Filled"/> image that empties towards the outer edge.</summary>
    private static Image Bar(World world, Transform root, string name, SlicedSprite frame, Sprite fill, Vector2 anchor, Vector2 position, Vector2 size, bool left)
    {
        var frameObject = Sliced(world, root, name, frame, anchor, position, size);
        // The frame's track is inset by a quarter of its height on every side.
        float inset = size.Y * 0.27f;
        // The inset comes from the height alone and is taken off both ends of both dimensions, so
        // the border is equally thick all round: a 560 by 56 bar has an inset of 15.12 and a fill
        // of 529.76 by 25.76.
        var fillObject = Node(world, frameObject.transform, "Fill", Middle, Vector2.Zero, new Vector2(size.X - 2 * inset, size.Y - 2 * inset));
        var image = fillObject.AddComponent<Image>();
        image.sprite = fill;
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Horizontal;
        // Opposite origins mirror the two sides, so both fighters' bars drain towards their own
        // edge of the screen.
        image.fillOrigin = left ? 0 : 1;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>
    /// Gives both anchors the same point, which makes the position a plain offset from it and
    /// leaves the label's size independent of its parent's. Moving only one of them would stretch
    /// the text with the canvas.
    /// </summary>
    private static void Anchor(Text label, Vector2 anchor, Vector2 position)
    {
        var rt = label.GetComponent<RectTransform>()!;
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.anchoredPosition = position;
    }
}
