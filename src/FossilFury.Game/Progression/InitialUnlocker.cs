using FossilFury.Engine;

namespace FossilFury.Game.Progression;

/// <summary>
/// Writes a new profile's starting state once: the levels open from the start and any extra values the scene
/// lists. "FirstTimeSetting" marks it done, so later runs (even with other defaults) change nothing.
/// </summary>
public sealed class InitialUnlocker : Behaviour
{
    public const string FirstTimeKey = "FirstTimeSetting";

    public List<int> defaultLevels = [];
    public List<string> additionalUnlockKey = [];
    public List<int> additionalUnlockValue = [];

    public override void Start() => Apply();

    /// <summary>True when this call wrote the defaults.</summary>
    public bool Apply()
    {
        var prefs = World.Prefs;
        if (prefs.GetInt(FirstTimeKey, 0) != 0) return false;
        foreach (int n in defaultLevels) prefs.SetInt(LevelManager.LevelKey(n), 1);
        if (additionalUnlockValue.Count < additionalUnlockKey.Count)
            World.Log.Warning($"{this}: {additionalUnlockKey.Count} extra keys but {additionalUnlockValue.Count} values; the keys without a value are left alone");
        for (int i = 0; i < additionalUnlockKey.Count && i < additionalUnlockValue.Count; i++)
            if (additionalUnlockKey[i].Length > 0) prefs.SetInt(additionalUnlockKey[i], additionalUnlockValue[i]);
        prefs.SetInt(FirstTimeKey, 1);
        return true;
    }
}
