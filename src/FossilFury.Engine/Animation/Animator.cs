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
public sealed class Animator : Behaviour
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
    [NotCopied] private float[] floats = [];
    [NotCopied] private int[] ints = [];
    [NotCopied] private int[] triggerCounts = [];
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

    [NotCopied] private bool bindingsStale = true;
    [NotCopied] private int boundStructure;
    [NotCopied] private int missing;
    [NotCopied] private Transform?[] targets = [];
    [NotCopied] private SpriteRenderer?[] renderers = [];
    [NotCopied] private bool[] written = [];
    [NotCopied] private bool[] fadeValid = [];
    [NotCopied] private Vector3[] lastPosition = [];
    [NotCopied] private Vector3[] lastScale = [];
    [NotCopied] private Quaternion[] lastRotation = [];
    [NotCopied] private float[] lastAngle = [];
    [NotCopied] private Color[] lastColor = [];
    [NotCopied] private Sprite?[] lastSprite = [];
    [NotCopied] private bool[] lastActive = [];

    [NotCopied] private float[] defaults = [];
    [NotCopied] private float[] sampled = [];
    [NotCopied] private float[] shown = [];
    [NotCopied] private float[] fadeFrom = [];
    [NotCopied] private int[] sampledStamp = [];
    [NotCopied] private Sprite?[] spriteDefaults = [];
    [NotCopied] private Sprite?[] spriteSampled = [];
    [NotCopied] private int stamp;

    [NotCopied] private AnimationEventReceiver[][] receivers = [];
    [NotCopied] private bool[] eventWarned = [];
    [NotCopied] private HashSet<string>? warned;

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

    // ----- parameters by name -----

    public void SetFloat(string name, float value)
    {
        int i = Lookup(name, AnimatorControllerParameterType.Float);
        if (i >= 0) floats[i] = value;
    }

    public float GetFloat(string name)
    {
        int i = Lookup(name, AnimatorControllerParameterType.Float);
        return i >= 0 ? floats[i] : 0f;
    }

    public void SetInteger(string name, int value)
    {
        int i = Lookup(name, AnimatorControllerParameterType.Int);
        if (i >= 0) ints[i] = value;
    }

    public int GetInteger(string name)
    {
        int i = Lookup(name, AnimatorControllerParameterType.Int);
        return i >= 0 ? ints[i] : 0;
    }

    /// <summary>Sets a bool (or, as a bool, a trigger).</summary>
    public void SetBool(string name, bool value)
    {
        int i = Lookup(name, AnimatorControllerParameterType.Bool);
        if (i >= 0) SetBoolAt(i, value);
    }

    public bool GetBool(string name)
    {
        int i = Lookup(name, AnimatorControllerParameterType.Bool);
        return i >= 0 && ints[i] != 0;
    }

    /// <summary>Sets a trigger; it stays set until a transition uses it up or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name)
    {
        int i = Lookup(name, AnimatorControllerParameterType.Trigger);
        if (i >= 0) SetTriggerAt(i);
    }

    public void ResetTrigger(string name)
    {
        int i = Lookup(name, AnimatorControllerParameterType.Trigger);
        if (i >= 0) ints[i] = 0;
    }

    // ----- parameters by index (for sync code that walks them all) -----

    public int parameterCount => EnsureRuntime() ? rt!.parameters.Length : 0;
    public AnimatorControllerParameter GetParameter(int index) => Runtime().parameters[index];

    /// <summary>The parameter's index, or -1 (no warning).</summary>
    public int GetParameterIndex(string name)
        => EnsureRuntime() && rt!.parameterIndex.TryGetValue(name, out int i) ? i : -1;

    public float GetFloatAt(int index) { CheckIndex(index); return floats[index]; }
    public void SetFloatAt(int index, float value) { CheckIndex(index); floats[index] = value; }
    public int GetIntegerAt(int index) { CheckIndex(index); return ints[index]; }
    public void SetIntegerAt(int index, int value) { CheckIndex(index); ints[index] = value; }
    public bool GetBoolAt(int index) { CheckIndex(index); return ints[index] != 0; }

    public void SetBoolAt(int index, bool value)
    {
        CheckIndex(index);
        if (value && ints[index] == 0 && rt!.parameters[index].type == AnimatorControllerParameterType.Trigger) triggerCounts[index]++;
        ints[index] = value ? 1 : 0;
    }

    public void SetTriggerAt(int index)
    {
        CheckIndex(index);
        ints[index] = 1;
        triggerCounts[index]++;
    }

    public void ResetTriggerAt(int index) { CheckIndex(index); ints[index] = 0; }

    /// <summary>How many times the trigger has been set since the controller was bound: lets a sync forward a
    /// trigger that a transition used up within the same frame.</summary>
    public int GetTriggerCountAt(int index) { CheckIndex(index); return triggerCounts[index]; }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)Runtime().parameters.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"animator on '{name}' has {rt?.parameters.Length ?? 0} parameters");
    }

    private CompiledController Runtime()
        => EnsureRuntime() ? rt! : throw new InvalidOperationException($"animator on '{name}' has no usable controller");

    private int Lookup(string pname, AnimatorControllerParameterType wanted)
    {
        if (!EnsureRuntime())
        {
            if (FirstWarning(pname)) World.Log.Warning($"Animator on '{name}' has no controller; parameter '{pname}' ignored");
            return -1;
        }
        if (pname == null || !rt!.parameterIndex.TryGetValue(pname, out int i))
        {
            if (FirstWarning(pname ?? "")) World.Log.Warning($"Animator on '{name}': controller '{rt!.source.name}' has no parameter '{pname}'");
            return -1;
        }
        var type = rt.parameters[i].type;
        bool fits = type == wanted || (wanted == AnimatorControllerParameterType.Bool && type == AnimatorControllerParameterType.Trigger);
        if (!fits)
        {
            if (FirstWarning(pname)) World.Log.Warning($"Animator on '{name}': parameter '{pname}' is a {type}, not a {wanted}");
            return -1;
        }
        return i;
    }

    // The game sets parameters every frame, so the check comes before the message is built.
    private bool FirstWarning(string key)
    {
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        return warned.Add(key);
    }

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

    // Destroyed animators leave World.animators at the end of the frame, so a destruction during the
    // animation pass never shifts the list under it.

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

    // ----- bindings -----

    private void BindIfNeeded()
    {
        var own = transform;
        if (!bindingsStale && own.structureVersion == boundStructure)
        {
            if (missing > 0) RetryMissing(own); // a part may have been renamed into place
            return;
        }
        bindingsStale = false;
        boundStructure = own.structureVersion;
        var c = rt!;
        missing = 0;
        for (int p = 0; p < c.paths.Length; p++)
        {
            var info = c.paths[p];
            var t = Find(own, info.path);
            if (t == null) missing++;
            var r = t != null && (info.use & CompiledController.PathUse.Renderer) != 0 ? t.gameObject.GetComponent<SpriteRenderer>() : null;
            if (!ReferenceEquals(t, targets[p]) || !ReferenceEquals(r, renderers[p]))
            {
                targets[p] = t;
                renderers[p] = r;
                written[p] = false; // defaults come from the newly found part
            }
        }
        BindReceivers();
    }

    private void RetryMissing(Transform own)
    {
        var c = rt!;
        for (int p = 0; p < c.paths.Length; p++)
        {
            if (targets[p] != null) continue;
            var t = Find(own, c.paths[p].path);
            if (t == null) continue;
            missing--;
            targets[p] = t;
            renderers[p] = (c.paths[p].use & CompiledController.PathUse.Renderer) != 0 ? t.gameObject.GetComponent<SpriteRenderer>() : null;
            written[p] = false;
        }
    }

    // Follows "A/B/C" by child names without allocating; the first child of a name wins.
    private static Transform? Find(Transform root, string path)
    {
        if (path.Length == 0) return root;
        var t = root;
        int start = 0;
        while (true)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var part = path.AsSpan(start, end - start);
            Transform? next = null;
            for (int i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i);
                if (!child.gameObject.IsDestroyed && part.SequenceEqual(child.gameObject.name)) { next = child; break; }
            }
            if (next == null) return null;
            if (slash < 0) return next;
            t = next;
            start = slash + 1;
        }
    }

    private void BindReceivers()
    {
        var keys = rt!.eventKeys;
        if (keys.Length == 0) return;
        var comps = gameObject.Components;
        var found = new List<AnimationEventReceiver>();
        for (int k = 0; k < keys.Length; k++)
        {
            found.Clear();
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour b && !b.IsDestroyed && AnimationEventReceiver.For(b, keys[k].name, keys[k].argument) is { } r)
                    found.Add(r);
            receivers[k] = found.Count == 0 ? [] : found.ToArray();
        }
    }

    // ----- time -----

    private float StateRate(CompiledController.State st)
    {
        float s = st.source.speed;
        if (st.speedParameter >= 0) s *= floats[st.speedParameter];
        return s > 0 && float.IsFinite(s) ? s : 0f;
    }

    private double NormalizedTime(CompiledController.State st)
    {
        float length = st.clip?.length ?? 0;
        return length > 0 ? stateTime / length : 1.0;
    }

    /// <summary>Plays <paramref name="budget"/> seconds (animator time): entry events, transitions at the exact
    /// moment they become due, and events in order. False when an event handler took over the playback.</summary>
    private bool Run(float budget)
    {
        var c = rt!;
        BindIfNeeded();
        int serial = interrupts;
        instant++;
        if (entryPending)
        {
            entryPending = false;
            FireEntryEvents(c.states[state]);
            if (serial != interrupts) return false;
        }
        double left = budget;
        if (left <= 0) return true;
        int taken = 0;
        while (true)
        {
            var st = c.states[state];
            double rate = StateRate(st);
            CompiledController.Transition? best = null;
            double bestNeed = double.PositiveInfinity, bestTarget = 0;
            if (taken < MaxTransitionsPerUpdate)
            {
                Consider(c.anyState, st, rate, ref best, ref bestNeed, ref bestTarget);
                if (bestNeed > 0) Consider(st.transitions, st, rate, ref best, ref bestNeed, ref bestTarget);
            }
            else if (taken == MaxTransitionsPerUpdate)
            {
                if (FirstWarning("\0state changes")) World.Log.Warning($"Animator on '{name}': more than {MaxTransitionsPerUpdate} state changes in one update (state '{st.source.name}'); the rest wait");
                taken++;
            }

            if (best != null && bestNeed <= left)
            {
                if (bestTarget > stateTime)
                {
                    PlayTo(st, bestTarget, (float)bestNeed, leaving: true);
                    if (serial != interrupts) return false;
                }
                left -= bestNeed;
                Take(best);
                taken++;
                FireEntryEvents(c.states[state]);
                if (serial != interrupts) return false;
                continue;
            }
            PlayTo(st, stateTime + left * rate, (float)left, leaving: false);
            return serial == interrupts;
        }
    }

    private void Consider(CompiledController.Transition[] list, CompiledController.State st, double rate,
        ref CompiledController.Transition? best, ref double bestNeed, ref double bestTarget)
    {
        for (int i = 0; i < list.Length; i++)
        {
            var t = list[i];
            var src = t.source;
            if (t.fromAnyState && t.destination == state && !src.canTransitionToSelf) continue;
            if (t.conditions.Length == 0 && !src.hasExitTime) continue;
            if (!ConditionsHold(t.conditions)) continue;
            double need, target;
            if (!src.hasExitTime) { need = 0; target = stateTime; }
            else if (!ExitDue(st, rate, src.exitTime, out need, out target)) continue;
            if (need == 0 && enteredAt[t.destination] == instant) continue;
            if (need < bestNeed)
            {
                best = t;
                bestNeed = need;
                bestTarget = target;
                if (need == 0) return; // nothing later in the list can come sooner
            }
        }
    }

    // When the state's normalized time meets the exit time: at once, after some animator seconds, or never.
    private bool ExitDue(CompiledController.State st, double rate, float exitTime, out double need, out double target)
    {
        need = 0;
        target = stateTime;
        var clip = st.clip;
        double length = clip?.length ?? 0;
        if (length <= 0) return exitTime <= 1; // a clipless or empty state is over as soon as it starts
        double nt = stateTime / length, goal;
        if (!clip!.loop)
        {
            if (nt >= exitTime) return true;
            goal = exitTime;
        }
        else if (exitTime < 1)
        {
            // Met once per loop: the next exitTime + k strictly ahead.
            double k = Math.Max(0, Math.Floor(nt - exitTime) + 1);
            goal = exitTime + k;
        }
        else
        {
            if (nt >= exitTime) return false;
            goal = exitTime;
        }
        if (rate <= 0) return false;
        target = goal * length;
        need = Math.Max(0, (target - stateTime) / rate);
        return true;
    }

    private bool ConditionsHold(CompiledController.Condition[] conditions)
    {
        for (int i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            bool ok;
            switch (c.mode)
            {
                case AnimatorConditionMode.If: ok = ints[c.parameter] != 0; break;
                case AnimatorConditionMode.IfNot: ok = ints[c.parameter] == 0; break;
                case AnimatorConditionMode.Greater: ok = (c.isInt ? ints[c.parameter] : floats[c.parameter]) > c.threshold; break;
                case AnimatorConditionMode.Less: ok = (c.isInt ? ints[c.parameter] : floats[c.parameter]) < c.threshold; break;
                case AnimatorConditionMode.Equals: ok = ints[c.parameter] == (int)c.threshold; break;
                default: ok = ints[c.parameter] != (int)c.threshold; break;
            }
            if (!ok) return false;
        }
        return true;
    }

    private void Take(CompiledController.Transition t)
    {
        for (int i = 0; i < t.triggers.Length; i++) ints[t.triggers[i]] = 0;
        float duration = t.source.duration;
        if (duration > 0 && float.IsFinite(duration))
        {
            // Fade from the pose last shown; parts never written have nothing to fade from.
            Array.Copy(shown, fadeFrom, shown.Length);
            Array.Copy(written, fadeValid, written.Length);
            fading = true;
            fadeTime = 0;
            fadeLength = duration;
        }
        else fading = false;
        state = t.destination;
        stateTime = 0;
        enteredAt[state] = instant;
    }

    /// <summary>Moves the state's time to <paramref name="to"/>, sending the events passed on the way.</summary>
    private void PlayTo(CompiledController.State st, double to, float animatorSeconds, bool leaving)
    {
        if (fading)
        {
            fadeTime += animatorSeconds;
            if (fadeTime >= fadeLength) fading = false;
        }
        double from = stateTime;
        if (animatorSeconds > 0 || to > from) instant++;
        if (!(to > from)) return;
        stateTime = to;
        if (st.events.Length > 0) FireEvents(st, from, to, leaving);
    }

    private void FireEntryEvents(CompiledController.State st)
    {
        var events = st.events;
        int serial = interrupts;
        for (int i = 0; i < events.Length && events[i].time <= 0; i++)
        {
            Deliver(st, i);
            if (serial != interrupts) return;
        }
    }

    // Events in (from, to] of the state's time; a looping clip passes each event once per loop.
    private void FireEvents(CompiledController.State st, double from, double to, bool leaving)
    {
        var clip = st.clip!;
        double length = clip.length;
        if (!clip.loop || length <= 0)
        {
            FireBetween(st, from, to);
            return;
        }
        long first = (long)Math.Floor(from / length), last = (long)Math.Floor(to / length);
        if (leaving && last > first && to - last * length <= 0) last--; // leaving right at the loop point: the next loop never starts
        if (last - first > MaxLoopsPerUpdate) first = last - MaxLoopsPerUpdate;
        for (long loopIndex = first; loopIndex <= last; loopIndex++)
        {
            double start = loopIndex * length;
            if (!FireBetween(st, from - start, to - start)) return;
        }
    }

    /// <summary>Delivers the events with times in (lo, hi]; false when a handler took over the playback.</summary>
    private bool FireBetween(CompiledController.State st, double lo, double hi)
    {
        var events = st.events;
        int serial = interrupts;
        for (int i = 0; i < events.Length; i++)
        {
            double e = events[i].time;
            if (e > hi) break;
            if (e > lo)
            {
                Deliver(st, i);
                if (serial != interrupts) return false;
            }
        }
        return true;
    }

    private void Deliver(CompiledController.State st, int eventIndex)
    {
        var e = st.events[eventIndex];
        int key = st.eventKeys[eventIndex];
        var list = receivers[key];
        if (list.Length == 0)
        {
            if (!eventWarned[key])
            {
                eventWarned[key] = true;
                World.Log.Warning($"Animation event '{e.functionName}' of clip '{st.clip!.name}' on '{name}' has no receiver");
            }
            return;
        }
        var world = World;
        for (int i = 0; i < list.Length; i++)
        {
            var r = list[i];
            if (!r.target.live || r.target.IsDestroyed) continue;
            if (r.withFloat != null)
                world.RunGuarded(r.target, (r.withFloat, e.argument == AnimationEventArgument.Int ? e.intParameter : e.floatParameter),
                    static (_, a) => a.Item1(a.Item2));
            else if (r.withInt != null) world.RunGuarded(r.target, (r.withInt, e.intParameter), static (_, a) => a.Item1(a.Item2));
            else if (r.withString != null) world.RunGuarded(r.target, (r.withString, e.stringParameter), static (_, a) => a.Item1(a.Item2));
            else world.RunGuarded(r.target, r.none!, static (_, a) => a());
        }
    }

    // ----- pose -----

    private void Evaluate()
    {
        var c = rt!;
        BindIfNeeded();
        int now = ++stamp;
        var st = c.states[state];
        if (st.clip != null && st.curves.Length > 0)
        {
            float t = SampleTime(st);
            var curves = st.curves;
            var slotOf = st.curveSlots;
            for (int i = 0; i < curves.Length; i++)
            {
                int s = slotOf[i];
                if (curves[i].property == AnimatedProperty.Sprite) spriteSampled[s] = curves[i].EvaluateSprite(t);
                else sampled[s] = curves[i].Evaluate(t);
                sampledStamp[s] = now;
            }
        }
        float w = fading && fadeLength > 0 ? Math.Clamp(fadeTime / fadeLength, 0f, 1f) : 1f;
        for (int p = 0; p < c.paths.Length; p++)
            if (targets[p] != null) ApplyPath(c, p, now, w);
    }

    private float SampleTime(CompiledController.State st)
    {
        double length = st.clip!.length;
        if (length <= 0) return 0;
        if (st.clip.loop) return (float)(stateTime % length);
        return (float)Math.Min(stateTime, length);
    }

    private void ApplyPath(CompiledController c, int p, int now, float w)
    {
        var info = c.paths[p];
        var t = targets[p]!;
        if (t.IsDestroyed) return;
        var r = renderers[p];
        var use = info.use;
        bool fresh = !written[p];
        bool fade = w < 1f && fadeValid[p];

        Vector3 position = default, scale = default;
        Quaternion rotation = default;
        Color color = default;
        Sprite? sprite = null;
        bool active = false;
        // A value that differs from what this animator last wrote was set by game code: it becomes the default.
        var adopt = CompiledController.PathUse.None;
        if ((use & CompiledController.PathUse.Position) != 0) { position = t.localPosition; if (fresh || position != lastPosition[p]) adopt |= CompiledController.PathUse.Position; }
        if ((use & CompiledController.PathUse.Rotation) != 0) { rotation = t.localRotation; if (fresh || rotation != lastRotation[p]) adopt |= CompiledController.PathUse.Rotation; }
        if ((use & CompiledController.PathUse.Scale) != 0) { scale = t.localScale; if (fresh || scale != lastScale[p]) adopt |= CompiledController.PathUse.Scale; }
        if ((use & CompiledController.PathUse.Active) != 0) { active = t.gameObject.activeSelf; if (fresh || active != lastActive[p]) adopt |= CompiledController.PathUse.Active; }
        if (r != null)
        {
            if ((use & CompiledController.PathUse.Color) != 0) { color = r.color; if (fresh || color != lastColor[p]) adopt |= CompiledController.PathUse.Color; }
            if ((use & CompiledController.PathUse.Sprite) != 0) { sprite = r.sprite; if (fresh || !ReferenceEquals(sprite, lastSprite[p])) adopt |= CompiledController.PathUse.Sprite; }
        }

        Vector3 newPosition = position, newScale = scale;
        Color newColor = color;
        Sprite? newSprite = sprite;
        bool newActive = active;
        float angle = 0, adoptedAngle = float.NaN;
        bool hasAngle = false;

        int end = info.firstSlot + info.slotCount;
        for (int s = info.firstSlot; s < end; s++)
        {
            var property = c.slots[s].property;
            if (property == AnimatedProperty.Sprite)
            {
                if (r == null) continue;
                if ((adopt & CompiledController.PathUse.Sprite) != 0) spriteDefaults[s] = sprite;
                newSprite = sampledStamp[s] == now ? spriteSampled[s] : spriteDefaults[s];
                continue;
            }
            bool isColor = property >= AnimatedProperty.ColorR;
            if (isColor && r == null) continue;
            if ((adopt & CompiledController.UseOf(property)) != 0)
            {
                defaults[s] = property switch
                {
                    AnimatedProperty.PositionX => position.X,
                    AnimatedProperty.PositionY => position.Y,
                    AnimatedProperty.PositionZ => position.Z,
                    AnimatedProperty.RotationZ => adoptedAngle = SignedAngle(t.localEulerAngles.Z),
                    AnimatedProperty.ScaleX => scale.X,
                    AnimatedProperty.ScaleY => scale.Y,
                    AnimatedProperty.Active => active ? 1f : 0f,
                    AnimatedProperty.ColorR => color.r,
                    AnimatedProperty.ColorG => color.g,
                    AnimatedProperty.ColorB => color.b,
                    _ => color.a,
                };
            }
            float v = sampledStamp[s] == now ? sampled[s] : defaults[s];
            if (fade && property != AnimatedProperty.Active) v = fadeFrom[s] + (v - fadeFrom[s]) * w;
            shown[s] = v;
            switch (property)
            {
                case AnimatedProperty.PositionX: newPosition.X = v; break;
                case AnimatedProperty.PositionY: newPosition.Y = v; break;
                case AnimatedProperty.PositionZ: newPosition.Z = v; break;
                case AnimatedProperty.RotationZ: angle = v; hasAngle = true; break;
                case AnimatedProperty.ScaleX: newScale.X = v; break;
                case AnimatedProperty.ScaleY: newScale.Y = v; break;
                case AnimatedProperty.Active: newActive = v >= 0.5f; break;
                case AnimatedProperty.ColorR: newColor.r = v; break;
                case AnimatedProperty.ColorG: newColor.g = v; break;
                case AnimatedProperty.ColorB: newColor.b = v; break;
                default: newColor.a = v; break;
            }
        }

        // Write only what changed, so unchanged parts keep their transform versions (physics skips them).
        if ((use & CompiledController.PathUse.Position) != 0)
        {
            if (newPosition != position) t.localPosition = newPosition;
            lastPosition[p] = newPosition;
        }
        if (hasAngle)
        {
            bool same = (adopt & CompiledController.PathUse.Rotation) != 0 ? angle == adoptedAngle : angle == lastAngle[p];
            if (!same) t.localRotation = MathUtil.RotationZ(angle);
            lastRotation[p] = t.localRotation;
            lastAngle[p] = angle;
        }
        if ((use & CompiledController.PathUse.Scale) != 0)
        {
            if (newScale != scale) t.localScale = newScale;
            lastScale[p] = newScale;
        }
        if (r != null)
        {
            if ((use & CompiledController.PathUse.Color) != 0)
            {
                if (newColor != color) r.color = newColor;
                lastColor[p] = newColor;
            }
            if ((use & CompiledController.PathUse.Sprite) != 0)
            {
                if (!ReferenceEquals(newSprite, sprite)) r.sprite = newSprite;
                lastSprite[p] = newSprite;
            }
        }
        written[p] = true;
        if ((use & CompiledController.PathUse.Active) != 0)
        {
            lastActive[p] = newActive;
            if (newActive != active) t.gameObject.SetActive(newActive); // last: it may run hooks
        }
    }

    // Keeps angles in -180..180 so a fade from a default never spins the long way round.
    private static float SignedAngle(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
