/*
 * Resolves the method names that components pass as strings, by reflection. Both searches share
 * one cache, which stores a miss as null, so an unknown name is not searched for again.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace HitchHaul.Platform.Engine;

/// <summary>Finds routine methods and delayed-call targets by name, once per type and name.</summary>
internal static class RoutineMethods
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string, int), MethodInfo?> Cache = new();

    public static MethodInfo? Find(Type type, string name, int argCount) =>
        Cache.GetOrAdd((type, name, argCount), static key =>
        {
            // Going from the derived type to its bases lets an override win and also finds private
            // methods declared in a base class.
            for (var t = key.Item1; t != null; t = t.BaseType)
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                    if (string.Equals(m.Name, key.Item2, StringComparison.Ordinal)
                        && m.GetParameters().Length == key.Item3
                        && (key.Item3 < 0 || typeof(IEnumerator<Wait>).IsAssignableFrom(m.ReturnType)))
                        return m;
            return null;
        });

    /// <summary>
    /// The count of -1 keeps these entries apart from Find with zero arguments, which accepts only
    /// iterator methods.
    /// </summary>
    public static MethodInfo? FindCallable(Type type, string name) =>
        Cache.GetOrAdd((type, name, -1), static key =>
        {
            for (var t = key.Item1; t != null; t = t.BaseType)
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                    if (string.Equals(m.Name, key.Item2, StringComparison.Ordinal) && m.GetParameters().Length == 0)
                        return m;
            return null;
        });
}
