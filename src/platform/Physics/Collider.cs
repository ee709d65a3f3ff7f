using System.Numerics;
using HitchHaul.Platform.Engine;
using Jitter2.Collision.Shapes;

namespace HitchHaul.Platform.Physics;

/// <summary>
/// A collision volume. On an object with a <see cref="RigidBody"/> (on itself or an ancestor) its
/// shapes become shapes of that body; otherwise the collider sits on a static body of its own that
/// follows the object's transform. A trigger collider (<see cref="IsTrigger"/>) never makes contacts;
/// it reports who overlaps it instead. A disabled or inactive collider takes no part at all.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Sensor: reports overlaps, never pushes.</summary>
    public bool IsTrigger;

    /// <summary>Offset of the volume in the object's own frame.</summary>
    public Vector3 Center;

    /// <summary>Friction and bounce of a collider with no rigid body (a body's own values win otherwise).</summary>
    public float Friction = 0.8f;
    public float Restitution;

    internal PhysicsSystem? System;
    internal Jitter2.Dynamics.RigidBody? NativeBody;
    internal List<RigidBodyShape> Shapes = new();
    internal bool OwnsBody;
    internal int SyncedVersion = -1;
    internal int Id;
    internal readonly TriggerPoseMark TriggerMark = new();

    /// <summary>The rigid body whose shape this collider is, if any.</summary>
    public RigidBody? AttachedRigidBody { get; internal set; }

    /// <summary>True while the collider is part of the simulation.</summary>
    public bool IsInWorld => System != null && System.Has(this) && NativeBody != null;

    /// <summary>True when this collider sits on a static body (its own, or a static rigid body).</summary>
    internal bool IsOnStaticBody => NativeBody == null || NativeBody.MotionType == Jitter2.Dynamics.MotionType.Static;

    protected internal override void Activated() => PhysicsSystem.Of(Runtime).AddCollider(this);

    protected internal override void Deactivated() => System?.RemoveCollider(this);

    protected internal override void Destroyed() => System?.RemoveCollider(this);

    /// <summary>Re-creates the shapes after a change of size or placement made while active.</summary>
    public void Rebuild()
    {
        if (System != null && System.Has(this)) System.RebindCollider(this);
    }

    /// <summary>Makes the Jitter shapes of this collider in the frame of the body it sits on.</summary>
    internal abstract void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into);

    /// <summary>Triangle meshes cannot move: they always sit on a static body.</summary>
    internal virtual bool StaticOnly => false;
}
