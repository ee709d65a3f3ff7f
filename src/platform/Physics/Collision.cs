using System.Numerics;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Platform.Physics;

/// <summary>
/// A new contact, seen from one side: everything here describes the other collider. A value, so
/// that a contact made mid-drive is reported without an allocation.
/// </summary>
public readonly struct Collision
{
    internal Collision(Collider other, Collider self, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Other = other;
        Self = self;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The collider that was struck.</summary>
    public Collider Other { get; }

    /// <summary>The other collider's own object (its tag is the one to test).</summary>
    public SceneObject OtherObject => Other.Object;

    public RigidBody? OtherBody => Other.AttachedRigidBody;

    /// <summary>This side's collider.</summary>
    public Collider Self { get; }

    public Vector3 Point { get; }

    /// <summary>Contact normal pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; }

    /// <summary>Velocity of this side relative to the other at the contact point, as the step that made the contact began.</summary>
    public Vector3 RelativeVelocity { get; }
}
