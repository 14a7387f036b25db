/*
 * Keeps the stored index, the lit button and the background in step: a choice is written to the
 * preferences first, then Refresh reads it back and redraws.
 */
using FossilFury.Engine;

namespace FossilFury.Game.Progression;

/// <summary>The duel's arena choice: saves the background index under its prefix and shows that arena alone.</summary>
public sealed class DuelArenaSelectorManager : Behaviour
{
    public List<DuelArenaSelector> bgSelectors = [];
    public BackgroundPreparer? bgPreparer;
    public string selectionTitle = "";

    public override void Start() => Refresh();

    public void SelectBackgrounds(int id)
    {
        World.Prefs.SetInt(DuelSelection.IdKey(selectionTitle), id);
        Refresh();
    }

    public int GetID()
    {
        int id = DuelSelection.GetId(World.Prefs, selectionTitle);
        // The uint cast makes a negative index huge, so one comparison rejects both ends: with 3
        // buttons, -1 and 3 both give 0.
        return (uint)id < (uint)bgSelectors.Count ? id : 0;
    }

    public void Refresh()
    {
        foreach (var s in bgSelectors) s.UnHighlight();
        int id = GetID();
        if ((uint)id < (uint)bgSelectors.Count) bgSelectors[id].Highlight();
        bgPreparer?.ChangeBackground(id);
    }
}
