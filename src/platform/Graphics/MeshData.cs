using System.Numerics;
using System.Runtime.CompilerServices;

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
        _positions = positions;
        _normals = normals;
        _colours = colours;
        _indices = indices;
        VertexCount = positions.Length;
        TriangleCount = indices.Length / 3;
        RecalculateBounds();
    }

    private Vector3[] _positions;
    private Vector3[] _normals;
    private Colour[] _colours;
    private int[] _indices;

    public string Name { get; set; } = "mesh";
    public Vector3[] Positions => Released ? throw ReleasedError() : _positions;
    public Vector3[] Normals => Released ? throw ReleasedError() : _normals;
    public Colour[] Colours => Released ? throw ReleasedError() : _colours;
    public int[] Indices => Released ? throw ReleasedError() : _indices;
    public int VertexCount { get; }
    public int TriangleCount { get; }
    public Bounds Bounds { get; private set; }

    /// <summary>
    /// For a mesh that is only ever drawn and never edited (a merged batch): once it is on the
    /// device, the renderer lets go of its arrays, which would otherwise be a second copy of what the
    /// driver holds, and keeps the device copy for as long as the mesh lives.
    /// </summary>
    public bool DropArraysOnUpload => DeviceCopy != null;

    /// <summary>The bytes the arrays hold (none once let go).</summary>
    internal long ArrayBytes => ((long)_positions.Length + _normals.Length) * Unsafe.SizeOf<Vector3>()
        + (long)_colours.Length * Unsafe.SizeOf<Colour>() + (long)_indices.Length * sizeof(int);

    /// <summary>Whether the arrays were let go (the mesh can still be drawn, not read or edited).</summary>
    public bool Released { get; private set; }

    /// <summary>What the renderer keeps of a mesh marked to drop its arrays: its device copy, once made.</summary>
    internal object? DeviceCopy { get; set; }

    internal void ReleaseArrays()
    {
        Released = true;
        _positions = [];
        _normals = [];
        _colours = [];
        _indices = [];
    }

    private InvalidOperationException ReleasedError() =>
        new($"mesh \"{Name}\" is on the device only; its arrays were let go after the upload");

    /// <summary>Bumped by <see cref="MarkChanged"/>; the renderer re-uploads when it differs.</summary>
    public int Version { get; private set; }

    public void RecalculateBounds()
    {
        if (Released) throw ReleasedError();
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
