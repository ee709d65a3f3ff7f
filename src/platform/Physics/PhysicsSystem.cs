using System.Numerics;
using HitchHaul.Platform.Engine;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace HitchHaul.Platform.Physics;

/// <summary>
/// The physics world of a run: one Jitter world stepped once per fixed engine step, single-threaded
/// and in deterministic solver order. After each step transforms follow their bodies, then trigger
/// and collision events go out.
/// </summary>
public sealed partial class PhysicsSystem : EngineSystem, ITransformWatcher
{
    private readonly List<RigidBody> _bodies = new();
    private readonly HashSet<RigidBody> _bodySet = new();
    private readonly List<Collider> _colliders = new();
    private readonly HashSet<Collider> _colliderSet = new();
    private readonly List<Collider> _ownBodies = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<TerrainCollider> _terrains = new();
    private readonly Dictionary<ulong, Collider> _byShape = new();
    private readonly HashSet<(RigidBody, RigidBody)> _ignored = new();
    private readonly HashSet<RigidBody> _kinematicDriven = new();
    private readonly List<Collider> _scratch = new();
    // Static colliders are pushed only when their transform has changed: moved outside a step, they
    // go to their new place at the next; moved by the step itself (under a body), they stay put.
    private readonly List<Transform> _ownMoved = new();
    private readonly List<Transform> _ownMovedInStep = new();
    private bool _inStep;
    private readonly PairTableTrim _pairTable;
    private bool _bodiesSorted = true;
    private int _nextId;

    public PhysicsSystem()
    {
        World = new World
        {
            SubstepCount = 4,
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = new SensorBroadPhaseFilter(_ignored),
        };
        World.DynamicTree.Filter = FixedPairFilter.Filter;
        World.PreSubStep += OnPreSubStep;
        _rayPre = RayPre;
        _pairTable = new PairTableTrim(World.DynamicTree);
    }

    /// <summary>Gets the run's physics system, adding one if there is none yet.</summary>
    public static PhysicsSystem Of(Runtime runtime) =>
        runtime.GetSystem<PhysicsSystem>() ?? runtime.AddSystem(new PhysicsSystem());

    public World World { get; }

    /// <summary>Keeps the broad phase's pair table small (see <see cref="PairTableTrim"/>); off only to compare.</summary>
    internal bool TrimPairTable { get; set; } = true;

    internal PairTableTrim PairTable => _pairTable;

    public long StepCount { get; private set; }

    public Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    public int SubstepCount
    {
        get => World.SubstepCount;
        set => World.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Raised at the start of every substep with its length; wheel solvers apply their impulses here.</summary>
    public event Action<float>? SubStep;

    /// <summary>Raised after each step once transforms follow their bodies, before trigger and collision events.</summary>
    public event Action? StepCompleted;

    public IReadOnlyList<RigidBody> Bodies => _bodies;

    internal bool Has(RigidBody rb) => _bodySet.Contains(rb);
    internal bool Has(Collider c) => _colliderSet.Contains(c);

    /// <summary>Stops (or resumes) contacts between two bodies.</summary>
    public void IgnoreCollision(RigidBody a, RigidBody b, bool ignore = true)
    {
        if (ignore)
        {
            _ignored.Add((a, b));
            _ignored.Add((b, a));
        }
        else
        {
            _ignored.Remove((a, b));
            _ignored.Remove((b, a));
        }
    }

    public bool IsIgnoringCollision(RigidBody a, RigidBody b) => _ignored.Contains((a, b));

    private void OnPreSubStep(TimeStep step) => SubStep?.Invoke(step.SubstepDt);

    // ---- the step -----------------------------------------------------------------------------

    protected internal override void PhysicsStep(float dt)
    {
        if (!_bodiesSorted) SortBodies();
        PushTransforms(dt);
        if (_sleepPending > 0) PutNewcomersToSleep();
        KeepTerrainUnderMovers(dt);
        if (TrimPairTable) _pairTable.Trim();
        World.Step(dt, multiThread: false);
        StepCount++;
        PullTransforms();
        StepCompleted?.Invoke();
        UpdateTriggers();
        UpdateContacts();
    }

    protected internal override void Shutdown()
    {
        if (!World.IsDisposed) World.Dispose();
    }

    // ---- bodies -------------------------------------------------------------------------------

    internal void AddBody(RigidBody rb)
    {
        if (_bodySet.Contains(rb)) return;
        rb.System = this;
        var b = World.CreateRigidBody();
        b.Tag = rb;
        rb.NativeBody = b;
        rb.PendingForce = rb.PendingTorque = Vector3.Zero;
        int depth = 0;
        for (var p = rb.Object.Parent; p != null; p = p.Parent) depth++;
        rb.Depth = depth;
        _bodySet.Add(rb);
        rb.Registered = true;
        _bodies.Add(rb);
        _bodiesSorted = false;
        rb.SleepPending = rb.StartAsleep && rb.Kind == RigidBodyKind.Dynamic && rb.CanSleep ? SleepTries + 1 : 0;
        if (rb.SleepPending > 0) _sleepPending++;

        var t = rb.Transform;
        var rot = t.Rotation;
        b.Orientation = rot;
        b.Position = t.Position + Vector3.Transform(rb.CenterOfMass, rot);
        rb.SyncedVersion = t.Version;
        ApplyBodySettings(rb, recomputeMass: false);

        // Colliders already waiting for this body (or sitting on an outer one) move onto it.
        _scratch.Clear();
        rb.Object.GetComponentsInChildren(_scratch);
        var adopt = _scratch.ToArray();
        // A kept list would hold the colliders, and through them their objects, after they are destroyed.
        _scratch.Clear();
        foreach (var c in adopt)
            if (_colliderSet.Contains(c) && OwnerFor(c) == rb)
            {
                Unbind(c);
                Bind(c);
            }
        RecomputeMass(rb);
    }

    /// <summary>
    /// Bodies placed at rest go to sleep before they cost much. A body takes its first step awake, so
    /// that it has met what holds it up; from then on, while it is still and touches something, it is
    /// asked to sleep, which the world grants at the check after a step that left it still. One that
    /// moves off faster than a settle, dropped or knocked, is left to the usual sleep.
    /// </summary>
    private void PutNewcomersToSleep()
    {
        for (int i = 0; i < _bodies.Count && _sleepPending > 0; i++)
        {
            var rb = _bodies[i];
            if (rb.SleepPending == 0) continue;
            var b = rb.NativeBody!;
            bool done = !b.IsActive;
            if (!done && rb.SleepPending <= SleepTries)
            {
                float v = ((JVector)b.Velocity).LengthSquared(), w = ((JVector)b.AngularVelocity).LengthSquared();
                bool pushed = rb.PendingForce != Vector3.Zero || rb.PendingTorque != Vector3.Zero;
                if (pushed || v > SettleSpeed * SettleSpeed || w > SettleSpeed * SettleSpeed) done = true;
                // Held up by something (a contact) and still: a body in the air has no contact yet.
                else if (v < StillSpeed * StillSpeed && w < StillSpeed * StillSpeed && b.Contacts.Count > 0) b.SetActivationState(false);
            }
            if (done || --rb.SleepPending == 0)
            {
                rb.SleepPending = 0;
                _sleepPending--;
            }
        }
    }

    /// <summary>Steps after its first in which a body placed at rest may still be put to sleep.</summary>
    private const int SleepTries = 10;

    /// <summary>Speed (m/s, rad/s) past which a body placed at rest is moving off, not settling.</summary>
    private const float SettleSpeed = 1f;

    /// <summary>Speed (m/s, rad/s) under which it counts as still.</summary>
    private const float StillSpeed = 0.05f;

    private int _sleepPending;

    internal void RemoveBody(RigidBody rb)
    {
        if (!_bodySet.Remove(rb)) return;
        if (rb.SleepPending > 0)
        {
            rb.SleepPending = 0;
            _sleepPending--;
        }
        if (rb.System == this) rb.Registered = false;
        _bodies.Remove(rb);
        _kinematicDriven.Remove(rb);
        var orphans = new List<Collider>();
        foreach (var c in _colliders)
            if (c.AttachedRigidBody == rb) orphans.Add(c);
        foreach (var c in orphans) Unbind(c);
        BodyRemoved?.Invoke(rb);
        var b = rb.NativeBody;
        rb.NativeBody = null;
        if (b != null && !World.IsDisposed) World.Remove(b);
        foreach (var c in orphans)
            if (_colliderSet.Contains(c) && c.IsActiveAndEnabled) Bind(c);
    }

    /// <summary>Raised just before a body leaves the world (joints on it end).</summary>
    internal event Action<RigidBody>? BodyRemoved;

    internal void ApplyBodySettings(RigidBody rb, bool recomputeMass = true)
    {
        var b = rb.NativeBody!;
        b.MotionType = rb.Kind switch
        {
            RigidBodyKind.Static => MotionType.Static,
            RigidBodyKind.Kinematic => MotionType.Kinematic,
            _ => MotionType.Dynamic,
        };
        _clearance.Invalidate();
        b.AffectedByGravity = rb.UseGravity;
        float dt = Clock.FixedStep;
        b.Damping = (Math.Clamp(rb.LinearDrag * dt, 0f, 1f), Math.Clamp(rb.AngularDrag * dt, 0f, 1f));
        b.Friction = rb.Friction;
        b.Restitution = rb.Restitution;
        b.DeactivationTime = rb.CanSleep ? TimeSpan.FromSeconds(1) : TimeSpan.FromDays(3650);
        if (recomputeMass) RecomputeMass(rb);
    }

    /// <summary>Mass from the field, inertia from the solid shapes (as boxes), about the chosen centre of mass.</summary>
    private void RecomputeMass(RigidBody rb)
    {
        if (rb.Kind != RigidBodyKind.Dynamic || rb.NativeBody == null) return;
        double vol = 0, ixx = 0, iyy = 0, izz = 0, ixy = 0, ixz = 0, iyz = 0;
        foreach (var c in _colliders)
        {
            if (c.AttachedRigidBody != rb || c.IsTrigger) continue;
            foreach (var s in c.Shapes)
            {
                s.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out JBoundingBox bb);
                Vector3 min = bb.Min, max = bb.Max;
                var size = max - min;
                var ctr = (max + min) * 0.5f;
                double m = (double)size.X * size.Y * size.Z;
                if (!(m > 0)) continue;
                vol += m;
                ixx += m / 12 * (size.Y * size.Y + size.Z * size.Z) + m * (ctr.Y * ctr.Y + ctr.Z * ctr.Z);
                iyy += m / 12 * (size.X * size.X + size.Z * size.Z) + m * (ctr.X * ctr.X + ctr.Z * ctr.Z);
                izz += m / 12 * (size.X * size.X + size.Y * size.Y) + m * (ctr.X * ctr.X + ctr.Y * ctr.Y);
                ixy -= m * ctr.X * ctr.Y;
                ixz -= m * ctr.X * ctr.Z;
                iyz -= m * ctr.Y * ctr.Z;
            }
        }
        float mass = rb.Mass > 0 ? rb.Mass : 1f;
        JSymmetricMatrix inertia;
        if (vol <= 0) inertia = JSymmetricMatrix.Identity * (0.4f * mass);
        else
        {
            double k = mass / vol;
            inertia = new JSymmetricMatrix((float)(ixx * k), (float)(ixy * k), (float)(ixz * k), (float)(iyy * k), (float)(iyz * k), (float)(izz * k));
        }
        rb.NativeBody.SetMassInertia(inertia, mass, false);
    }

    // ---- colliders ----------------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        if (_colliderSet.Contains(c)) return;
        c.System = this;
        c.Id = ++_nextId;
        c.Shapes = new List<RigidBodyShape>();
        c.NativeBody = null;
        c.AttachedRigidBody = null;
        _colliderSet.Add(c);
        _colliders.Add(c);
        Bind(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!_colliderSet.Remove(c)) return;
        _colliders.Remove(c);
        Unbind(c);
    }

    internal void RebindCollider(Collider c)
    {
        Unbind(c);
        Bind(c);
    }

    /// <summary>The nearest enabled rigid body on the collider's object or an ancestor.</summary>
    private static RigidBody? OwnerFor(Collider c)
    {
        for (var o = c.Object; o != null; o = o.Parent)
        {
            var rb = o.GetComponent<RigidBody>();
            if (rb != null && rb.Enabled && o.ActiveInHierarchy) return rb;
        }
        return null;
    }

    private void Bind(Collider c)
    {
        ForgetTriggerPoses();
        _clearance.Invalidate();
        var owner = OwnerFor(c);
        if (owner != null && c.StaticOnly && owner.Kind != RigidBodyKind.Static)
        {
            Runtime?.Log.Write($"{c.GetType().Name} on \"{c.Object.Name}\" cannot move with a rigid body; it stays where it is");
            owner = null;
        }
        if (owner != null)
        {
            // A body that is about to be registered adopts the collider then.
            if (!_bodySet.Contains(owner)) return;
            var ot = owner.Transform;
            var ct = c.Transform;
            var inv = Quaternion.Inverse(ot.Rotation);
            var frame = new ShapeFrame(
                Vector3.Transform(ct.Position - ot.Position, inv) - owner.CenterOfMass,
                Quaternion.Normalize(inv * ct.Rotation),
                ct.LossyScale);
            c.BuildShapes(frame, c.Shapes);
            if (c is TerrainCollider { OnDemand: true } tc) tc.TakeAll(c.Shapes);
            c.AttachedRigidBody = owner;
            c.NativeBody = owner.NativeBody;
            c.OwnsBody = false;
            if (c.Shapes.Count > 0) owner.NativeBody!.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            RecomputeMass(owner);
        }
        else
        {
            var b = World.CreateRigidBody();
            b.MotionType = MotionType.Static;
            b.Tag = c;
            b.Friction = c.Friction;
            b.Restitution = c.Restitution;
            b.Orientation = c.Transform.Rotation;
            b.Position = c.Transform.Position;
            c.BuildShapes(new ShapeFrame(Vector3.Zero, Quaternion.Identity, c.Transform.LossyScale), c.Shapes);
            if (c.Shapes.Count > 0) b.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            if (c is TerrainCollider { OnDemand: true } tc) tc.MakeRoom(b);
            c.NativeBody = b;
            c.OwnsBody = true;
            c.AttachedRigidBody = null;
            c.SyncedVersion = c.Transform.Version;
            c.Transform.Watcher = this;
            _ownBodies.Add(c);
            // A new static body stays awake until its first sleep check, and the broad phase walks every
            // awake proxy each step: a terrain tile's hundred thousand triangles made the level's first
            // second cost more than the rest of the drive. Its boxes are final, so it starts asleep, and
            // so does the body (the city's 815 fixed boxes were solved as awake bodies for that second).
            for (int i = 0; i < c.Shapes.Count; i++) World.DynamicTree.DeactivateProxy(c.Shapes[i]);
            b.SetActivationState(false);
        }
        foreach (var s in c.Shapes) _byShape[s.ShapeId] = c;
        if (c.IsTrigger) _triggers.Add(c);
        if (c is TerrainCollider t) _terrains.Add(t);
    }

    private void Unbind(Collider c)
    {
        ForgetTriggerPoses();
        _clearance.Invalidate();
        DropPairs(c);
        if (c.OwnsBody) Unwatch(c);
        var b = c.NativeBody;
        if (b != null && !World.IsDisposed)
        {
            if (c.OwnsBody)
            {
                World.Remove(b);
                _ownBodies.Remove(c);
            }
            else if (c.Shapes.Count > 0 && b.IsValid)
            {
                b.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
                if (c.AttachedRigidBody != null) RecomputeMassAfterRemoval(c.AttachedRigidBody, c);
            }
        }
        foreach (var s in c.Shapes) _byShape.Remove(s.ShapeId);
        c.Shapes = new List<RigidBodyShape>();
        (c as TerrainCollider)?.ForgetResidents();
        if (c.IsTrigger) _triggers.Remove(c);
        if (c is TerrainCollider t) _terrains.Remove(t);
        c.NativeBody = null;
        c.AttachedRigidBody = null;
        c.OwnsBody = false;
    }

    private void RecomputeMassAfterRemoval(RigidBody rb, Collider leaving)
    {
        var keep = leaving.AttachedRigidBody;
        leaving.AttachedRigidBody = null;
        RecomputeMass(rb);
        leaving.AttachedRigidBody = keep;
    }

    // ---- debug view ---------------------------------------------------------------------------

    /// <summary>Appends every active trigger box (box colliders and box parts of compounds).</summary>
    public void GetTriggerBoxes(List<TriggerBox> into)
    {
        foreach (var c in _triggers)
        {
            if (c.NativeBody == null) continue;
            var t = c.Transform;
            var rot = t.Rotation;
            var scale = t.LossyScale;
            if (c is BoxCollider box)
            {
                var world = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(t.Position + Vector3.Transform(box.Center * scale, rot));
                into.Add(new TriggerBox(world, box.WorldHalfExtents, c));
            }
            else if (c is CompoundCollider compound)
            {
                foreach (var p in compound.Parts)
                {
                    if (p.Kind != CompoundCollider.PartKind.Box) continue;
                    var r = rot * p.Rotation;
                    var world = Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(t.Position + Vector3.Transform((p.Center + c.Center) * scale, rot));
                    into.Add(new TriggerBox(world, Vector3.Abs(p.Size * scale) * 0.5f, c));
                }
            }
        }
    }
}
