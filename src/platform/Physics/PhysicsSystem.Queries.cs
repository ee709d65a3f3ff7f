using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace HitchHaul.Platform.Physics;

public sealed partial class PhysicsSystem
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private Jitter2.Dynamics.RigidBody? _rayIgnore;
    private RaycastFilter _rayFilter;
    private readonly RayClearance _clearance = new();

    /// <summary>
    /// The nearest surface along a ray (direction need not be unit length). Trigger volumes are
    /// passed through unless the filter asks for them; <paramref name="ignore"/> skips one body (a
    /// vehicle casting its own wheel rays).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        RigidBody? ignore = null, RaycastFilter filter = RaycastFilter.Solid)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        var dir = direction / len;
        _rayIgnore = ignore != null && ignore.IsInWorld ? ignore.NativeBody : null;
        _rayFilter = filter;

        float best = maxDistance;
        Collider? bestCollider = null;
        Vector3 bestNormal = default;
        JVector o = origin, d = dir;
        // Over a terrain most rays meet nothing but the ground, which the tree would only skip.
        if (!(UseRayClearance && _terrains.Count > 0 && ClearOfShapes(origin, origin + dir * maxDistance, filter))
            && World.DynamicTree.RayCast(o, d, maxDistance, _rayPre, null, out var proxy, out JVector n, out float lambda)
            && lambda <= best && proxy is IColliderShape cs)
        {
            best = lambda;
            bestCollider = cs.Collider;
            bestNormal = n;
        }
        if ((filter & RaycastFilter.Static) != 0)
            foreach (var t in _terrains)
                if (t.RayCast(origin, dir, best, out float td, out var tn) && td <= best)
                {
                    best = td;
                    bestCollider = t;
                    bestNormal = tn;
                }
        _rayIgnore = null;
        if (bestCollider == null) return false;
        hit = new RaycastHit(origin + dir * best, bestNormal, best, bestCollider);
        return true;
    }

    /// <summary>Rays over a terrain skip the tree when nothing else is near them (see <see cref="RayClearance"/>); off only to compare.</summary>
    internal bool UseRayClearance { get; set; } = true;

    /// <summary>Rays answered without the tree so far.</summary>
    internal long RaysClear { get; private set; }

    private bool ClearOfShapes(Vector3 from, Vector3 to, RaycastFilter filter)
    {
        if (!_clearance.Built) _clearance.Rebuild(_ownBodies, _bodies);
        bool clear = _clearance.Clear(from, to, _bodies, _rayIgnore,
            fixedToo: (filter & RaycastFilter.Static) != 0, movingToo: (filter & RaycastFilter.Moving) != 0);
        if (clear) RaysClear++;
        return clear;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape cs || proxy is not RigidBodyShape shape) return false;
        var c = cs.Collider;
        if (c is TerrainCollider) return false; // answered from its grid
        if (c.IsTrigger && (_rayFilter & RaycastFilter.Triggers) == 0) return false;
        var body = shape.RigidBody;
        if (body == null || body == _rayIgnore) return false;
        bool isStatic = body.MotionType == MotionType.Static;
        return (_rayFilter & (isStatic ? RaycastFilter.Static : RaycastFilter.Moving)) != 0;
    }
}
