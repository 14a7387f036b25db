using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;

namespace FossilFury.Game.Art;

/// <summary>
/// The pieces the scenes' canvases are laid out from: a canvas at the reference resolution, pictures at their
/// painted size, nine-sliced panels, outlined labels and the fighter's head portrait. Every node is centred on
/// its anchor, in reference pixels.
/// </summary>
internal static class UiKit
{
    public const int UiLayer = 5;
    public static readonly Vector2 ReferenceResolution = new(1920, 1080);
    public static readonly Vector2 Middle = new(0.5f, 0.5f);

    public static readonly Color Amber = Color.FromHex("#FFC94A");
    public static readonly Color Ink = Color.FromHex("#24161E");
    public static readonly Color Cream = Color.FromHex("#FFF4D6");

    /// <summary>The scene's canvas object; its transform is the root of the layout.</summary>
    public static Transform CanvasRoot(World world)
    {
        var canvasObject = world.CreateObject("Canvas");
        canvasObject.layer = UiLayer;
        canvasObject.AddComponent<Canvas>().referenceResolution = ReferenceResolution;
        return canvasObject.transform;
    }

    public static SceneObject Node(World world, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(world, name, parent) { layer = UiLayer };
        var rt = obj.AddComponent<RectTransform>();
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = Middle;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return obj;
    }

    /// <summary>An image at the sprite's own pixel size (scaled by <paramref name="scale"/>).</summary>
    public static SceneObject Picture(World world, Transform parent, string name, Sprite sprite, Vector2 anchor, Vector2 position, float scale = 1f)
    {
        var obj = Node(world, parent, name, anchor, position, new Vector2(sprite.width, sprite.height) * scale);
        obj.AddComponent<Image>().sprite = sprite;
        return obj;
    }

    public static SceneObject Sliced(World world, Transform parent, string name, SlicedSprite sliced, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = Node(world, parent, name, anchor, position, size);
        var image = obj.AddComponent<Image>();
        image.sprite = sliced.sprite;
        image.type = Image.Type.Sliced;
        image.sliceBorder = sliced.border;
        return obj;
    }

    /// <summary>
    /// A centred one-line label with an ink outline; it never takes pointer events. Text that outgrows the box
    /// (a big count, a long name) shrinks down to three fifths of the size and is then cut with an ellipsis.
    /// </summary>
    public static Text Label(World world, Transform parent, string name, string text, int size, Color color, Vector2 position, Vector2 box)
    {
        var obj = Node(world, parent, name, Middle, position, box);
        var label = obj.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.alignment = TextAnchor.MiddleCenter;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.color = color;
        label.outlineColor = Ink;
        label.outlineWidth = Math.Max(2, size / 16f);
        label.raycastTarget = false;
        label.FitToBox(Math.Max(12, size * 3 / 5));
        return label;
    }

    /// <summary>
    /// A fighter's head in the round portrait frame, in a top corner (left, or right with the head mirrored to
    /// face inwards).
    /// </summary>
    public static SceneObject Portrait(World world, Transform root, ArtLibrary art, int costume, bool left)
    {
        float side = left ? 1 : -1;
        var portrait = Picture(world, root, left ? "PortraitLeft" : "PortraitRight", art.Ui.PortraitFrame, TopCorner(left),
            new Vector2(side * 100, -100));
        var head = Picture(world, portrait.transform, "Head", art.Rex.Sprite(art.Painter, DinoPart.Head, costume), Middle,
            new Vector2(side * -4, 4), 0.55f);
        head.GetComponent<Image>()!.preserveAspect = true;
        if (!left) head.transform.localScale = new Vector3(-1, 1, 1);
        return portrait;
    }

    /// <summary>The anchor of the top left or top right corner.</summary>
    public static Vector2 TopCorner(bool left) => new(left ? 0 : 1, 1);
}
