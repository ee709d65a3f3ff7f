/*
 * Vertices live in three parallel lists and triangles in index triples until Build copies them
 * into a MeshData. Shape code adds vertices first, then passes their indices to Triangle, which
 * settles the winding from the stored normals. Append takes a finished mesh instead and settles
 * the winding from its matrix.
 */
using System.Numerics;

namespace HitchHaul.Platform.Graphics;

/// <summary>Grows vertex and index lists; fixes the winding of each triangle to face its normal.</summary>
internal sealed class MeshBuilder
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Colour> Colours = new();
    public readonly List<int> Indices = new();

    public int VertexCount => Positions.Count;

    public int Vertex(Vector3 p, Vector3 n, Colour c)
    {
        Positions.Add(p);
        Normals.Add(n);
        Colours.Add(c);
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle wound counter-clockwise seen from its vertices' normals.</summary>
    public void Triangle(int a, int b, int c)
    {
        var pa = Positions[a];
        // The cross product points to the side from which a, b, c run counter-clockwise. If it
        // opposes the summed normals, b and c swap, so callers may pass either order but must give
        // outward normals.
        var face = Vector3.Cross(Positions[b] - pa, Positions[c] - pa);
        var n = Normals[a] + Normals[b] + Normals[c];
        if (Vector3.Dot(face, n) < 0) (b, c) = (c, b);
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>A flat quad of corners in order around its edge.</summary>
    public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n, Colour c)
    {
        int i0 = Vertex(p0, n, c), i1 = Vertex(p1, n, c), i2 = Vertex(p2, n, c), i3 = Vertex(p3, n, c);
        Triangle(i0, i1, i2);
        Triangle(i0, i2, i3);
    }

    public void Append(MeshData mesh, in Matrix4x4 world, Colour tint)
    {
        int start = Positions.Count;
        Matrix4x4.Invert(world, out var inv);
        // The inverse transpose keeps normals perpendicular under uneven scale, where the world
        // matrix itself would tilt them.
        var normalMatrix = Matrix4x4.Transpose(inv);
        // A mirroring matrix such as scale (-1, 1, 1) reverses the winding, so the last two
        // indices of each triple are swapped back.
        bool flip = world.GetDeterminant() < 0;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Positions.Add(Vector3.Transform(mesh.Positions[i], world));
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            // A NaN length also fails this comparison and gets the up vector.
            Normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            var c = mesh.Colours[i];
            Colours.Add(new Colour(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));
        }
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            Indices.Add(start + mesh.Indices[i]);
            Indices.Add(start + mesh.Indices[flip ? i + 2 : i + 1]);
            Indices.Add(start + mesh.Indices[flip ? i + 1 : i + 2]);
        }
    }

    public MeshData Build(string name) =>
        new(Positions.ToArray(), Normals.ToArray(), Colours.ToArray(), Indices.ToArray()) { Name = name };
}
