/*
 * Stores the controller's parameter values and gives access to them by name and by index. Named
 * calls go through Lookup, which logs a problem once and makes the setter do nothing or the getter
 * return a zero value; indexed calls throw instead. The value arrays share the index of the
 * controller's parameter list.
 */
namespace FossilFury.Engine;

public sealed partial class Animator
{
    // ----- parameters by name -----

    [NotCopied] private float[] floats = [];
    /// <summary>
    /// Holds ints, bools and triggers alike; a bool or trigger is on when its entry isn't 0.
    /// </summary>
    [NotCopied] private int[] ints = [];
    /// <summary>
    /// Goes up when a trigger is set and isn't lowered by a reset, so a reader can compare it with
    /// the count it saw last.
    /// </summary>
    [NotCopied] private int[] triggerCounts = [];
    /// <summary>
    /// Keyed by parameter name alone: after one warning about a name, a different problem with the
    /// same name stays silent.
    /// </summary>
    [NotCopied] private HashSet<string>? warned;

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
        // Goes through SetBoolAt so that a trigger set this way is counted too.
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
        // Unlike SetBool, this accepts no other type: a plain bool parameter is refused with a
        // warning.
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

    /// <summary>
    /// The indexed accessors check the range but not the type, so reading an int parameter as a
    /// float returns its separate floats entry, not the int.
    /// </summary>
    public float GetFloatAt(int index) { CheckIndex(index); return floats[index]; }
    public void SetFloatAt(int index, float value) { CheckIndex(index); floats[index] = value; }
    public int GetIntegerAt(int index) { CheckIndex(index); return ints[index]; }
    public void SetIntegerAt(int index, int value) { CheckIndex(index); ints[index] = value; }
    public bool GetBoolAt(int index) { CheckIndex(index); return ints[index] != 0; }

    public void SetBoolAt(int index, bool value)
    {
        CheckIndex(index);
        // Must run before the value is overwritten, as only a change from off to on counts here:
        // setting true twice adds 1, while SetTriggerAt twice adds 2.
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
        // The cast turns -1 into 4294967295, so one comparison rejects negative and too large
        // indexes. Runtime throws first when there is no usable controller.
        if ((uint)index >= (uint)Runtime().parameters.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"animator on '{name}' has {rt?.parameters.Length ?? 0} parameters");
    }

    private CompiledController Runtime()
        => EnsureRuntime() ? rt! : throw new InvalidOperationException($"animator on '{name}' has no usable controller");

    /// <summary>
    /// Returns the index of a parameter that exists and fits the wanted type, or -1 after a
    /// possible warning; callers must test for -1 before touching the arrays.
    /// </summary>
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
        // Types must match exactly, except that a trigger may be used as a bool.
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
}
