using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Content.Art;
using FossilFury.Game.Content.Scenes.Labs;
using static FossilFury.Game.Content.Scenes.UiKit;

namespace FossilFury.Game.Content.Shell;

/// <summary>The settings screen, and the controls screen reached from it (with a way back).</summary>
public static class SettingsScene
{
    public const string Name = "Settings";
    public const string ControlsName = "SettingsControls";

    public static void Build(World world)
    {
        var art = ArtLibrary.Of(world);
        ShellKit.Backdrop(world, 3);
        var parts = ShellKit.Screen(world, MenuScene.Name);
        var canvas = parts.canvas;
        ShellKit.Veil(world, canvas, 0.4f);
        ShellKit.Title(world, canvas, "Settings");
        ShellKit.BackButton(world, canvas, parts, MenuScene.Name);
        // The panel stops above the bottom banner's strip.
        var panel = Sliced(world, canvas, "Panel", art.Ui.Panel, Middle, new Vector2(0, 8), new Vector2(1300, 776));
        SettingsPanel.Build(world, panel.transform, new Vector2(-120, 318));
        ShellKit.Button(world, panel.transform, "Controls", new Vector2(0, -322), new Vector2(420, 88), () => parts.changer.ChangeScene(ControlsName));
        ShellKit.Finish(world, parts);
    }

    public static void BuildControls(World world)
    {
        // Must run before the search below, which looks for the ControlsSetup in the world.
        ControlsSetupScene.Build(world);
        var parts = ShellKit.Screen(world, Name);
        var setup = world.FindObjectOfType<ControlsSetup>();
        // Escape while a binding waits for its key cancels the wait; only otherwise does it leave.
        if (setup != null) parts.back.canAct = () => !setup.IsWaiting;
        ShellKit.BackButton(world, parts.canvas, parts, Name);
        ShellKit.Finish(world, parts);
    }
}
