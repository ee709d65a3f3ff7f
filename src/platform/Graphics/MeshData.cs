using System.Numerics;

namespace HitchHaul.Platform.Graphics;

/// <summary>
/// Triangle mesh as plain arrays, built the same way headless or windowed. Triangles wind
/// counter-clockwise seen from the side their normals face. The renderer uploads it on first draw;
/// call <see cref="MarkChanged"/> after editing the arrays so it uploads again.
/// </summary>
public sealed class MeshData
{
    public MeshData(Vector3[] positions, Vector3[] normals, Colour[] colours, int[] indices)
    {
        if (normals.Length != positions.Length || colours.Length != positions.Length)
            throw new ArgumentException("positions, normals and colours must have the same length");
        if (indices.Length % 3 != 0) throw new ArgumentException("index count must be a multiple of 3", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"index {i} is out of range", nameof(indices));
        Positions = positions;
        Normals = normals;
        Colours = colours;
        Indices = indices;
        RecalculateBounds();
    }

    public string Name { get; set; } = "mesh";
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Colour[] Colours { get; }
    public int[] Indices { get; }
    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;
    public Bounds Bounds { get; private set; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; the renderer re-uploads when it differs.</summary>
    public int Version { get; private set; }

    public void RecalculateBounds()
    {
        var b = Bounds.Empty;
        foreach (var p in Positions) b = b.Encapsulate(p);
        Bounds = b;
    }

    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    /// <summary>Paints every vertex one colour (for tinted copies of a shape).</summary>
    public MeshData WithColour(Colour c)
    {
        var cols = new Colour[VertexCount];
        Array.Fill(cols, c);
        return new MeshData(Positions, Normals, cols, Indices) { Name = Name };
    }
}
