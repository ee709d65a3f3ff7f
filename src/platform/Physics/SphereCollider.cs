/*
 * Builds one sphere shape, placed in the body's frame.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace HitchHaul.Platform.Physics;

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        // The largest axis scale wins: 0.5 under (1, 2, 1) gives 1; zero becomes 0.001.
        float r = MathF.Max(1e-3f, Radius * frame.MaxScale);
        JVector t = frame.Point(Center);
        into.Add(new ColliderShape(this, new SphereShape(r), t, JMatrix.Identity));
    }
}
