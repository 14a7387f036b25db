using System.Globalization;
using FossilFury.Engine;
using FossilFury.Game.Progression;

namespace FossilFury.Game.Scenes.Fight;

/// <summary>One rung of the ladder, as the level screen hands it to a fight scene.</summary>
public sealed record FightLevel(string enemySpawned, string sceneName, int maxEnemySpawned, float spawnDelay, string enemyTitle, int backgroundId)
{
    public bool IsArmy => enemyTitle.Length > 0;
}

/// <summary>
/// The ladder of fights: single opponents and armies, one after the other. Preparing a level writes its record
/// into the store as the level screen does; a fight scene opened directly, whose stored record does not suit it,
/// prepares the first level of its kind, so it is always playable.
/// </summary>
public static class FightLevels
{
    /// <summary>Enemy indices of single fights name the ladder's enemy roster; army indices its army templates.</summary>
    public static readonly FightLevel[] Ladder = Array.ConvertAll(Shell.Ladder.Levels,
        l => new FightLevel(l.enemySpawned, l.sceneName, l.maxEnemySpawned, l.spawnDelay, l.enemyTitle, l.backgroundId));

    /// <summary>Writes level <paramref name="index"/>'s record into the store and makes it the level being played.</summary>
    public static FightLevel Prepare(World world, int index)
    {
        index = Math.Clamp(index, 0, Ladder.Length - 1);
        var level = Ladder[index];
        var prefs = world.Prefs;
        prefs.SetInt(LevelManager.TargetLevelKey, index);
        prefs.SetString(LevelLoader.EnemySpawnedKey, level.enemySpawned);
        prefs.SetInt(LevelLoader.MaxSpawnedKey, level.maxEnemySpawned);
        prefs.SetFloat(LevelLoader.SpawnDelayKey, level.spawnDelay);
        prefs.SetInt(LevelLoader.BackgroundIdKey, level.backgroundId);
        prefs.SetString(LevelLoader.EnemyTitleKey, level.enemyTitle);
        return level;
    }

    /// <summary>Makes sure the stored record is one an army (or a single) fight can play, preparing one if not.</summary>
    public static void EnsurePrepared(World world, bool army)
    {
        var prefs = world.Prefs;
        var enemies = prefs.GetString(LevelLoader.EnemySpawnedKey, "");
        bool isArmy = prefs.GetString(LevelLoader.EnemyTitleKey, "").Length > 0;
        bool suits = army
            ? isArmy && prefs.GetInt(LevelLoader.MaxSpawnedKey, 0) > 0 && prefs.GetFloat(LevelLoader.SpawnDelayKey, 0) > 0 && HasNumber(enemies)
            : !isArmy && int.TryParse(enemies.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
        if (suits) return;
        int first = Array.FindIndex(Ladder, l => l.IsArmy == army);
        world.Log.Info($"Fight: no {(army ? "army" : "single")} level prepared; playing ladder level {first + 1}");
        Prepare(world, first);
    }

    private static bool HasNumber(string list)
    {
        foreach (var piece in list.Split(';'))
            if (int.TryParse(piece.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) return true;
        return false;
    }
}
