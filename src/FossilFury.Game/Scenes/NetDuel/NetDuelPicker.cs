using FossilFury.Engine;
using FossilFury.Game.Species;
using FossilFury.Game.NetMatch;
using FossilFury.Game.Progression;

namespace FossilFury.Game.Scenes.NetDuel;

/// <summary>
/// The player's pick before a networked duel: a fighter of the roster and a costume, starting from the saved duel
/// choice. The session connects meanwhile; this device's player is placed (and its choice sent) once the player is
/// ready, and the other device waits for it as it waits for any choice still on its way. The pick is saved as the
/// duel choice.
/// </summary>
public sealed class NetDuelPicker : Behaviour
{
    public MultiplayerCharacterLoader? loader;
    public SceneObject? panel;
    public Text? fighterLabel;
    public Image? portrait;

    public int id;
    public int type;

    public override void Start()
    {
        if (loader == null) return;
        loader.waitForChoice = true;
        var all = FighterLibrary.Of(World).Species;
        id = Math.Clamp(DuelSelection.GetId(World.Prefs, loader.selectionTitle), 0, all.Count - 1);
        type = Math.Clamp(DuelSelection.GetType(World.Prefs, loader.selectionTitle, id), 0, all[id].art.costumes.Count - 1);
        panel?.SetActive(true);
        Show();
    }

    public void NextFighter() => Step(1);
    public void PreviousFighter() => Step(-1);

    private void Step(int by)
    {
        var all = FighterLibrary.Of(World).Species;
        id = ((id + by) % all.Count + all.Count) % all.Count;
        type = 0;
        Show();
    }

    public void NextCostume()
    {
        var all = FighterLibrary.Of(World).Species;
        type = (type + 1) % all[id].art.costumes.Count;
        Show();
    }

    /// <summary>Takes the pick: saved, and this device's player goes on to the fight with it.</summary>
    public void Ready()
    {
        if (loader == null) return;
        World.Prefs.SetInt(DuelSelection.IdKey(loader.selectionTitle), id);
        World.Prefs.SetInt(DuelSelection.TypeKey(loader.selectionTitle, id), type);
        loader.Choose(id, type);
        panel?.SetActive(false);
    }

    private void Show()
    {
        var sp = FighterLibrary.Of(World).Species[id];
        if (fighterLabel != null) fighterLabel.text = sp.name + " · " + sp.art.costumes[type].name;
        var head = loader?.GetCharacter(id, type).template.GetComponent<Fighter.DinoStats>()?.targetHead?.sprite;
        if (portrait != null)
        {
            portrait.sprite = head;
            portrait.enabled = head != null;
        }
    }
}
