using System.Numerics;
using HitchHaul.Platform.Engine;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace HitchHaul.Platform.Physics;

/// <summary>
/// Makes an object a rigid body. Colliders on the object and its descendants (down to the next
/// rigid body) are its shapes. After each physics step the object's transform follows the body;
/// moving the transform from outside moves the body to it (keeping its velocity).
/// </summary>
public sealed class RigidBody : Component
{
    /// <summary>Mass in kilograms.</summary>
    public float Mass = 1f;

    public RigidBodyKind Kind = RigidBodyKind.Dynamic;

    /// <summary>Share of linear and angular velocity lost per second.</summary>
    public float LinearDrag;
    public float AngularDrag = 0.05f;

    /// <summary>Centre of mass in the object's frame.</summary>
    public Vector3 CenterOfMass;

    public bool UseGravity = true;

    /// <summary>Whether the body may sleep when it comes to rest.</summary>
    public bool CanSleep = true;

    /// <summary>
    /// Placed at rest (a prop standing on level ground): the body joins the world asleep, so a level's
    /// scenery costs nothing until something touches, pushes or moves it, which wakes it as usual.
    /// </summary>
    public bool StartAsleep;

    public float Friction = 0.8f;
    public float Restitution;

    internal PhysicsSystem? System;
    internal JBody? NativeBody;
    internal int SyncedVersion = -1;
    internal readonly TriggerPoseMark TriggerMark = new();
    internal int Depth;
    /// <summary>Asleep, with the terrain triangles under it held in the broad phase.</summary>
    internal bool TerrainPinned;
    /// <summary>Steps left in which a body placed at rest is still being put to sleep (its shapes are on it by then).</summary>
    internal int SleepPending;
    internal Vector3 PendingForce, PendingTorque;
    internal Vector3 StepStartVelocity, StepStartAngular, StepStartCenter;

    /// <summary>The Jitter body (for advanced use: constraints of your own). Null while not in the world.</summary>
    public JBody? Native => IsInWorld ? NativeBody : null;

    /// <summary>True from joining <see cref="System"/>'s bodies until leaving them (asked many times a step, so not a set look-up).</summary>
    internal bool Registered;

    public bool IsInWorld => Registered && System != null && NativeBody != null;

    protected internal override void Activated() => PhysicsSystem.Of(Runtime).AddBody(this);

    protected internal override void Deactivated() => System?.RemoveBody(this);

    protected internal override void Destroyed() => System?.RemoveBody(this);

    private JBody Body => IsInWorld ? NativeBody! : throw new InvalidOperationException($"rigid body on \"{Object.Name}\" is not in the physics world");

    // ---- state --------------------------------------------------------------------------------

    /// <summary>World position of the object (not of the centre of mass).</summary>
    public Vector3 Position
    {
        get
        {
            if (!IsInWorld) return Transform.Position;
            Quaternion q = NativeBody!.Orientation;
            Vector3 p = NativeBody.Position;
            return p - Vector3.Transform(CenterOfMass, q);
        }
    }

    public Quaternion Rotation => IsInWorld ? (Quaternion)NativeBody!.Orientation : Transform.Rotation;

    public Vector3 WorldCenterOfMass => IsInWorld ? (Vector3)NativeBody!.Position : Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);

    public Vector3 Velocity
    {
        get => IsInWorld ? (Vector3)NativeBody!.Velocity : Vector3.Zero;
        set { var b = Body; b.Velocity = value; Wake(); }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => IsInWorld ? (Vector3)NativeBody!.AngularVelocity : Vector3.Zero;
        set { var b = Body; b.AngularVelocity = value; Wake(); }
    }

    public bool IsSleeping => IsInWorld && !NativeBody!.IsActive;

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Velocity of a point fixed to the body, in world space.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (!IsInWorld) return Vector3.Zero;
        var b = NativeBody!;
        Vector3 v = b.Velocity, w = b.AngularVelocity, c = b.Position;
        return v + Vector3.Cross(w, worldPoint - c);
    }

    /// <summary>Velocity a body point had when the last step began (contacts report impact speeds with it).</summary>
    internal Vector3 StepStartPointVelocity(Vector3 worldPoint) =>
        StepStartVelocity + Vector3.Cross(StepStartAngular, worldPoint - StepStartCenter);

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));

    // ---- forces -------------------------------------------------------------------------------

    /// <summary>A force for the coming physics step, through the centre of mass.</summary>
    public void AddForce(Vector3 force) => PendingForce += force;

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        PendingForce += force;
        PendingTorque += Vector3.Cross(worldPoint - WorldCenterOfMass, force);
    }

    public void AddTorque(Vector3 torque) => PendingTorque += torque;

    /// <summary>Changes the velocity at once.</summary>
    public void ApplyImpulse(Vector3 impulse, bool wake = true)
    {
        if (!IsInWorld || Kind != RigidBodyKind.Dynamic) return;
        JVector j = impulse;
        NativeBody!.ApplyImpulse(j, wake);
    }

    public void ApplyImpulseAtPosition(Vector3 impulse, Vector3 worldPoint, bool wake = true)
    {
        if (!IsInWorld || Kind != RigidBodyKind.Dynamic) return;
        JVector j = impulse, p = worldPoint;
        NativeBody!.ApplyImpulse(j, p, wake);
    }

    public void Wake()
    {
        if (IsInWorld && !NativeBody!.IsActive) NativeBody.SetActivationState(true);
    }

    /// <summary>Moves the body (and its object) at once; by default it also stops.</summary>
    public void Teleport(Vector3 position, Quaternion rotation, bool stop = true)
    {
        Transform.SetPositionAndRotation(position, rotation);
        if (!IsInWorld) return;
        var b = NativeBody!;
        b.Orientation = Quaternion.Normalize(rotation);
        b.Position = position + Vector3.Transform(CenterOfMass, rotation);
        if (stop)
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            PendingForce = PendingTorque = Vector3.Zero;
        }
        b.SetActivationState(true);
        SyncedVersion = Transform.Version;
    }

    /// <summary>Sets mass, drag and motion settings on the Jitter body again after changing the fields.</summary>
    public void ApplySettings()
    {
        if (IsInWorld) System!.ApplyBodySettings(this);
    }

    /// <summary>Inverse inertia in world space (for wheel and tyre solvers).</summary>
    internal Matrix4x4 InverseInertiaWorld
    {
        get
        {
            ref var d = ref NativeBody!.Data;
            var m = d.InverseInertiaWorld;
            return new Matrix4x4(m.M11, m.M12, m.M13, 0, m.M21, m.M22, m.M23, 0, m.M31, m.M32, m.M33, 0, 0, 0, 0, 1);
        }
    }

    /// <summary>Sets both velocities without waking the body or touching its sleep timer.</summary>
    internal void SetVelocitiesQuietly(Vector3 linear, Vector3 angular)
    {
        ref var d = ref NativeBody!.Data;
        d.Velocity = linear;
        d.AngularVelocity = angular;
    }

    internal float InverseMass => Kind == RigidBodyKind.Dynamic && Mass > 0 ? 1f / Mass : 0f;
}
