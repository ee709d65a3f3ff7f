/*
 * Carries poses between scene transforms and Jitter bodies on either side of a world step.
 * PushTransforms copies transforms whose version changed into their bodies and applies queued
 * forces; PullTransforms writes simulated poses back and records the versions, so its own writes
 * are not taken for outside moves. Colliders that own a body are found through the watcher
 * callback instead, which files moved transforms in one of two lists according to _inStep. Push
 * must therefore run before the step and Pull after it, as a pair.
 */
using System.Numerics;
using HitchHaul.Platform.Engine;
using Jitter2.LinearMath;

namespace HitchHaul.Platform.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>Objects moved from outside (set-up, scripts) take their bodies along.</summary>
    private void PushTransforms(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb.NativeBody!;
            var t = rb.Transform;
            if (t.Version != rb.SyncedVersion)
            {
                var rot = t.Rotation;
                var com = t.Position + Vector3.Transform(rb.CenterOfMass, rot);
                if (rb.Kind == RigidBodyKind.Kinematic)
                {
                    // Move by velocity so that the body pushes what it meets on the way.
                    Vector3 from = b.Position;
                    Quaternion q0 = b.Orientation;
                    // A move of 0.5 in a dt of 0.02 gives a velocity of 25, which covers the
                    // distance in one step; dt must be above zero.
                    b.Velocity = (com - from) / dt;
                    b.AngularVelocity = AngularVelocityBetween(q0, rot, dt);
                    _kinematicDriven.Add(rb);
                }
                else
                {
                    if (rb.Kind == RigidBodyKind.Static) _clearance.Invalidate();
                    b.Orientation = rot;
                    b.Position = com;
                    if (rb.Kind == RigidBodyKind.Dynamic) b.SetActivationState(true);
                }
                rb.SyncedVersion = t.Version;
            }
            else if (rb.Kind == RigidBodyKind.Kinematic && _kinematicDriven.Remove(rb))
            {
                // The body was driven earlier but its transform has not moved since; left alone,
                // it would coast past its target.
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
            }

            if (rb.Kind == RigidBodyKind.Dynamic && (rb.PendingForce != Vector3.Zero || rb.PendingTorque != Vector3.Zero))
            {
                JVector j = rb.PendingForce * dt;
                b.ApplyImpulse(j);
                if (rb.PendingTorque != Vector3.Zero)
                {
                    var dw = Vector3.TransformNormal(rb.PendingTorque * dt, rb.InverseInertiaWorld);
                    b.AngularVelocity += (JVector)dw;
                }
                rb.PendingForce = rb.PendingTorque = Vector3.Zero;
            }
            // Read after the drive velocities and impulses above, so these are the values the step
            // begins with, before contacts change them.
            rb.StepStartVelocity = b.Velocity;
            rb.StepStartAngular = b.AngularVelocity;
            rb.StepStartCenter = b.Position;
        }
        if (_ownMoved.Count > 0)
        {
            for (int i = 0; i < _ownMoved.Count; i++) _ownMoved[i].WatchPending = false;
            _ownMoved.Clear();
            _clearance.Invalidate();
            for (int i = 0; i < _ownBodies.Count; i++)
            {
                var c = _ownBodies[i];
                var t = c.Transform;
                if (t.Version == c.SyncedVersion) continue;
                var b = c.NativeBody!;
                b.Orientation = t.Rotation;
                b.Position = t.Position;
                c.SyncedVersion = t.Version;
            }
        }
        _inStep = true;
    }

    void ITransformWatcher.TransformChanged(Transform t)
    {
        // Moves made while _inStep is set only get their version recorded by PullTransforms; the
        // others are pushed to the body.
        t.WatchPending = true;
        (_inStep ? _ownMovedInStep : _ownMoved).Add(t);
    }

    /// <summary>Whether a static collider other than <paramref name="except"/> has its own body on this object.</summary>
    private bool HasOwnBodyOn(Engine.SceneObject o, Collider? except)
    {
        _scratch.Clear();
        o.GetComponents(_scratch);
        bool any = false;
        foreach (var c in _scratch)
            if (c != except && c.OwnsBody && _colliderSet.Contains(c)) any = true;
        _scratch.Clear();
        return any;
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        // A quaternion and its negation are the same rotation, so this picks the shorter way: a
        // 270 degree turn (W about -0.71) becomes 90 degrees the opposite way.
        if (d.W < 0) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var v = new Vector3(d.X, d.Y, d.Z);
        float s = v.Length();
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return v / s * (angle / dt);
    }

    /// <summary>Transforms follow their bodies, parents before children.</summary>
    private void PullTransforms()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Kind == RigidBodyKind.Static) continue;
            var b = rb.NativeBody!;
            if (!b.IsActive) continue;
            Quaternion rot = b.Orientation;
            Vector3 com = b.Position;
            // The body's position is its centre of mass, so the rotated offset is taken off to get
            // the object's origin.
            rb.Transform.SetPositionAndRotation(com - Vector3.Transform(rb.CenterOfMass, rot), rot);
        }
        // Runs once all poses are written, so a version changed by a later body's write is
        // recorded too.
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].SyncedVersion = _bodies[i].Transform.Version;
        for (int i = 0; i < _ownMovedInStep.Count; i++)
        {
            var t = _ownMovedInStep[i];
            t.WatchPending = false;
            _scratch.Clear();
            t.Object.GetComponents(_scratch);
            foreach (var c in _scratch)
                if (c.OwnsBody) c.SyncedVersion = t.Version;
            _scratch.Clear();
        }
        _ownMovedInStep.Clear();
        _inStep = false;
    }

    private void SortBodies()
    {
        // Insertion sort keeps registration order among equals, so runs stay reproducible.
        for (int i = 1; i < _bodies.Count; i++)
        {
            var x = _bodies[i];
            int j = i - 1;
            // The strict comparison leaves equals in place: depths 2, 0, 1, 0 become 0, 0, 1, 2
            // with the two zeros in their old order.
            while (j >= 0 && _bodies[j].Depth > x.Depth)
            {
                _bodies[j + 1] = _bodies[j];
                j--;
            }
            _bodies[j + 1] = x;
        }
        _bodiesSorted = true;
    }

    /// <summary>
    /// One watcher serves all the colliders with their own body on an object, so it stays while
    /// another remains. A pending transform may be in either list and must leave both.
    /// </summary>
    private void Unwatch(Collider c)
    {
        var t = c.Transform;
        if (t.Watcher != this || HasOwnBodyOn(c.Object, c)) return;
        t.Watcher = null;
        if (!t.WatchPending) return;
        _ownMoved.Remove(t);
        _ownMovedInStep.Remove(t);
        t.WatchPending = false;
    }
}
