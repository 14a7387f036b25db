using FossilFury.Engine;
using FossilFury.Game.Fighter;
using FossilFury.Game.Match;

namespace FossilFury.Game.Progression;

/// <summary>
/// Shows one character's costumes one at a time; browsing shows locked ones with their padlock and progress,
/// but only an unlocked costume is saved as the choice (<see cref="charname"/> + "Selected"), which the
/// character loader reads when a fight starts.
/// </summary>
public sealed class CharacterPicker : Behaviour
{
    public string charname = "";
    public Text? charText;
    public bool display = true;
    public List<SceneObject?> characters = [];
    public List<bool> unlockedCharacters = [];
    public int selected;
    public List<CostumeLocker?> costumeLockers = [];

    /// <summary>Raised after every refresh that showed something, so a screen can update its captions.</summary>
    [field: NotCopied] public event Action? Refreshed;

    public string SelectedKey => CharacterLoader.SelectedKey(charname);

    public override void Start()
    {
        selected = World.Prefs.GetInt(SelectedKey, 0);
        if (characters.Count > 0 && (uint)selected >= (uint)characters.Count)
        {
            World.Log.Warning($"{this}: saved costume {selected} is not among the {characters.Count}; showing the first");
            selected = 0;
        }
        RefreshSelectedCharacter();
    }

    public void RefreshSelectedCharacter()
    {
        if (!display) return;
        foreach (var c in characters)
            if (c != null && !c.IsDestroyed) c.SetActive(false);
        var shown = At(characters, selected);
        shown?.SetActive(true);
        if (charText != null) charText.text = shown?.GetComponent<DinoStats>()?.fighterName ?? "";
        foreach (var l in costumeLockers)
        {
            if (l == null || l.IsDestroyed) continue;
            l.Refresh();
            l.Hide();
        }
        var mine = At(costumeLockers, selected);
        if (mine != null && !mine.IsDestroyed) mine.Refresh();
        Refreshed?.Invoke();
    }

    /// <summary>Whether the displayed costume may be chosen.</summary>
    public bool IsSelectedUnlocked => (uint)selected < (uint)unlockedCharacters.Count && unlockedCharacters[selected];

    /// <summary>Saves the displayed costume when it is unlocked; a locked one leaves the earlier choice in force.</summary>
    public bool Pick()
    {
        if (!IsSelectedUnlocked) return false;
        World.Prefs.SetInt(SelectedKey, selected);
        if (display) Refreshed?.Invoke();
        return true;
    }

    public void Select(int num)
    {
        selected = num;
        RefreshSelectedCharacter();
        Pick();
    }

    public void Next()
    {
        int count = Math.Max(1, characters.Count);
        selected = selected + 1 >= count ? 0 : selected + 1;
        RefreshSelectedCharacter();
        Pick();
    }

    public void Prev()
    {
        int count = Math.Max(1, characters.Count);
        selected = selected - 1 < 0 ? count - 1 : selected - 1;
        RefreshSelectedCharacter();
        Pick();
    }

    private static T? At<T>(List<T?> list, int i) where T : class => (uint)i < (uint)list.Count ? list[i] : null;
}
