/*
 * Builds three linked screens: the main settings, the accessibility page and the key bindings.
 * Each asks ShellKit for the screen's shared parts, adds its content and calls Finish last, so
 * that the fader lies over everything. The main screen leads back to the menu and the other two
 * lead back to it. That target is given twice, once for the back key and once for the corner
 * button, and the two must agree.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using FossilFury.Game.Scenes.Labs;
using static FossilFury.Game.Art.UiKit;

namespace FossilFury.Game.Scenes.Shell;

/// <summary>The settings screen, and the controls screen reached from it (with a way back).</summary>
public static class SettingsScene
{
    /// <summary>
    /// These names are the keys the builders are registered under and the targets of scene changes,
    /// so both sides must use the constants.
    /// </summary>
    public const string Name = "Settings";
    public const string ControlsName = "SettingsControls";
    public const string AccessName = "SettingsAccess";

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
        // Seven rows at the default spacing of 92 run from 318 down to 318 - 6 * 92 = -234, just
        // above the two buttons at -322. Another row or a wider spacing would need a new layout.
        SettingsPanel.Build(world, panel.transform, new Vector2(-120, 318));
        ShellKit.Button(world, panel.transform, "Controls", new Vector2(-230, -322), new Vector2(420, 88), () => parts.changer.ChangeScene(ControlsName));
        ShellKit.Button(world, panel.transform, "Accessibility", new Vector2(230, -322), new Vector2(420, 88), () => parts.changer.ChangeScene(AccessName));
        ShellKit.Finish(world, parts);
    }

    /// <summary>The accessibility page: reduced flash, large text and toggle-to-duck, saved and applied at once.</summary>
    public static void BuildAccess(World world)
    {
        var art = ArtLibrary.Of(world);
        ShellKit.Backdrop(world, 3);
        var parts = ShellKit.Screen(world, Name);
        var canvas = parts.canvas;
        ShellKit.Veil(world, canvas, 0.4f);
        ShellKit.Title(world, canvas, "Accessibility");
        ShellKit.BackButton(world, canvas, parts, Name);
        var panel = Sliced(world, canvas, "Panel", art.Ui.Panel, Middle, new Vector2(0, 8), new Vector2(1300, 600));
        var settings = FossilFury.Game.Shell.GameSettings.Of(world);
        // Rows are 110 apart here, at 180, 70 and -40, which leaves room for the hint at -200.
        var origin = new Vector2(-120, 180);
        SettingsPanel.Switch(world, panel.transform, "Reduced flash", origin, () => settings.ReducedFlash, v =>
        {
            settings.ReducedFlash = v;
            var feel = Effects.HitFeel.Of(world);
            if (feel != null) settings.ApplyTo(feel);
        });
        // Text size belongs to the world's UI, so this is applied there and not through the hit
        // feel.
        SettingsPanel.Switch(world, panel.transform, "Large text", origin - new Vector2(0, 110), () => settings.LargeText, v =>
        {
            settings.LargeText = v;
            settings.ApplyTo(world.Ui);
        });
        // Only stores the choice; nothing on this screen has to be updated for it.
        SettingsPanel.Switch(world, panel.transform, "Toggle to duck", origin - new Vector2(0, 220), () => settings.ToggleDuck, v => settings.ToggleDuck = v);
        Label(world, panel.transform, "Hint", "Every fight key is set under Controls; the sides wear a symbol beside their colour.", 30, Cream,
            new Vector2(0, -200), new Vector2(1200, 44)).FitToBox(18);
        ShellKit.Finish(world, parts);
    }

    public static void BuildControls(World world)
    {
        // The bindings screen must be built first, since the search below looks for the
        // ControlsSetup in the world.
        ControlsSetupScene.Build(world);
        var parts = ShellKit.Screen(world, Name);
        var setup = world.FindObjectOfType<ControlsSetup>();
        // Escape while a binding waits for its key cancels the wait; only otherwise does it leave.
        if (setup != null) parts.back.canAct = () => !setup.IsWaiting;
        ShellKit.BackButton(world, parts.canvas, parts, Name);
        ShellKit.Finish(world, parts);
    }
}
