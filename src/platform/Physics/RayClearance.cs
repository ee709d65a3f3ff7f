using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace HitchHaul.Platform.Physics;

/// <summary>
/// Tells when a ray over a terrain cannot meet any shape but the terrain's, so the broad phase's
/// tree (a hundred thousand ground triangles, all skipped by the ray's filter, round a few hundred
/// trunks and rocks) need not be walked. Fixed shapes are kept as a coarse grid of occupied cells
/// on the ground plane, built again whenever a fixed shape is made, removed or moved; moving
/// shapes are tested by their box at the pose they have now. A ray that comes near any of them is
/// cast through the tree as before, so the answer is the same either way.
/// </summary>
internal sealed class RayClearance
{
    private const float Cell = 8f;
    private const float Margin = 0.05f;

    private bool[] _occupied = Array.Empty<bool>();
    private float _minX, _minZ;
    private int _nx, _nz;
    private bool _built;

    /// <summary>Fixed shapes changed: the grid is made again before the next ray.</summary>
    public void Invalidate() => _built = false;

    public int Rebuilds { get; private set; }

    public void Rebuild(List<Collider> ownBodies, IReadOnlyList<RigidBody> bodies)
    {
        Rebuilds++;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        void Grow(in JBoundingBox b)
        {
            minX = MathF.Min(minX, b.Min.X);
            minZ = MathF.Min(minZ, b.Min.Z);
            maxX = MathF.Max(maxX, b.Max.X);
            maxZ = MathF.Max(maxZ, b.Max.Z);
        }
        ForEachFixedShape(ownBodies, bodies, Grow);
        _built = true;
        if (minX > maxX)
        {
            _nx = _nz = 0;
            return;
        }
        _minX = minX - Margin;
        _minZ = minZ - Margin;
        _nx = Math.Max(1, (int)MathF.Ceiling((maxX + Margin - _minX) / Cell));
        _nz = Math.Max(1, (int)MathF.Ceiling((maxZ + Margin - _minZ) / Cell));
        if (_occupied.Length < _nx * _nz) _occupied = new bool[_nx * _nz];
        else Array.Clear(_occupied);
        ForEachFixedShape(ownBodies, bodies, Mark);
    }

    public bool Built => _built;

    private void Mark(in JBoundingBox b)
    {
        CellRange(b.Min.X - Margin, b.Max.X + Margin, b.Min.Z - Margin, b.Max.Z + Margin, out int i0, out int i1, out int j0, out int j1);
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
                _occupied[j * _nx + i] = true;
    }

    private delegate void BoxAction(in JBoundingBox box);

    private static void ForEachFixedShape(List<Collider> ownBodies, IReadOnlyList<RigidBody> bodies, BoxAction action)
    {
        foreach (var c in ownBodies)
        {
            if (c is TerrainCollider || c.NativeBody is not { } b) continue;
            foreach (var s in c.Shapes) action(Box(s, b));
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].NativeBody is not { } b || b.MotionType != MotionType.Static) continue;
            foreach (var s in b.Shapes) action(Box(s, b));
        }
    }

    private static JBoundingBox Box(RigidBodyShape s, JBody b)
    {
        JQuaternion q = b.Orientation;
        JVector p = b.Position;
        s.CalculateBoundingBox(q, p, out JBoundingBox box);
        return box;
    }

    private void CellRange(float x0, float x1, float z0, float z1, out int i0, out int i1, out int j0, out int j1)
    {
        i0 = Math.Clamp((int)MathF.Floor((x0 - _minX) / Cell), 0, _nx - 1);
        i1 = Math.Clamp((int)MathF.Floor((x1 - _minX) / Cell), 0, _nx - 1);
        j0 = Math.Clamp((int)MathF.Floor((z0 - _minZ) / Cell), 0, _nz - 1);
        j1 = Math.Clamp((int)MathF.Floor((z1 - _minZ) / Cell), 0, _nz - 1);
    }

    /// <summary>
    /// True when no shape but the terrain's can lie on the segment: no fixed shape in a cell under
    /// its box, and no moving shape's box (but the ignored body's) meeting its box.
    /// </summary>
    public bool Clear(Vector3 from, Vector3 to, IReadOnlyList<RigidBody> bodies, JBody? ignore, bool fixedToo, bool movingToo)
    {
        var lo = Vector3.Min(from, to) - new Vector3(Margin);
        var hi = Vector3.Max(from, to) + new Vector3(Margin);
        if (!float.IsFinite(lo.X + lo.Y + lo.Z + hi.X + hi.Y + hi.Z)) return false;
        if (fixedToo && _nx > 0 && !(hi.X < _minX || hi.Z < _minZ || lo.X > _minX + _nx * Cell || lo.Z > _minZ + _nz * Cell))
        {
            CellRange(lo.X, hi.X, lo.Z, hi.Z, out int i0, out int i1, out int j0, out int j1);
            for (int j = j0; j <= j1; j++)
                for (int i = i0; i <= i1; i++)
                    if (_occupied[j * _nx + i]) return false;
        }
        if (!movingToo) return true;
        var segment = new JBoundingBox(lo, hi);
        for (int k = 0; k < bodies.Count; k++)
        {
            var b = bodies[k].NativeBody;
            if (b == null || b == ignore || b.MotionType == MotionType.Static) continue;
            var shapes = b.Shapes;
            for (int si = 0; si < shapes.Count; si++)
                if (!JBoundingBox.Disjoint(segment, Box(shapes[si], b))) return false;
        }
        return true;
    }
}
