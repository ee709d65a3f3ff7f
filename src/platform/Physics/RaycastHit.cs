using System.Numerics;

namespace HitchHaul.Platform.Physics;

/// <summary>The nearest surface a ray met.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public RigidBody? Body => Collider.AttachedRigidBody;
}
