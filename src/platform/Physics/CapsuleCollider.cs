using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace HitchHaul.Platform.Physics;

/// <summary>A capsule along the object's Y axis: <see cref="Length"/> between the two cap centres.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Length = 1f;

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        float r = MathF.Max(1e-3f, Radius * frame.MaxScale);
        float len = MathF.Max(1e-3f, Length * MathF.Abs(frame.Scale.Y));
        JVector t = frame.Point(Center);
        into.Add(new ColliderShape(this, new CapsuleShape(r, len), t, JMatrix.CreateFromQuaternion(frame.Rotation)));
    }
}
