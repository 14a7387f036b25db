using FossilFury.Engine;

namespace FossilFury.Game.Progression;

/// <summary>Shows the arena a duel's arena screen chose, in the duel's fight scene.</summary>
public sealed class DuelArenaShower : Behaviour
{
    public BackgroundPreparer? displayer;
    public string selectionTitle = "";

    public override void Start() => Show();

    public void Show() => displayer?.ChangeBackground(DuelSelection.GetId(World.Prefs, selectionTitle));
}
