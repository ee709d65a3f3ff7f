/*
 * Reflects over a component type to see which of the frame, physics and late steps it overrides,
 * and caches the answer per type as combinable flags.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace HitchHaul.Platform.Engine;

[Flags]
internal enum CallbackKind
{
    None = 0,
    Frame = 1,
    Physics = 2,
    Late = 4,
}

/// <summary>Which steps a component type overrides, so the loop calls nothing needlessly.</summary>
internal static class CallbackFlags
{
    private static readonly ConcurrentDictionary<Type, CallbackKind> Cache = new();

    public static CallbackKind Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var k = CallbackKind.None;
        if (Overrides(t, "Frame")) k |= CallbackKind.Frame;
        if (Overrides(t, "PhysicsStep")) k |= CallbackKind.Physics;
        if (Overrides(t, "LateFrame")) k |= CallbackKind.Late;
        return k;
    });

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // GetMethod returns the most derived match, so an override inherited from an intermediate
        // base class counts too; only the empty method on Component itself does not.
        return m != null && m.DeclaringType != typeof(Component);
    }
}
