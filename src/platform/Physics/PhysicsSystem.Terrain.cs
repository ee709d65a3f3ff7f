using Jitter2.LinearMath;

namespace HitchHaul.Platform.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>Steps between two sweeps for terrain triangles nothing is near any more.</summary>
    private const int TerrainReleaseEvery = 16;

    /// <summary>Room round a moving shape's box, beyond what it covers in a few steps at its speed.</summary>
    private const float TerrainMargin = 0.25f;

    /// <summary>
    /// Before the step: every terrain triangle under a moving shape's box (grown by what it can
    /// cover in the step, and the trigger pass after it) is in the broad phase, so the world meets
    /// exactly the pairs it met when all of them were there. A sleeping body's triangles stay.
    /// </summary>
    private void KeepTerrainUnderMovers(float dt)
    {
        if (_terrains.Count == 0) return;
        bool any = false;
        for (int ti = 0; ti < _terrains.Count; ti++) any |= _terrains[ti].OnDemand && _terrains[ti].OwnsBody;
        if (!any) return;
        for (int bi = 0; bi < _bodies.Count; bi++)
        {
            var rb = _bodies[bi];
            var nb = rb.NativeBody;
            if (nb == null || nb.MotionType == Jitter2.Dynamics.MotionType.Static) continue;
            bool asleep = !nb.IsActive;
            if (asleep && rb.TerrainPinned) continue;
            rb.TerrainPinned = asleep;
            long stamp = asleep ? TerrainCollider.PinStamp : StepCount;
            float grow = TerrainMargin + 3f * dt * ((JVector)nb.Velocity).Length();
            // One box round all its shapes: a few more triangles in the tree, a tenth of the work.
            var shapes = nb.Shapes;
            if (shapes.Count == 0) continue;
            var box = shapes[0].WorldBoundingBox;
            for (int si = 1; si < shapes.Count; si++)
            {
                var b = shapes[si].WorldBoundingBox;
                box.Min = JVector.Min(box.Min, b.Min);
                box.Max = JVector.Max(box.Max, b.Max);
            }
            box.Min -= new JVector(grow);
            box.Max += new JVector(grow);
            for (int ti = 0; ti < _terrains.Count; ti++)
            {
                var t = _terrains[ti];
                if (t.OnDemand && t.OwnsBody && t.NativeBody is { } tb) t.Need(box, stamp, tb);
            }
        }
        if (StepCount % TerrainReleaseEvery != 0) return;
        for (int ti = 0; ti < _terrains.Count; ti++)
        {
            var t = _terrains[ti];
            if (t.OnDemand && t.OwnsBody && t.NativeBody is { } tb) t.Release(StepCount, tb);
        }
    }

    /// <summary>The terrain tile a triangle id belongs to (its triangles are not in the shape map).</summary>
    private bool TerrainOf(ulong shapeId, out Collider c)
    {
        for (int i = 0; i < _terrains.Count; i++)
            if (_terrains[i].OwnsShapeId(shapeId))
            {
                c = _terrains[i];
                return true;
            }
        c = null!;
        return false;
    }

    private bool ColliderOfShape(ulong shapeId, out Collider c) =>
        _byShape.TryGetValue(shapeId, out c!) || TerrainOf(shapeId, out c);
}
