/*
 * Checks how a chosen level reaches a fight scene through the world's preferences. The level is
 * written there under LevelLoader's keys; when frames run, LevelLoader reads them and sets up the
 * army spawner and backgrounds, or asks a CharacterLoader for a single enemy.
 * FightLevels.EnsurePrepared runs ahead of that and replaces a record that is absent or of the
 * wrong kind. Components must therefore be wired before the first frame is stepped.
 */
using FossilFury.Engine;
using FossilFury.Game.Scenes.Fight;
using FossilFury.Game.Match;
using FossilFury.Game.Progression;
using FossilFury.Game.Tests.Fighter;

namespace FossilFury.Game.Tests.Match;

public class LevelHandOverTests
{
    [Theory]
    [InlineData("2;2;5", new[] { 2, 2, 5 }, false)]
    [InlineData("3", new[] { 3 }, false)]
    [InlineData("1;;x;4", new[] { 1, 4 }, true)]  // pieces that name nobody are left out, and said
    [InlineData("", new int[0], false)]
    public void An_army_list_becomes_the_spawn_sequence(string text, int[] expected, bool warned)
    {
        var log = new Log();
        var into = new List<int>();
        // The list is filled in place. "1;;x;4" has four pieces, of which the empty one and "x"
        // are dropped; a wholly empty text also gives no ids, but without a warning.
        LevelLoader.ParseArmy(text, into, log);
        Assert.Equal(expected, into);
        Assert.Equal(warned, log.Lines.Any(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void The_loader_configures_the_army_before_the_spawner_starts()
    {
        var rig = new Rig();
        var w = rig.world;
        w.Prefs.SetString(LevelLoader.EnemySpawnedKey, "2;2;5");
        w.Prefs.SetInt(LevelLoader.MaxSpawnedKey, 3);
        w.Prefs.SetFloat(LevelLoader.SpawnDelayKey, 0.75f);
        w.Prefs.SetString(LevelLoader.EnemyTitleKey, "HORDE");
        w.Prefs.SetInt(LevelLoader.BackgroundIdKey, 1);
        var loader = w.CreateObject("Loader").AddComponent<LevelLoader>();
        var backgrounds = loader.gameObject.AddComponent<BackgroundPreparer>();
        backgrounds.backgrounds = [w.CreateObject("A"), w.CreateObject("B")];
        loader.backgroundPrep = backgrounds;
        var spawner = w.CreateObject("Army").AddComponent<MobSpawner>();
        // Stale ids that the loader has to replace: a 9 left in the sequence would mean that it
        // appended to the list or did not write it at all.
        spawner.spawnIdSequence = [9, 9];
        loader.armySpawner = spawner;
        rig.Frames(1);
        Assert.Equal([2, 2, 5], spawner.spawnIdSequence);
        Assert.Equal(3, spawner.maximumSpawned);
        Assert.Equal(0.75f, spawner.spawnDelay);
        Assert.Equal("HORDE", spawner.enemyTitle);
        // The background id counts from zero, so 1 picks "B", and the others are switched off.
        Assert.Equal([false, true], backgrounds.backgrounds.Select(b => b.activeSelf));
    }

    [Theory]
    [InlineData("x", 0)]    // not a number: the first enemy
    [InlineData(" 2 ", 2)]
    public void A_single_level_asks_the_enemy_loader_for_its_enemy(string stored, int expected)
    {
        var rig = new Rig();
        var w = rig.world;
        w.Prefs.SetString(LevelLoader.EnemySpawnedKey, stored);
        var enemies = w.CreateObject("Enemies").AddComponent<CharacterLoader>();
        enemies.isMainCharacter = false;
        // Three enemies make 2 the last valid index, which " 2 " must reach in spite of its
        // spaces.
        for (int i = 0; i < 3; i++) enemies.characters.Add(w.CreateObject("Enemy " + i));
        var loader = w.CreateObject("Loader").AddComponent<LevelLoader>();
        loader.isArmy = false;
        loader.charLoader = enemies;
        rig.Frames(1);
        Assert.Equal(expected, enemies.selected);
        Assert.True(enemies.characters[expected].activeSelf);
    }

    [Theory]
    [InlineData(true, "", 1)]            // nothing prepared: the first army rung
    [InlineData(false, "", 0)]           // nothing prepared: the first single rung
    [InlineData(false, "0;1;1", 0)]      // an army's record does not suit a single fight
    public void A_fight_scene_opened_directly_plays_a_level_of_its_kind(bool army, string stored, int level)
    {
        var w = new World();
        w.Prefs.SetString(LevelLoader.EnemySpawnedKey, stored);
        if (stored.Length > 0) w.Prefs.SetString(LevelLoader.EnemyTitleKey, "PACK");
        FightLevels.EnsurePrepared(w, army);
        // The default of -1 matches no expected level, so a key that was never written fails here.
        Assert.Equal(level, w.Prefs.GetInt(LevelManager.TargetLevelKey, -1));
        Assert.Equal(FightLevels.Ladder[level].enemySpawned, w.Prefs.GetString(LevelLoader.EnemySpawnedKey, ""));
    }

    [Fact]
    public void A_prepared_level_that_suits_the_scene_is_kept()
    {
        var w = new World();
        // EnsurePrepared falls back to level 1 for an army, so finding 3 afterwards shows that the
        // record was kept and not prepared anew.
        FightLevels.Prepare(w, 3);
        FightLevels.EnsurePrepared(w, army: true);
        Assert.Equal(3, w.Prefs.GetInt(LevelManager.TargetLevelKey, -1));
    }
}
