/*
 * Copying takes two passes that share one map from source objects to their copies. CopyTree first
 * builds the objects, transforms and components recursively and records the pairs; Copy then hands
 * each component pair a remap function backed by that map. CopyPublicState is the reflection step
 * for one such pair: it walks the member list cached for the type and sends the values through
 * CopyValue, which remaps references and rebuilds arrays and lists.
 */
using System.Collections.Concurrent;
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Stompolis.Engine.Core;

/// <summary>
/// Copies object trees. A copy has fresh components (their own private state) carrying the
/// designer values of the original: public fields, and public properties marked
/// <see cref="DesignerValueAttribute"/>. References to objects or components inside the copied
/// tree are pointed into the copy; references outside it stay as they were.
/// </summary>
public static class TemplateCopier
{
    /// <summary>
    /// Keyed by the component's runtime type. The arrays are shared between copies, so they must
    /// not be changed once stored.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> Members = new();

    public static SceneObject Copy(SceneObject template)
    {
        // Keys compare by reference, so a component type that overrides Equals cannot make two
        // sources share an entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, null, map);
        // Null and anything without a map entry come back unchanged.
        object? Remap(object? v) => v != null && map.TryGetValue(v, out var mapped) ? mapped : v;
        // Waits until the whole tree is mapped, because a field on the root may refer to a
        // component of the last child.
        foreach (var (from, to) in map)
            if (from is Component fc) fc.CopyDesignerValues((Component)to, Remap);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        // The copy has no scene here, so this only sets the flag.
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        // The local pose was set just above; keeping the world pose would recompute it against the
        // parent.
        if (parent != null) dst.Transform.SetParent(parent.Transform, keepWorldPose: false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            // A skipped component gets no map entry, so references to it still point at the
            // original.
            if (c.IsDestroyed) continue;
            // Needs a parameterless constructor, which may be private; without one this throws.
            var fresh = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            fresh.Enabled = c.Enabled;
            fresh.Attach(dst);
            // AttachCopied only lists the component and counts stay hearers, hence the separate
            // Attach before it.
            dst.AttachCopied(fresh);
            map[c] = fresh;
        }
        foreach (var child in src.Transform.Children)
            CopyTree(child.SceneObject, dst, map);
        return dst;
    }

    /// <summary>Copies public fields and [DesignerValue] properties, remapping references.</summary>
    public static void CopyPublicState(Component source, Component target, Func<object?, object?> remap)
    {
        var type = source.GetType();
        // Threads that miss together may each run FindMembers, but GetOrAdd gives them all the one
        // stored array.
        if (!Members.TryGetValue(type, out var members)) members = Members.GetOrAdd(type, FindMembers(type));
        foreach (var m in members)
        {
            switch (m)
            {
                case FieldInfo f:
                    f.SetValue(target, CopyValue(f.GetValue(source), remap));
                    break;
                case PropertyInfo p:
                    p.SetValue(target, CopyValue(p.GetValue(source), remap));
                    break;
            }
        }
    }

    private static MemberInfo[] FindMembers([DynamicallyAccessedMembers(Component.Reflected)] Type t)
    {
        var list = new List<MemberInfo>();
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (!f.IsInitOnly && !f.IsLiteral) list.Add(f);
        // Properties follow the fields in the list, so their setters run on a target whose public
        // fields are already filled. NonPublic lets in marked properties that are not public.
        foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (p.CanRead && p.CanWrite && p.GetCustomAttribute<DesignerValueAttribute>() != null) list.Add(p);
        return list.ToArray();
    }

    /// <summary>
    /// Values outside these cases, such as dictionaries or other class instances, are shared with
    /// the source, and references inside a struct are not remapped.
    /// </summary>
    private static object? CopyValue(object? value, Func<object?, object?> remap)
    {
        switch (value)
        {
            case null: return null;
            case SceneObject or Component or Transform: return remap(value);
            // Must come before the general array case, whose single index would throw on several
            // dimensions.
            case Array { Rank: > 1 } grid:
                return CopyGrid(grid, remap);
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), remap), i);
                return copy;
            }
            // Matches List<T> exactly; a class derived from it falls through and is shared.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                return CopyList(list, remap);
            default: return value;
        }
    }

    /// <summary>A fresh list of the same element type, its references remapped.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072",
        Justification = "The list is a List<T>, whose parameterless constructor the base library itself calls, so no trimmed build goes without it.")]
    private static IList CopyList(IList list, Func<object?, object?> remap)
    {
        var copy = (IList)Activator.CreateInstance(list.GetType())!;
        foreach (var item in list) copy.Add(CopyValue(item, remap));
        return copy;
    }

    /// <summary>A fresh copy of a multi-dimensional array, its references remapped.</summary>
    private static Array CopyGrid(Array grid, Func<object?, object?> remap)
    {
        var copy = (Array)grid.Clone();
        // The clone already holds value-type elements in full.
        if (grid.GetType().GetElementType()!.IsValueType) return copy;
        var index = new int[grid.Rank];
        for (int flat = 0; flat < grid.Length; flat++)
        {
            int rest = flat;
            // Turns the flat number into indices, last dimension fastest: in a 2 by 3 grid, flat 4
            // gives 4 % 3 = 1, then 1 % 2 = 1, so [1, 1] with zero lower bounds.
            for (int d = grid.Rank - 1; d >= 0; d--)
            {
                int length = grid.GetLength(d);
                index[d] = grid.GetLowerBound(d) + rest % length;
                rest /= length;
            }
            copy.SetValue(CopyValue(grid.GetValue(index), remap), index);
        }
        return copy;
    }
}

/// <summary>Marks a public property as a designer value that template copies carry over.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class DesignerValueAttribute : Attribute { }
