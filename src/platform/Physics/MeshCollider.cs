using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace HitchHaul.Platform.Physics;

/// <summary>
/// A static triangle mesh (road pieces, ramps, props that never move). Vertices are in the
/// object's frame; triangles wind counter-clockwise seen from the solid side's outside.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public int[] Indices = Array.Empty<int>();

    internal override bool StaticOnly => true;

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        if (Vertices.Length < 3 || Indices.Length < 3) return;
        var verts = new JVector[Vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = frame.Point(Vertices[i] + Center);
        var mesh = new TriangleMesh(verts, Indices, ignoreDegenerated: true);
        int n = mesh.Indices.Length;
        for (int i = 0; i < n; i++) into.Add(new ColliderTriangle(this, mesh, i));
    }
}
