using System.Numerics;

namespace HitchHaul.Platform.Graphics;

/// <summary>The six planes of a view volume, normals pointing inwards.</summary>
public readonly struct Frustum
{
    private readonly Plane _left, _right, _bottom, _top, _near, _far;

    private Frustum(Plane l, Plane r, Plane b, Plane t, Plane n, Plane f)
    {
        _left = Plane.Normalize(l);
        _right = Plane.Normalize(r);
        _bottom = Plane.Normalize(b);
        _top = Plane.Normalize(t);
        _near = Plane.Normalize(n);
        _far = Plane.Normalize(f);
    }

    /// <summary>
    /// From a view-projection matrix in the row-vector convention with clip depth -w..w
    /// (as <see cref="Projection"/> builds them).
    /// </summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        // Columns of a row-vector matrix are the rows of its column-vector transpose.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(P(c4 + c1), P(c4 - c1), P(c4 + c2), P(c4 - c2), P(c4 + c3), P(c4 - c3));
    }

    private static Plane P(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>False only when the box is wholly outside one plane (conservative).</summary>
    public bool Intersects(in Bounds b)
    {
        return Inside(_left, b) && Inside(_right, b) && Inside(_bottom, b) && Inside(_top, b) && Inside(_near, b) && Inside(_far, b);
    }

    public bool Contains(Vector3 p) =>
        Dist(_left, p) >= 0 && Dist(_right, p) >= 0 && Dist(_bottom, p) >= 0 && Dist(_top, p) >= 0 && Dist(_near, p) >= 0 && Dist(_far, p) >= 0;

    private static float Dist(in Plane pl, Vector3 p) => Vector3.Dot(pl.Normal, p) + pl.D;

    private static bool Inside(in Plane pl, in Bounds b)
    {
        // The corner furthest along the plane's normal.
        var n = pl.Normal;
        var p = new Vector3(n.X >= 0 ? b.Max.X : b.Min.X, n.Y >= 0 ? b.Max.Y : b.Min.Y, n.Z >= 0 ? b.Max.Z : b.Min.Z);
        return Dist(pl, p) >= 0;
    }
}
