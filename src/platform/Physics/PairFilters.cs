using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace HitchHaul.Platform.Physics;

/// <summary>Sensors never become contact pairs; they are tested by overlap after each step instead.</summary>
internal sealed class SensorBroadPhaseFilter : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is IColliderShape a && a.Collider.IsTrigger) return false;
        if (proxyB is IColliderShape b && b.Collider.IsTrigger) return false;
        return true;
    }
}

/// <summary>
/// Drops contacts between bodies told to ignore each other (a truck and its hitched trailer).
/// Checked per contact, because the broad phase decides a pair only once, when it first overlaps.
/// </summary>
internal sealed class IgnorePairsNarrowPhaseFilter : INarrowPhaseFilter
{
    private readonly INarrowPhaseFilter? _inner;
    private readonly HashSet<(RigidBody, RigidBody)> _ignored;

    public IgnorePairsNarrowPhaseFilter(INarrowPhaseFilter? inner, HashSet<(RigidBody, RigidBody)> ignored)
    {
        _inner = inner;
        _ignored = ignored;
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (_ignored.Count > 0
            && shapeA.RigidBody?.Tag is RigidBody a && shapeB.RigidBody?.Tag is RigidBody b
            && _ignored.Contains((a, b)))
            return false;
        return _inner == null || _inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }
}
