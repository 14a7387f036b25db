using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace FossilFury.Engine;

/// <summary>
/// Deep copies of object trees. Every component is copied field by field; references to objects and components
/// inside the copied tree point at their copies, references outside it (assets, other objects) stay shared.
/// Arrays and lists are copied as new collections with the same rule for their elements, and delegates aimed
/// at the tree are aimed at the copies; the field's declared type does not matter (an <c>IList</c> or
/// <c>object</c> field holding a list is copied too). One collection under two names stays one in the copy.
/// Struct values (a field, an array or list element, nested structs) get the same rule for their own fields.
/// Which fields of a type can need remapping is worked out once per type; structs of plain data are copied as
/// they stand, and only a struct that holds references is boxed while its fields are remapped.
/// </summary>
internal static class ObjectCopier
{
    private enum Kind { Plain, Object, Component, Array, List, Delegate, Remapped, Struct }

    private sealed record FieldPlan(FieldInfo Field, Kind Kind);

    private static readonly ConcurrentDictionary<Type, FieldPlan[]> plans = new();

    // Per struct type, its fields that may hold something to remap; null for a struct of plain data.
    private static readonly ConcurrentDictionary<Type, FieldPlan[]?> structPlans = new();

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
        if (ft == typeof(string)) return Kind.Plain;
        if (ft.IsValueType) return StructPlanFor(ft) != null ? Kind.Struct : Kind.Plain;
        if (ft == typeof(SceneObject)) return Kind.Object;
        if (typeof(Component).IsAssignableFrom(ft)) return Kind.Component;
        if (ft.IsArray) return Kind.Array;
        if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)) return Kind.List;
        if (typeof(Delegate).IsAssignableFrom(ft)) return Kind.Delegate;
        if (typeof(IRemappedOnCopy).IsAssignableFrom(ft)) return Kind.Remapped;
        if (ft == typeof(object) || ft.IsInterface || ft.IsAbstract) return Kind.Object; // decided per value below
        return Kind.Plain;
    }

    /// <summary>The fields of struct type <paramref name="t"/> (of <c>T</c> for a <c>T?</c>, which boxes as a
    /// <c>T</c>) that can hold a reference to remap, or null when there are none.</summary>
    private static FieldPlan[]? StructPlanFor(Type t) => structPlans.GetOrAdd(t, static t =>
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t.IsByRefLike) return null;
        List<FieldPlan>? list = null;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (f.FieldType.IsPointer || f.FieldType == typeof(IntPtr) || f.FieldType == typeof(UIntPtr)) continue;
            var kind = KindOf(f.FieldType);
            if (kind != Kind.Plain) (list ??= new()).Add(new FieldPlan(f, kind));
        }
        return list?.ToArray();
    });

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var plan in PlanFor(from.GetType()))
        {
            var value = plan.Field.GetValue(from);
            plan.Field.SetValue(to, CopyValue(plan.Kind, value, map));
        }
    }

    private static object? CopyValue(Kind kind, object? value, Dictionary<object, object> map) => kind switch
    {
        Kind.Plain => value,
        Kind.Array => value == null ? null : CopyArray((Array)value, map),
        Kind.List => value == null ? null : CopyList((IList)value, map),
        Kind.Delegate => value == null ? null : RemapDelegate((Delegate)value, map),
        Kind.Remapped => value == null ? null : ((IRemappedOnCopy)value).CopyRemapped(d => RemapDelegate(d, map)!),
        // Reading a struct field gives a fresh box: remapped in place, then stored back by the caller.
        Kind.Struct => value == null ? null : RemapStructInPlace(value, map),
        _ => Remap(value, map),
    };

    /// <summary>Remaps the fields of a boxed struct that nothing else holds, and returns the box.</summary>
    private static object RemapStructInPlace(object box, Dictionary<object, object> map)
    {
        var plan = StructPlanFor(box.GetType());
        if (plan == null) return box;
        foreach (var p in plan) p.Field.SetValue(box, CopyValue(p.Kind, p.Field.GetValue(box), map));
        return box;
    }

    /// <summary>Any reference, decided by what it holds: the copy of a part of the tree, a new array or list,
    /// a delegate aimed at the copies, or (anything else) the value itself, shared.</summary>
    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        if (value == null) return null;
        if (map.TryGetValue(value, out var mapped)) return mapped;
        // A boxed struct in an object field is shared with the original: remap a copy of the box.
        if (value.GetType().IsValueType)
            return StructPlanFor(value.GetType()) == null ? value : RemapStructInPlace(RuntimeHelpers.GetObjectValue(value)!, map);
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
        var element = source.GetType().GetElementType()!;
        if (!element.IsValueType)
            for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map), i);
        else if (StructPlanFor(element) != null)
            for (int i = 0; i < copy.Length; i++)
            {
                var box = copy.GetValue(i);
                if (box != null) copy.SetValue(RemapStructInPlace(box, map), i);
            }
        return copy;
    }

    private static IList CopyList(IList source, Dictionary<object, object> map)
    {
        if (map.TryGetValue(source, out var done)) return (IList)done;
        var copy = (IList)Activator.CreateInstance(source.GetType(), source.Count)!;
        map[source] = copy;
        bool structs = source.GetType().GetGenericArguments()[0].IsValueType;
        // Items of a list of structs come out as fresh boxes, so they are remapped in place.
        foreach (var item in source) copy.Add(structs ? (item == null ? null : RemapStructInPlace(item, map)) : Remap(item, map));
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
