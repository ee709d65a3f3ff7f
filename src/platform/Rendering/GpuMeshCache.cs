using System.Numerics;
using System.Runtime.InteropServices;
using HitchHaul.Platform.Graphics;
using Raylib_cs;

namespace HitchHaul.Platform.Rendering;

/// <summary>
/// Uploaded copies of mesh data, made on first draw. Raylib meshes index with 16 bits, so a large
/// mesh (a big terrain tile) is split into parts of at most 65535 vertices.
/// </summary>
internal sealed class GpuMeshCache
{
    private const int MaxPartVertices = 65535;
    private const long UnusedFramesBeforeUnload = 600;

    /// <summary>
    /// A mesh's uploaded parts. Nearly every mesh has one, held inline: a mesh first seen while
    /// driving is uploaded without a managed allocation.
    /// </summary>
    internal struct Entry
    {
        public Mesh First;
        /// <summary>Parts after the first, for a mesh split at the 16-bit index limit.</summary>
        public Mesh[]? More;
        public int Count;
        public int Version;
        public long LastUsedFrame;

        public readonly Mesh this[int i] => i == 0 ? First : More![i - 1];
    }

    // Sized for a level's meshes, so the map does not grow while new scenery comes into view.
    private readonly Dictionary<MeshData, Entry> _entries = new(512, ReferenceEqualityComparer.Instance);
    private readonly List<MeshData> _doomed = new();

    /// <summary>
    /// The device copy of a mesh whose arrays were let go after its upload. The mesh holds it, not
    /// the cache, so it lives as long as the mesh; the cache that made it keeps only a weak handle on
    /// the mesh, to free the copy once the mesh has gone. Any cache of the window's context may draw
    /// it; a freed copy has no parts and draws nothing.
    /// </summary>
    internal sealed class DeviceOnly(MeshData mesh)
    {
        public readonly WeakReference<MeshData> Mesh = new(mesh);
        public Entry Entry;
        public bool Uploaded;
    }

    // Sized for a level's batches: like any other, a batch first drawn mid-drive allocates nothing.
    private readonly List<DeviceOnly> _deviceOnly = new(1024);

    /// <summary>
    /// Marks a mesh that is only ever drawn (a merged batch) to be kept on the device alone once
    /// uploaded; what that takes is made here, with the mesh, not when it is first drawn.
    /// </summary>
    public static void MarkDeviceOnly(MeshData mesh) => mesh.DeviceCopy ??= new DeviceOnly(mesh);

    public int Count => _entries.Count + _deviceOnly.Count;
    public int Uploads { get; private set; }

    public Entry Get(MeshData data, long frame)
    {
        if (data.DeviceCopy is DeviceOnly d) return d.Uploaded ? d.Entry : UploadDeviceOnly(data, d);
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(_entries, data, out bool known);
        if (!known)
        {
            Upload(data, ref e);
            e.Version = data.Version;
        }
        else if (e.Version != data.Version)
        {
            Unload(e);
            Upload(data, ref e);
            e.Version = data.Version;
        }
        e.LastUsedFrame = frame;
        return e;
    }

    private Entry UploadDeviceOnly(MeshData data, DeviceOnly copy)
    {
        Upload(data, ref copy.Entry);
        copy.Uploaded = true;
        data.ReleaseArrays();
        _deviceOnly.Add(copy);
        return copy.Entry;
    }

    /// <summary>Frees meshes nobody has drawn for a while (replaced terrain surfaces, old scenes), and device-only ones that have gone.</summary>
    public void Sweep(long frame)
    {
        for (int i = _deviceOnly.Count - 1; i >= 0; i--)
        {
            if (_deviceOnly[i].Mesh.TryGetTarget(out _)) continue;
            FreeDeviceOnly(_deviceOnly[i]);
            _deviceOnly[i] = _deviceOnly[^1];
            _deviceOnly.RemoveAt(_deviceOnly.Count - 1);
        }
        _doomed.Clear();
        foreach (var (data, e) in _entries)
            if (frame - e.LastUsedFrame > UnusedFramesBeforeUnload) _doomed.Add(data);
        foreach (var d in _doomed)
        {
            Unload(_entries[d]);
            _entries.Remove(d);
        }
        _doomed.Clear();
    }

    public void Clear()
    {
        foreach (var e in _entries.Values) Unload(e);
        _entries.Clear();
        foreach (var copy in _deviceOnly) FreeDeviceOnly(copy);
        _deviceOnly.Clear();
    }

    private static void FreeDeviceOnly(DeviceOnly copy)
    {
        Unload(copy.Entry);
        copy.Entry = default;
    }

    private static void Unload(in Entry e)
    {
        for (int i = 0; i < e.Count; i++) Raylib.UnloadMesh(e[i]);
    }

    private void Upload(MeshData data, ref Entry e)
    {
        Uploads++;
        e.Count = 0;
        e.More = null;
        if (data.VertexCount == 0 || data.Indices.Length == 0) return;
        if (data.VertexCount <= MaxPartVertices)
        {
            e.First = UploadPart(data, null, data.Indices, 0, data.Indices.Length);
            e.Count = 1;
            return;
        }
        var parts = UploadSplit(data);
        e.First = parts[0];
        e.More = parts[1..];
        e.Count = parts.Length;
    }

    private static Mesh[] UploadSplit(MeshData data)
    {
        // Re-index triangle runs into parts that each stay under the 16-bit limit.
        var parts = new List<Mesh>();
        var remap = new int[data.VertexCount];
        var used = new List<int>();
        var local = new List<int>();
        int stamp = 0;
        var mark = new int[data.VertexCount];
        stamp++;
        for (int t = 0; t < data.Indices.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (mark[data.Indices[t + k]] != stamp) fresh++;
            if (used.Count + fresh > MaxPartVertices)
            {
                parts.Add(UploadPart(data, used, local.ToArray(), 0, local.Count));
                used.Clear();
                local.Clear();
                stamp++;
            }
            for (int k = 0; k < 3; k++)
            {
                int v = data.Indices[t + k];
                if (mark[v] != stamp)
                {
                    mark[v] = stamp;
                    remap[v] = used.Count;
                    used.Add(v);
                }
                local.Add(remap[v]);
            }
        }
        if (local.Count > 0) parts.Add(UploadPart(data, used, local.ToArray(), 0, local.Count));
        return parts.ToArray();
    }

    // Raylib's vertex buffer slots (its MAX_MESH_VERTEX_BUFFERS is 9): unloading a mesh walks them all.
    private const int VertexBufferSlots = 16;
    private const int GlByte = 0x1400, GlUnsignedByte = 0x1401, GlFloat = 0x1406;

    /// <summary>
    /// Uploads the given vertices (all when null) and indices into them, with the attribute layout
    /// the world's shaders read at Raylib's fixed locations: positions as floats, normals as four
    /// signed bytes (a third of three floats, past what lighting can show), colours as bytes, and
    /// 16-bit indices. No texture coordinates: the world's shaders never read them. The staging
    /// copies go once the buffers are on the device; the draw call takes the presence of indices to
    /// mean an indexed mesh (it draws from the device's copy of them), so a two-byte stand-in, freed
    /// by unloading, takes their place.
    /// </summary>
    private static unsafe Mesh UploadPart(MeshData data, List<int>? vertices, int[] indices, int start, int count)
    {
        int vc = vertices?.Count ?? data.VertexCount;
        var mesh = new Mesh(vc, count / 3);
        var pos = (Vector3*)NativeMemory.Alloc((nuint)vc, (nuint)sizeof(Vector3));
        var nor = (sbyte*)NativeMemory.Alloc((nuint)vc, 4);
        var col = (Color*)NativeMemory.Alloc((nuint)vc, (nuint)sizeof(Color));
        var idx = (ushort*)NativeMemory.Alloc((nuint)Math.Max(count, 1), sizeof(ushort));
        try
        {
            for (int i = 0; i < vc; i++)
            {
                int v = vertices == null ? i : vertices[i];
                pos[i] = data.Positions[v];
                var n = data.Normals[v];
                nor[4 * i] = Snorm8(n.X);
                nor[4 * i + 1] = Snorm8(n.Y);
                nor[4 * i + 2] = Snorm8(n.Z);
                nor[4 * i + 3] = 0;
                var c = data.Colours[v];
                col[i] = new Color(c.R8, c.G8, c.B8, c.A8);
            }
            for (int i = 0; i < count; i++) idx[i] = (ushort)indices[start + i];

            mesh.VaoId = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(mesh.VaoId);
            mesh.VboId = (uint*)Raylib.MemAlloc(VertexBufferSlots * sizeof(uint));
            mesh.VboId[Mesh.VboIdIndexVertices] = Rlgl.LoadVertexBuffer(pos, vc * sizeof(Vector3), false);
            Rlgl.SetVertexAttribute(Mesh.VboIdIndexVertices, 3, GlFloat, false, 0, 0);
            Rlgl.EnableVertexAttribute(Mesh.VboIdIndexVertices);
            mesh.VboId[Mesh.VboIdIndexNormals] = Rlgl.LoadVertexBuffer(nor, vc * 4, false);
            Rlgl.SetVertexAttribute(Mesh.VboIdIndexNormals, 4, GlByte, true, 0, 0);
            Rlgl.EnableVertexAttribute(Mesh.VboIdIndexNormals);
            mesh.VboId[Mesh.VboIdIndexColors] = Rlgl.LoadVertexBuffer(col, vc * sizeof(Color), false);
            Rlgl.SetVertexAttribute(Mesh.VboIdIndexColors, 4, GlUnsignedByte, true, 0, 0);
            Rlgl.EnableVertexAttribute(Mesh.VboIdIndexColors);
            mesh.VboId[Mesh.VboIdIndexIndices] = Rlgl.LoadVertexBufferElement(idx, count * sizeof(ushort), false);
            Rlgl.DisableVertexArray();
        }
        finally
        {
            NativeMemory.Free(pos);
            NativeMemory.Free(nor);
            NativeMemory.Free(col);
            NativeMemory.Free(idx);
        }
        mesh.Indices = (ushort*)Raylib.MemAlloc(sizeof(ushort));
        return mesh;
    }

    private static sbyte Snorm8(float v) => (sbyte)MathF.Round(Math.Clamp(v, -1f, 1f) * 127f);
}
