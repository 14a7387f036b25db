using FossilFury.Engine;

namespace FossilFury.Game.Progression;

/// <summary>One item a fight can earn: which costume of which character, the counter and value that earn it, and how it is shown.</summary>
public sealed class UnlockNotification
{
    public string charName = "";
    public int unlockId;
    public string requirementName = "";
    public int requirementPoint;
    public string itemName = "";
    public Sprite? icon;
    /// <summary>Already earned or announced in this scene.</summary>
    public bool unlocked;

    public bool IsMet(IPrefs prefs) => prefs.GetInt(requirementName, 0) >= requirementPoint;

    /// <summary>True once: the first time the requirement is seen met.</summary>
    public bool CheckUnlocked(IPrefs prefs)
    {
        if (unlocked || !IsMet(prefs)) return false;
        unlocked = true;
        return true;
    }
}
