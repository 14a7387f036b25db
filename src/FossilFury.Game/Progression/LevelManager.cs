using FossilFury.Engine;

namespace FossilFury.Game.Progression;

/// <summary>Level progression on the preference store: the level being played, advancing, unlocking.</summary>
public sealed class LevelManager : Behaviour, Match.ILevelProgress
{
    public const string TargetLevelKey = "targetLevel";
    public const string LevelKeyPrefix = "level";

    public static string LevelKey(int level) => LevelKeyPrefix + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void SetTargetLevel(int level) => World.Prefs.SetInt(TargetLevelKey, level);

    public void GoNextLevel() => World.Prefs.SetInt(TargetLevelKey, GetCurrentLevel() + 1);

    public int GetCurrentLevel() => World.Prefs.GetInt(TargetLevelKey, 0);

    public void UnlockLevel(int level) => World.Prefs.SetInt(LevelKey(level), 1);

    /// <summary>Marks the level after the one being played as unlocked.</summary>
    public void UnlockNextLevel() => World.Prefs.SetInt(LevelKey(GetCurrentLevel() + 1), 1);
}
