/*
 * Lays out a fixed showcase of the UI skin on one canvas. Build makes the canvas root first, then
 * hangs the pieces from it with the UiKit helpers, giving each an anchor fraction and an offset
 * from that anchor. StatusBars adds one fighter's portrait and calls Bar for health and again for
 * skill, flipping the layout by side. The bar levels are constants set once here, and only the
 * first button responds to clicks.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Content.Art;
using static FossilFury.Game.Content.Scenes.UiKit;

namespace FossilFury.Game.Content.Scenes;

/// <summary>The gallery's canvas: the UI skin laid out at the reference resolution.</summary>
internal static class GalleryUi
{
    public static void Build(World world, ArtLibrary art)
    {
        var ui = art.Ui;
        var root = CanvasRoot(world);

        // Title plate, top centre.
        var title = Sliced(world, root, "Title", ui.Panel, new Vector2(0.5f, 1f), new Vector2(0, -112), new Vector2(780, 180));
        Label(world, title.transform, "TitleText", "Fossil Fury", 104, Amber, Vector2.Zero, new Vector2(760, 150));

        // Health and skill bars beside a head portrait, top left; the second fighter's mirrored at the top right.
        StatusBars(world, root, art, 1, left: true, health: 0.72f, skill: 1f);
        StatusBars(world, root, art, 0, left: false, health: 0.35f, skill: 0.5f);

        // Joystick, bottom left, with the knob pushed up and to the right.
        var stick = Picture(world, root, "JoystickBase", ui.JoystickBase, new Vector2(0, 0), new Vector2(220, 200));
        Picture(world, stick.transform, "JoystickKnob", ui.JoystickKnob, new Vector2(0.5f, 0.5f), new Vector2(36, 36));

        // The four button looks along the bottom; the first is a live button.
        string[] captions = ["Normal", "Hover", "Pressed", "Disabled"];
        // Looks and captions are paired by index, so the enum's value order must match the
        // captions; a fifth look would run past the end of the array.
        var looks = Enum.GetValues<ButtonLook>();
        for (int i = 0; i < looks.Length; i++)
        {
            // Steps of 280 from -420 put the four buttons at -420, -140, 140 and 420, a row
            // centred on the anchor.
            var b = Sliced(world, root, "Button" + captions[i], ui.Button(looks[i]), new Vector2(0.5f, 0),
                new Vector2(-420 + i * 280, 70), new Vector2(256, 104));
            // The pressed caption sits 8 units lower than the others, so the text sinks with the
            // button.
            float press = looks[i] == ButtonLook.Pressed ? -4 : 4;
            Label(world, b.transform, "Caption", captions[i], 38, looks[i] == ButtonLook.Disabled ? Color.FromHex("#D8D4DC") : Cream,
                new Vector2(0, press), new Vector2(240, 60));
            if (i == 0)
            {
                var button = b.AddComponent<Button>();
                button.targetGraphic = b.GetComponent<Image>();
                button.onClick.AddListener(() =>
                {
                    world.Log.Info("Gallery button clicked");
                    // Looked up on each click; without a sound set or clip, the click is only
                    // logged.
                    var click = Sound.GameSounds.Of(world)?.UiClick;
                    if (click != null) world.Audio.PlayOneShot(click, 1f);
                });
            }
        }

        // Icon buttons, right side; a padlock over the trophy shows a locked item.
        Icon[] icons = [Icon.Pause, Icon.Sound, Icon.Settings, Icon.Back, Icon.Star, Icon.Trophy];
        for (int i = 0; i < icons.Length; i++)
        {
            // Three to a row, filling leftwards and then down: the trophy, index 5, is column 2 of
            // row 1, at (-350, 190).
            var pos = new Vector2(-90 - (i % 3) * 130, 330 - (i / 3) * 140);
            var badge = Picture(world, root, "Icon" + icons[i], ui.RoundButton, new Vector2(1, 0), pos);
            Picture(world, badge.transform, "Glyph", ui.IconSprite(icons[i]), new Vector2(0.5f, 0.5f), new Vector2(0, 4));
            if (icons[i] == Icon.Trophy)
                Picture(world, badge.transform, "Padlock", ui.Padlock, new Vector2(0.5f, 0.5f), new Vector2(34, -30), 0.6f);
        }
    }

    private static void StatusBars(World world, Transform root, ArtLibrary art, int costume, bool left, float health, float skill)
    {
        var ui = art.Ui;
        // The sign mirrors the x offsets, so both sides' bars extend inwards from their own
        // corner.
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
        // The fill is inset by 14 at each end and 13 above and below, so a 440 by 56 frame holds a
        // 412 by 30 fill; the frame must stay larger than 28 by 26.
        rt.sizeDelta = new Vector2(s.X - 28, s.Y - 26);
        var image = fillObject.GetComponent<Image>()!;
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Horizontal;
        // The fill grows from the bar's outer end, so the right-hand health bar at 0.35 shows its
        // rightmost 35 percent.
        image.fillOrigin = fromLeft ? 0 : 1;
        image.fillAmount = amount;
    }
}
