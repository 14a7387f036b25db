using FossilFury.Engine;

namespace FossilFury.Game.Fighter;

/// <summary>An operation a fighter's controller receives from whoever drives it.</summary>
public enum FighterCommand : byte
{
    /// <summary><see cref="DinoControl.Walk"/> with front true (towards +x).</summary>
    WalkFront,
    /// <summary><see cref="DinoControl.Walk"/> with front false.</summary>
    WalkBack,
    Stop,
    Jump,
    Duck,
    UnDuck,
    HitUp,
    HitDown,
    HitLeft,
    HitRight,
    Skill,
}

/// <summary>One command as it passed the tap: the fixed step it belongs to, the fighter's number in the fight and the command.</summary>
public readonly record struct CommandRecord(long step, int fighter, FighterCommand command);

/// <summary>Something that drives fighters from outside this device's inputs: a fight's record played back, the other
/// device, a training dummy. The tap asks it once per fixed step.</summary>
public interface ICommandSource
{
    /// <summary>Delivers this step's commands with <see cref="CommandTap.Deliver"/>.</summary>
    void Deliver(CommandTap tap, long step);
}

/// <summary>
/// The one place the commands of a fight's fighters pass. Every command a <see cref="DinoControl"/> receives (from
/// keys, the joystick, the computer or a source of its own) is reported to <see cref="Passed"/> with its fixed step
/// and the fighter's number, before the fighter acts on it; so a fight can be recorded, counted or watched.
/// Sources (<see cref="AddSource"/>) inject commands at the start of each fixed step, before any FixedUpdate.
///
/// A command sent inside a physics step belongs to that step; one sent between steps (a key read in Update, a
/// button's click) to the step that follows. Computer players are sources too: they decide at the very point where
/// a replay hands commands back, so their fights play back exactly. A player's commands played back land at the
/// start of their step, up to a frame later than they were given.
/// </summary>
public sealed class CommandTap : IFixedStage
{
    private readonly World world;
    private readonly Dictionary<DinoControl, int> numbers = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, DinoControl> fighters = new();
    private readonly List<ICommandSource> sources = new(2);
    private bool delivering;

    private CommandTap(World world)
    {
        this.world = world;
        world.AddFixedStage(this);
    }

    /// <summary>The tap of <paramref name="world"/>, made on first use.</summary>
    public static CommandTap Of(World world) => world.Service(nameof(CommandTap), static w => new CommandTap(w));

    /// <summary>Observers of every command, in the order the fighters receive them.</summary>
    public event Action<CommandRecord>? Passed;

    /// <summary>The step a command sent now belongs to.</summary>
    public long Step => world.Time.inFixedTimeStep ? world.Time.fixedStepCount : world.Time.fixedStepCount + 1;

    /// <summary>Forgets the last fight's fighters (a new fight scene starts); sources stay until their owners remove them.</summary>
    public void Reset()
    {
        numbers.Clear();
        fighters.Clear();
    }

    /// <summary>Gives <paramref name="fighter"/> its number in the fight (0 and 1 for the sides, more for an army's
    /// raiders); a reused raider takes its new number and drops its old one.</summary>
    public void Name(DinoControl fighter, int number)
    {
        if (numbers.TryGetValue(fighter, out int old)) fighters.Remove(old);
        if (fighters.TryGetValue(number, out var before)) numbers.Remove(before);
        numbers[fighter] = number;
        fighters[number] = fighter;
    }

    /// <summary>The fighter's number, or -1 for one the fight has not named.</summary>
    public int NumberOf(DinoControl fighter) => numbers.TryGetValue(fighter, out int n) ? n : -1;

    /// <summary>The fighter with <paramref name="number"/>, if it is still in the fight.</summary>
    public DinoControl? FighterOf(int number) => fighters.TryGetValue(number, out var f) && !f.IsDestroyed ? f : null;

    public void AddSource(ICommandSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    public bool RemoveSource(ICommandSource source) => sources.Remove(source);

    /// <summary>Hands <paramref name="command"/> to fighter <paramref name="number"/>; false when there is no such fighter now.</summary>
    public bool Deliver(int number, FighterCommand command)
    {
        var f = FighterOf(number);
        if (f == null) return false;
        Apply(f, command);
        return true;
    }

    /// <summary>Calls the controller's operation for <paramref name="command"/> (which reports it here on its way in).</summary>
    public static void Apply(DinoControl f, FighterCommand command)
    {
        switch (command)
        {
            case FighterCommand.WalkFront: f.Walk(true); break;
            case FighterCommand.WalkBack: f.Walk(false); break;
            case FighterCommand.Stop: f.Stop(); break;
            case FighterCommand.Jump: f.Jump(); break;
            case FighterCommand.Duck: f.Duck(); break;
            case FighterCommand.UnDuck: f.UnDuck(); break;
            case FighterCommand.HitUp: f.HitUp(); break;
            case FighterCommand.HitDown: f.HitDown(); break;
            case FighterCommand.HitLeft: f.HitLeft(); break;
            case FighterCommand.HitRight: f.HitRight(); break;
            case FighterCommand.Skill: f.Skill(); break;
        }
    }

    // Called by the controller as each command arrives.
    internal void Report(DinoControl fighter, FighterCommand command)
    {
        var passed = Passed;
        if (passed == null) return;
        passed(new CommandRecord(Step, NumberOf(fighter), command));
    }

    void IFixedStage.FixedStep(long step)
    {
        if (delivering || sources.Count == 0) return;
        delivering = true;
        try
        {
            for (int i = 0; i < sources.Count; i++)
            {
                var source = sources[i];
                source.Deliver(this, step);
                if (i < sources.Count && sources[i] != source) i--; // it removed itself
            }
        }
        finally { delivering = false; }
    }
}
