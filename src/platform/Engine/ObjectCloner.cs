/*
 * Copies an object tree in three passes that share one map from each source to its copy, keyed by
 * reference. CopyTree builds the new objects and makes shallow component copies, RemapFields then
 * rewrites the fields of each copy through the map, and last the copies are attached to their new
 * owners. The map must be complete before the second pass, because a field may point at an object
 * that comes later in the tree.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace HitchHaul.Platform.Engine;

/// <summary>
/// Deep copy of an object tree. Component fields that point into the copied tree are
/// re-pointed at the copies; arrays and lists are copied so copies never share them.
/// </summary>
internal static class ObjectCloner
{
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Clone(Runtime rt, SceneObject template, SceneObject? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        var root = CopyTree(rt, template, parent, map, pairs);
        foreach (var (src, dst) in pairs) RemapFields(src, dst, map);
        // Attach only after every field is remapped, so creation steps see a finished copy.
        foreach (var (_, dst) in pairs)
        {
            // ClonedFrom is read before the component is attached, because Attach clears it.
            var owner = (SceneObject)map[dst.ClonedFrom!];
            owner.Add(dst);
        }
        return root;
    }

    private static SceneObject CopyTree(Runtime rt, SceneObject src, SceneObject? parent,
        Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var o = rt.CreateObject(src.Name, parent);
        o.Tag = src.Tag;
        o.Transform.LocalPosition = src.Transform.LocalPosition;
        o.Transform.LocalRotation = src.Transform.LocalRotation;
        o.Transform.LocalScale = src.Transform.LocalScale;
        if (!src.ActiveSelf) o.SetActive(false);
        map[src] = o;
        map[src.Transform] = o.Transform;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            // MemberwiseClone runs no constructor and brings over private state such as the
            // enabled flag. It also copies the template's owner and lifecycle flags, so
            // ResetForClone must follow before the copy is used.
            var copy = (Component)MemberwiseCloneMethod.Invoke(c, null)!;
            copy.ResetForClone(src);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        var t = src.Transform;
        for (int i = 0; i < t.ChildCount; i++) CopyTree(rt, t.GetChild(i).Object, o, map, pairs);
        return o;
    }

    private static void RemapFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in Fields(dst.GetType()))
        {
            var value = f.GetValue(src);
            // The shallow clone already holds null here.
            if (value == null) continue;
            f.SetValue(dst, Remap(value, map));
        }
    }

    private static object? Remap(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case SceneObject or Transform or Component:
                // A reference to something outside the copied tree is not in the map and goes on
                // pointing at the same object as the template's field.
                return map.TryGetValue(value, out var m) ? m : value;
            case Array arr:
                var copy = (Array)arr.Clone();
                var et = arr.GetType().GetElementType()!;
                // Arrays of other element types keep the elements of the shallow clone. An
                // object[] is walked as well, since it may hold references into the tree or nested
                // arrays.
                if (IsEngineRef(et) || et == typeof(object))
                    for (int i = 0; i < copy.Length; i++)
                    {
                        var e = copy.GetValue(i);
                        if (e != null) copy.SetValue(Remap(e, map), i);
                    }
                return copy;
            case IList list when value.GetType().IsGenericType
                                 && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var lt = value.GetType().GetGenericArguments()[0];
                if (!IsEngineRef(lt) && !lt.IsValueType && lt != typeof(string)) return value;
                var newList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var e in list) newList.Add(e == null ? null : Remap(e, map));
                return newList;
            default:
                return value;
        }
    }

    private static bool IsEngineRef(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    private static FieldInfo[] Fields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // GetFields on a derived type leaves out the private fields of its bases, so each level is
        // asked in turn. The walk stops before Component, whose owner and lifecycle fields were
        // just reset and would otherwise be overwritten with values taken from the source.
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                list.Add(f);
        return list.ToArray();
    });
}
