/*
 * Drives the menu screens in a headless world: a test builds a configured World, usually loads a
 * scene by name, steps frames by hand, then reads back the focus, the prefs, a label or the active
 * scene. Input arrives either as simulated keys through Tap, which goes through the MenuNavigator,
 * or as a direct onClick.Invoke, which goes around it. Time moves only when world.Frame is called,
 * so effects that take time, such as a scene change, need frames stepped before they are checked.
 * Each test makes its own world, so prefs written by one never reach another.
 */
using FossilFury.Engine;
using FossilFury.Game.Scenes;
using FossilFury.Game.Scenes.Shell;
using FossilFury.Game.Match;
using FossilFury.Game.Progression;
using FossilFury.Game.Shell;

namespace FossilFury.Game.Tests.Shell;

/// <summary>The menu screens as a keyboard player meets them.</summary>
public class MenuScreensTests
{
    /// <summary>
    /// Loads no scene, so a caller can still write prefs or set the host actions before any screen
    /// reads them. The fixed seed keeps runs repeatable, and the recording output is attached
    /// before GameSetup.Configure runs.
    /// </summary>
    private static World NewWorld()
    {
        var world = new World(new WorldOptions { Seed = 2, RethrowExceptions = true });
        RecordingAudioOutput.AttachTo(world);
        GameSetup.Configure(world);
        return world;
    }

    /// <summary>
    /// Thirty frames of 1/60 s give the scene half a second to start up and finish any opening
    /// transition before the test acts.
    /// </summary>
    private static World Open(string scene)
    {
        var world = NewWorld();
        world.Scenes.LoadSceneNow(scene);
        for (int i = 0; i < 30; i++) world.Frame(1 / 60f);
        return world;
    }

    private static void Tap(World world, Key k)
    {
        // As a window does it: the press shows in one frame, the key stays held for a few.
        world.Input.SetKey(k, true);
        // NewFrame has to follow Frame: it ends the "just pressed" state, and called first it
        // would do so before any component had seen the press. Six frames hold the key for a tenth
        // of a second.
        for (int i = 0; i < 6; i++)
        {
            world.Frame(1 / 60f);
            world.Input.NewFrame();
        }
        world.Input.SetKey(k, false);
        // With the key up, 40 frames last about 0.67 s. That outlasts the half second for which
        // BackManager ignores further presses, so one Tap cannot swallow the next.
        for (int i = 0; i < 40; i++)
        {
            world.Frame(1 / 60f);
            world.Input.NewFrame();
        }
    }

    [Fact]
    public void The_menu_is_walked_by_arrows_and_the_online_duel_leads_to_its_screen()
    {
        var world = Open(MenuScene.Name);
        var nav = world.FindObjectOfType<MenuNavigator>()!;
        Assert.Equal("Level Ladder", nav.Focused!.name);
        // The focus is checked only after the second Down, because the first arrow also has to
        // bring up the marker. From there on each tap is checked by itself.
        Tap(world, Key.Down);
        Tap(world, Key.Down);
        Assert.Equal("Duel on this device", nav.Focused!.name);
        Tap(world, Key.Down);
        Assert.Equal("Find a Duel", nav.Focused!.name);
        Tap(world, Key.Down);
        Assert.Equal("LAN Duel", nav.Focused!.name);

        // The back key asks first, and "Keep playing" is where the focus lands.
        Tap(world, Key.Escape);
        Assert.True(world.FindObjectOfType<BackManager>()!.IsShown);
        Assert.Equal("Keep playing", nav.Focused!.name);
        Tap(world, Key.Enter);
        // Enter went to the focused "Keep playing". Besides closing the panel it must lift the
        // pause, hence the time scale check that follows.
        Assert.False(world.FindObjectOfType<BackManager>()!.IsShown);
        Assert.Equal(1f, world.Time.timeScale);

        // Focus is set directly so that this part does not depend on the route through the layout;
        // Enter still goes through the navigator. Single also fails the test if two buttons share
        // the name.
        nav.Focus(world.FindObjectsOfType<Button>().Single(b => b.name == "Online Duel"));
        Tap(world, Key.Enter);
        // The change may need more frames than Tap has already run, so up to 60 more are allowed.
        // The limit ends the wait if the scene never comes, and the assert then reports where the
        // game stayed.
        for (int i = 0; i < 60 && world.Scenes.activeSceneName != OnlineDuelScene.Name; i++) world.Frame(1 / 60f);
        Assert.Equal(OnlineDuelScene.Name, world.Scenes.activeSceneName);
    }

    // Screen, the button focused, the arrow, and where the focus ends.
    [Theory]
    [InlineData(MenuScene.Name, "LAN Duel", Key.Right, "Online Duel")]
    [InlineData(MenuScene.Name, "Characters", Key.Right, "Settings")]
    [InlineData(MenuScene.Name, "Settings", Key.Left, "Characters")]
    [InlineData(MenuScene.Name, "Online Duel", Key.Down, "Settings")]
    [InlineData(SettingsScene.Name, "Screen shake Switch", Key.Right, "Screen shake Switch")] // nothing beside it
    [InlineData(SettingsScene.Name, "Effects Down", Key.Right, "Effects Up")]
    public void Arrows_move_the_focus_to_the_neighbour_in_that_direction(string scene, string from, Key arrow, string to)
    {
        var world = Open(scene);
        var nav = world.FindObjectOfType<MenuNavigator>()!;
        Tap(world, Key.Down); // the first arrow shows the marker
        // Set after the first arrow, since that arrow may move the focus itself. In the first case
        // the focus is put on "LAN Duel", and the one Right that follows must end on "Online
        // Duel".
        nav.Focus(world.FindObjectsOfType<Button>().Single(b => b.name == from));
        Tap(world, arrow);
        Assert.Equal(to, nav.Focused!.name);
    }

    [Fact]
    public void The_settings_screen_saves_and_applies_each_change_at_once()
    {
        var world = new World(new WorldOptions { Seed = 2, RethrowExceptions = true });
        RecordingAudioOutput.AttachTo(world);
        GameSetup.Configure(world);
        var host = new HeadlessHostActions();
        // Must come before the scene loads, so that what the screen asks of the window and the
        // volumes lands in this host, where the test can read it.
        HostActions.Set(world, host);
        world.Scenes.LoadSceneNow(SettingsScene.Name);
        world.Frame(1 / 60f);
        // Looks the button up afresh at each call, so no reference to a button outlives its scene.
        Button B(string name) => world.FindObjectsOfType<Button>().Single(b => b.name == name);

        B("Music Down").onClick.Invoke();
        B("Master volume Up").onClick.Invoke(); // already full
        Assert.Equal(0.6f, GameSettings.Of(world).MusicVolume, 3);
        // Tuples compare exactly, so the music value is rounded first. Master stays at 1 because a
        // press of Up at full volume adds nothing.
        Assert.Equal((1f, 0.6f, 1f), (host.volumes.master, MathF.Round(host.volumes.music, 3), host.volumes.effects));
        B("Fullscreen Switch").onClick.Invoke();
        Assert.True(host.fullscreen);
        // The host call alone would not show that the choice was saved; the pref must hold 1 for
        // on.
        Assert.Equal(1, world.Prefs.GetInt(GameSettings.FullscreenKey));
        B("Hit-stop Switch").onClick.Invoke();
        Assert.False(GameSettings.Of(world).HitStop);
        // Twelve presses from full volume must end at exactly 0, with no float remainder and
        // nothing below zero.
        for (int i = 0; i < 12; i++) B("Effects Down").onClick.Invoke();
        Assert.Equal(0f, GameSettings.Of(world).EffectsVolume);

        // A fight started afterwards feels the saved switch.
        world.Scenes.LoadSceneNow(Ladder.FightScene);
        world.Frame(1 / 60f);
        Assert.False(FossilFury.Game.Effects.HitFeel.Of(world)!.hitStop);
    }

    [Fact]
    public void The_duel_screen_keeps_unearned_fighters_out_of_the_fight_and_hands_both_choices_on()
    {
        var world = Open(DuelSelectScene.Name);
        Button B(string name) => world.FindObjectsOfType<Button>().Single(b => b.name == name);
        var art = FossilFury.Game.Art.ArtLibrary.Of(world);

        Assert.Equal(1, world.Prefs.GetInt(DuelSelection.IdKey(DuelSelection.OpponentPrefix))); // a new profile's opponent differs
        // The stored ids here are Rex 0, Raptor 1 and Trike 2. Rex stores 0, the locked Trike
        // leaves that 0 standing, and Raptor then stores 1.
        B("P2 Rex").onClick.Invoke();
        B("P2 Trike").onClick.Invoke();   // not earned on a fresh profile: looked at only
        Assert.Equal(0, world.Prefs.GetInt(DuelSelection.IdKey(DuelSelection.OpponentPrefix)));
        B("P2 Raptor").onClick.Invoke();
        Assert.Equal(1, world.Prefs.GetInt(DuelSelection.IdKey(DuelSelection.OpponentPrefix)));
        B("P1 Costume On").onClick.Invoke();
        Assert.Equal(0, world.Prefs.GetInt(DuelSelection.TypeKey(DuelSelection.PlayerPrefix, 0))); // Rex's second look is earned later
        B("P1 Costume Back").onClick.Invoke(); // back to the look that may fight
        B("Arena Ice Field").onClick.Invoke();
        Assert.Equal(3, world.Prefs.GetInt(DuelSelection.IdKey(DuelSelection.ArenaPrefix)));

        B("FIGHT!").onClick.Invoke();
        // HeroIndex turns a species and a costume into the single number the fight reads. The
        // prefs are checked before any frame runs, so the click itself must have written them: Rex
        // in look 0 against Raptor in look 0.
        Assert.Equal(Ladder.HeroIndex(art, 0, 0), world.Prefs.GetInt(DuelRegistar.PlayerKey));
        Assert.Equal(Ladder.HeroIndex(art, 1, 0), world.Prefs.GetInt(DuelRegistar.EnemyKey));
        for (int i = 0; i < 40; i++) world.Frame(1 / 60f);
        Assert.Equal(FossilFury.Game.Scenes.Fight.FightScenes.DuelFightName, world.Scenes.activeSceneName);
        // A scene may hold several BackgroundPreparers; the one for the arenas is known by having
        // as many backgrounds as there are arenas. Its id must be the 3 stored by the "Ice Field"
        // button.
        var arena = world.FindObjectsOfType<BackgroundPreparer>().Single(b => b.backgrounds.Count == FossilFury.Game.Art.Stages.Arenas.All.Count);
        Assert.Equal(3, arena.backgroundId);
    }

    [Fact]
    public void Fight_with_a_locked_look_says_why_and_stays_and_a_look_won_on_the_ladder_opens_its_species()
    {
        var world = Open(DuelSelectScene.Name);
        Button B(string name) => world.FindObjectsOfType<Button>().Single(b => b.name == name);
        // A function and not a variable, because the scene is loaded again further down and the
        // label is then a new object.
        Text Refusal() => world.FindObjectsOfType<Text>().Single(t => t.gameObject.name == "Refusal");
        B("P2 Trike").onClick.Invoke(); // not earned: looked at only
        B("FIGHT!").onClick.Invoke();
        Assert.Contains("Player 2: Sandstone Trike is locked. Reach level 5", Refusal().text);
        // Raptor is allowed to fight, which settles the opponent's side. The next refusal can then
        // only be about player 1.
        B("P2 Raptor").onClick.Invoke();
        B("P1 Costume On").onClick.Invoke(); // Rex's second look, not earned
        B("FIGHT!").onClick.Invoke();
        Assert.StartsWith("Player 1: ", Refusal().text);
        // A scene change would need some frames to show, so checking at once would prove nothing
        // about staying.
        for (int i = 0; i < 40; i++) world.Frame(1 / 60f);
        Assert.Equal(DuelSelectScene.Name, world.Scenes.activeSceneName);

        // The Royal Trike won on the ladder, the plain Trike not: the species opens on the earned look.
        var art = FossilFury.Game.Art.ArtLibrary.Of(world);
        // Found by name, so the test does not depend on the order of the costumes.
        int royal = art.Species[2].costumes.ToList().FindIndex(c => c.name == "Royal");
        var need = Ladder.RequirementOf(2, royal)!;
        // Writing the minimum under the requirement's own key earns just this look; the plain
        // Trike, look 0, stays locked.
        world.Prefs.SetInt(need.key, need.minimum);
        // Loaded again so that the screen is built from the prefs as they now stand.
        world.Scenes.LoadSceneNow(DuelSelectScene.Name);
        for (int i = 0; i < 5; i++) world.Frame(1 / 60f);
        B("P1 Trike").onClick.Invoke();
        Assert.Equal(2, world.Prefs.GetInt(DuelSelection.IdKey(DuelSelection.PlayerPrefix)));
        Assert.Equal(royal, world.Prefs.GetInt(DuelSelection.TypeKey(DuelSelection.PlayerPrefix, 2)));
        B("FIGHT!").onClick.Invoke();
        Assert.Equal("", Refusal().text);
        Assert.Equal(Ladder.HeroIndex(art, 2, royal), world.Prefs.GetInt(DuelRegistar.PlayerKey));
    }

    [Fact]
    public void A_level_padlock_counts_the_levels_reached_and_the_screen_keeps_its_name_clear()
    {
        var world = NewWorld();
        // Written before the screen is built. With levels 1 and 2 won, level 3 is the one reached,
        // so the padlock must read 3 of 5 and not 2 of 5.
        world.Prefs.SetInt(LevelManager.LevelKey(1), 1);
        world.Prefs.SetInt(LevelManager.LevelKey(2), 1);
        var built = CharactersScene.BuildParts(world);
        for (int i = 0; i < 5; i++) world.Frame(1 / 60f);
        var art = FossilFury.Game.Art.ArtLibrary.Of(world);
        built.picker.Select(Ladder.HeroIndex(art, 2, 0)); // the Trike: "Reach level 5"
        world.Frame(1 / 60f);
        // Lockers are indexed by the same hero index that the picker takes, and an entry can be
        // null.
        var locker = built.lockers[Ladder.HeroIndex(art, 2, 0)]!;
        Assert.Equal(("3", "5"), (locker.currentTxt!.text, locker.targetTxt!.text));
        Assert.All(world.FindObjectsOfType<Game.Shell.Spawner>(), s => Assert.Empty(s.coins));
    }

    /// <summary>
    /// Stands in for a window that is already fullscreen when the game starts. The first
    /// SetFullscreen is swallowed and later ones are obeyed: a first call with false leaves it on,
    /// a second with false turns it off.
    /// </summary>
    private sealed class FullscreenWindow : IHostActions
    {
        public bool on = true;
        private bool keepCommandLine = true;
        public void SetClipboardText(string text) { }
        public bool OpenUrl(string url) => false;
        public void Quit() { }
        // As the desktop does: the saved setting applied at start does not undo the command line's choice.
        public void SetFullscreen(bool value)
        {
            if (keepCommandLine) keepCommandLine = false;
            else on = value;
        }
        public bool? IsFullscreen => on;
        public void SetVsync(bool value) { }
        public void SetVolumes(float master, float music, float effects) { }
    }

    [Fact]
    public void The_fullscreen_switch_shows_the_window_as_the_command_line_opened_it()
    {
        var world = NewWorld();
        var window = new FullscreenWindow();
        HostActions.Set(world, window); // started with --fullscreen; the profile says windowed
        world.Scenes.LoadSceneNow(SettingsScene.Name);
        for (int i = 0; i < 5; i++) world.Frame(1 / 60f);
        var button = world.FindObjectsOfType<Button>().Single(b => b.name == "Fullscreen Switch");
        // The profile says windowed, so "ON" can only come from asking the window itself.
        Assert.Equal("ON", ShellKit.Caption(button).text);
        button.onClick.Invoke();
        // The press has to flip the state shown, not the saved one: flipping the saved "windowed"
        // would have asked for fullscreen again.
        Assert.False(window.on);
        Assert.Equal("OFF", ShellKit.Caption(button).text);
        Assert.False(GameSettings.Of(world).Fullscreen);
    }

    [Fact]
    public void A_locked_level_answers_a_press_with_a_shake_and_what_opens_it()
    {
        var world = Open(LevelsScene.Name);
        var level3 = world.FindObjectsOfType<Button>().Single(b => b.name == "Level 3");
        Assert.False(level3.interactable);
        // The level's own button is not interactable and so cannot answer. A child button lies on
        // it to take the press, and an open level such as level 1 has no such child.
        var press = level3.transform.Find("Locked Press")!.GetComponent<Button>()!;
        press.onClick.Invoke();
        world.Frame(1 / 60f);
        Assert.Equal("Level 3 opens when you win level 2", world.FindObjectsOfType<Text>().Single(t => t.gameObject.name == "Locked Answer").text);
        Assert.True(press.GetComponent<Nudge>()!.IsShaking);
        Assert.Null(world.FindObjectsOfType<Button>().Single(b => b.name == "Level 1").transform.Find("Locked Press"));
    }
}
