/*
 * Plays whole stretches of the game through its real scenes: menu, level list, duel, fight,
 * costume announcement and pause. NewWorld builds a configured world on the prefs it is given, and
 * Until steps that world until a condition holds or time runs out. Fights are decided by giving
 * the player's fighter a DinoAI and a huge health pool and weakening the enemy. The first test
 * writes prefs to a database file and opens it again for a second world; the others keep them in
 * memory.
 */
using FossilFury.Engine;
using FossilFury.Game.Scenes;
using FossilFury.Game.Scenes.Shell;
using FossilFury.Game.Control;
using FossilFury.Game.Match;
using FossilFury.Game.Progression;

namespace FossilFury.Game.Tests.Shell;

/// <summary>The game from a fresh profile on disk: the menu, the level list, a won fight, and the progress still there after a restart.</summary>
public class LadderEndToEndTests : IDisposable
{
    private const float Dt = 1 / 60f;
    /// <summary>
    /// The test framework creates a new instance for each test, so each gets its own folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ff-ladder-" + Guid.NewGuid().ToString("N"));

    public LadderEndToEndTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A file still held open or protected must not turn a passed test into a failure, so these
        // two errors are swallowed.
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The caller keeps ownership of the prefs and the log and has to dispose of them where needed.
    /// </summary>
    private static World NewWorld(IPrefs prefs, Log log)
    {
        var world = new World(new WorldOptions { Seed = 21, Prefs = prefs, Log = log, RethrowExceptions = true });
        RecordingAudioOutput.AttachTo(world);
        GameSetup.Configure(world);
        return world;
    }

    /// <summary>
    /// Tests the condition before each frame, so one that already holds costs no frame, and once
    /// more after the last. With a condition that is never true it serves as a plain wait.
    /// </summary>
    private static bool Until(World world, Func<bool> done, float seconds, Action? each = null)
    {
        for (int i = 0; i < (int)(seconds / Dt); i++)
        {
            if (done()) return true;
            each?.Invoke();
            world.Frame(Dt);
        }
        return done();
    }

    private static LevelPicker Level(World world, int n) => world.FindObjectsOfType<LevelPicker>().Single(p => p.level == n);

    [Fact]
    public void A_won_first_level_unlocks_the_second_and_counts_a_kill_after_a_restart()
    {
        string path = Path.Combine(folder, "player.db");
        // The block ends by closing the prefs and the log, so that the second block can open the
        // same file as a restarted game would.
        using (var log = new Log())
        {
            using var prefs = new SqlitePrefs(path, log);
            var world = NewWorld(prefs, log);
            world.Scenes.LoadSceneNow(GameSetup.FirstScene);
            Assert.Equal(MenuScene.Name, world.Scenes.activeSceneName);
            Until(world, () => false, 0.5f);
            Assert.Equal(1, prefs.GetInt("FirstTimeSetting"));

            // Invokes the click handler directly, so the test does not depend on where the button
            // is drawn. The scene change takes several frames, hence the wait.
            world.FindObjectsOfType<Button>().Single(b => b.name == "Level Ladder").onClick.Invoke();
            Assert.True(Until(world, () => world.Scenes.activeSceneName == LevelsScene.Name, 2));
            // Gives the new scene a frame to set up its level pickers before they are read.
            world.Frame(Dt);
            Assert.True(Level(world, 0).levelButton!.interactable);
            Assert.True(Level(world, 0).circleHint!.activeSelf);
            Assert.False(Level(world, 1).levelButton!.interactable);

            Level(world, 0).levelButton!.onClick.Invoke();
            Assert.True(Until(world, () => world.Scenes.activeSceneName == Ladder.FightScene, 3), "the fight never opened");
            var manager = world.FindObjectOfType<DinoGameManager>()!;
            Assert.True(Until(world, () => manager.IsStarted, 6));
            // The computer plays the player's side too, against an opponent with a little health left.
            var me = manager.fighter1!;
            var enemy = manager.fighter2!;
            var ai = me.gameObject.AddComponent<DinoAI>();
            ai.aggressiveness = 100;
            enemy.stats!.curHp = enemy.stats.maxHp * 0.1f;
            // A million hit points keep the player from losing within the 90 seconds allowed.
            me.stats!.maxHp = me.stats.curHp = 1_000_000;
            bool shown = false;
            // Takes the outcome itself, so a lost fight leaves the flag false and the wait below
            // fails.
            manager.ResultShown += won => shown = won;
            Assert.True(Until(world, () => shown, 90), "the fight was not won");
            // Levels count from zero: winning level 0 stores the unlock of level 1.
            Assert.Equal(1, prefs.GetInt(LevelManager.LevelKey(1)));
        }

        using (var log = new Log())
        {
            using var prefs = new SqlitePrefs(path, log);
            // Read before a world exists, so the value can only come from the file.
            Assert.Equal(1, prefs.GetInt(LevelManager.LevelKey(1)));
            Assert.Equal(1, prefs.GetInt(DinoGameManager.SuperheroKillsKey));
            var world = NewWorld(prefs, log);
            world.Scenes.LoadSceneNow(LevelsScene.Name);
            world.Frame(Dt);
            Assert.True(Level(world, 1).levelButton!.interactable);
            // The hint has moved from the level just won to the next open one, while level 2 stays
            // shut.
            Assert.True(Level(world, 1).circleHint!.activeSelf);
            Assert.False(Level(world, 0).circleHint!.activeSelf);
            Assert.False(Level(world, 2).levelButton!.interactable);
        }
    }

    [Fact]
    public void A_duel_won_against_the_computer_leaves_the_ladder_alone()
    {
        var world = NewWorld(new MemoryPrefs(), new Log());
        world.Scenes.LoadSceneNow(DuelSelectScene.Name);
        world.Frame(Dt);
        world.FindObjectsOfType<Button>().Single(b => b.name == "FIGHT!").onClick.Invoke();
        Assert.True(Until(world, () => world.Scenes.activeSceneName == FossilFury.Game.Scenes.Fight.FightScenes.DuelFightName, 3));
        var manager = world.FindObjectOfType<DinoGameManager>()!;
        Assert.True(Until(world, () => manager.IsStarted, 6));
        var me = manager.fighter1!;
        me.gameObject.AddComponent<DinoAI>().aggressiveness = 100;
        me.stats!.maxHp = me.stats.curHp = 1_000_000;
        manager.fighter2!.stats!.curHp = 20;
        bool won = false;
        manager.ResultShown += w => won = w;
        Assert.True(Until(world, () => won, 90));
        // The win is real, yet neither the unlock nor the kill count may have moved from 0.
        Assert.Equal(0, world.Prefs.GetInt(LevelManager.LevelKey(1)));
        Assert.Equal(0, world.Prefs.GetInt(DinoGameManager.SuperheroKillsKey));
    }

    [Fact]
    public void A_win_that_earns_a_costume_announces_it_and_equip_makes_it_the_ladder_fighter()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt(DinoGameManager.SuperheroKillsKey, 2); // one more win earns the second Rex costume
        var world = NewWorld(prefs, new Log());
        world.Scenes.LoadSceneNow(Ladder.FightScene);
        var manager = world.FindObjectOfType<DinoGameManager>()!;
        Assert.True(Until(world, () => manager.IsStarted, 6));
        var me = manager.fighter1!;
        me.gameObject.AddComponent<DinoAI>().aggressiveness = 100;
        me.stats!.maxHp = me.stats.curHp = 1_000_000;
        manager.fighter2!.stats!.curHp = 20;
        // The popup is looked up only once the game has ended, because && stops at the first
        // false.
        Assert.True(Until(world, () => manager.gameEnd && world.FindObjectOfType<UnlockNotificationSystem>()!.IsShowing, 90));
        var system = world.FindObjectOfType<UnlockNotificationSystem>()!;
        Assert.Contains("Rex", system.itemName!.text);
        // Enter answers the announcement in front (its first button, Equip), not the win panel behind it.
        world.Input.SetKey(Key.Enter, true);
        world.Frame(Dt);
        world.Input.NewFrame();
        world.Input.SetKey(Key.Enter, false);
        world.Frame(Dt);
        // Had Enter reached the win panel as well, the scene would have changed or a change would
        // be under way.
        Assert.Equal(Ladder.FightScene, world.Scenes.activeSceneName);
        Assert.False(world.FindObjectOfType<Game.Shell.SceneChanger>()!.IsChanging);
        Assert.Equal(1, prefs.GetInt("HeroSelected"));
        Assert.False(system.IsShowing);
        // The win panel must still be there for the player once the announcement is gone.
        Assert.True(world.FindObjectsOfType<DinoGameManager>().Single().winGame!.activeSelf);
    }

    [Fact]
    public void Escape_pauses_the_fight_and_quit_to_menu_fades_out_of_the_pause()
    {
        var world = NewWorld(new MemoryPrefs(), new Log());
        world.Scenes.LoadSceneNow(Ladder.FightScene);
        var manager = world.FindObjectOfType<DinoGameManager>()!;
        Assert.True(Until(world, () => manager.IsStarted, 6));
        var back = world.FindObjectOfType<Game.Shell.BackManager>()!;
        // Under a full-screen ad (it holds the input) the back key leaves the game to the ad.
        var ad = new object();
        // Any object can serve as the holder; the same one is handed back with Give below.
        InputFocus.Of(world).Take(ad);
        world.Input.SetKey(Key.Escape, true);
        world.Frame(Dt);
        world.Input.SetKey(Key.Escape, false);
        world.Frame(Dt);
        // The press made under the ad must be dropped for good, not kept until the focus is free.
        Assert.False(back.IsShown);
        InputFocus.Of(world).Give(ad);
        world.Input.SetKey(Key.Escape, true);
        world.Frame(Dt);
        world.Input.SetKey(Key.Escape, false);
        Assert.True(back.IsShown);
        Assert.Equal(0f, world.Time.timeScale);
        // Until counts frames, not game time, so it goes on working while the time scale is 0.
        Until(world, () => false, 0.3f);
        Assert.True(back.IsShown); // still paused
        world.FindObjectsOfType<Button>().Single(b => b.name == "Quit to menu").onClick.Invoke();
        // The fade has to make progress although the game was paused when the button was pressed.
        Assert.True(Until(world, () => world.Scenes.activeSceneName == MenuScene.Name, 2), "quitting from the pause never left");
        // Leaving must restore the time scale, or the menu would inherit the frozen clock.
        Assert.Equal(1f, world.Time.timeScale);
    }
}
