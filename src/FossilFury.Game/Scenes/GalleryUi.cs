/*
 * Lays out the canvases of the four gallery pages. A page's scene builder makes the camera and
 * pager, and the arena and fighters where it has them, then calls the matching build method here.
 * That method creates a canvas root, adds its own labels, postcards or skin samples, and ends with
 * the shared footer, which hands the pager the label it writes arena names on. Nothing here keeps
 * state or runs per frame; later changes come from the pager and the skin page's button callback.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using FossilFury.Game.Art.Stages;
using SkiaSharp;
using static FossilFury.Game.Art.UiKit;

namespace FossilFury.Game.Scenes;

/// <summary>The gallery pages' canvases: names over the fighters, arena postcards, the page keys, and the UI skin.</summary>
internal static class GalleryUi
{
    private const string Help = "1 Roster   2 Poses   3 Arenas   4 Skin   A next arena";

    /// <summary>A soft oval shadow, one unit wide, for fighters that stand on nothing.</summary>
    public static Sprite ShadowSprite(Painter painter) => painter.Get("Gallery/Shadow", 100, 30, new Vector2(0.5f, 0.5f), 100f, (c, s) =>
        Brush.SoftShadow(c, new SKRect(6, 6, 94, 24), Tint.WithAlpha(s.shadowColor, 0.55f), 4));

    /// <summary>A world position in the canvas's reference pixels from its middle (the gallery camera never moves).</summary>
    private static Vector2 ToCanvas(Vector2 world) =>
        (world - new Vector2(0, GalleryScene.GroundY + GalleryScene.CameraHeight)) / GalleryScene.UnitsPerPixel;

    /// <summary>
    /// Positions are converted once and not followed afterwards, so the labels suit fighters that
    /// stay in place. A species name is shifted right by 110, half its 220 width, and left-aligned,
    /// so its text starts at the given point: world (-7.0, 6.27) becomes about (-900, 498), and the
    /// box is centred on x = -790. Costume names are centred on their point.
    /// </summary>
    private static void WorldLabels(World world, Transform root, IEnumerable<(string text, Vector2 world, bool big)> labels)
    {
        foreach (var (text, at, big) in labels)
        {
            var label = Label(world, root, (big ? "Species " : "Costume ") + text, text, big ? 40 : 24, big ? Amber : Cream,
                ToCanvas(at) + (big ? new Vector2(110, 0) : Vector2.Zero), big ? new Vector2(220, 52) : new Vector2(200, 30));
            if (big) label.alignment = TextAnchor.MiddleLeft;
        }
    }

    private static void Footer(World world, Transform root, GalleryPager pager, string title)
    {
        var help = Label(world, root, "Help", Help, 24, Cream, Vector2.Zero, new Vector2(1200, 34));
        Anchor(help, new Vector2(0.5f, 0f), new Vector2(0, 22));
        var name = Label(world, root, "Page", title, 30, Amber, Vector2.Zero, new Vector2(600, 40));
        Anchor(name, new Vector2(0f, 0f), new Vector2(330, 24));
        // Starts empty on purpose: ShowArena has already run by now, so the pager's Update fills
        // in the current arena's name when it finds the text empty. On the arenas page no arena is
        // shown, so it stays blank.
        pager.arenaLabel = Label(world, root, "ArenaName", "", 30, Amber, Vector2.Zero, new Vector2(600, 40));
        Anchor(pager.arenaLabel, new Vector2(1f, 0f), new Vector2(-330, 24));
    }

    /// <summary>
    /// Pins both anchors to one point, so the label keeps its size and its position counts from
    /// that point of the canvas. It replaces the position given at creation, which is why the
    /// footer passes zero there.
    /// </summary>
    private static void Anchor(Text label, Vector2 anchor, Vector2 position)
    {
        var rt = label.GetComponent<RectTransform>()!;
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.anchoredPosition = position;
    }

    public static void BuildRoster(World world, ArtLibrary art, IEnumerable<(string text, Vector2 world, bool big)> labels, GalleryPager pager)
    {
        var root = CanvasRoot(world);
        WorldLabels(world, root, labels);
        // Every arena's postcard along the bottom.
        for (int i = 0; i < Arenas.All.Count; i++)
        {
            // Centres the row whatever the number of arenas: five cards land at x = -704, -352, 0,
            // 352 and 704.
            var card = Picture(world, root, "Postcard " + Arenas.All[i].name, Arenas.Postcard(art, i), new Vector2(0.5f, 0f),
                new Vector2((i - (Arenas.All.Count - 1) / 2f) * 352, 150), 0.82f);
            Label(world, card.transform, "Name", Arenas.All[i].name, 26, Cream, new Vector2(0, -64), new Vector2(300, 34));
        }
        Footer(world, root, pager, "Fossil Fury · Roster");
    }

    public static void BuildPoses(World world, ArtLibrary art, IEnumerable<(string text, Vector2 world, bool big)> labels, GalleryPager pager)
    {
        var root = CanvasRoot(world);
        WorldLabels(world, root, labels);
        Footer(world, root, pager, "Fossil Fury · Poses");
    }

    public static void BuildArenas(World world, ArtLibrary art, GalleryPager pager)
    {
        var root = CanvasRoot(world);
        for (int i = 0; i < Arenas.All.Count; i++)
        {
            // Up to three cards a row, with a shorter second row centred on its own count. With
            // five arenas the first row is at x = -600, 0, 600 and the second at -300, 300. The
            // sum for inRow holds for three to six arenas.
            int row = i / 3, col = i % 3, inRow = row == 0 ? 3 : Arenas.All.Count - 3;
            var pos = new Vector2((col - (inRow - 1) / 2f) * 600, 250 - row * 440);
            var card = Picture(world, root, "Postcard " + Arenas.All[i].name, Arenas.Postcard(art, i), Middle, pos, 1.45f);
            Label(world, card.transform, "Name", Arenas.All[i].name, 44, Amber, new Vector2(0, -186), new Vector2(520, 56));
        }
        Footer(world, root, pager, "Fossil Fury · Arenas");
    }

    /// <summary>The UI skin laid out at the reference resolution.</summary>
    public static void BuildSkin(World world, ArtLibrary art, GalleryPager pager)
    {
        var ui = art.Ui;
        var root = CanvasRoot(world);

        var title = Sliced(world, root, "Title", ui.Panel, new Vector2(0.5f, 1f), new Vector2(0, -112), new Vector2(780, 180));
        Label(world, title.transform, "TitleText", "Fossil Fury", 104, Amber, Vector2.Zero, new Vector2(760, 150));

        // Costumes 1 and 0 match the two fighters the skin page stands on the left and right.
        StatusBars(world, root, art, 1, left: true, health: 0.72f, skill: 1f);
        StatusBars(world, root, art, 0, left: false, health: 0.35f, skill: 0.5f);

        var stick = Picture(world, root, "JoystickBase", ui.JoystickBase, new Vector2(0, 0), new Vector2(220, 200));
        Picture(world, stick.transform, "JoystickKnob", ui.JoystickKnob, new Vector2(0.5f, 0.5f), new Vector2(36, 36));

        string[] captions = ["Normal", "Hover", "Pressed", "Disabled"];
        // Looks come in ascending order of enum value and are paired with captions by index, so
        // both must keep the same order, and a further look needs a caption or the loop runs past
        // the array.
        var looks = Enum.GetValues<ButtonLook>();
        for (int i = 0; i < looks.Length; i++)
        {
            var b = Sliced(world, root, "Button" + captions[i], ui.Button(looks[i]), new Vector2(0.5f, 0),
                new Vector2(-420 + i * 280, 100), new Vector2(256, 104));
            // The pressed caption sits 8 pixels lower than the others, to follow the sunken face.
            float press = looks[i] == ButtonLook.Pressed ? -4 : 4;
            Label(world, b.transform, "Caption", captions[i], 38, looks[i] == ButtonLook.Disabled ? Color.FromHex("#D8D4DC") : Cream,
                new Vector2(0, press), new Vector2(240, 60));
            // The first sample alone is a working button; the others are still pictures of their
            // look.
            if (i == 0)
            {
                var button = b.AddComponent<Button>();
                button.targetGraphic = b.GetComponent<Image>();
                button.onClick.AddListener(() =>
                {
                    world.Log.Info("Gallery button clicked");
                    var click = Art.Sound.GameSounds.Of(world)?.UiClick;
                    if (click != null) world.Audio.PlayOneShot(click, 1f);
                });
            }
        }

        Icon[] icons = [Icon.Pause, Icon.Sound, Icon.Settings, Icon.Back, Icon.Star, Icon.Trophy];
        for (int i = 0; i < icons.Length; i++)
        {
            // Fills from the bottom right corner leftwards, three to a row, then down: icon 0 is
            // at (-90, 330), icon 4 at (-220, 190).
            var pos = new Vector2(-90 - (i % 3) * 130, 330 - (i / 3) * 140);
            var badge = Picture(world, root, "Icon" + icons[i], ui.RoundButton, new Vector2(1, 0), pos);
            Picture(world, badge.transform, "Glyph", ui.IconSprite(icons[i]), new Vector2(0.5f, 0.5f), new Vector2(0, 4));
            if (icons[i] == Icon.Trophy)
                Picture(world, badge.transform, "Padlock", ui.Padlock, new Vector2(0.5f, 0.5f), new Vector2(34, -30), 0.6f);
        }
        Footer(world, root, pager, "Fossil Fury · Skin");
    }

    private static void StatusBars(World world, Transform root, ArtLibrary art, int costume, bool left, float health, float skill)
    {
        var ui = art.Ui;
        // Mirrors the x offsets, since the right side is anchored to the opposite corner and must
        // move inwards with negative values.
        float side = left ? 1 : -1;
        var anchor = TopCorner(left);
        Portrait(world, root, art, costume, left);

        Bar(world, root, left ? "HealthLeft" : "HealthRight", ui.BarFrame, ui.HealthFill, anchor, new Vector2(side * 400, -80), health, left);
        Bar(world, root, left ? "SkillLeft" : "SkillRight", ui.BarFrame, ui.SkillFill, anchor, new Vector2(side * 360, -136), skill, left,
            new Vector2(360, 44));
    }

    private static void Bar(World world, Transform root, string name, SlicedSprite frame, Sprite fill, Vector2 anchor, Vector2 pos,
        float amount, bool fromLeft, Vector2? size = null)
    {
        var s = size ?? new Vector2(440, 56);
        var bar = Sliced(world, root, name, frame, anchor, pos, s);
        var fillObject = Picture(world, bar.transform, "Fill", fill, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var rt = fillObject.GetComponent<RectTransform>()!;
        // Leaves a 14 pixel rim at each end and 13 above and below, so the frame shows around the
        // fill: a 440 by 56 bar gets a 412 by 30 fill.
        rt.sizeDelta = new Vector2(s.X - 28, s.Y - 26);
        var image = fillObject.GetComponent<Image>()!;
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Horizontal;
        // The right-hand bar fills from its right end, so the two sides drain as mirror images.
        image.fillOrigin = fromLeft ? 0 : 1;
        image.fillAmount = amount;
    }
}
