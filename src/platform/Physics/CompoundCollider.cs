using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace HitchHaul.Platform.Physics;

/// <summary>
/// Several convex parts as ONE collider: a vehicle built this way meets a trigger volume once and
/// is reported once per step, whatever part touches.
/// </summary>
public sealed class CompoundCollider : Collider
{
    public enum PartKind { Box, Sphere, Capsule }

    /// <summary>A part in the object's frame. Box: Size is the full edges; sphere: Size.X is the radius;
    /// capsule: Size.X is the radius and Size.Y the length between the caps, along the part's Y axis.</summary>
    public readonly record struct Part(PartKind Kind, Vector3 Center, Vector3 Size, Quaternion Rotation);

    public List<Part> Parts = new();

    public CompoundCollider AddBox(Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        Parts.Add(new Part(PartKind.Box, center, size, rotation ?? Quaternion.Identity));
        return this;
    }

    public CompoundCollider AddSphere(Vector3 center, float radius)
    {
        Parts.Add(new Part(PartKind.Sphere, center, new Vector3(radius, 0, 0), Quaternion.Identity));
        return this;
    }

    public CompoundCollider AddCapsule(Vector3 center, float radius, float length, Quaternion? rotation = null)
    {
        Parts.Add(new Part(PartKind.Capsule, center, new Vector3(radius, length, 0), rotation ?? Quaternion.Identity));
        return this;
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        foreach (var p in Parts)
        {
            JVector t = frame.Point(p.Center + Center);
            var r = JMatrix.CreateFromQuaternion(frame.Rotation * p.Rotation);
            RigidBodyShape shape = p.Kind switch
            {
                PartKind.Box => BoxOf(p.Size * frame.Scale),
                PartKind.Sphere => new SphereShape(MathF.Max(1e-3f, p.Size.X * frame.MaxScale)),
                _ => new CapsuleShape(MathF.Max(1e-3f, p.Size.X * frame.MaxScale), MathF.Max(1e-3f, p.Size.Y * frame.MaxScale)),
            };
            into.Add(new ColliderShape(this, shape, t, r));
        }
    }

    private static BoxShape BoxOf(Vector3 size)
    {
        size = Vector3.Max(Vector3.Abs(size), new Vector3(1e-3f));
        return new BoxShape(size.X, size.Y, size.Z);
    }
}
