using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace HitchHaul.Platform.Physics;

/// <summary>An oriented box of <see cref="Size"/> (full edge lengths) around <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var size = Vector3.Max(Vector3.Abs(Size * frame.Scale), new Vector3(1e-3f));
        JVector t = frame.Point(Center);
        var r = JMatrix.CreateFromQuaternion(frame.Rotation);
        into.Add(new ColliderShape(this, new BoxShape(size.X, size.Y, size.Z), t, r));
    }

    /// <summary>Half extents in world units (the object's scale applied).</summary>
    public Vector3 WorldHalfExtents => Vector3.Abs(Size * Transform.LossyScale) * 0.5f;
}
