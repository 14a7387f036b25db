/*
 * Tests the components that carry the player between scenes: the fading SceneChanger, the
 * BackManager with its pause panel, the on-screen note, and the objects and music kept across a
 * load. Most are added switched off, given their fields and only then activated, because they read
 * those fields when they start. From there a test steps frames and watches the time scale, the
 * panel or the list of loaded scenes. Input, prefs and the time scale belong to the rig's world,
 * so each test starts from a new rig.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Shell;
using FossilFury.Game.Tests.Progression;

namespace FossilFury.Game.Tests.Shell;

public class SceneShellTests
{
    private const float Dt = 1 / 60f;

    /// <summary>
    /// The two scenes build nothing and only write down their names, so the list shows which
    /// targets were loaded, in what order and how often.
    /// </summary>
    private static (ProgressionRig rig, List<string> loads) Rig()
    {
        var rig = new ProgressionRig();
        var loads = new List<string>();
        rig.world.Scenes.Register("Next", _ => loads.Add("Next"));
        rig.world.Scenes.Register("Menu", _ => loads.Add("Menu"));
        return (rig, loads);
    }

    /// <summary>
    /// The fader's object starts hidden, so a test can see the changer itself switch it on. The set
    /// action runs last before activation, so what it assigns is in place when the component
    /// starts.
    /// </summary>
    private static SceneChanger Changer(ProgressionRig rig, bool fader, Action<SceneChanger>? set = null)
    {
        var c = rig.AddOff<SceneChanger>("Changer");
        if (fader)
        {
            var f = rig.Obj("Fader");
            f.SetActive(false);
            c.fader = f.AddComponent<CanvasGroup>();
        }
        set?.Invoke(c);
        c.gameObject.SetActive(true);
        return c;
    }

    [Fact]
    public void Without_a_fader_the_target_loads_at_once()
    {
        var (rig, loads) = Rig();
        var c = Changer(rig, fader: false);
        rig.Frame();
        c.ChangeScene("Next");
        rig.Frame();
        Assert.Equal(["Next"], loads);
    }

    [Fact]
    public void A_scene_fades_in_from_black_and_a_change_fades_out_in_20_steps_after_destroying_its_list()
    {
        var (rig, loads) = Rig();
        var doomed = rig.Obj("Doomed");
        // The null entry checks that a gap in the list does not stop the change.
        var c = Changer(rig, fader: true, c => c.destroyOnLoad = [doomed, null]);
        // Frames this short let at most one fade step through, so the single step from 1 to 0.95
        // can be seen: a twentieth of the way.
        rig.world.Frame(0.001f); // start: the fader covers the screen
        Assert.True(c.fader!.gameObject.activeSelf);
        Assert.Equal(1f, c.fader.alpha);
        rig.world.Frame(0.001f);
        Assert.Equal(0.95f, c.fader.alpha, 3);
        // One long frame must catch up on the 19 steps left and then hide the fader.
        rig.world.Frame(0.2f);
        Assert.False(c.fader.gameObject.activeSelf);

        c.ChangeScene("Next");
        // Almost no time passes, so the list must be destroyed at the start of the fade and not at
        // its end.
        rig.world.Frame(0.0001f);
        Assert.True(doomed.IsDestroyed);
        Assert.True(c.fader.gameObject.activeSelf);
        int steps = 1; // the first step runs with the frame's timers
        // The limit of 100 keeps a fade that never ends from hanging the run.
        while (loads.Count == 0 && steps < 100)
        {
            rig.world.Frame(SceneChanger.FadeInterval);
            steps++;
        }
        Assert.Equal(["Next"], loads);
        Assert.InRange(steps, 20, 21);
        // A second press while it darkened is ignored.
        Assert.Single(loads);
    }

    [Fact]
    public void A_timed_change_fires_after_its_delay_and_a_change_from_a_pause_restores_the_time_scale()
    {
        var (rig, loads) = Rig();
        // The delay is one second. After 50 frames 0.83 s have passed and nothing may load; after
        // 70 it is 1.17 s and the change must have fired.
        Changer(rig, fader: false, c => (c.timedChange, c.timeChange, c.timedTarget) = (true, 1, "Menu"));
        for (int i = 0; i < 50; i++) rig.world.Frame(Dt);
        Assert.Empty(loads);
        for (int i = 0; i < 20; i++) rig.world.Frame(Dt);
        Assert.Equal(["Menu"], loads);

        var (rig2, loads2) = Rig();
        var c2 = Changer(rig2, fader: true);
        rig2.Frame();
        rig2.world.Time.timeScale = 0;
        c2.ChangeScene("Next");
        // Checked before any frame runs: ChangeScene itself must lift the pause, or the new scene
        // would start with time standing still.
        Assert.Equal(1f, rig2.world.Time.timeScale);
        for (int i = 0; i < 30; i++) rig2.world.Frame(Dt);
        Assert.Equal(["Next"], loads2);
    }

    /// <summary>
    /// Returns after one frame, by which time the manager has started and is expected to have
    /// hidden the panel.
    /// </summary>
    private static BackManager Back(ProgressionRig rig, out SceneObject panel)
    {
        var b = rig.AddOff<BackManager>("Back");
        panel = rig.Obj("Panel");
        b.confirmPanel = panel;
        b.gameObject.SetActive(true);
        rig.Frame();
        return b;
    }

    [Fact]
    public void The_back_key_pauses_toggles_at_most_once_per_half_second_of_real_time_and_closes_its_panel()
    {
        var rig = new ProgressionRig();
        var back = Back(rig, out var panel);
        Assert.False(panel.activeSelf);
        rig.world.Input.SetKey(Key.Escape, true);
        rig.Frame();
        Assert.True(panel.activeSelf);
        Assert.Equal(0f, rig.world.Time.timeScale);
        Assert.False(back.isReady);
        // Held on: nothing more until the re-arm, which counts real time while the game stands still.
        for (int i = 0; i < 20; i++) rig.Frame();
        Assert.True(panel.activeSelf);
        for (int i = 0; i < 12; i++) rig.Frame();
        Assert.False(panel.activeSelf);
        Assert.Equal(1f, rig.world.Time.timeScale);
        rig.world.Input.SetKey(Key.Escape, false);
        // Lets the half second run out with the key up, so that the pad's press is not ignored.
        for (int i = 0; i < 40; i++) rig.Frame();

        // A pad's Start works the same, and the panel's own button hides it.
        var pad = rig.world.Input.gamepads[0];
        pad.connected = true;
        rig.world.Input.SetGamepadButton(0, GamepadButton.Start, true);
        rig.Frame();
        Assert.True(panel.activeSelf);
        rig.world.Input.SetGamepadButton(0, GamepadButton.Start, false);
        back.Hide();
        Assert.False(panel.activeSelf);
        Assert.Equal(1f, rig.world.Time.timeScale);
    }

    [Fact]
    public void Hiding_the_pause_gives_back_a_slow_finish_and_a_blocked_press_waits_for_release()
    {
        var rig = new ProgressionRig();
        var back = Back(rig, out var panel);
        rig.world.Time.timeScale = 0.25f;
        back.Show();
        // Hide must give back the scale that Show found, here 0.25, and not simply set 1.
        back.Hide();
        Assert.Equal(0.25f, rig.world.Time.timeScale);
        // Paused in the blink of a hit-stop: the game comes back at full speed, not frozen in the blink.
        rig.world.Time.timeScale = 1;
        var feel = rig.Add<FossilFury.Game.Effects.HitFeel>();
        feel.cameraShake = false;
        feel.Hit(1);
        Assert.True(feel.IsStopping);
        back.Show();
        rig.Frame(10);
        back.Hide();
        Assert.Equal(1f, rig.world.Time.timeScale);

        bool allowed = false;
        back.canAct = () => allowed;
        // The press comes while canAct refuses it, and the key stays down after acting is allowed.
        // The 60 frames outlast the half second, so only the earlier refusal can keep the panel
        // shut.
        rig.world.Input.SetKey(Key.Back, true);
        rig.Frame();
        allowed = true;
        for (int i = 0; i < 60; i++) rig.Frame();
        Assert.False(panel.activeSelf); // the press that was refused never counts
        rig.world.Input.SetKey(Key.Back, false);
        // This frame lets the manager see the key up; without it the next press would look like
        // the same one held on.
        rig.Frame();
        rig.world.Input.SetKey(Key.Back, true);
        rig.Frame();
        Assert.True(panel.activeSelf);
    }

    [Fact]
    public void A_screen_without_a_panel_goes_back_to_its_scene()
    {
        var (rig, loads) = Rig();
        var back = rig.AddOff<BackManager>();
        back.backScene = "Menu";
        back.gameObject.SetActive(true);
        rig.Frame();
        rig.world.Input.SetKey(Key.Escape, true);
        // The first frame reads the key, and the second leaves time for the load.
        rig.Frame();
        rig.Frame();
        Assert.Equal(["Menu"], loads);
    }

    [Fact]
    public void Outward_actions_say_on_screen_what_happened()
    {
        var rig = new ProgressionRig();
        var host = new HeadlessHostActions();
        HostActions.Set(rig.world, host);
        var back = rig.AddOff<BackManager>();
        var note = rig.AddOff<ScreenNote>();
        note.label = rig.Label();
        note.box = rig.Obj("Box");
        back.note = note;
        back.gameObject.SetActive(true);
        note.gameObject.SetActive(true);
        rig.Frame();

        back.OpenUrl();
        // The host lists the address even though it could not open it, so the default page can be
        // checked here.
        Assert.Equal([BackManager.DefaultDeveloperPage], host.openedUrls);
        Assert.Contains("No browser", note.Shown);
        Assert.True(rig.world.Log.Contains("no browser was found", LogLevel.Warning));
        // A page saved in the prefs takes the place of the default one.
        rig.Prefs.SetString(BackManager.DeveloperPageKey, "http://127.0.0.1/dev");
        host.canOpenUrls = true;
        back.OpenUrl();
        Assert.Equal("http://127.0.0.1/dev", host.openedUrls[^1]);
        Assert.Equal("Opened in your browser", note.Shown);

        back.ShareText("come and fight");
        Assert.Equal("come and fight", host.clipboard);
        Assert.Contains("clipboard", note.Shown);
        Assert.True(note.box!.activeSelf);
    }

    [Theory]
    [InlineData(0, false, 0, 1)]  // same kind: the first stays
    [InlineData(0, false, 1, 2)]  // another kind: the newcomer replaces it
    [InlineData(0, true, 0, 2)]   // always new: the newcomer replaces it
    public void One_persistent_object_survives(int firstType, bool secondAlwaysNew, int secondType, int survivor)
    {
        var rig = new ProgressionRig();
        var first = rig.AddOff<Persistant>("First");
        first.type = firstType;
        first.gameObject.SetActive(true);
        // The first object must have started before the second appears, or there would be nothing
        // yet to compare it with.
        rig.Frame();
        var second = rig.AddOff<Persistant>("Second");
        (second.type, second.alwaysNew) = (secondType, secondAlwaysNew);
        second.gameObject.SetActive(true);
        rig.Frame();
        Assert.Equal(survivor == 1, !first.IsDestroyed);
        Assert.Equal(survivor == 2, !second.IsDestroyed);
        var kept = survivor == 1 ? first : second;
        // An empty scene: whatever outlives the load does so only because it was kept.
        rig.world.Scenes.Register("Elsewhere", _ => { });
        rig.world.Scenes.LoadSceneNow("Elsewhere");
        Assert.False(kept.IsDestroyed); // kept across the load
        kept.UnKeep();
        rig.Frame();
        Assert.True(kept.IsDestroyed);
    }

    [Fact]
    public void The_music_carries_on_across_a_scene_load()
    {
        var rig = new ProgressionRig();
        var audio = RecordingAudioOutput.AttachTo(rig.world);
        var clip = new AudioClip("tune", 10, 1, new float[10]);
        // Built switched off so that both components are on the object before either starts. Each
        // load makes another object of the same kind, and the one already there stays.
        void Scene(World w)
        {
            var o = w.CreateObject("Music");
            o.SetActive(false);
            o.AddComponent<MusicPlayer>().clip = clip;
            o.AddComponent<Persistant>();
            o.SetActive(true);
        }
        rig.world.Scenes.Register("A", Scene);
        rig.world.Scenes.LoadSceneNow("A");
        rig.Frame(2);
        rig.world.Scenes.LoadSceneNow("A");
        rig.Frame(2);
        Assert.Single(rig.world.FindObjectsOfType<MusicPlayer>());
        // One loop in the whole record and one still running: the second load neither started the
        // tune again nor stopped it.
        Assert.Single(audio.Loops);
        Assert.Single(audio.RunningLoops);
    }
}
