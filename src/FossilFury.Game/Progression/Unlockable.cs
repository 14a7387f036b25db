using FossilFury.Engine;

namespace FossilFury.Game.Progression;

/// <summary>A padlock per item of a list; item i is unlocked when the flag named by entry i holds exactly 1.</summary>
public sealed class Unlockable : Behaviour
{
    public List<SceneObject?> locker = [];
    public List<string> requirementName = [];
    public bool showInitial = true;

    public override void Start()
    {
        if (showInitial) CheckAll();
    }

    public bool IsUnlocked(int id) => IsUnlockedIn(World.Prefs, id);

    /// <summary>The same test on a given store (for a scene that is still being built).</summary>
    public bool IsUnlockedIn(IPrefs prefs, int id) => (uint)id < (uint)requirementName.Count && prefs.GetInt(requirementName[id], 0) == 1;

    public void CheckAll()
    {
        for (int i = 0; i < locker.Count; i++)
        {
            var l = locker[i];
            if (l == null || l.IsDestroyed) continue;
            l.SetActive(true);
            if (IsUnlocked(i)) l.SetActive(false);
        }
    }

    /// <summary>Hides every padlock, shows item <paramref name="id"/>'s when it is locked, and says whether it is unlocked.</summary>
    public bool Check(int id)
    {
        foreach (var l in locker)
            if (l != null && !l.IsDestroyed) l.SetActive(false);
        bool open = IsUnlocked(id);
        if (!open && (uint)id < (uint)locker.Count) locker[id]?.SetActive(true);
        return open;
    }
}
