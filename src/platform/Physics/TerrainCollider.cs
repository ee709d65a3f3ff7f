using System.Numerics;
using HitchHaul.Platform.Terrain;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace HitchHaul.Platform.Physics;

/// <summary>
/// Static ground from a height field, in the object's frame (sample (i, j) at (i * cell, h, j * cell)).
/// Bodies collide with its triangles; rays are answered from the grid directly, so a ray that runs
/// exactly along a triangle edge still hits.
/// </summary>
public sealed class TerrainCollider : Collider
{
    public HeightField? Field;

    /// <summary>Cells a side of the blocks whose highest sample a ray checks before marching.</summary>
    private const int Block = 8;

    // Highest sample of each block (its edge samples included), from the field as it was bound: a
    // field changed later needs Rebuild, as its triangles do.
    private float[] _blockMax = Array.Empty<float>();

    /// <summary>Marches every ray, however high it passes; on only to compare.</summary>
    internal bool MarchAlways;

    /// <summary>Puts every triangle in the broad phase at bind, as it once was; on only to compare.</summary>
    internal bool AllInBroadPhase;
    private int _blocksX, _blocksZ;

    internal override bool StaticOnly => true;

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var f = Field;
        Forget();
        ShapesMade = 0;
        if (f == null) return;
        int nx = f.SamplesX, nz = f.SamplesZ;
        var verts = new JVector[nx * nz];
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
                verts[j * nx + i] = frame.Point(new Vector3(i * f.CellSize, f[i, j], j * f.CellSize) + Center);
        var idx = new int[(nx - 1) * (nz - 1) * 6];
        int k = 0;
        for (int j = 0; j < nz - 1; j++)
            for (int i = 0; i < nx - 1; i++)
            {
                int a = j * nx + i, b = a + 1, c = a + nx, d = c + 1;
                idx[k++] = a; idx[k++] = c; idx[k++] = b;
                idx[k++] = b; idx[k++] = c; idx[k++] = d;
            }
        NoteBlockHeights(f);
        var mesh = new TriangleMesh(verts, idx, ignoreDegenerated: true);
        int n = mesh.Indices.Length;
        // Cell (i, j) holds triangles 2 (j (nx - 1) + i) and the one after, unless the mesh dropped or
        // reordered some; then every triangle goes into the broad phase as it always did.
        bool byCell = n == idx.Length / 3 && frame.Rotation == Quaternion.Identity && frame.Translation == Vector3.Zero
            && frame.Scale.X > 0 && frame.Scale.Z > 0;
        for (int t = 0; byCell && t < n; t++)
            byCell = mesh.Indices[t].IndexA == idx[3 * t] && mesh.Indices[t].IndexB == idx[3 * t + 1] && mesh.Indices[t].IndexC == idx[3 * t + 2];
        if (!byCell || AllInBroadPhase)
        {
            for (int t = 0; t < n; t++) into.Add(new ColliderTriangle(this, mesh, t));
            return;
        }
        // Triangle t answers to id first + t: contacts find their tile by that range alone.
        var (first, _) = Jitter2.World.RequestId(n);
        _mesh = mesh;
        _firstId = first;
        _count = n;
        _live = new ColliderTriangle?[n];
        _resident = new long[n];
        Array.Fill(_resident, NotResident);
        _frameScale = frame.Scale;
        int room = Math.Min(RoomFor, n);
        for (int t = room - 1; t >= 0; t--) _spare.Push(Made(t));
    }

    // ---- triangles in the broad phase ---------------------------------------------------------
    // A tile's hundred thousand triangles in the broad phase cost their tree nodes and pair-table
    // traffic for nothing: only those under something that moves can ever touch it. One joins the
    // tree when a moving shape's box comes near it and leaves once nothing has been near it for a
    // while. Every triangle's id is kept for it at bind (so the solver's order is what it was with
    // them all in the tree), and the shape objects are a few made at bind and moved from triangle to
    // triangle, so a drive onto new ground allocates nothing.

    private const long NotResident = -1;
    private const long Pinned = long.MaxValue;

    /// <summary>Steps a triangle stays after the last moving box near it.</summary>
    private const int LingerSteps = 30;

    private TriangleMesh? _mesh;
    private ulong _firstId;
    private int _count;
    // The shape standing for each triangle in the tree, and the shapes on no triangle.
    private ColliderTriangle?[] _live = Array.Empty<ColliderTriangle?>();
    private readonly Stack<ColliderTriangle> _spare = new();
    // Per triangle: the last step a moving shape was near it, Pinned (under a sleeping body) or NotResident.
    private long[] _resident = Array.Empty<long>();
    private readonly List<int> _residentList = new(1024);
    private Vector3 _frameScale = Vector3.One;

    /// <summary>Whether triangles join the broad phase only near moving bodies (false: all of them are in it).</summary>
    internal bool OnDemand => _count > 0;

    /// <summary>Triangles in the broad phase now.</summary>
    internal int ResidentCount => OnDemand ? _residentList.Count : Shapes.Count;

    /// <summary>
    /// Puts into the broad phase every triangle under a world box (the tile's body must be fixed and
    /// its own), stamping them as needed at this step.
    /// </summary>
    internal void Need(in JBoundingBox worldBox, long stamp, Jitter2.Dynamics.RigidBody body)
    {
        var f = Field;
        if (f == null || !OnDemand) return;
        // The box in the tile body's frame (a tile is seldom turned).
        var rot = (Quaternion)body.Orientation;
        Vector3 pos = body.Position;
        Vector3 min = worldBox.Min, max = worldBox.Max;
        Vector3 lo, hi;
        if (rot == Quaternion.Identity)
        {
            lo = min - pos;
            hi = max - pos;
        }
        else
        {
            var inv = Quaternion.Inverse(rot);
            lo = new Vector3(float.MaxValue);
            hi = new Vector3(float.MinValue);
            for (int c = 0; c < 8; c++)
            {
                var p = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
                var l = Vector3.Transform(p - pos, inv);
                lo = Vector3.Min(lo, l);
                hi = Vector3.Max(hi, l);
            }
        }
        float cx = f.CellSize * _frameScale.X, cz = f.CellSize * _frameScale.Z;
        var off = Center * _frameScale;
        int cellsX = f.SamplesX - 1, cellsZ = f.SamplesZ - 1;
        // Beside the tile (with a cell's room): nothing to do.
        if (hi.X < off.X - cx || lo.X > off.X + (cellsX + 1) * cx || hi.Z < off.Z - cz || lo.Z > off.Z + (cellsZ + 1) * cz) return;
        int i0 = Math.Max(0, (int)MathF.Floor((lo.X - off.X) / cx) - 1);
        int i1 = Math.Min(cellsX - 1, (int)MathF.Floor((hi.X - off.X) / cx) + 1);
        int j0 = Math.Max(0, (int)MathF.Floor((lo.Z - off.Z) / cz) - 1);
        int j1 = Math.Min(cellsZ - 1, (int)MathF.Floor((hi.Z - off.Z) / cz) + 1);
        if (i0 > i1 || j0 > j1) return;
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
            {
                int t = 2 * (j * cellsX + i);
                Stamp(t, stamp, body);
                Stamp(t + 1, stamp, body);
            }
    }

    private void Stamp(int t, long stamp, Jitter2.Dynamics.RigidBody body)
    {
        long was = _resident[t];
        if (was == NotResident)
        {
            var tri = ShapeFor(t);
            _live[t] = tri;
            body.AddShape(tri, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
            // Its box is final: it waits in the tree for moving shapes to find it.
            body.World.DynamicTree.DeactivateProxy(tri);
            Shapes.Add(tri);
            _residentList.Add(t);
            _resident[t] = stamp;
        }
        else if (stamp > was) _resident[t] = stamp;
    }

    /// <summary>Takes out of the broad phase the triangles nothing has been near for a while.</summary>
    internal void Release(long step, Jitter2.Dynamics.RigidBody body)
    {
        for (int k = _residentList.Count - 1; k >= 0; k--)
        {
            int t = _residentList[k];
            if (_resident[t] >= step - LingerSteps) continue;
            var tri = _live[t]!;
            body.RemoveShape(tri, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
            Shapes.Remove(tri);
            _live[t] = null;
            _spare.Push(tri);
            _resident[t] = NotResident;
            _residentList[k] = _residentList[^1];
            _residentList.RemoveAt(_residentList.Count - 1);
        }
    }

    /// <summary>
    /// Triangles a tile makes room for at bind: far more than a drive keeps in the tree at once (the
    /// autopilot's drives of all sixteen off-road levels kept at most about 300 on one tile). The
    /// batch also sizes the body's and the shared tree's storage (see <see cref="MakeRoom"/>): with
    /// 1024, off-road level 15's drive allocated 278 KB in one of its frames, with 2048 nothing.
    /// </summary>
    internal const int RoomFor = 2048;

    /// <summary>
    /// Makes room in the body's and the tree's storage for the triangles a drive brings in, by
    /// putting a batch in and taking it out again: their arrays then never grow mid-drive.
    /// </summary>
    internal void MakeRoom(Jitter2.Dynamics.RigidBody body)
    {
        var batch = _spare.ToArray();
        if (Shapes.Capacity < batch.Length) Shapes.Capacity = batch.Length;
        foreach (var tri in batch)
        {
            body.AddShape(tri, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
            body.World.DynamicTree.DeactivateProxy(tri);
        }
        // Oldest first: each is then the body's first shape, found at once.
        foreach (var tri in batch) body.RemoveShape(tri, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
    }

    /// <summary>Hands every triangle over at once, for a tile on a body it does not own.</summary>
    internal void TakeAll(List<RigidBodyShape> into)
    {
        for (int t = 0; t < _count; t++) into.Add(_live[t] ?? ShapeFor(t));
        Forget();
    }

    /// <summary>Forgets which triangles are in the broad phase (the body they were on has gone).</summary>
    internal void ForgetResidents()
    {
        if (_resident.Length > 0) Array.Fill(_resident, NotResident);
        // Shapes that were on the gone body are left to it; the spare ones stay for a new body.
        if (_live.Length > 0) Array.Clear(_live);
        _residentList.Clear();
    }

    private void Forget()
    {
        _mesh = null;
        _count = 0;
        _live = Array.Empty<ColliderTriangle?>();
        _spare.Clear();
        _resident = Array.Empty<long>();
        _residentList.Clear();
    }

    /// <summary>Triangle shapes made for the tree since the tile was bound.</summary>
    internal int ShapesMade { get; private set; }

    /// <summary>A spare shape moved to triangle t, or a new one when none is spare.</summary>
    private ColliderTriangle ShapeFor(int t)
    {
        if (_spare.Count == 0) return Made(t);
        var tri = _spare.Pop();
        tri.Become(t, _firstId + (ulong)t);
        return tri;
    }

    /// <summary>A new shape for triangle t, under the id kept for it.</summary>
    private ColliderTriangle Made(int t)
    {
        ShapesMade++;
        var tri = new ColliderTriangle(this, _mesh!, t);
        tri.Become(t, _firstId + (ulong)t);
        return tri;
    }

    /// <summary>The stamp for a triangle under a sleeping body: it stays while the body sleeps.</summary>
    internal static long PinStamp => Pinned;

    /// <summary>Whether a shape id is one of this tile's triangles (made on demand).</summary>
    internal bool OwnsShapeId(ulong id) => OnDemand && id - _firstId < (ulong)_count;

    private void NoteBlockHeights(HeightField f)
    {
        int cx = f.SamplesX - 1, cz = f.SamplesZ - 1;
        _blocksX = Math.Max(1, (cx + Block - 1) / Block);
        _blocksZ = Math.Max(1, (cz + Block - 1) / Block);
        var max = new float[_blocksX * _blocksZ];
        Array.Fill(max, float.NegativeInfinity);
        for (int j = 0; j < f.SamplesZ; j++)
            for (int i = 0; i < f.SamplesX; i++)
            {
                float h = f[i, j];
                // A sample on a block's edge belongs to the cells on both sides.
                for (int bj = Math.Max(0, (j - 1) / Block); bj <= Math.Min(_blocksZ - 1, j / Block); bj++)
                    for (int bi = Math.Max(0, (i - 1) / Block); bi <= Math.Min(_blocksX - 1, i / Block); bi++)
                        max[bj * _blocksX + bi] = MathF.Max(max[bj * _blocksX + bi], float.IsNaN(h) ? float.PositiveInfinity : h);
            }
        _blockMax = max;
    }

    /// <summary>
    /// Whether the segment between two points of the object's frame stays above every sample of the
    /// blocks under it, so that it cannot meet the surface.
    /// </summary>
    private bool PassesAbove(Vector3 a, Vector3 b, HeightField f)
    {
        if (_blockMax.Length != _blocksX * _blocksZ || _blockMax.Length == 0) return false;
        float span = f.CellSize * Block;
        int i0 = Math.Clamp((int)MathF.Floor((MathF.Min(a.X, b.X) - Center.X) / span), 0, _blocksX - 1);
        int i1 = Math.Clamp((int)MathF.Floor((MathF.Max(a.X, b.X) - Center.X) / span), 0, _blocksX - 1);
        int j0 = Math.Clamp((int)MathF.Floor((MathF.Min(a.Z, b.Z) - Center.Z) / span), 0, _blocksZ - 1);
        int j1 = Math.Clamp((int)MathF.Floor((MathF.Max(a.Z, b.Z) - Center.Z) / span), 0, _blocksZ - 1);
        float top = float.NegativeInfinity;
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
                top = MathF.Max(top, _blockMax[j * _blocksX + i]);
        top += Center.Y;
        // Room for the rounding of the surface's interpolation.
        float eps = 1e-3f + 1e-5f * MathF.Abs(top);
        return MathF.Min(a.Y, b.Y) > top + eps;
    }

    /// <summary>Height of the triangulated surface at a point of the object's frame (no scale).</summary>
    internal bool LocalHeight(float x, float z, out float h, out Vector3 normal)
    {
        normal = Vector3.UnitY;
        if (!Cell(ref x, ref z, out int i, out int j, out float tx, out float tz)) { h = 0; return false; }
        var f = Field!;
        float c = f.CellSize;
        float ha = f[i, j], hb = f[i + 1, j], hc = f[i, j + 1], hd = f[i + 1, j + 1];
        h = Height(ha, hb, hc, hd, tx, tz);
        normal = tx + tz <= 1f
            ? Vector3.Normalize(new Vector3(-(hb - ha) / c, 1f, -(hc - ha) / c))
            : Vector3.Normalize(new Vector3(-(hd - hc) / c, 1f, -(hd - hb) / c));
        return true;
    }

    /// <summary>The same height without the normal, for the ray's march.</summary>
    private bool LocalHeight(float x, float z, out float h)
    {
        if (!Cell(ref x, ref z, out int i, out int j, out float tx, out float tz)) { h = 0; return false; }
        var f = Field!;
        h = Height(f[i, j], f[i + 1, j], f[i, j + 1], f[i + 1, j + 1], tx, tz);
        return true;
    }

    private bool Cell(ref float x, ref float z, out int i, out int j, out float tx, out float tz)
    {
        var f = Field!;
        x -= Center.X;
        z -= Center.Z;
        float fx = x / f.CellSize, fz = z / f.CellSize;
        i = j = 0;
        tx = tz = 0;
        if (!(fx >= 0 && fz >= 0 && fx <= f.SamplesX - 1 && fz <= f.SamplesZ - 1)) return false;
        i = Math.Min((int)fx, f.SamplesX - 2);
        j = Math.Min((int)fz, f.SamplesZ - 2);
        tx = fx - i;
        tz = fz - j;
        return true;
    }

    private float Height(float ha, float hb, float hc, float hd, float tx, float tz)
    {
        float h = tx + tz <= 1f
            ? ha + (hb - ha) * tx + (hc - ha) * tz
            : hd + (hc - hd) * (1 - tx) + (hb - hd) * (1 - tz);
        return h + Center.Y;
    }

    /// <summary>First crossing of the surface from above along a world ray.</summary>
    internal bool RayCast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = Vector3.UnitY;
        var f = Field;
        if (f == null) return false;
        var rot = Transform.Rotation;
        var inv = Quaternion.Inverse(rot);
        var o = Vector3.Transform(origin - Transform.Position, inv);
        var d = Vector3.Transform(dir, inv);
        // A ray that passes beside the grid has no sample on it, and the march would find nothing:
        // a level's other tiles cost a bounds test, not a walk.
        float margin = f.CellSize * 0.01f + 1e-3f;
        var end = o + d * maxDistance;
        if (MathF.Max(o.X, end.X) < Center.X - margin || MathF.Min(o.X, end.X) > Center.X + f.SizeX + margin
            || MathF.Max(o.Z, end.Z) < Center.Z - margin || MathF.Min(o.Z, end.Z) > Center.Z + f.SizeZ + margin)
            return false;
        // Above every sample under it, the march could find no crossing.
        if (!MarchAlways && PassesAbove(o, end, f)) return false;
        float step = MathF.Max(0.05f, f.CellSize * 0.25f);
        float prevT = 0;
        bool prevInside = LocalHeight(o.X, o.Z, out float h0);
        float prevGap = prevInside ? o.Y - h0 : float.NaN;
        if (prevInside && prevGap < 0) return false; // starts below the ground
        for (float t = MathF.Min(step, maxDistance); ; t = MathF.Min(t + step, maxDistance))
        {
            var p = o + d * t;
            bool inside = LocalHeight(p.X, p.Z, out float h);
            float gap = p.Y - h;
            if (inside && gap <= 0 && prevInside && prevGap >= 0)
            {
                float lo = prevT, hi = t;
                for (int it = 0; it < 20; it++)
                {
                    float mid = 0.5f * (lo + hi);
                    var m = o + d * mid;
                    LocalHeight(m.X, m.Z, out float hm);
                    if (m.Y - hm > 0) lo = mid; else hi = mid;
                }
                var hit = o + d * hi;
                LocalHeight(hit.X, hit.Z, out _, out var n);
                distance = hi;
                normal = Vector3.Transform(n, rot);
                return true;
            }
            if (inside && gap < 0 && !prevInside) return false; // entered the grid from below its edge
            prevInside = inside;
            prevGap = gap;
            prevT = t;
            if (t >= maxDistance) return false;
        }
    }
}
