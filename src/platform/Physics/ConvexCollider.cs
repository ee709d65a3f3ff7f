/*
 * Builds one convex hull shape from a point list, adding nothing when fewer than four points are
 * given.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace HitchHaul.Platform.Physics;

/// <summary>The convex hull of a set of points given in the object's frame.</summary>
public sealed class ConvexCollider : Collider
{
    public Vector3[] Points = Array.Empty<Vector3>();

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        if (Points.Length < 4) return;
        var pts = new JVector[Points.Length];
        // Center and scale are baked into the points, so the shape sits at the frame's plain
        // translation and only rotation remains.
        for (int i = 0; i < Points.Length; i++) pts[i] = (Points[i] + Center) * frame.Scale;
        JVector t = frame.Translation;
        into.Add(new ColliderShape(this, new PointCloudShape(pts), t, JMatrix.CreateFromQuaternion(frame.Rotation)));
    }
}
