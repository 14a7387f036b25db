using FossilFury.Engine;

namespace FossilFury.Game.Progression;

/// <summary>
/// One button of the level list: pressable only when its level is unlocked (its flag holds exactly 1), and
/// marked with the pulsing hint when it is the newest unlocked level (the next level's flag is not 1).
/// </summary>
public sealed class LevelPicker : Behaviour
{
    public Color unlockedColor = Color.white;
    public Color lockedColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Button? levelButton;
    public Text? levelText;
    public int level;
    public SceneObject? circleHint;
    /// <summary>Shown over a locked button (optional).</summary>
    public SceneObject? padlock;

    public override void Start() => Refresh();

    public static bool IsUnlocked(IPrefs prefs, int level) => prefs.GetInt(LevelManager.LevelKey(level), 0) == 1;

    public void Refresh()
    {
        var prefs = World.Prefs;
        bool open = IsUnlocked(prefs, level);
        if (levelButton != null) levelButton.interactable = open;
        if (levelText != null) levelText.color = open ? unlockedColor : lockedColor;
        padlock?.SetActive(!open);
        // A stored 2 (or anything but 1) on the next level counts as locked, so this one stays the newest.
        circleHint?.SetActive(open && !IsUnlocked(prefs, level + 1));
    }
}
