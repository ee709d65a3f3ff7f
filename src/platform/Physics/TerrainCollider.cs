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

    internal override bool StaticOnly => true;

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var f = Field;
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
        var mesh = new TriangleMesh(verts, idx, ignoreDegenerated: true);
        int n = mesh.Indices.Length;
        for (int i = 0; i < n; i++) into.Add(new ColliderTriangle(this, mesh, i));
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
