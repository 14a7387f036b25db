using FossilFury.Engine;

namespace FossilFury.Game.Progression;

/// <summary>One level of the ladder: its enemies, fight scene, army limits, title and background.</summary>
public sealed class LevelData : Behaviour
{
    /// <summary>An army's template indices joined by ";" in spawn order, or one enemy index.</summary>
    public string enemySpawned = "";
    public string sceneName = "";
    public int maxEnemySpawned;
    public float spawnDelay;
    public string enemyTitle = "";
    public int backgroundId;
}
