/*
 * Lays out a column of labelled rows under a given parent and ties each to a pair of closures, one
 * reading a value and one writing it. The writers store the value in the world's game settings
 * first and then, where a row has a live target, pass it to the host or to the fight's hit feel.
 * Rows keep no copy of their value: after a click they call the reader again and redraw from its
 * answer. The accessibility page builds its own rows from the same switch.
 */
using System.Globalization;
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using FossilFury.Game.Effects;
using FossilFury.Game.Shell;
using static FossilFury.Game.Art.UiKit;

namespace FossilFury.Game.Scenes.Shell;

/// <summary>
/// The settings rows, shared by the settings screen and the fight's pause panel: three volumes with minus and
/// plus buttons, and switches for fullscreen, vsync, screen shake and hit-stop. Every change is saved and
/// applied at once.
/// </summary>
internal static class SettingsPanel
{
    /// <summary>
    /// A tenth of the range, so a volume goes from 0 to 1 in ten clicks.
    /// </summary>
    public const float VolumeStep = 0.1f;

    /// <summary>
    /// The origin places the first row and each later one sits rowHeight lower. Without the window
    /// rows y isn't moved for them, so the last two switches close up: five rows instead of seven.
    /// </summary>
    public static void Build(World world, Transform parent, Vector2 origin, float rowHeight = 92, bool windowRows = true)
    {
        var settings = GameSettings.Of(world);
        var host = HostActions.Of(world);
        // The host takes the three volumes together, so each setter must store its new value
        // before calling this.
        void ApplySound() => host.SetVolumes(settings.MasterVolume, settings.MusicVolume, settings.EffectsVolume);
        float y = origin.Y;
        Volume(world, parent, "Master volume", new Vector2(origin.X, y), () => settings.MasterVolume, v => { settings.MasterVolume = v; ApplySound(); });
        y -= rowHeight;
        Volume(world, parent, "Music", new Vector2(origin.X, y), () => settings.MusicVolume, v => { settings.MusicVolume = v; ApplySound(); });
        y -= rowHeight;
        Volume(world, parent, "Effects", new Vector2(origin.X, y), () => settings.EffectsVolume, v => { settings.EffectsVolume = v; ApplySound(); });
        y -= rowHeight;
        if (windowRows)
        {
            // The switch shows the window as it is: "--fullscreen" opens it fullscreen whatever was saved.
            Switch(world, parent, "Fullscreen", new Vector2(origin.X, y), () => host.IsFullscreen ?? settings.Fullscreen, v => { settings.Fullscreen = v; host.SetFullscreen(v); });
            y -= rowHeight;
            Switch(world, parent, "Vsync", new Vector2(origin.X, y), () => settings.Vsync, v => { settings.Vsync = v; host.SetVsync(v); });
            y -= rowHeight;
        }
        Switch(world, parent, "Screen shake", new Vector2(origin.X, y), () => settings.ScreenShake, v =>
        {
            settings.ScreenShake = v;
            // A world may have no hit feel; the choice is then only stored in the settings.
            var feel = HitFeel.Of(world);
            if (feel != null) settings.ApplyTo(feel);
        });
        y -= rowHeight;
        Switch(world, parent, "Hit-stop", new Vector2(origin.X, y), () => settings.HitStop, v =>
        {
            settings.HitStop = v;
            var feel = HitFeel.Of(world);
            if (feel != null) settings.ApplyTo(feel);
        });
    }

    private static Text RowName(World world, Transform parent, string name, Vector2 at)
    {
        var label = Label(world, parent, name, name, 40, Cream, at + new Vector2(-250, 0), new Vector2(420, 60));
        label.alignment = TextAnchor.MiddleLeft;
        return label;
    }

    private static void Volume(World world, Transform parent, string name, Vector2 at, Func<float> get, Action<float> set)
    {
        var art = ArtLibrary.Of(world);
        RowName(world, parent, name, at);
        var frame = Sliced(world, parent, name + " Bar", art.Ui.BarFrame, Middle, at + new Vector2(250, 0), new Vector2(300, 46));
        frame.GetComponent<Image>()!.raycastTarget = false;
        var fill = Node(world, frame.transform, "Fill", new Vector2(0, 0.5f), new Vector2(13, 0), new Vector2(274, 24));
        // With the pivot on the left edge, scaling X shortens the fill towards the left. It starts
        // 13 in and is 274 wide, which leaves 13 free at the right of the 300 wide frame.
        fill.GetComponent<RectTransform>()!.pivot = new Vector2(0, 0.5f);
        var fillImage = fill.AddComponent<Image>();
        fillImage.sprite = art.Ui.SkillFill;
        fillImage.raycastTarget = false;
        var value = Label(world, parent, name + " Value", "", 34, Amber, at + new Vector2(540, 0), new Vector2(110, 50));
        void Show()
        {
            float v = get();
            // The floor keeps the scale above zero when the volume is 0.
            fill.transform.localScale = new Vector3(Math.Max(0.001f, v), 1, 1);
            // Rounded before the cast, which would otherwise cut a product just under 70 down to
            // 69.
            value.text = ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + "%";
        }
        ShellKit.Button(world, parent, "-", at + new Vector2(50, 0), new Vector2(84, 76), () => { set(Step(get(), -1)); Show(); }, 48, name + " Down");
        ShellKit.Button(world, parent, "+", at + new Vector2(450, 0), new Vector2(84, 76), () => { set(Step(get(), +1)); Show(); }, 48, name + " Up");
        Show();
    }

    /// <summary>
    /// Snaps to whole tenths, so float error doesn't build up and an uneven value rejoins the grid:
    /// 0.73 up gives 7.3 + 1 = 8.3, rounded to 8, so 0.8. From 1, another step gives 1.1 and is
    /// clamped back to 1.
    /// </summary>
    private static float Step(float v, int dir) => Math.Clamp(MathF.Round(v / VolumeStep + dir) * VolumeStep, 0f, 1f);

    internal static void Switch(World world, Transform parent, string name, Vector2 at, Func<bool> get, Action<bool> set)
    {
        RowName(world, parent, name, at);
        // Declared ahead of the button because the click handler captures it, and filled in once
        // the button exists; a click can only come after that.
        Text? caption = null;
        var button = ShellKit.Button(world, parent, "", at + new Vector2(250, 0), new Vector2(300, 80), () =>
        {
            set(!get());
            // Reads the value back instead of assuming the flip, so the caption shows what the
            // getter reports.
            Show(caption!, get());
        }, 40, name + " Switch");
        caption = ShellKit.Caption(button);
        Show(caption, get());
    }

    private static void Show(Text caption, bool on)
    {
        caption.text = on ? "ON" : "OFF";
        caption.color = on ? Cream : new Color(0.45f, 0.3f, 0.22f, 1f);
        caption.outlineColor = on ? Ink : new Color(1f, 0.85f, 0.6f, 0.6f);
    }
}
