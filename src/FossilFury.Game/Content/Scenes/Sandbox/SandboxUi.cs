using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Content.Art;
using static FossilFury.Game.Content.Scenes.UiKit;

namespace FossilFury.Game.Content.Scenes.Sandbox;

/// <summary>The sandbox's canvas: the title, a hit counter under each fighter's portrait, and the Reset button.</summary>
public static class SandboxUi
{
    public const string ResetButtonName = "Reset";

    /// <summary>Builds the canvas; returns the two counter labels (left, right) and the Reset button.</summary>
    public static (Text left, Text right, Button reset) Build(World world, ArtLibrary art, int leftCostume, int rightCostume)
    {
        var ui = art.Ui;
        var root = CanvasRoot(world);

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
        float side = left ? 1 : -1;
        Portrait(world, root, art, costume, left);

        var plate = Sliced(world, root, left ? "HitsLeft" : "HitsRight", art.Ui.Panel, TopCorner(left), new Vector2(side * 380, -100), new Vector2(400, 120));
        // The count grows without end and the name may be long: the label fits inside the plate's frame.
        return Label(world, plate.transform, "Count", "", 50, Cream, Vector2.Zero, new Vector2(340, 80));
    }
}
