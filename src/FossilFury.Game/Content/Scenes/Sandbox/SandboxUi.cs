using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Content.Art;

namespace FossilFury.Game.Content.Scenes.Sandbox;

/// <summary>The sandbox's canvas: the title, a hit counter under each fighter's portrait, and the Reset button.</summary>
public static class SandboxUi
{
    public const string ResetButtonName = "Reset";

    private static readonly Color Amber = Color.FromHex("#FFC94A");
    private static readonly Color Ink = Color.FromHex("#24161E");
    private static readonly Color Cream = Color.FromHex("#FFF4D6");

    /// <summary>Builds the canvas; returns the two counter labels (left, right) and the Reset button.</summary>
    public static (Text left, Text right, Button reset) Build(World world, ArtLibrary art, int leftCostume, int rightCostume)
    {
        var ui = art.Ui;
        var canvasObject = world.CreateObject("Canvas");
        canvasObject.layer = 5; // UI
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1920, 1080);
        var root = canvasObject.transform;

        var title = Sliced(world, root, "Title", ui.Panel, new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(560, 150));
        Label(world, title.transform, "TitleText", "Sandbox", 84, Amber, Vector2.Zero, new Vector2(520, 120));

        var left = Counter(world, root, art, leftCostume, left: true);
        var right = Counter(world, root, art, rightCostume, left: false);

        var resetObject = Sliced(world, root, ResetButtonName, ui.Button(ButtonLook.Normal), new Vector2(0.5f, 0f), new Vector2(0, 86),
            new Vector2(300, 110));
        Label(world, resetObject.transform, "Caption", "Reset", 46, Cream, new Vector2(0, 4), new Vector2(280, 70));
        var reset = resetObject.AddComponent<Button>();
        reset.targetGraphic = resetObject.GetComponent<Image>();
        return (left, right, reset);
    }

    private static Text Counter(World world, Transform root, ArtLibrary art, int costume, bool left)
    {
        var ui = art.Ui;
        float side = left ? 1 : -1;
        var anchor = new Vector2(left ? 0 : 1, 1);
        var portrait = Picture(world, root, left ? "PortraitLeft" : "PortraitRight", ui.PortraitFrame, anchor, new Vector2(side * 100, -100));
        var head = Picture(world, portrait.transform, "Head", art.Rex.Sprite(art.Painter, DinoPart.Head, costume), new Vector2(0.5f, 0.5f),
            new Vector2(side * -4, 4), 0.55f);
        head.GetComponent<Image>()!.preserveAspect = true;
        if (!left) head.transform.localScale = new Vector3(-1, 1, 1);

        var plate = Sliced(world, root, left ? "HitsLeft" : "HitsRight", ui.Panel, anchor, new Vector2(side * 380, -100), new Vector2(400, 120));
        return Label(world, plate.transform, "Count", "", 50, Cream, Vector2.Zero, new Vector2(360, 80));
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

    private static Text Label(World world, Transform parent, string name, string text, int size, Color color, Vector2 position, Vector2 box)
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
        return label;
    }
}
