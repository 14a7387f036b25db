using System.Collections.Concurrent;
using System.Reflection;

namespace FossilFury.Engine;

/// <summary>
/// One behaviour that answers one animation event, with a bound delegate of the fitting shape, so delivery
/// costs a delegate call: no reflection, no boxing.
/// </summary>
internal readonly struct AnimationEventReceiver
{
    public readonly Behaviour target;
    public readonly Action? none;
    public readonly Action<float>? withFloat;
    public readonly Action<int>? withInt;
    public readonly Action<string?>? withString;

    private AnimationEventReceiver(Behaviour target, Action? none, Action<float>? withFloat, Action<int>? withInt, Action<string?>? withString)
    {
        this.target = target;
        this.none = none;
        this.withFloat = withFloat;
        this.withInt = withInt;
        this.withString = withString;
    }

    private enum Shape { None, Float, Int, String }

    // Which method of a type answers an event name with an argument kind; type metadata only, no game state.
    private static readonly ConcurrentDictionary<(Type, string, AnimationEventArgument), (MethodInfo method, Shape shape)?> lookups = new();

    /// <summary>Whether <paramref name="b"/> has a method that answers the event.</summary>
    public static bool Handles(Behaviour b, string name, AnimationEventArgument argument)
        => lookups.GetOrAdd((b.GetType(), name, argument), static key => Find(key.Item1, key.Item2, key.Item3)) != null;

    /// <summary>A receiver on <paramref name="b"/> for the event, or null when it has no fitting method.</summary>
    public static AnimationEventReceiver? For(Behaviour b, string name, AnimationEventArgument argument)
    {
        var found = lookups.GetOrAdd((b.GetType(), name, argument), static key => Find(key.Item1, key.Item2, key.Item3));
        if (found == null) return null;
        var (m, shape) = found.Value;
        return shape switch
        {
            Shape.Float => new AnimationEventReceiver(b, null, m.CreateDelegate<Action<float>>(b), null, null),
            Shape.Int => new AnimationEventReceiver(b, null, null, m.CreateDelegate<Action<int>>(b), null),
            Shape.String => new AnimationEventReceiver(b, null, null, null, m.CreateDelegate<Action<string?>>(b)),
            _ => new AnimationEventReceiver(b, m.CreateDelegate<Action>(b), null, null, null),
        };
    }

    // The event's own argument type first; an int event also reaches a float method (no precision lost);
    // otherwise a parameterless method of that name.
    private static (MethodInfo, Shape)? Find(Type type, string name, AnimationEventArgument argument)
    {
        if (type == typeof(Animator)) return null;
        return argument switch
        {
            AnimationEventArgument.Float => FindShape(type, name, typeof(float), Shape.Float) ?? FindShape(type, name, null, Shape.None),
            AnimationEventArgument.Int => FindShape(type, name, typeof(int), Shape.Int) ?? FindShape(type, name, typeof(float), Shape.Float)
                ?? FindShape(type, name, null, Shape.None),
            AnimationEventArgument.String => FindShape(type, name, typeof(string), Shape.String) ?? FindShape(type, name, null, Shape.None),
            _ => FindShape(type, name, null, Shape.None),
        };
    }

    private static (MethodInfo, Shape)? FindShape(Type type, string name, Type? parameter, Shape shape)
    {
        // Engine base classes are not receivers: an event named "Update" must not run the frame hook.
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            // Exact parameter types only (the default binder would also take widening conversions).
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.ReturnType != typeof(void) || m.ContainsGenericParameters) continue;
                var ps = m.GetParameters();
                if (parameter == null ? ps.Length == 0 : ps.Length == 1 && ps[0].ParameterType == parameter) return (m, shape);
            }
        }
        return null;
    }
}
