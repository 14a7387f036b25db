/*
 * Turns a controller's name-based parameters, clips and transitions into arrays that refer to each
 * other by integer index. The constructor does all the work: parameters and animation slots are
 * numbered first, then states are built on those numbers, and transitions are attached last.
 * Resolve turns parameter names into indices, and Build checks that each transition's conditions
 * suit the parameter types. A controller that breaks one of the checked rules makes construction
 * throw InvalidOperationException with the controller's name in the message.
 */
namespace FossilFury.Engine;

/// <summary>
/// A controller resolved to indices once, shared by every animator that plays it: parameter slots, the distinct
/// (path, property) targets of all its clips, per-state curve-to-target maps, and transitions with resolved
/// conditions. Read-only after construction.
/// </summary>
internal sealed class CompiledController
{
    /// <summary>
    /// One animated value. The path here is an index into paths, not the path text.
    /// </summary>
    internal readonly struct Slot(int path, AnimatedProperty property)
    {
        public readonly int path = path;
        public readonly AnimatedProperty property = property;
    }

    /// <summary>
    /// Flags, because one path can have several kinds of value animated. Renderer is a mask that
    /// matches when either Sprite or Color is set.
    /// </summary>
    [Flags]
    internal enum PathUse { None = 0, Position = 1, Rotation = 2, Scale = 4, Active = 8, Sprite = 16, Color = 32, Renderer = Sprite | Color }

    /// <summary>
    /// One animated part. Its slots are the contiguous run from firstSlot to firstSlot + slotCount
    /// - 1, and use is the union of the kinds those slots belong to.
    /// </summary>
    internal readonly struct PathInfo(string path, int firstSlot, int slotCount, PathUse use)
    {
        public readonly string path = path;
        public readonly int firstSlot = firstSlot;
        public readonly int slotCount = slotCount;
        public readonly PathUse use = use;
    }

    /// <summary>
    /// A condition with its parameter resolved to an index. Greater and Less accept both floats and
    /// ints, so isInt records which of the two the parameter is.
    /// </summary>
    internal readonly struct Condition(AnimatorConditionMode mode, int parameter, float threshold, bool isInt)
    {
        public readonly AnimatorConditionMode mode = mode;
        public readonly int parameter = parameter;
        public readonly float threshold = threshold;
        public readonly bool isInt = isInt;
    }

    internal sealed class Transition(AnimatorStateTransition source, int destination, Condition[] conditions, int[] triggers, bool fromAnyState)
    {
        public readonly AnimatorStateTransition source = source;
        public readonly int destination = destination;
        public readonly Condition[] conditions = conditions;
        /// <summary>
        /// Indices of the trigger parameters tested with If, each listed once. A trigger tested
        /// only with IfNot is not included.
        /// </summary>
        public readonly int[] triggers = triggers;
        public readonly bool fromAnyState = fromAnyState;
    }

    /// <summary>
    /// A state with its clip's data in parallel arrays: curveSlots[i] is the slot driven by
    /// curves[i], and eventKeys[i] is the key of events[i]. Without a clip the arrays stay empty; a
    /// speedParameter of -1 means no parameter scales the speed.
    /// </summary>
    internal sealed class State
    {
        public AnimatorState source = null!;
        public AnimationClip? clip;
        public AnimationCurve[] curves = [];
        public int[] curveSlots = [];
        public AnimationEvent[] events = [];
        public int[] eventKeys = [];
        public int speedParameter = -1;
        public Transition[] transitions = [];
    }

    /// <summary>
    /// Identity of an event call. Record equality compares name and argument, which lets equal
    /// events share one key.
    /// </summary>
    internal readonly record struct EventKey(string name, AnimationEventArgument argument);

    public readonly AnimatorController source;
    public readonly AnimatorControllerParameter[] parameters;
    /// <summary>
    /// Ordinal comparison makes parameter names case-sensitive.
    /// </summary>
    public readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    public readonly Slot[] slots;
    public readonly PathInfo[] paths;
    public readonly State[] states;
    public readonly Transition[] anyState;
    public readonly int defaultState;
    public readonly EventKey[] eventKeys;

    public CompiledController(AnimatorController controller, List<AnimatorControllerParameter> parameterList, List<AnimatorState> stateList,
        List<AnimatorStateTransition> anyList, AnimatorState? defaultStateSource)
    {
        source = controller;
        string who = $"controller '{controller.name}'";
        if (stateList.Count == 0) throw new InvalidOperationException($"{who} has no states");
        parameters = parameterList.ToArray();
        // If two parameters share a name, the later index replaces the earlier one in the lookup.
        for (int i = 0; i < parameters.Length; i++) parameterIndex[parameters[i].name] = i;

        // Distinct targets of every clip, grouped by path so an animator writes each part once per frame.
        var slotSet = new SortedSet<(string path, AnimatedProperty property)>(Comparer<(string, AnimatedProperty)>.Create(
            (a, b) => { int c = string.CompareOrdinal(a.Item1, b.Item1); return c != 0 ? c : a.Item2.CompareTo(b.Item2); }));
        // The set drops repeats, so two clips animating the same property of the same path share
        // one slot. Its order, by path and then property, keeps each path's entries adjacent,
        // which the grouping below relies on.
        foreach (var s in stateList)
            if (s.clip != null)
                foreach (var curve in s.clip.Curves) slotSet.Add((curve.path, curve.property));
        var slotList = new List<Slot>();
        var pathList = new List<PathInfo>();
        var slotIndex = new Dictionary<(string, AnimatedProperty), int>();
        string? currentPath = null;
        int first = 0;
        var use = PathUse.None;
        foreach (var (path, property) in slotSet)
        {
            // A new path closes the previous group. With sorted targets A PositionX, A RotationZ
            // and B Sprite, reaching B stores A with first slot 0, count 2 and use Position |
            // Rotation, then starts B at slot 2.
            if (path != currentPath)
            {
                if (currentPath != null) pathList.Add(new PathInfo(currentPath, first, slotList.Count - first, use));
                currentPath = path;
                first = slotList.Count;
                use = PathUse.None;
            }
            use |= UseOf(property);
            slotIndex[(path, property)] = slotList.Count;
            // The current path joins pathList only when its group closes, so the list's count is
            // already the index it will get.
            slotList.Add(new Slot(pathList.Count, property));
        }
        // The loop closes a group only on meeting the next path, so the last one is added here.
        // With no curves at all there is no group to add.
        if (currentPath != null) pathList.Add(new PathInfo(currentPath, first, slotList.Count - first, use));
        slots = slotList.ToArray();
        paths = pathList.ToArray();

        var keys = new List<EventKey>();
        var keyIndex = new Dictionary<EventKey, int>();
        states = new State[stateList.Count];
        for (int i = 0; i < stateList.Count; i++)
        {
            var s = stateList[i];
            var st = new State { source = s, clip = s.clip };
            if (s.clip != null)
            {
                st.curves = s.clip.Curves.ToArray();
                st.curveSlots = st.curves.Select(c => slotIndex[(c.path, c.property)]).ToArray();
                st.events = s.clip.Events.ToArray();
                st.eventKeys = new int[st.events.Length];
                for (int e = 0; e < st.events.Length; e++)
                {
                    var key = new EventKey(st.events[e].functionName, st.events[e].argument);
                    // Keys are numbered across all states in order of first appearance; a repeated
                    // name and argument reuses the earlier number.
                    if (!keyIndex.TryGetValue(key, out int k)) { k = keys.Count; keys.Add(key); keyIndex[key] = k; }
                    st.eventKeys[e] = k;
                }
            }
            if (s.speedParameter != null)
            {
                st.speedParameter = Resolve(s.speedParameter, $"{who}: speed of state '{s.name}'");
                // Only Float is accepted; an Int parameter is rejected too.
                if (parameters[st.speedParameter].type != AnimatorControllerParameterType.Float)
                    throw new InvalidOperationException($"{who}: speed parameter '{s.speedParameter}' of state '{s.name}' must be a float");
            }
            states[i] = st;
        }
        eventKeys = keys.ToArray();
        for (int i = 0; i < stateList.Count; i++)
            states[i].transitions = stateList[i].Transitions.Select(t => Build(t, stateList, who, false)).ToArray();
        anyState = anyList.Select(t => Build(t, stateList, who, true)).ToArray();
        // Without an explicit default, the first state in the list is used.
        defaultState = defaultStateSource == null ? 0 : stateList.IndexOf(defaultStateSource);
    }

    /// <summary>Which of a part's values a property belongs to.</summary>
    internal static PathUse UseOf(AnimatedProperty p) => p switch
    {
        AnimatedProperty.PositionX or AnimatedProperty.PositionY or AnimatedProperty.PositionZ => PathUse.Position,
        AnimatedProperty.RotationZ => PathUse.Rotation,
        AnimatedProperty.ScaleX or AnimatedProperty.ScaleY => PathUse.Scale,
        AnimatedProperty.Active => PathUse.Active,
        AnimatedProperty.Sprite => PathUse.Sprite,
        _ => PathUse.Color,
    };

    /// <summary>
    /// The where text goes at the front of the exception message, to say which state or transition
    /// holds the unknown name.
    /// </summary>
    private int Resolve(string parameter, string where)
        => parameterIndex.TryGetValue(parameter, out int i) ? i
            : throw new InvalidOperationException($"{where} names parameter '{parameter}', which the controller does not have");

    /// <summary>
    /// Resolves and validates one transition. The destination becomes a position in stateList,
    /// which matches the index in states because both keep the same order.
    /// </summary>
    private Transition Build(AnimatorStateTransition t, List<AnimatorState> stateList, string who, bool fromAny)
    {
        string where = $"{who}: transition {t}";
        // Such a transition would have nothing to decide when it is taken.
        if (t.Conditions.Count == 0 && !t.hasExitTime)
            throw new InvalidOperationException($"{where} has neither a condition nor an exit time");
        var conditions = new Condition[t.Conditions.Count];
        var triggers = new List<int>();
        for (int i = 0; i < conditions.Length; i++)
        {
            var c = t.Conditions[i];
            int p = Resolve(c.parameter, where);
            var type = parameters[p].type;
            // Modes other than the four named here need an Int parameter, so pairing one with a
            // float throws below.
            bool fits = c.mode switch
            {
                AnimatorConditionMode.If or AnimatorConditionMode.IfNot => type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger,
                AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorControllerParameterType.Float or AnimatorControllerParameterType.Int,
                _ => type == AnimatorControllerParameterType.Int,
            };
            if (!fits) throw new InvalidOperationException($"{where}: condition {c.mode} does not fit {type} parameter '{c.parameter}'");
            conditions[i] = new Condition(c.mode, p, c.threshold, type == AnimatorControllerParameterType.Int);
            if (type == AnimatorControllerParameterType.Trigger && c.mode == AnimatorConditionMode.If && !triggers.Contains(p)) triggers.Add(p);
        }
        return new Transition(t, stateList.IndexOf(t.destination), conditions, triggers.ToArray(), fromAny);
    }
}
