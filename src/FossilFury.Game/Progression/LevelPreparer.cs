using FossilFury.Engine;

namespace FossilFury.Game.Progression;

/// <summary>
/// The preparation step: copies the record of the level being played ("targetLevel") into the store for the
/// fight scene and opens that scene, through the scene's changer when there is one.
/// </summary>
public sealed class LevelPreparer : Behaviour
{
    public List<LevelData> levelData = [];
    /// <summary>Fades to the fight; without one the fight scene loads at once.</summary>
    public Shell.SceneChanger? sceneChanger;

    /// <summary>Raised with the level's index once its record is written, just before its scene is asked for: the
    /// ladder hands the fight's set-up to the scene here.</summary>
    [field: NotCopied] public event Action<int>? Prepared;

    public override void Start() => Prepare();

    /// <summary>Writes the record and asks for its scene; false when there is no level to play.</summary>
    public bool Prepare()
    {
        var prefs = World.Prefs;
        int i = prefs.GetInt(LevelManager.TargetLevelKey, 0);
        if (levelData.Count == 0)
        {
            World.Log.Error($"{this}: there are no levels to prepare");
            return false;
        }
        if ((uint)i >= (uint)levelData.Count || levelData[i] == null)
        {
            // A target from a longer ladder (or a damaged profile) plays the last level there is.
            int clamped = Math.Clamp(i, 0, levelData.Count - 1);
            World.Log.Warning($"{this}: level {i} is not among the {levelData.Count}; preparing level {clamped}");
            i = clamped;
            prefs.SetInt(LevelManager.TargetLevelKey, i);
        }
        var r = levelData[i];
        prefs.SetString(LevelLoader.EnemySpawnedKey, r.enemySpawned);
        prefs.SetInt(LevelLoader.MaxSpawnedKey, r.maxEnemySpawned);
        prefs.SetFloat(LevelLoader.SpawnDelayKey, r.spawnDelay);
        prefs.SetInt(LevelLoader.BackgroundIdKey, r.backgroundId);
        prefs.SetString(LevelLoader.EnemyTitleKey, r.enemyTitle);
        if (!World.Scenes.Has(r.sceneName))
        {
            World.Log.Error($"{this}: level {i} names the scene \"{r.sceneName}\", which does not exist");
            return false;
        }
        Prepared?.Invoke(i);
        if (sceneChanger != null && !sceneChanger.IsDestroyed) sceneChanger.ChangeScene(r.sceneName);
        else World.Scenes.LoadScene(r.sceneName);
        return true;
    }
}
