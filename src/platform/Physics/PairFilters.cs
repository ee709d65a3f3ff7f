using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace HitchHaul.Platform.Physics;

/// <summary>
/// Sensors never become contact pairs (they are tested by overlap after each step instead), nor do
/// bodies told to ignore each other (a truck and its hitched trailer). The world asks this for every
/// overlapping pair on every step before the narrow phase, so an ignored pair costs no contact search.
/// </summary>
internal sealed class SensorBroadPhaseFilter : IBroadPhaseFilter
{
    private readonly HashSet<(RigidBody, RigidBody)> _ignored;

    public SensorBroadPhaseFilter(HashSet<(RigidBody, RigidBody)> ignored) => _ignored = ignored;

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is IColliderShape a && a.Collider.IsTrigger) return false;
        if (proxyB is IColliderShape b && b.Collider.IsTrigger) return false;
        if (_ignored.Count > 0
            && proxyA is RigidBodyShape sa && sa.RigidBody?.Tag is RigidBody ra
            && proxyB is RigidBodyShape sb && sb.RigidBody?.Tag is RigidBody rb
            && _ignored.Contains((ra, rb)))
            return false;
        return true;
    }
}

/// <summary>
/// The broad phase's own test of a pair: two shapes of one body never pair (the library's rule),
/// nor do two fixed bodies. A new shape is paired with everything it overlaps, asleep or not, and
/// the library drops unused pairs a few at a time: a terrain tile's triangles paired with their
/// neighbours filled the table with a hundred thousand pairs walked on every step for the
/// level's first seconds. A body that stops being fixed is woken, and the library pairs a woken body afresh.
/// </summary>
internal static class FixedPairFilter
{
    public static bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba == bb) return false;
        return ba == null || bb == null || ba.MotionType != MotionType.Static || bb.MotionType != MotionType.Static;
    }
}
