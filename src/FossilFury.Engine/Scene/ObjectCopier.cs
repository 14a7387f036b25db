using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace FossilFury.Engine;

/// <summary>
/// Deep copies of object trees. Every component is copied field by field; references to objects and components
/// inside the copied tree point at their copies, references outside it (assets, other objects) stay shared.
/// Arrays and lists are copied as new collections with the same rule for their elements, and delegates aimed
/// at the tree are aimed at the copies; the field's declared type does not matter (an <c>IList</c> or
/// <c>object</c> field holding a list is copied too). One collection under two names stays one in the copy.
/// </summary>
internal static class ObjectCopier
{
    private enum Kind { Plain, Object, Component, Array, List, Delegate, Remapped }

    private sealed record FieldPlan(FieldInfo Field, Kind Kind);

    private static readonly ConcurrentDictionary<Type, FieldPlan[]> plans = new();

    public static SceneObject Copy(SceneObject original, Transform? parent, World world)
    {
        if (original.IsDestroyed) throw new ArgumentException($"cannot copy destroyed object '{original.name}'");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var root = CloneTree(original, parent, world, map, pairs);
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        foreach (var (from, to) in pairs) to.EngineAfterCopy(from);
        return root;
    }

    private static SceneObject CloneTree(SceneObject src, Transform? parent, World world, Dictionary<object, object> map,
        List<(Component, Component)> pairs)
    {
        // Built inactive so that nothing wakes before every field is in place; activated by the caller.
        var dst = world.CreateDetachedForCopy(src.name, parent, src.activeSelf);
        dst.tag = src.tag;
        dst.layer = src.layer;
        dst.transform.CopyPoseFrom(src.transform);
        map[src] = dst;
        map[src.transform] = dst.transform;
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            dst.AddExisting(copy, wake: false);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        for (int i = 0; i < src.transform.childCount; i++)
        {
            var child = src.transform.GetChild(i).gameObject;
            if (!child.IsDestroyed) CloneTree(child, dst.transform, world, map, pairs);
        }
        return dst;
    }

    private static FieldPlan[] PlanFor(Type type) => plans.GetOrAdd(type, static t =>
    {
        var list = new List<FieldPlan>();
        for (var bt = t; bt != null && bt != typeof(Component); bt = bt.BaseType)
        {
            foreach (var f in bt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && bt.Assembly == typeof(Component).Assembly) continue;
                if (f.GetCustomAttribute<NotCopiedAttribute>() != null) continue;
                if (bt == typeof(Behaviour) && f.Name != "enabledFlag") continue; // lifecycle state belongs to the copy
                list.Add(new FieldPlan(f, KindOf(f.FieldType)));
            }
        }
        return list.ToArray();
    });

    private static Kind KindOf(Type ft)
    {
        if (ft.IsValueType || ft == typeof(string)) return Kind.Plain;
        if (ft == typeof(SceneObject)) return Kind.Object;
        if (typeof(Component).IsAssignableFrom(ft)) return Kind.Component;
        if (ft.IsArray) return Kind.Array;
        if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)) return Kind.List;
        if (typeof(Delegate).IsAssignableFrom(ft)) return Kind.Delegate;
        if (typeof(IRemappedOnCopy).IsAssignableFrom(ft)) return Kind.Remapped;
        if (ft == typeof(object) || ft.IsInterface || ft.IsAbstract) return Kind.Object; // decided per value below
        return Kind.Plain;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var plan in PlanFor(from.GetType()))
        {
            var value = plan.Field.GetValue(from);
            object? copied = plan.Kind switch
            {
                Kind.Plain => value,
                Kind.Array => value == null ? null : CopyArray((Array)value, map),
                Kind.List => value == null ? null : CopyList((IList)value, map),
                Kind.Delegate => value == null ? null : RemapDelegate((Delegate)value, map),
                Kind.Remapped => value == null ? null : ((IRemappedOnCopy)value).CopyRemapped(d => RemapDelegate(d, map)!),
                _ => Remap(value, map),
            };
            plan.Field.SetValue(to, copied);
        }
    }

    /// <summary>Any reference, decided by what it holds: the copy of a part of the tree, a new array or list,
    /// a delegate aimed at the copies, or (anything else) the value itself, shared.</summary>
    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        if (value == null) return null;
        if (map.TryGetValue(value, out var mapped)) return mapped;
        return value switch
        {
            Array a => CopyArray(a, map),
            Delegate d => RemapDelegate(d, map),
            IList l when IsList(l.GetType()) => CopyList(l, map),
            _ => value,
        };
    }

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static Array CopyArray(Array source, Dictionary<object, object> map)
    {
        if (map.TryGetValue(source, out var done)) return (Array)done;
        var copy = (Array)source.Clone();
        map[source] = copy;
        if (!source.GetType().GetElementType()!.IsValueType)
            for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map), i);
        return copy;
    }

    private static IList CopyList(IList source, Dictionary<object, object> map)
    {
        if (map.TryGetValue(source, out var done)) return (IList)done;
        var copy = (IList)Activator.CreateInstance(source.GetType(), source.Count)!;
        map[source] = copy;
        foreach (var item in source) copy.Add(Remap(item, map));
        return copy;
    }

    private static Delegate? RemapDelegate(Delegate value, Dictionary<object, object> map)
    {
        Delegate? result = null;
        foreach (var d in value.GetInvocationList())
        {
            var target = d.Target;
            var piece = target != null && map.TryGetValue(target, out var mapped)
                ? Delegate.CreateDelegate(d.GetType(), mapped, d.Method)
                : d;
            result = Delegate.Combine(result, piece);
        }
        return result;
    }
}

/// <summary>A field value that copies itself into a copied tree (UI event listener lists), pointing delegates whose
/// target lies inside the tree at the copies.</summary>
internal interface IRemappedOnCopy
{
    object CopyRemapped(Func<Delegate, Delegate> remap);
}
