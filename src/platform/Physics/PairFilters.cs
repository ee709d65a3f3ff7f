using Jitter2.Collision;
using Jitter2.Collision.Shapes;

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
