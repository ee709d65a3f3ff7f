/*
 * Reduces measured 3D positions to the ground plane and describes the path they form around a
 * centre. The methods are pure and share no state; FitCircle returns a centre in the form that
 * MeanDistance and Swept take.
 */
using System.Numerics;
using static HitchHaul.Bench.Stats;

namespace HitchHaul.Bench;

/// <summary>Plane geometry of measured paths: distances on the ground, swept radii, circle fits.</summary>
internal static class PathGeometry
{
    /// <summary>
    /// Height is dropped, and the world's Z becomes the Y of the result.
    /// </summary>
    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// Zero also gets a plus sign.
    /// </summary>
    public static string Pct(float share) => (share >= 0 ? "+" : "") + F(share * 100, 1) + " %";

    public static float MeanDistance(List<Vector2> points, Vector2 centre)
    {
        double sum = 0;
        foreach (var p in points) sum += Vector2.Distance(p, centre);
        // An empty list gives 0 instead of a division by zero.
        return (float)(sum / Math.Max(1, points.Count));
    }

    public static (float Outer, float Inner) Swept(List<Vector2> points, Vector2 centre)
    {
        // Needs at least one point: an empty list returns 0 and float.MaxValue.
        float outer = 0, inner = float.MaxValue;
        foreach (var p in points)
        {
            float d = Vector2.Distance(p, centre);
            outer = MathF.Max(outer, d);
            inner = MathF.Min(inner, d);
        }
        return (outer, inner);
    }

    /// <summary>Least-squares circle through points (algebraic fit).</summary>
    public static (Vector2 Centre, float Radius) FitCircle(List<Vector2> pts)
    {
        // Sums for the normal equations, in double because they reach third powers of the
        // coordinates.
        double sx = 0, sy = 0, sxx = 0, syy = 0, sxy = 0, sxz = 0, syz = 0, sz = 0;
        int n = pts.Count;
        foreach (var p in pts)
        {
            double x = p.X, y = p.Y, z = x * x + y * y;
            sx += x; sy += y; sxx += x * x; syy += y * y; sxy += x * y; sxz += x * z; syz += y * z; sz += z;
        }
        // x² + y² + D x + E y + F = 0
        var m = new double[3, 4]
        {
            { sxx, sxy, sx, -sxz },
            { sxy, syy, sy, -syz },
            { sx, sy, n, -sz },
        };
        // Gauss-Jordan elimination, taking the largest pivot to limit rounding error. The points
        // must not all lie on one line, or the system is singular.
        for (int c = 0; c < 3; c++)
        {
            int best = c;
            for (int r = c + 1; r < 3; r++) if (Math.Abs(m[r, c]) > Math.Abs(m[best, c])) best = r;
            for (int k = 0; k < 4; k++) (m[c, k], m[best, k]) = (m[best, k], m[c, k]);
            for (int r = 0; r < 3; r++)
            {
                if (r == c) continue;
                double f = m[r, c] / m[c, c];
                for (int k = 0; k < 4; k++) m[r, k] -= f * m[c, k];
            }
        }
        // Only the diagonal is left. D = -2, E = -4, F = -4 gives centre (1, 2) and radius √(1 + 4
        // + 4) = 3.
        double d = m[0, 3] / m[0, 0], e = m[1, 3] / m[1, 1], ff = m[2, 3] / m[2, 2];
        var centre = new Vector2((float)(-d / 2), (float)(-e / 2));
        return (centre, (float)Math.Sqrt(Math.Max(0, d * d / 4 + e * e / 4 - ff)));
    }
}
