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

    /// <summary>
    /// Frees the staging arrays once the buffers are on the device: drawing reads only the device
    /// buffers, a changed mesh is uploaded afresh from its data, and unloading accepts the nulls.
    /// The draw call takes the presence of indices to mean an indexed mesh (it draws from the
    /// device's copy of them), so a two-byte stand-in, freed by unloading, takes their place.
    /// </summary>
    private static unsafe void ReleaseCpuCopy(ref Mesh mesh)
    {
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        Raylib.MemFree(mesh.TexCoords);
        Raylib.MemFree(mesh.Colors);
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.TexCoords = null;
        mesh.Colors = null;
        var mark = (ushort*)Raylib.MemAlloc(sizeof(ushort));
        if (mark == null) return;
        Raylib.MemFree(mesh.Indices);
        mesh.Indices = mark;
    }

    /// <summary>Uploads the given vertices (all when null) and indices into them.</summary>
    private static Mesh UploadPart(MeshData data, List<int>? vertices, int[] indices, int start, int count)
    {
        int vc = vertices?.Count ?? data.VertexCount;
        var mesh = new Mesh(vc, count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        // No texture coordinates: the world's shaders never read them, and an empty buffer the
        // driver never fills takes no memory, where a filled one was a fifth of every mesh.
        mesh.AllocColors();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var nor = mesh.NormalsAs<Vector3>();
        var col = mesh.ColorsAs<Color>();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < vc; i++)
        {
            int v = vertices == null ? i : vertices[i];
            pos[i] = data.Positions[v];
            nor[i] = data.Normals[v];
            var c = data.Colours[v];
            col[i] = new Color(c.R8, c.G8, c.B8, c.A8);
        }
        for (int i = 0; i < count; i++) idx[i] = (ushort)indices[start + i];
        Raylib.UploadMesh(ref mesh, false);
        ReleaseCpuCopy(ref mesh);
        return mesh;
    }
}
