using System.Globalization;
using FossilFury.Engine;
using FossilFury.Game.Match;

namespace FossilFury.Game.Progression;

/// <summary>
/// The fight scene's half of the level hand-over: reads the prepared level back from the store and configures
/// the army spawner, or asks the enemy loader for the single enemy, and picks the background. It must start
/// before the spawner, which reads its delay when it starts.
/// </summary>
public sealed class LevelLoader : Behaviour
{
    public const string EnemySpawnedKey = "enemySpawned";
    public const string MaxSpawnedKey = "maxSpawned";
    public const string SpawnDelayKey = "spawnDelay";
    public const string BackgroundIdKey = "backgroundId";
    public const string EnemyTitleKey = "enemyTitle";

    public MobSpawner? armySpawner;
    public CharacterLoader? charLoader;
    public BackgroundPreparer? backgroundPrep;
    public bool isArmy = true;
    /// <summary>The level to play, as the fight's set-up gives it; when empty the prepared record is read back from the store.</summary>
    public LevelData? level;

    public override void Start()
    {
        var prefs = World.Prefs;
        var given = level != null && !level.IsDestroyed ? level : null;
        var enemies = given?.enemySpawned ?? prefs.GetString(EnemySpawnedKey, "");
        if (isArmy)
        {
            if (armySpawner != null)
            {
                armySpawner.spawnIdSequence.Clear();
                ParseArmy(enemies, armySpawner.spawnIdSequence, World.Log);
                armySpawner.maximumSpawned = given?.maxEnemySpawned ?? prefs.GetInt(MaxSpawnedKey, 0);
                armySpawner.spawnDelay = given?.spawnDelay ?? prefs.GetFloat(SpawnDelayKey, 0);
                armySpawner.enemyTitle = given?.enemyTitle ?? prefs.GetString(EnemyTitleKey, "");
            }
        }
        else if (charLoader != null)
        {
            if (!int.TryParse(enemies.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int index))
            {
                World.Log.Warning($"{this}: the prepared enemy \"{enemies}\" is not a number; the first enemy fights");
                index = 0;
            }
            charLoader.EnemyLoad(index);
        }
        backgroundPrep?.ChangeBackground(given?.backgroundId ?? prefs.GetInt(BackgroundIdKey, 0));
    }

    /// <summary>
    /// Appends the numbers of an army list ("2;2;5") to <paramref name="into"/>. A piece that is not a whole
    /// number (an empty one included) names nobody: it is left out, and said once.
    /// </summary>
    public static void ParseArmy(string text, List<int> into, Log? log)
    {
        int skipped = 0;
        foreach (var piece in text.Split(';'))
        {
            if (int.TryParse(piece.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) into.Add(n);
            else skipped++;
        }
        if (skipped > 0 && text.Length > 0) log?.Warning($"Level: {skipped} piece(s) of the army \"{text}\" are not numbers and are left out");
    }
}
