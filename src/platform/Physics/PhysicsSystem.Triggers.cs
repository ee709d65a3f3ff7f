using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace HitchHaul.Platform.Physics;

public sealed partial class PhysicsSystem
{
    private enum TriggerEvent { Enter, Stay, Exit }

    private List<(Collider Other, Collider Volume)> _triggerPairs = new(PairCapacity);
    private List<(Collider Other, Collider Volume)> _triggerPairsBefore = new(PairCapacity);
    // Keyed by the collider's id and the volume's.
    private HashSet<long> _triggerSet = new(PairCapacity);
    private HashSet<long> _triggerSetBefore = new(PairCapacity);
    // Trigger passes so far; a body or volume whose pose is the same as at the last pass keeps its
    // overlaps from then (sleeping props in a zone were tested shape against shape every step).
    // A change of shapes anywhere skips a pass, so no pose counts as unchanged across it.
    private long _triggerPass;
    private readonly List<(TriggerEvent Kind, Collider Other, Collider Volume)> _triggerEvents = new(2 * PairCapacity);
    private readonly List<IDynamicTreeProxy> _query = new(PairCapacity);
    private readonly List<ITriggerListener> _triggerListeners = new(8);

    /// <summary>Pairs (collider, trigger volume) overlapping after the last step.</summary>
    public int TriggerPairCount => _triggerPairs.Count;

    public bool IsInside(Collider collider, Collider volume) => _triggerSet.Contains(TriggerKey(collider, volume));

    private static long TriggerKey(Collider other, Collider volume) => ((long)other.Id << 32) | (uint)volume.Id;

    /// <summary>Forgets every pose the trigger pass remembers: shapes have been made or taken away.</summary>
    private void ForgetTriggerPoses() => _triggerPass += 2;

    /// <summary>Overlap tests of every sensor against the shapes near it; events by set difference.</summary>
    private void UpdateTriggers()
    {
        (_triggerPairs, _triggerPairsBefore) = (_triggerPairsBefore, _triggerPairs);
        (_triggerSet, _triggerSetBefore) = (_triggerSetBefore, _triggerSet);
        _triggerPairs.Clear();
        _triggerSet.Clear();
        _triggerPass++;

        var tree = World.DynamicTree;
        for (int ti = 0; ti < _triggers.Count; ti++)
        {
            var volume = _triggers[ti];
            foreach (var s in volume.Shapes)
            {
                var bodyT = s.RigidBody;
                if (bodyT == null) continue;
                var box = s.WorldBoundingBox;
                if (bodyT.MotionType == MotionType.Static)
                {
                    // A fixed volume can only meet something that moves: asking the tree would hand back
                    // every ground triangle under it.
                    TestAgainstMoving(volume, s, bodyT, box);
                    continue;
                }
                _query.Clear();
                tree.Query(_query, box);
                for (int qi = 0; qi < _query.Count; qi++)
                {
                    if (_query[qi] is not RigidBodyShape other) continue;
                    TestPair(volume, s, bodyT, other);
                }
            }
        }
        // The last query's shapes would otherwise keep a whole unloaded scene reachable.
        _query.Clear();

        _triggerEvents.Clear();
        foreach (var p in _triggerPairsBefore)
            if (!_triggerSet.Contains(TriggerKey(p.Other, p.Volume))) _triggerEvents.Add((TriggerEvent.Exit, p.Other, p.Volume));
        foreach (var p in _triggerPairs)
            if (!_triggerSetBefore.Contains(TriggerKey(p.Other, p.Volume))) _triggerEvents.Add((TriggerEvent.Enter, p.Other, p.Volume));
        foreach (var p in _triggerPairs) _triggerEvents.Add((TriggerEvent.Stay, p.Other, p.Volume));

        for (int i = 0; i < _triggerEvents.Count; i++)
        {
            var (kind, other, volume) = _triggerEvents[i];
            // A listener may have switched either collider off earlier in this loop.
            if (!_colliderSet.Contains(other) || !_colliderSet.Contains(volume)) continue;
            if (kind != TriggerEvent.Exit && !_triggerSet.Contains(TriggerKey(other, volume))) continue;
            DeliverTrigger(kind, other, volume);
        }
        _triggerEvents.Clear();
    }

    private void TestAgainstMoving(Collider volume, RigidBodyShape s, JBody bodyT, in JBoundingBox box)
    {
        for (int bi = 0; bi < _bodies.Count; bi++)
        {
            var bodyC = _bodies[bi].NativeBody;
            if (bodyC == null || bodyC.MotionType == MotionType.Static || bodyC == bodyT) continue;
            var shapes = bodyC.Shapes;
            for (int si = 0; si < shapes.Count; si++)
            {
                var other = shapes[si];
                if (JBoundingBox.Disjoint(box, other.WorldBoundingBox)) continue;
                TestPair(volume, s, bodyT, other);
            }
        }
    }

    private void TestPair(Collider volume, RigidBodyShape s, JBody bodyT, RigidBodyShape other)
    {
        if (other is not IColliderShape cs) return;
        var c = cs.Collider;
        if (c.IsTrigger || c == volume) return;
        var bodyC = other.RigidBody;
        if (bodyC == null || bodyC == bodyT) return;
        if (bodyC.MotionType == MotionType.Static && bodyT.MotionType == MotionType.Static) return;
        long key = TriggerKey(c, volume);
        if (_triggerSet.Contains(key)) return;
        // Neither has moved since the last pass: the overlap is what it was then.
        bool overlaps = Unmoved(bodyT) && Unmoved(bodyC) ? _triggerSetBefore.Contains(key) : Overlaps(s, bodyT, other, bodyC);
        if (!overlaps) return;
        _triggerSet.Add(key);
        _triggerPairs.Add((c, volume));
    }

    /// <summary>Whether the body stands exactly where it stood at the last trigger pass (noted once a pass).</summary>
    private bool Unmoved(JBody b)
    {
        var mark = b.Tag switch
        {
            RigidBody rb => rb.TriggerMark,
            Collider col => col.TriggerMark,
            _ => null,
        };
        if (mark == null) return false;
        if (mark.Pass == _triggerPass) return mark.Unmoved;
        JVector p = b.Position;
        JQuaternion q = b.Orientation;
        mark.Unmoved = mark.Pass == _triggerPass - 1 && mark.Position == p && mark.Orientation == q;
        mark.Pass = _triggerPass;
        mark.Position = p;
        mark.Orientation = q;
        return mark.Unmoved;
    }

    private static bool Overlaps(RigidBodyShape a, Jitter2.Dynamics.RigidBody bodyA, RigidBodyShape b, Jitter2.Dynamics.RigidBody bodyB)
    {
        JQuaternion qa = bodyA.Orientation, qb = bodyB.Orientation;
        JVector pa = bodyA.Position, pb = bodyB.Position;
        return NarrowPhase.Overlap(a, b, qa, qb, pa, pb);
    }

    private void DeliverTrigger(TriggerEvent kind, Collider other, Collider volume)
    {
        var otherObj = other.Object;
        var otherBodyObj = other.AttachedRigidBody?.Object;
        SendTrigger(otherObj, kind, volume);
        if (otherBodyObj != null && otherBodyObj != otherObj) SendTrigger(otherBodyObj, kind, volume);

        var volObj = volume.Object;
        if (volObj != otherObj && volObj != otherBodyObj) SendTrigger(volObj, kind, other);
        var volBodyObj = volume.AttachedRigidBody?.Object;
        if (volBodyObj != null && volBodyObj != volObj && volBodyObj != otherObj && volBodyObj != otherBodyObj)
            SendTrigger(volBodyObj, kind, other);
    }

    private void SendTrigger(Engine.SceneObject obj, TriggerEvent kind, Collider arg)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        if (obj.TriggerListenersSeenAt != obj.ComponentsVersion)
        {
            _triggerListeners.Clear();
            obj.GetComponents(_triggerListeners);
            obj.HasTriggerListeners = _triggerListeners.Count > 0;
            obj.TriggerListenersSeenAt = obj.ComponentsVersion;
        }
        if (!obj.HasTriggerListeners) return;
        _triggerListeners.Clear();
        obj.GetComponents(_triggerListeners);
        // The list is this call's snapshot: listeners cannot start another delivery.
        for (int i = 0; i < _triggerListeners.Count; i++)
        {
            var l = _triggerListeners[i];
            var comp = (Engine.Component)l;
            if (!comp.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case TriggerEvent.Enter: l.TriggerEnter(arg); break;
                    case TriggerEvent.Stay: l.TriggerStay(arg); break;
                    default: l.TriggerExit(arg); break;
                }
            }
            catch (Exception e)
            {
                Runtime.ReportError(comp, "Trigger" + kind, e);
            }
        }
        _triggerListeners.Clear();
    }

    /// <summary>Forgets every pair of a collider leaving the world: no exit, no further events.</summary>
    private void DropPairs(Collider c)
    {
        for (int i = _triggerPairs.Count - 1; i >= 0; i--)
        {
            var p = _triggerPairs[i];
            if (p.Other != c && p.Volume != c) continue;
            _triggerPairs.RemoveAt(i);
            _triggerSet.Remove(TriggerKey(p.Other, p.Volume));
        }
        for (int i = _contactPairs.Count - 1; i >= 0; i--)
        {
            var p = _contactPairs[i];
            if (p.A != c && p.B != c) continue;
            _contactPairs.RemoveAt(i);
            _contactSet.Remove(PairKey(p.A, p.B));
        }
    }
}
