namespace FossilFury.Engine;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

/// <summary>A named parameter of a controller with its default value.</summary>
public sealed class AnimatorControllerParameter
{
    internal AnimatorControllerParameter(string name, AnimatorControllerParameterType type, float defaultFloat, int defaultInt, bool defaultBool)
    {
        this.name = name;
        this.type = type;
        this.defaultFloat = defaultFloat;
        this.defaultInt = defaultInt;
        this.defaultBool = defaultBool;
    }

    public string name { get; }
    public AnimatorControllerParameterType type { get; }
    public float defaultFloat { get; }
    public int defaultInt { get; }
    public bool defaultBool { get; }

    public override string ToString() => $"{type} {name}";
}

public enum AnimatorConditionMode
{
    /// <summary>A bool is true or a trigger is set.</summary>
    If,
    /// <summary>A bool is false or a trigger is not set.</summary>
    IfNot,
    /// <summary>A float or int is above the threshold.</summary>
    Greater,
    /// <summary>A float or int is below the threshold.</summary>
    Less,
    /// <summary>An int equals the threshold.</summary>
    Equals,
    /// <summary>An int differs from the threshold.</summary>
    NotEqual,
}

public readonly record struct AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold);

/// <summary>
/// A way out of a state (or out of any state). It is taken when all its conditions hold and, with
/// <see cref="hasExitTime"/>, once the state's normalized time reaches <see cref="exitTime"/>. Triggers among the
/// conditions are used up when it is taken. The fluent methods add conditions and return the transition.
/// </summary>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> conditions = new();
    private readonly AnimatorController owner;

    internal AnimatorStateTransition(AnimatorController owner, AnimatorState? source, AnimatorState destination)
    {
        this.owner = owner;
        this.source = source;
        this.destination = destination;
    }

    /// <summary>The state it leaves; null for an any-state transition.</summary>
    public AnimatorState? source { get; }
    public AnimatorState destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    /// <summary>Wait for the source state's normalized time to reach <see cref="exitTime"/>.</summary>
    public bool hasExitTime;
    /// <summary>Normalized time of the source state (1 = the end of its clip). In a looping state a value below 1
    /// is met once per loop; 1 or more once.</summary>
    public float exitTime = 1f;
    /// <summary>Cross-fade time in seconds; 0 switches at once.</summary>
    public float duration;
    /// <summary>For any-state transitions: may it restart the state it would enter?</summary>
    public bool canTransitionToSelf;

    public AnimatorStateTransition When(AnimatorConditionMode mode, string parameter, float threshold = 0)
    {
        owner.CheckEditable();
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    public AnimatorStateTransition If(string parameter) => When(AnimatorConditionMode.If, parameter);
    public AnimatorStateTransition IfNot(string parameter) => When(AnimatorConditionMode.IfNot, parameter);
    public AnimatorStateTransition Greater(string parameter, float threshold) => When(AnimatorConditionMode.Greater, parameter, threshold);
    public AnimatorStateTransition Less(string parameter, float threshold) => When(AnimatorConditionMode.Less, parameter, threshold);
    public AnimatorStateTransition IsEqual(string parameter, int value) => When(AnimatorConditionMode.Equals, parameter, value);
    public AnimatorStateTransition NotEqual(string parameter, int value) => When(AnimatorConditionMode.NotEqual, parameter, value);

    /// <summary>Leave once the normalized time reaches <paramref name="normalizedTime"/>.</summary>
    public AnimatorStateTransition ExitTime(float normalizedTime = 1f)
    {
        if (!(normalizedTime >= 0) || float.IsInfinity(normalizedTime)) throw new ArgumentOutOfRangeException(nameof(normalizedTime));
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }

    /// <summary>Cross-fade over <paramref name="seconds"/>.</summary>
    public AnimatorStateTransition Fade(float seconds)
    {
        if (!(seconds >= 0) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        duration = seconds;
        return this;
    }

    public override string ToString() => $"{source?.name ?? "Any State"} -> {destination.name}";
}

/// <summary>A state of the controller's one layer: a clip played at a speed, and the transitions out of it.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> transitions = new();
    private readonly AnimatorController owner;

    internal AnimatorState(AnimatorController owner, string name, AnimationClip? clip, float speed)
    {
        this.owner = owner;
        this.name = name;
        this.clip = clip;
        this.speed = speed;
    }

    public string name { get; }
    public AnimationClip? clip { get; }
    /// <summary>Playback speed of this state (negative values count as 0).</summary>
    public float speed;
    /// <summary>A float parameter that multiplies <see cref="speed"/>; null for none.</summary>
    public string? speedParameter { get; private set; }
    public IReadOnlyList<AnimatorStateTransition> Transitions => transitions;

    public AnimatorState SpeedParameter(string? floatParameter)
    {
        owner.CheckEditable();
        speedParameter = floatParameter;
        return this;
    }

    /// <summary>Adds a transition to <paramref name="destination"/>, checked after the earlier ones.</summary>
    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        owner.CheckEditable();
        owner.CheckOwn(destination);
        var t = new AnimatorStateTransition(owner, this, destination);
        transitions.Add(t);
        return t;
    }

    public override string ToString() => $"AnimatorState({name})";
}

/// <summary>
/// An animation state machine asset, shared by reference between every animator that plays it: parameters with
/// defaults and one layer of states with transitions. Built in code:
/// <code>
/// var c = new AnimatorController("Raptor").AddBool("isOnGround").AddFloat("direction").AddTrigger("jump");
/// var idle = c.AddState("Idle", idleClip);            // the first state is the default
/// var walk = c.AddState("Walk", walkClip);
/// idle.AddTransition(walk).Greater("direction", 0.1f);
/// walk.AddTransition(idle).Less("direction", 0.1f);
/// c.AddAnyStateTransition(jumpState).If("jump");
/// </code>
/// Once an animator has put it to use it is frozen: further edits throw, so running animators never see it change.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorControllerParameter> parameters = new();
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorStateTransition> anyStateTransitions = new();
    private AnimatorState? defaultStateValue;
    private CompiledController? compiled;
    private readonly object compileGate = new();

    public AnimatorController(string name = "Controller") => this.name = name;

    public string name { get; }
    public IReadOnlyList<AnimatorControllerParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => anyStateTransitions;
    public bool IsFrozen => compiled != null;

    /// <summary>The state an animator starts in and returns to on reset; the first added unless set.</summary>
    public AnimatorState? defaultState
    {
        get => defaultStateValue;
        set
        {
            CheckEditable();
            if (value != null) CheckOwn(value);
            defaultStateValue = value;
        }
    }

    // ----- parameters -----

    public AnimatorController AddFloat(string name, float defaultValue = 0) => Add(name, AnimatorControllerParameterType.Float, defaultValue, 0, false);
    public AnimatorController AddInt(string name, int defaultValue = 0) => Add(name, AnimatorControllerParameterType.Int, 0, defaultValue, false);
    public AnimatorController AddBool(string name, bool defaultValue = false) => Add(name, AnimatorControllerParameterType.Bool, 0, 0, defaultValue);
    public AnimatorController AddTrigger(string name) => Add(name, AnimatorControllerParameterType.Trigger, 0, 0, false);

    private AnimatorController Add(string pname, AnimatorControllerParameterType type, float f, int i, bool b)
    {
        CheckEditable();
        ArgumentException.ThrowIfNullOrEmpty(pname);
        if (!float.IsFinite(f)) throw new ArgumentOutOfRangeException(nameof(f), f, $"default of '{pname}' is not a number");
        foreach (var p in parameters)
            if (p.name == pname) throw new ArgumentException($"controller '{name}' already has a parameter '{pname}'");
        parameters.Add(new AnimatorControllerParameter(pname, type, f, i, b));
        return this;
    }

    public AnimatorControllerParameter? FindParameter(string pname)
    {
        foreach (var p in parameters)
            if (p.name == pname) return p;
        return null;
    }

    // ----- states -----

    /// <summary>Adds a state; the first one added becomes the default state.</summary>
    public AnimatorState AddState(string stateName, AnimationClip? clip = null, float speed = 1f)
    {
        CheckEditable();
        ArgumentException.ThrowIfNullOrEmpty(stateName);
        if (!float.IsFinite(speed)) throw new ArgumentOutOfRangeException(nameof(speed));
        if (FindState(stateName) != null) throw new ArgumentException($"controller '{name}' already has a state '{stateName}'");
        var s = new AnimatorState(this, stateName, clip, speed);
        states.Add(s);
        defaultStateValue ??= s;
        return s;
    }

    public AnimatorState? FindState(string stateName)
    {
        foreach (var s in states)
            if (s.name == stateName) return s;
        return null;
    }

    /// <summary>A transition checked before the current state's own, from whatever state is playing.</summary>
    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination, bool canTransitionToSelf = false)
    {
        CheckEditable();
        CheckOwn(destination);
        var t = new AnimatorStateTransition(this, null, destination) { canTransitionToSelf = canTransitionToSelf };
        anyStateTransitions.Add(t);
        return t;
    }

    internal void CheckOwn(AnimatorState state)
    {
        if (!states.Contains(state)) throw new ArgumentException($"state '{state.name}' belongs to another controller");
    }

    internal void CheckEditable()
    {
        if (compiled != null) throw new InvalidOperationException($"controller '{name}' is already in use; build it fully before playing it");
    }

    /// <summary>Checks the whole controller (parameters named by conditions exist with a fitting kind, every
    /// transition can ever be taken) and freezes it. Throws with a clear message when it is wrong.</summary>
    public void Validate() => Compile();

    internal CompiledController Compile()
    {
        var c = Volatile.Read(ref compiled);
        if (c != null) return c;
        lock (compileGate)
        {
            if (compiled != null) return compiled;
            var built = new CompiledController(this, parameters, states, anyStateTransitions, defaultStateValue);
            foreach (var s in states)
                if (s.clip != null) s.clip.frozen = true;
            Volatile.Write(ref compiled, built);
            return built;
        }
    }

    public override string ToString() => $"AnimatorController({name})";
}
