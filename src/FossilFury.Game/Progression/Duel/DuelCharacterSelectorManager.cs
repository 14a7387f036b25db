using FossilFury.Engine;

namespace FossilFury.Game.Progression;

/// <summary>One side of the duel's character screen: its roster buttons and the selection prefix it saves under.</summary>
public sealed class DuelCharacterSelectorManager : Behaviour
{
    public List<DuelCharacterSelector> characterSelectors = [];
    /// <summary>Not read by the game; kept for the scene's own bookkeeping.</summary>
    public List<SceneObject> characters = [];
    public string selectionTitle = "";
    private bool lockedselection;
    private int lockedSelectionID;

    public override void Start() => Refresh();

    public void SelectCharacter(int id)
    {
        lockedselection = false;
        World.Prefs.SetInt(DuelSelection.IdKey(selectionTitle), id);
        Refresh();
    }

    public void SelectCharacterLocked(int id)
    {
        lockedSelectionID = id;
        lockedselection = true;
        Refresh();
    }

    public bool IsLookingAtLocked => lockedselection;

    public int GetID() => lockedselection ? lockedSelectionID : StoredId();

    /// <summary>The stored choice, brought back into the roster if it lies outside it.</summary>
    public int StoredId()
    {
        int id = DuelSelection.GetId(World.Prefs, selectionTitle);
        return (uint)id < (uint)characterSelectors.Count ? id : 0;
    }

    public void Refresh()
    {
        foreach (var s in characterSelectors) s.UnHighlight();
        if (characterSelectors.Count == 0) return;
        int id = GetID();
        if ((uint)id >= (uint)characterSelectors.Count) id = 0;
        int type = DuelSelection.GetType(World.Prefs, selectionTitle, id);
        var button = characterSelectors[id];
        int total = button.displayer?.GetTotalType(id) ?? 0;
        if (total > 0 && (uint)type >= (uint)total) type = 0;
        button.Pick(type);
    }

    /// <summary>Saves a costume for the stored character (never for one only being looked at).</summary>
    public void SaveType(int type) => World.Prefs.SetInt(DuelSelection.TypeKey(selectionTitle, DuelSelection.GetId(World.Prefs, selectionTitle)), type);

    public void NextCharacterType()
    {
        int id = GetID();
        if ((uint)id < (uint)characterSelectors.Count) characterSelectors[id].NextCharacterType();
    }

    public void PrevCharacterType()
    {
        int id = GetID();
        if ((uint)id < (uint)characterSelectors.Count) characterSelectors[id].PrevCharacterType();
    }
}
