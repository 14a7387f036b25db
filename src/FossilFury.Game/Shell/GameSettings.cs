using FossilFury.Engine;
using FossilFury.Game.Effects;

namespace FossilFury.Game.Shell;

/// <summary>
/// The player's settings in the profile store: volumes (0 to 1), fullscreen, vsync, screen shake and hit-stop.
/// A setting never written reads its default; a stored value out of range is brought back into it.
/// </summary>
public sealed class GameSettings
{
    public const string MasterVolumeKey = "masterVolume", MusicVolumeKey = "musicVolume", EffectsVolumeKey = "effectsVolume";
    public const string FullscreenKey = "fullscreen", VsyncKey = "vsync", ScreenShakeKey = "screenShake", HitStopKey = "hitStop";
    public const string ReducedFlashKey = "reducedFlash", LargeTextKey = "largeText", ToggleDuckKey = "toggleDuck";
    /// <summary>How much larger the large-text setting makes every label.</summary>
    public const float LargeTextScale = 1.25f;

    public const float DefaultMaster = 1f, DefaultMusic = 0.7f, DefaultEffects = 1f;

    private readonly IPrefs prefs;

    public GameSettings(IPrefs prefs) => this.prefs = prefs;

    public static GameSettings Of(World world) => new(world.Prefs);

    public float MasterVolume { get => Volume(MasterVolumeKey, DefaultMaster); set => prefs.SetFloat(MasterVolumeKey, Clamp01(value)); }
    public float MusicVolume { get => Volume(MusicVolumeKey, DefaultMusic); set => prefs.SetFloat(MusicVolumeKey, Clamp01(value)); }
    public float EffectsVolume { get => Volume(EffectsVolumeKey, DefaultEffects); set => prefs.SetFloat(EffectsVolumeKey, Clamp01(value)); }
    public bool Fullscreen { get => Flag(FullscreenKey, false); set => prefs.SetInt(FullscreenKey, value ? 1 : 0); }
    public bool Vsync { get => Flag(VsyncKey, true); set => prefs.SetInt(VsyncKey, value ? 1 : 0); }
    public bool ScreenShake { get => Flag(ScreenShakeKey, true); set => prefs.SetInt(ScreenShakeKey, value ? 1 : 0); }
    public bool HitStop { get => Flag(HitStopKey, true); set => prefs.SetInt(HitStopKey, value ? 1 : 0); }
    /// <summary>A hit lights the fighter up faintly instead of flashing it.</summary>
    public bool ReducedFlash { get => Flag(ReducedFlashKey, false); set => prefs.SetInt(ReducedFlashKey, value ? 1 : 0); }
    public bool LargeText { get => Flag(LargeTextKey, false); set => prefs.SetInt(LargeTextKey, value ? 1 : 0); }
    /// <summary>One press of the duck key ducks and the next stands, instead of ducking while it is held.</summary>
    public bool ToggleDuck { get => Flag(ToggleDuckKey, false); set => prefs.SetInt(ToggleDuckKey, value ? 1 : 0); }

    /// <summary>Hands the text size to the world's labels.</summary>
    public void ApplyTo(UiSystem ui) => ui.textScale = LargeText ? LargeTextScale : 1f;

    /// <summary>Hands the window and sound settings to the program.</summary>
    public void ApplyToHost(IHostActions host)
    {
        host.SetVolumes(MasterVolume, MusicVolume, EffectsVolume);
        host.SetFullscreen(Fullscreen);
        host.SetVsync(Vsync);
    }

    /// <summary>Hands the fight feel settings to a scene's hit feel.</summary>
    public void ApplyTo(HitFeel feel)
    {
        feel.hitStop = HitStop;
        feel.cameraShake = ScreenShake;
        feel.reducedFlash = ReducedFlash;
    }

    private float Volume(string key, float fallback)
    {
        if (!prefs.HasKey(key)) return fallback;
        float v = prefs.GetFloat(key, fallback);
        return float.IsFinite(v) ? Clamp01(v) : fallback;
    }

    // Anything but 0 and 1 (a damaged or hand-edited profile) is the default.
    private bool Flag(string key, bool fallback)
    {
        if (!prefs.HasKey(key)) return fallback;
        int v = prefs.GetInt(key, fallback ? 1 : 0);
        return v switch { 0 => false, 1 => true, _ => fallback };
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}

/// <summary>Applies the saved settings when a scene starts: to the program once per run, and to the scene's hit feel.</summary>
public sealed class SettingsApplier : Behaviour
{
    private const string AppliedKey = "FossilFury.SettingsApplied";

    public override void Start()
    {
        var settings = GameSettings.Of(World);
        if (!World.Services.ContainsKey(AppliedKey))
        {
            World.Services[AppliedKey] = true;
            settings.ApplyToHost(HostActions.Of(World));
        }
        settings.ApplyTo(World.Ui);
        var feel = HitFeel.Of(World);
        if (feel != null) settings.ApplyTo(feel);
    }
}
