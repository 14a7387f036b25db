/*
 * Reads one side's saved character and costume and has the displayer show them. Show reads the
 * store afresh each time, so it must run again after the saved choice changes; ShownHero and
 * ShownController ask the displayer instead.
 */
using FossilFury.Engine;

namespace FossilFury.Game.Progression;

/// <summary>Shows the fighter a duel side has chosen (read from its selection prefix), for the scenes that use the choice.</summary>
public sealed class DuelCharacterShower : Behaviour, Match.IFighterShower
{
    public DuelCharacterDisplayer? displayer;
    public Text? nameTxt;
    public string selectionTitle = "";

    public override void Start() => Show();

    public void Show()
    {
        if (displayer == null) return;
        displayer.Display(GetSelectedId(), GetSelectedType());
        if (nameTxt == null) return;
        var stats = displayer.GetStats();
        nameTxt.text = stats?.fighterName ?? "";
        // A theme with zero alpha counts as unset and leaves the text's present colour.
        if (stats != null && stats.colorTheme.a > 0) nameTxt.color = stats.colorTheme;
    }

    public SceneObject? ShownHero() => displayer?.GetHero();
    public Fighter.DinoControl? ShownController() => displayer?.GetController();
    public void HideAll() => displayer?.UnDisplayAll();

    public int GetSelectedId() => DuelSelection.GetId(World.Prefs, selectionTitle);
    /// <summary>
    /// Costumes are stored per character: with prefix "duelPlayer" and id 3 the key is
    /// "duelPlayer3", and a missing entry gives 0.
    /// </summary>
    public int GetSelectedType() => DuelSelection.GetType(World.Prefs, selectionTitle, GetSelectedId());

    public Sprite? GetCurrentCharacterAvatar() => GetCharacterAvatar(GetSelectedId(), GetSelectedType());

    public Sprite? GetCharacterAvatar(int id, int type) => displayer?.GetStats(id, type)?.targetHead?.sprite;
}
