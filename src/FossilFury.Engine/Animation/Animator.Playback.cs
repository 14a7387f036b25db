namespace FossilFury.Engine;

public sealed partial class Animator
{
    // ----- playback control -----

    /// <summary>Back to the default state at time 0 with every parameter at its default; parts are bound again.
    /// The pose follows on the next update (see <see cref="ResetAndEvaluate"/> to have it at once).</summary>
    public void Rebind()
    {
        interrupts++;
        bindingsStale = true;
        if (!EnsureRuntime()) return;
        ResetParameters();
        EnterState(rt!.defaultState, 0);
        fading = false;
    }

    /// <summary>Rebind, then evaluate at zero elapsed time: the pose and the state are those of the first frame
    /// at once (events at time 0 of the default state are sent).</summary>
    public void ResetAndEvaluate()
    {
        Rebind();
        Update(0);
    }

    /// <summary>Jumps to a state by name at a normalized time, without a transition.</summary>
    public void Play(string stateName, float normalizedTime = 0)
    {
        if (!EnsureRuntime()) return;
        var c = rt!;
        for (int i = 0; i < c.states.Length; i++)
            if (c.states[i].source.name == stateName)
            {
                interrupts++;
                fading = false;
                EnterState(i, normalizedTime);
                return;
            }
        if (FirstWarning("state:" + stateName)) World.Log.Warning($"Animator on '{name}': controller '{c.source.name}' has no state '{stateName}'");
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (times <see cref="speed"/>) and writes the pose.
    /// The world calls this every frame; call it yourself for a manual step.</summary>
    public void Update(float deltaTime)
    {
        if (!EnsureRuntime()) return;
        float budget = deltaTime * speed;
        if (!(budget > 0) || float.IsInfinity(budget)) budget = 0;
        if (Run(budget)) Evaluate();
    }

    internal void Advance(float dt) => Update(dt);

    internal override void EngineEnable()
    {
        if (!World.animators.Contains(this)) World.animators.Add(this);
        bindingsStale = true;
    }

    internal override void EngineDisable() => interrupts++;

    // A reused copy starts over in the default state with default parameters, as a fresh copy would; the parts
    // it is bound to are the same ones, so nothing is built again.
    internal override void EngineReuse(Component template)
    {
        base.EngineReuse(template);
        var t = (Animator)template;
        speed = t.speed;
        runtimeAnimatorController = t.runtimeAnimatorController;
        interrupts++;
        if (rt == null || !ReferenceEquals(rt.source, controllerAsset)) return;
        ResetParameters();
        Array.Clear(triggerCounts);
        fading = false;
        EnterState(rt.defaultState, 0);
    }

    // Destroyed animators leave World.animators at the end of the frame, so a destruction during the
    // animation pass never shifts the list under it.
}
