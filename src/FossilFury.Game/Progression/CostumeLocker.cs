using System.Globalization;
using FossilFury.Engine;

namespace FossilFury.Game.Progression;

/// <summary>
/// Guards one costume of a <see cref="CharacterPicker"/>: it is free once the saved counter
/// <see cref="targetData"/> reaches <see cref="minimum"/>; until then its padlock shows the progress numbers.
/// </summary>
public sealed class CostumeLocker : Behaviour
{
    public string targetData = "";
    public int minimum = 1;
    public int index;
    public Text? currentTxt;
    public Text? targetTxt;
    public SceneObject? locker;
    public CharacterPicker? picker;
    /// <summary>What the padlock counts, when not the counter itself (levels reached for a level flag).</summary>
    public Func<IPrefs, int>? progress;
    /// <summary>The number shown as the goal with <see cref="progress"/>; <see cref="minimum"/> otherwise.</summary>
    public int shownTarget;

    public bool IsMet => World.Prefs.GetInt(targetData, 0) >= minimum;

    public void Refresh()
    {
        int v = World.Prefs.GetInt(targetData, 0);
        bool met = v >= minimum;
        locker?.SetActive(!met);
        if (picker != null && (uint)index < (uint)picker.unlockedCharacters.Count) picker.unlockedCharacters[index] = met;
        if (met) return;
        int shown = progress != null ? progress(World.Prefs) : v;
        int goal = progress != null ? shownTarget : minimum;
        if (currentTxt != null) currentTxt.text = shown.ToString(CultureInfo.InvariantCulture);
        if (targetTxt != null) targetTxt.text = goal.ToString(CultureInfo.InvariantCulture);
    }

    public void Hide() => locker?.SetActive(false);
}
