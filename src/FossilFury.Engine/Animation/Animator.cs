using System.Numerics;

namespace FossilFury.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: keeps the parameters, runs the state machine, samples
/// the current clip onto the parts found by path below the object, and sends the clip's events to the behaviours
/// on the object. The world advances every live animator once per frame, after Update and before LateUpdate.
///
/// Parts are written with "write defaults": a property that the current state does not animate rests at its
/// default, which is the part's own value when first bound, or the last value game code gave it. Unknown
/// parameter names, missing parts and events without a receiver are logged once and skipped, never thrown.
/// </summary>
public sealed partial class Animator : Behaviour
{
    /// <summary>More state changes than this within one update wait for the next one (zero-length loops).</summary>
    private const int MaxTransitionsPerUpdate = 8;
    /// <summary>Loops of a very short clip within one update beyond this many are skipped (their events too).</summary>
    private const int MaxLoopsPerUpdate = 256;

    private AnimatorController? controllerAsset;

    /// <summary>Playback speed multiplier (negative counts as 0).</summary>
    public float speed = 1f;

    // ----- runtime state, rebuilt for every copy -----
    [NotCopied] private CompiledController? rt;
    [NotCopied] private AnimatorController? failedController;
    [NotCopied] private int state;
    [NotCopied] private double stateTime;
    [NotCopied] private bool entryPending;
    // A state entered at an instant of playback is not entered again at that same instant: instant transitions
    // cannot cycle, and a self-restarting transition restarts at most once per update.
    [NotCopied] private int[] enteredAt = [];
    [NotCopied] private int instant = 1;
    // Bumped by anything that replaces the playback under a running update (reset, Play, disable, new controller),
    // so an event handler that does so stops the rest of that update.
    [NotCopied] private int interrupts;

    [NotCopied] private bool fading;
    [NotCopied] private float fadeTime;
    [NotCopied] private float fadeLength;

    // ----- controller -----

    /// <summary>The state machine asset this animator plays (shared, never copied). Changing it starts over
    /// from the new controller's default state with its parameter defaults.</summary>
    public AnimatorController? runtimeAnimatorController
    {
        get => controllerAsset;
        set
        {
            if (ReferenceEquals(controllerAsset, value)) return;
            controllerAsset = value;
            rt = null;
            interrupts++;
        }
    }

    public AnimatorController? controller
    {
        get => runtimeAnimatorController;
        set => runtimeAnimatorController = value;
    }

    /// <summary>True while a cross-fade into the current state runs.</summary>
    public bool IsInTransition(int layer = 0) => EnsureRuntime() && fading;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        if (!EnsureRuntime()) return new AnimatorStateInfo("", -1, 0, 0, false, 0);
        var st = rt!.states[state];
        float length = st.clip?.length ?? 0;
        return new AnimatorStateInfo(st.source.name, state, (float)NormalizedTime(st), length, st.clip?.loop ?? false, StateRate(st));
    }

    /// <summary>The name of the playing state ("" without a controller).</summary>
    public string currentStateName => EnsureRuntime() ? rt!.states[state].source.name : "";

    // ----- runtime set-up -----

    private bool EnsureRuntime()
    {
        var c = controllerAsset;
        if (c == null) return false;
        if (rt != null && ReferenceEquals(rt.source, c)) return true;
        if (ReferenceEquals(failedController, c)) return false;
        CompiledController compiled;
        try { compiled = c.Compile(); }
        catch (InvalidOperationException ex)
        {
            failedController = c;
            World.Log.Error($"Animator on '{name}' cannot play controller '{c.name}': {ex.Message}");
            return false;
        }
        Build(compiled);
        return true;
    }

    private void Build(CompiledController c)
    {
        rt = c;
        int np = c.parameters.Length, ns = c.slots.Length, nk = c.paths.Length;
        floats = new float[np];
        ints = new int[np];
        triggerCounts = new int[np];
        enteredAt = new int[c.states.Length];
        ResetParameters();

        targets = new Transform?[nk];
        renderers = new SpriteRenderer?[nk];
        written = new bool[nk];
        fadeValid = new bool[nk];
        lastPosition = new Vector3[nk];
        lastScale = new Vector3[nk];
        lastRotation = new Quaternion[nk];
        lastAngle = new float[nk];
        lastColor = new Color[nk];
        lastSprite = new Sprite?[nk];
        lastActive = new bool[nk];

        defaults = new float[ns];
        sampled = new float[ns];
        shown = new float[ns];
        fadeFrom = new float[ns];
        sampledStamp = new int[ns];
        spriteDefaults = new Sprite?[ns];
        spriteSampled = new Sprite?[ns];

        receivers = new AnimationEventReceiver[c.eventKeys.Length][];
        for (int i = 0; i < receivers.Length; i++) receivers[i] = [];
        eventWarned = new bool[c.eventKeys.Length];

        bindingsStale = true;
        fading = false;
        interrupts++;
        EnterState(c.defaultState, 0);
    }

    private void ResetParameters()
    {
        var ps = rt!.parameters;
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            floats[i] = p.defaultFloat;
            ints[i] = p.type switch
            {
                AnimatorControllerParameterType.Int => p.defaultInt,
                AnimatorControllerParameterType.Bool => p.defaultBool ? 1 : 0,
                _ => 0,
            };
        }
    }

    private void EnterState(int index, float normalizedTime)
    {
        state = index;
        var clip = rt!.states[index].clip;
        float length = clip?.length ?? 0;
        stateTime = length > 0 && normalizedTime > 0 && float.IsFinite(normalizedTime) ? normalizedTime * (double)length : 0;
        // Events at time 0 fire when a state is entered at its start.
        entryPending = stateTime == 0;
    }
}
