using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Content.Art;

namespace FossilFury.Game.Content.Scenes;

/// <summary>The gallery's canvas: the UI skin laid out at the reference resolution.</summary>
internal static class GalleryUi
{
    private static readonly Color Amber = Color.FromHex("#FFC94A");
    private static readonly Color Ink = Color.FromHex("#24161E");
    private static readonly Color Cream = Color.FromHex("#FFF4D6");

    public static void Build(World world, ArtLibrary art)
    {
        var ui = art.Ui;
        var canvasObject = world.CreateObject("Canvas");
        canvasObject.layer = 5; // UI
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1920, 1080);
        var root = canvasObject.transform;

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
        var looks = Enum.GetValues<ButtonLook>();
        for (int i = 0; i < looks.Length; i++)
        {
            var b = Sliced(world, root, "Button" + captions[i], ui.Button(looks[i]), new Vector2(0.5f, 0),
                new Vector2(-420 + i * 280, 70), new Vector2(256, 104));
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
                    var click = Sound.GameSounds.Of(world)?.UiClick;
                    if (click != null) world.Audio.PlayOneShot(click, 1f);
                });
            }
        }

        // Icon buttons, right side; a padlock over the trophy shows a locked item.
        Icon[] icons = [Icon.Pause, Icon.Sound, Icon.Settings, Icon.Back, Icon.Star, Icon.Trophy];
        for (int i = 0; i < icons.Length; i++)
        {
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
        float side = left ? 1 : -1;
        var anchor = new Vector2(left ? 0 : 1, 1);
        var portrait = Picture(world, root, left ? "PortraitLeft" : "PortraitRight", ui.PortraitFrame, anchor, new Vector2(side * 100, -100));
        var head = Picture(world, portrait.transform, "Head", art.Rex.Sprite(art.Painter, DinoPart.Head, costume), new Vector2(0.5f, 0.5f),
            new Vector2(side * -4, 4), 0.55f);
        head.GetComponent<Image>()!.preserveAspect = true;
        if (!left) head.transform.localScale = new Vector3(-1, 1, 1);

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
        rt.sizeDelta = new Vector2(s.X - 28, s.Y - 26);
        var image = fillObject.GetComponent<Image>()!;
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Horizontal;
        image.fillOrigin = fromLeft ? 0 : 1;
        image.fillAmount = amount;
    }

    private static SceneObject Node(World world, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(world, name, parent) { layer = 5 };
        var rt = obj.AddComponent<RectTransform>();
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return obj;
    }

    /// <summary>An image at the sprite's own pixel size (scaled by <paramref name="scale"/>).</summary>
    private static SceneObject Picture(World world, Transform parent, string name, Sprite sprite, Vector2 anchor, Vector2 position, float scale = 1f)
    {
        var obj = Node(world, parent, name, anchor, position, new Vector2(sprite.width, sprite.height) * scale);
        obj.AddComponent<Image>().sprite = sprite;
        return obj;
    }

    private static SceneObject Sliced(World world, Transform parent, string name, SlicedSprite sliced, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = Node(world, parent, name, anchor, position, size);
        var image = obj.AddComponent<Image>();
        image.sprite = sliced.sprite;
        image.type = Image.Type.Sliced;
        image.sliceBorder = sliced.border;
        return obj;
    }

    private static void Label(World world, Transform parent, string name, string text, int size, Color color, Vector2 position, Vector2 box)
    {
        var obj = Node(world, parent, name, new Vector2(0.5f, 0.5f), position, box);
        var label = obj.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.alignment = TextAnchor.MiddleCenter;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.color = color;
        label.outlineColor = Ink;
        label.outlineWidth = Math.Max(2, size / 16f);
        label.raycastTarget = false;
    }
}
