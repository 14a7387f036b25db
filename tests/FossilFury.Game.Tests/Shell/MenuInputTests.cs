/*
 * Feeds made-up mouse, key and gamepad input to a small canvas built by hand, and checks clicks,
 * drags and the movement of the focus. The nested Ui class builds the canvas and its buttons, and
 * its input helpers set a state and then step the rig, because input is noticed only when a frame
 * runs. The last two tests need no canvas: they check that GameSettings turns odd stored values
 * into usable ones.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Shell;
using FossilFury.Game.Tests.Progression;

namespace FossilFury.Game.Tests.Shell;

public class MenuInputTests
{
    private sealed class Ui
    {
        public readonly ProgressionRig rig = new();
        public readonly Transform canvas;

        public Ui()
        {
            // Screen and canvas have the same size, so one canvas unit is one pixel and the canvas
            // centre lies at (960, 540).
            rig.world.Input.screenSize = new Vector2(1920, 1080);
            var c = rig.Obj("Canvas");
            c.AddComponent<Canvas>().referenceResolution = new Vector2(1920, 1080);
            canvas = c.transform;
        }

        public SceneObject Rect(string name, Transform parent, Vector2 at, Vector2 size)
        {
            var o = new SceneObject(rig.world, name, parent);
            var rt = o.AddComponent<RectTransform>();
            rt.sizeDelta = size;
            rt.anchoredPosition = at;
            o.AddComponent<Image>();
            return o;
        }

        /// <summary>
        /// The button adds its name to the caller's list when clicked. Buttons sharing one list
        /// therefore record the order of clicks, and a click on the wrong button shows up too.
        /// </summary>
        public (Button b, List<string> clicks) Button(string name, Transform parent, Vector2 at, List<string> clicks)
        {
            var b = Rect(name, parent, at, new Vector2(200, 80)).AddComponent<Button>();
            b.onClick.AddListener(() => clicks.Add(name));
            return (b, clicks);
        }

        /// <summary>
        /// One call is one frame, so a press, a drag and a release take separate calls.
        /// </summary>
        public void Mouse(Vector2 at, bool down)
        {
            rig.world.Input.mousePosition = at;
            rig.world.Input.SetMouseButton(0, down);
            rig.Frame();
        }

        /// <summary>
        /// Takes two frames, one with the key down and one with it up. NewFrame between them ends
        /// the moment of the press, so the second frame does not see it again.
        /// </summary>
        public void Tap(Key k)
        {
            rig.world.Input.SetKey(k, true);
            rig.Frame();
            rig.world.Input.SetKey(k, false);
            rig.world.Input.NewFrame();
            rig.Frame();
        }
    }

    /// <summary>
    /// The panel covers x 660 to 1260 and y 340 to 740, and the button covers x 860 to 1060 and y
    /// 600 to 680. The first two gestures stay on the button, the third starts below it on bare
    /// panel.
    /// </summary>
    [Fact]
    public void A_press_on_a_button_inside_a_draggable_panel_clicks_it_and_a_drag_on_the_panel_moves_it_past_the_threshold()
    {
        var ui = new Ui();
        var panel = ui.Rect("Panel", ui.canvas, Vector2.Zero, new Vector2(600, 400));
        panel.AddComponent<DraggableUI>();
        var clicks = new List<string>();
        ui.Button("Inside", panel.transform, new Vector2(0, 100), clicks);
        ui.rig.Frame();
        var centre = new Vector2(960, 540);
        var rt = panel.GetComponent<RectTransform>()!;

        // On the button: pressed, dragged a long way, let go on it again.
        ui.Mouse(centre + new Vector2(0, 100), true);
        ui.Mouse(centre + new Vector2(60, 100), true);
        ui.Mouse(centre + new Vector2(10, 100), false);
        // The press began on the button, so the panel under it must not take the drag, however far
        // it goes.
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);

        ui.Mouse(centre + new Vector2(0, 100), true);
        ui.Mouse(centre + new Vector2(0, 100), false);
        // The two gestures on the button leave exactly one entry between them.
        Assert.Equal(["Inside"], clicks);

        // On the background: it moves, following the pointer once past the threshold.
        ui.Mouse(centre + new Vector2(0, -100), true);
        ui.Mouse(centre + new Vector2(6, -100), true);
        // Six pixels are still below the drag threshold.
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
        ui.Mouse(centre + new Vector2(80, -100), true);
        ui.Mouse(centre + new Vector2(120, -100), true);
        ui.Mouse(centre + new Vector2(120, -100), false);
        // The pointer travelled 120 pixels, but the check asks for just over 30, leaving open how
        // much of the way the threshold uses up. The pointer kept its height, so Y must stay at 0.
        Assert.True(rt.anchoredPosition.X > 30, $"panel at {rt.anchoredPosition}");
        Assert.Equal(0f, rt.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Arrows_move_the_focus_to_the_nearest_button_that_way_and_Enter_presses_it()
    {
        var ui = new Ui();
        var clicks = new List<string>();
        ui.Button("Top", ui.canvas, new Vector2(0, 200), clicks);
        ui.Button("Middle", ui.canvas, new Vector2(0, 0), clicks);
        ui.Button("Right", ui.canvas, new Vector2(400, 0), clicks);
        var (off, _) = ui.Button("Off", ui.canvas, new Vector2(0, -200), clicks);
        off.interactable = false;
        // The navigator is added switched off, so its root is set before it first runs.
        var nav = ui.rig.AddOff<MenuNavigator>();
        nav.root = ui.canvas;
        nav.gameObject.SetActive(true);
        ui.rig.Frame();
        Assert.Equal("Top", nav.Focused!.name);

        ui.Tap(Key.Down);   // shows the focus first
        ui.Tap(Key.Down);
        Assert.Equal("Middle", nav.Focused!.name);
        ui.Tap(Key.Down);   // the disabled button is skipped: nowhere to go
        Assert.Equal("Middle", nav.Focused!.name);
        ui.Tap(Key.Right);
        Assert.Equal("Right", nav.Focused!.name);
        ui.Tap(Key.Enter);
        Assert.Equal(["Right"], clicks);

        // An open panel keeps the focus to itself.
        var modal = ui.Rect("Modal", ui.canvas, Vector2.Zero, new Vector2(800, 600));
        ui.Button("Ok", modal.transform, new Vector2(0, -100), clicks);
        nav.modals = [modal];
        ui.rig.Frame();
        // The focus was on Right, outside the panel, and has to move inside without a key press.
        Assert.Equal("Ok", nav.Focused!.name);
        var pad = ui.rig.world.Input.gamepads[0];
        pad.connected = true;
        ui.rig.world.Input.SetGamepadButton(0, GamepadButton.South, true);
        ui.rig.Frame();
        // The pad's South button presses the focused button as Enter does, and the list still
        // holds the earlier click.
        Assert.Equal(["Right", "Ok"], clicks);
    }

    /// <summary>
    /// Values beyond the range are clamped, so 3.5 reads as 1 and -2 as 0. NaN has no nearest end,
    /// because it compares false with both limits, so it must read as the default.
    /// </summary>
    [Theory]
    [InlineData("masterVolume", 3.5f, 1f)]
    [InlineData("masterVolume", -2f, 0f)]
    [InlineData("musicVolume", float.NaN, GameSettings.DefaultMusic)]
    public void Volumes_out_of_range_read_back_inside_it(string key, float stored, float read)
    {
        var prefs = new MemoryPrefs();
        prefs.SetFloat(key, stored);
        var s = new GameSettings(prefs);
        Assert.Equal(read, key == "masterVolume" ? s.MasterVolume : s.MusicVolume);
    }

    [Fact]
    public void Settings_of_the_wrong_type_or_value_read_as_their_defaults()
    {
        var prefs = new MemoryPrefs();
        var s = new GameSettings(prefs);
        Assert.Equal((1f, GameSettings.DefaultMusic, 1f, false, true, true, true), (s.MasterVolume, s.MusicVolume, s.EffectsVolume, s.Fullscreen, s.Vsync, s.ScreenShake, s.HitStop));
        // The same settings object is read again after these writes, so it has to look in the
        // store on each read and not keep what it saw first.
        prefs.SetString(GameSettings.EffectsVolumeKey, "loud");
        prefs.SetInt(GameSettings.VsyncKey, 7);
        prefs.SetString(GameSettings.HitStopKey, "yes");
        prefs.SetInt(GameSettings.ScreenShakeKey, 0);
        // Text stored under a volume key must give a usable number; which one is left open.
        Assert.InRange(s.EffectsVolume, 0f, 1f);
        Assert.True(s.Vsync);
        Assert.True(s.HitStop);
        // A valid 0 is respected, which shows that the true values above are not simply returned
        // whatever is stored.
        Assert.False(s.ScreenShake);
        s.MasterVolume = 7;
        // Setting 7 reads back as 1, and the host below receives the limited value as well.
        Assert.Equal(1f, s.MasterVolume);
        var host = new HeadlessHostActions();
        s.ApplyToHost(host);
        Assert.Equal(1f, host.volumes.master);
        Assert.True(host.vsync);
    }
}
