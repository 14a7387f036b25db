using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Match;

// What a fight needs from the ladder and the selection screens, which build on the fight (never the other way).

/// <summary>The ladder's progress, told of a won ladder fight (the level manager).</summary>
public interface ILevelProgress
{
    /// <summary>Marks the level after the one being played as unlocked.</summary>
    void UnlockNextLevel();
}

/// <summary>Announces what a fight has earned (the unlock notifications).</summary>
public interface IUnlockAnnouncer
{
    /// <summary>Queues an announcement for each item whose requirement is newly met.</summary>
    void CheckUnlocked();
}

/// <summary>A selection screen's display of the fighter a side has chosen (a duel character shower).</summary>
public interface IFighterShower
{
    /// <summary>The fighter on display, or none.</summary>
    SceneObject? ShownHero();

    /// <summary>The controller of the fighter on display, or none.</summary>
    DinoControl? ShownController();

    /// <summary>Hides the whole roster display.</summary>
    void HideAll();
}
