using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Scenes.Training;

/// <summary>What the training room's dummy does.</summary>
public enum DummyMode
{
    Stand,
    /// <summary>Down behind its shield the whole time.</summary>
    Duck,
    Jump,
    /// <summary>Stands, and raises its shield (ducks) while the player's attack is armed.</summary>
    Shield,
    /// <summary>Walks back and forth.</summary>
    Walk,
    /// <summary>The computer fights back.</summary>
    FightBack,
}

/// <summary>Drives the training dummy (fighter 1) through the command tap, a decision each physics step.</summary>
public sealed class TrainingDummy : Behaviour, ICommandSource
{
    public const int Fighter = 1;
    public const int JumpEverySteps = 60, TurnEverySteps = 75;

    public DummyMode mode;
    public Match.DinoGameManager? manager;

    private long started = -1;
    private bool walkingFront;

    public override void OnEnable() => CommandTap.Of(World).AddSource(this);
    public override void OnDisable() => CommandTap.Of(World).RemoveSource(this);

    void ICommandSource.Deliver(CommandTap tap, long step)
    {
        var dummy = tap.FighterOf(Fighter);
        if (dummy == null || dummy.isDead) return;
        if (started < 0) started = step;
        long t = step - started;
        switch (mode)
        {
            case DummyMode.Duck:
                if (!dummy.CheckDuck()) tap.Deliver(Fighter, FighterCommand.Duck);
                break;
            case DummyMode.Jump:
                if (t % JumpEverySteps == 0) tap.Deliver(Fighter, FighterCommand.Jump);
                break;
            case DummyMode.Shield:
                var player = manager?.fighter1;
                bool attacked = player != null && !player.IsDestroyed && IsArmed(player);
                if (attacked && !dummy.CheckDuck()) tap.Deliver(Fighter, FighterCommand.Duck);
                else if (!attacked && dummy.CheckDuck()) tap.Deliver(Fighter, FighterCommand.UnDuck);
                break;
            case DummyMode.Walk:
                if (t % TurnEverySteps == 0)
                {
                    walkingFront = !walkingFront;
                    tap.Deliver(Fighter, walkingFront ? FighterCommand.WalkFront : FighterCommand.WalkBack);
                }
                break;
        }
    }

    private static bool IsArmed(DinoControl f) =>
        Armed(f.hand1) || Armed(f.hand2) || Armed(f.foot1) || Armed(f.foot2) || Armed(f.head) || Armed(f.tail);

    private static bool Armed(DinoHitter? h) => h != null && !h.IsDestroyed && h.IsActivated;
}
