/*
 * Tests how saved progress becomes a playable level, with the preference store as the link between
 * the steps. First-run defaults and won levels set integer flags, level buttons read them, and the
 * preparer copies the targeted record into the store and loads its scene. The loader then reads
 * those values back and passes them to a mob spawner or a character loader, and to the background
 * preparer. Most components are added to a switched-off object, given their fields, switched on
 * and run for a frame before anything is asserted.
 */
using FossilFury.Engine;
using FossilFury.Game.Match;
using FossilFury.Game.Progression;

namespace FossilFury.Game.Tests.Progression;

public class LevelFlowTests
{
    [Fact]
    public void The_first_run_defaults_are_written_once_even_if_they_change_later()
    {
        var rig = new ProgressionRig();
        var first = rig.AddOff<InitialUnlocker>();
        first.defaultLevels = [0, 2];
        first.additionalUnlockKey = ["duelOpponentID", "orphan"];
        // Keys and values pair up by position. Index 1 has the key "orphan" but no value, so
        // nothing may be written for it.
        first.additionalUnlockValue = [1];
        first.gameObject.SetActive(true);
        rig.Frame();
        Assert.Equal(1, rig.Prefs.GetInt("level0"));
        Assert.Equal(1, rig.Prefs.GetInt("level2"));
        // An unset key also reads as 0, which is enough here. The check on "orphan" needs HasKey
        // to tell an absent key from a stored 0.
        Assert.Equal(0, rig.Prefs.GetInt("level1"));
        Assert.Equal(1, rig.Prefs.GetInt("duelOpponentID"));
        Assert.False(rig.Prefs.HasKey("orphan")); // a key without a value is left alone
        Assert.Equal(1, rig.Prefs.GetInt(InitialUnlocker.FirstTimeKey));

        // The second unlocker works on the same store, where the first-time key is already 1. It
        // must write nothing, so level 5 stays closed and the 4 is not replaced by 9.
        rig.Prefs.SetInt("duelOpponentID", 4);
        var again = rig.AddOff<InitialUnlocker>();
        again.defaultLevels = [5];
        again.additionalUnlockKey = ["duelOpponentID"];
        again.additionalUnlockValue = [9];
        again.gameObject.SetActive(true);
        rig.Frame();
        Assert.Equal(0, rig.Prefs.GetInt("level5"));
        Assert.Equal(4, rig.Prefs.GetInt("duelOpponentID"));
    }

    /// <summary>Saved flags of levels 0, 1 and 2; then which buttons can be pressed and which one pulses.</summary>
    [Theory]
    [InlineData(new[] { 1, 0, 0 }, new[] { true, false, false }, 0)]   // fresh profile
    [InlineData(new[] { 1, 1, 0 }, new[] { true, true, false }, 1)]    // level 0 won
    [InlineData(new[] { 1, 2, 0 }, new[] { true, false, false }, 0)]   // a stored 2 is locked everywhere
    [InlineData(new[] { 1, 1, 1 }, new[] { true, true, true }, 2)]
    [InlineData(new[] { 0, 0, 0 }, new[] { false, false, false }, -1)]
    public void Level_buttons_open_only_on_a_stored_1_and_the_newest_one_pulses(int[] flags, bool[] open, int newest)
    {
        var rig = new ProgressionRig();
        // The flags are stored before any picker is switched on, because one picker's hint depends
        // on the flags of the other levels as well as its own.
        for (int i = 0; i < flags.Length; i++) rig.Prefs.SetInt(LevelManager.LevelKey(i), flags[i]);
        var pickers = new List<LevelPicker>();
        for (int i = 0; i < flags.Length; i++)
        {
            var p = rig.AddOff<LevelPicker>("Level " + i);
            p.level = i;
            p.levelButton = p.gameObject.AddComponent<Button>();
            p.levelText = rig.Label();
            p.unlockedColor = Color.white;
            p.lockedColor = Color.black;
            p.circleHint = rig.Obj("Hint");
            p.padlock = rig.Obj("Padlock");
            p.gameObject.SetActive(true);
            pickers.Add(p);
        }
        rig.Frame();
        for (int i = 0; i < flags.Length; i++)
        {
            Assert.Equal(open[i], pickers[i].levelButton!.interactable);
            Assert.Equal(open[i] ? Color.white : Color.black, pickers[i].levelText!.color);
            Assert.Equal(!open[i], pickers[i].padlock!.activeSelf);
            // With flags 1, 1, 0 only index 1 pulses, as level 0 is open but not the newest. A
            // newest of -1 matches no index, so that case demands every hint off.
            Assert.Equal(i == newest, pickers[i].circleHint!.activeSelf);
        }
    }

    /// <summary>
    /// The position in this list is the level number. Target 0 picks the single fight against enemy
    /// 3, and target 1 picks the army, whose enemy ids are separated by semicolons.
    /// </summary>
    private static List<LevelData> Records(ProgressionRig rig) =>
    [
        Record(rig, "3", "Single", 0, 0, "", 2),
        Record(rig, "2;2;5", "Army", 2, 1.5f, "RAPTOR PACK", 4),
    ];

    private static LevelData Record(ProgressionRig rig, string enemies, string scene, int max, float delay, string title, int bg)
    {
        var d = rig.Add<LevelData>();
        (d.enemySpawned, d.sceneName, d.maxEnemySpawned, d.spawnDelay, d.enemyTitle, d.backgroundId) = (enemies, scene, max, delay, title, bg);
        return d;
    }

    [Fact]
    public void An_army_level_is_prepared_and_loaded_into_the_spawner_with_its_background()
    {
        var rig = new ProgressionRig();
        string? built = null;
        // Each builder just notes its own name, so the test can tell which of the two scenes the
        // preparer asked for.
        rig.world.Scenes.Register("Army", _ => built = "Army");
        rig.world.Scenes.Register("Single", _ => built = "Single");
        rig.Prefs.SetInt(LevelManager.TargetLevelKey, 1);
        var prep = rig.AddOff<LevelPreparer>();
        prep.levelData = Records(rig);
        prep.gameObject.SetActive(true);
        rig.Frame();
        Assert.Equal("Army", built);
        Assert.Equal("2;2;5", rig.Prefs.GetString(LevelLoader.EnemySpawnedKey));
        Assert.Equal(2, rig.Prefs.GetInt(LevelLoader.MaxSpawnedKey));
        Assert.Equal(1.5f, rig.Prefs.GetFloat(LevelLoader.SpawnDelayKey));
        Assert.Equal(4, rig.Prefs.GetInt(LevelLoader.BackgroundIdKey));
        Assert.Equal("RAPTOR PACK", rig.Prefs.GetString(LevelLoader.EnemyTitleKey));

        // The fight scene's side.
        var spawner = rig.AddOff<MobSpawner>();
        // These two ids are there to be replaced. If the loader appended instead, the sequence
        // would end up as 9, 9, 2, 2, 5.
        spawner.spawnIdSequence.AddRange([9, 9]);
        var backgrounds = rig.AddOff<BackgroundPreparer>();
        // Five arenas make the stored background id 4 the last valid index.
        for (int i = 0; i < 5; i++) backgrounds.backgrounds.Add(rig.Obj("Arena " + i));
        var loader = rig.AddOff<LevelLoader>();
        loader.armySpawner = spawner;
        loader.backgroundPrep = backgrounds;
        // The order of these two switches matters. With the loader on first, the preparer's own
        // start comes second, which is the case where it could override the arena already chosen.
        loader.gameObject.SetActive(true);
        backgrounds.gameObject.SetActive(true);
        rig.Frame();
        Assert.Equal([2, 2, 5], spawner.spawnIdSequence);
        Assert.Equal(2, spawner.maximumSpawned);
        Assert.Equal(1.5f, spawner.spawnDelay);
        Assert.Equal("RAPTOR PACK", spawner.enemyTitle);
        // The background preparer started after the loader, and still shows the level's arena.
        Assert.Equal([false, false, false, false, true], backgrounds.backgrounds.Select(b => b.activeSelf));
    }

    [Fact]
    public void A_single_level_loads_its_enemy_and_a_target_beyond_the_list_plays_the_last_level()
    {
        var rig = new ProgressionRig();
        // Preparing a level also loads its scene, so both names need a builder, even an empty one.
        rig.world.Scenes.Register("Army", _ => { });
        rig.world.Scenes.Register("Single", _ => { });
        rig.Prefs.SetInt(LevelManager.TargetLevelKey, 0);
        var prep = rig.AddOff<LevelPreparer>();
        prep.levelData = Records(rig);
        prep.gameObject.SetActive(true);
        rig.Frame();
        var enemies = rig.AddOff<CharacterLoader>();
        enemies.isMainCharacter = false;
        // The stored "3" is used as an index into this list, so four entries are needed. All start
        // switched off, so the one found active was turned on by the loader.
        for (int i = 0; i < 4; i++)
        {
            var e = rig.Obj("Enemy " + i);
            e.SetActive(false);
            enemies.characters.Add(e);
        }
        var loader = rig.AddOff<LevelLoader>();
        loader.isArmy = false;
        loader.charLoader = enemies;
        loader.gameObject.SetActive(true);
        rig.Frame();
        Assert.Equal([false, false, false, true], enemies.characters.Select(c => c.activeSelf));

        // Two records give 0 and 1 as valid targets, so 7 is brought down to 1. The corrected
        // number is also written back, so later readers of the store see the level that is really
        // played.
        rig.Prefs.SetInt(LevelManager.TargetLevelKey, 7);
        Assert.True(prep.Prepare());
        Assert.Equal(1, rig.Prefs.GetInt(LevelManager.TargetLevelKey));
        Assert.Equal("2;2;5", rig.Prefs.GetString(LevelLoader.EnemySpawnedKey));
    }

    [Fact]
    public void Unreadable_army_pieces_are_left_out()
    {
        var into = new List<int>();
        // The text splits into "1", "", "x" and "4". The empty piece and the one that is not a
        // number are dropped, the rest keep their order, and a null last argument is accepted.
        LevelLoader.ParseArmy("1;;x;4", into, null);
        Assert.Equal([1, 4], into);
    }

    [Fact]
    public void Level_manager_moves_the_target_and_unlocks_only_with_1()
    {
        var rig = new ProgressionRig();
        var m = rig.Add<LevelManager>();
        m.SetTargetLevel(4);
        m.GoNextLevel();
        Assert.Equal(5, m.GetCurrentLevel());
        // The target is 5 by now, so the next level is 6. UnlockLevel opens the index it is given,
        // whatever the target.
        m.UnlockNextLevel();
        m.UnlockLevel(9);
        Assert.Equal(1, rig.Prefs.GetInt("level6"));
        Assert.Equal(1, rig.Prefs.GetInt("level9"));
    }
}
