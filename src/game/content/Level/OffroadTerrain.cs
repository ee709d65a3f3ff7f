using System.Numerics;
using HitchHaul.Platform.Terrain;

namespace HitchHaul.Game.Content.Level;

/// <summary>
/// The off-road ground: rolling hills inside a ring of mountains, a lake, a mesa with cliff
/// edges and an old quarry whose sheer walls drop off beside a track, with a flattened dirt track along every level's route and start area. Worked out once per
/// run from the level file, and shared by the scenery and the levels' start points.
/// </summary>
public sealed class OffroadTerrain
{
    public const float Half = 360f;
    public const float Cell = 3f;
    public const int Tiles = 3;
    public const int CellsPerTile = 80;
    public const int Samples = Tiles * CellsPerTile + 1;
    public const float WaterLevel = -3f;
    public const float TrackHalfWidth = 3.6f;
    public static readonly Vector2 LakeCentre = new(105, -119);
    public const float LakeRadius = 80f;
    public static readonly Vector2 MesaCentre = new(-170, -170);
    public static readonly Vector2 QuarryCentre = new(238, 220);
    public const float QuarryFloorRadius = 16f;
    public const float QuarryRimRadius = 22f;
    public const float QuarryDepth = 12f;

    private static readonly object Gate = new();
    private static (LevelSet Set, OffroadTerrain Terrain)? _cached;

    public HeightField Field { get; }

    /// <summary>The tracks as ground polylines (routes and start areas), densified.</summary>
    public IReadOnlyList<Vector2[]> Tracks { get; }

    private readonly bool[] _nearTrack;

    private OffroadTerrain(LevelSet set)
    {
        Field = new HeightField(Samples, Samples, Cell);
        Field.Fill((x, z) => BaseHeight(x - Half, z - Half));
        var tracks = new List<Vector2[]>();
        foreach (var l in set.Levels)
        {
            var back = -LevelPose.Direction(l.Trailer.Heading);
            var start = new[]
            {
                l.Trailer.Point + back * 8f,
                l.Truck.Point + LevelPose.Direction(l.Truck.Heading) * 2f,
            };
            tracks.Add(Densify(start, 2f));
            var route = new List<Vector2>(l.Route);
            route.Add(l.Stop.Pose.Point + LevelPose.Direction(l.Stop.Pose.Heading) * 8f);
            tracks.Add(Densify(route, 2f));
        }
        Tracks = tracks;
        _nearTrack = new bool[Samples * Samples];
        foreach (var t in tracks) Flatten(t);
    }

    public static OffroadTerrain For(LevelSet set)
    {
        lock (Gate)
        {
            if (_cached is { } c && ReferenceEquals(c.Set, set)) return c.Terrain;
            var terrain = new OffroadTerrain(set);
            _cached = (set, terrain);
            return terrain;
        }
    }

    /// <summary>Height of the ground at a world point.</summary>
    public float HeightAt(float x, float z) => Field.HeightAt(x + Half, z + Half);

    /// <summary>Whether a world point lies within a few metres of a track (no trees or rocks there).</summary>
    public bool NearTrack(float x, float z)
    {
        int i = (int)MathF.Round((x + Half) / Cell), j = (int)MathF.Round((z + Half) / Cell);
        if (i < 0 || j < 0 || i >= Samples || j >= Samples) return false;
        return _nearTrack[j * Samples + i];
    }

    /// <summary>The samples of one tile (tiles share their edge samples).</summary>
    public HeightField Tile(int ti, int tj)
    {
        var f = new HeightField(CellsPerTile + 1, CellsPerTile + 1, Cell);
        for (int j = 0; j <= CellsPerTile; j++)
            for (int i = 0; i <= CellsPerTile; i++)
                f[i, j] = Field[ti * CellsPerTile + i, tj * CellsPerTile + j];
        return f;
    }

    public static float BaseHeight(float x, float z)
    {
        float h = 5f * MathF.Sin(x * 0.012f + 0.5f) * MathF.Cos(z * 0.010f - 0.3f)
                  + 3f * MathF.Sin((x - z) * 0.019f + 1.1f)
                  + 1.5f * MathF.Cos(x * 0.041f + z * 0.033f) + 2f;
        float r = MathF.Max(MathF.Abs(x), MathF.Abs(z));
        h += 38f * Smooth(275f, 350f, r);
        float dl = Vector2.Distance(new Vector2(x, z), LakeCentre);
        if (dl < 100f) h = MathUtilLerp(MathF.Max(h, 0.5f), -9f, 1f - Smooth(45f, 75f, dl));
        float dm = Vector2.Distance(new Vector2(x, z), MesaCentre);
        h += 16f * (1f - Smooth(56f, 66f, dm));
        float dq = Vector2.Distance(new Vector2(x, z), QuarryCentre);
        // Sheer at the rim, easing out into scree on the floor.
        float tq = Math.Clamp((dq - QuarryFloorRadius) / (QuarryRimRadius - QuarryFloorRadius), 0f, 1f);
        h -= QuarryDepth * (1f - tq * tq * tq);
        return h;
    }

    /// <summary>Whether a world point lies in the quarry or on the strip of ground round its rim.</summary>
    public static bool InQuarry(float x, float z, float margin = 0f) =>
        Vector2.Distance(new Vector2(x, z), QuarryCentre) < QuarryRimRadius + margin;

    private static float MathUtilLerp(float a, float b, float t) => a + (b - a) * t;

    private static float Smooth(float a, float b, float v)
    {
        float t = Math.Clamp((v - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static Vector2[] Densify(IReadOnlyList<Vector2> pts, float step)
    {
        var list = new List<Vector2> { pts[0] };
        for (int i = 1; i < pts.Count; i++)
        {
            var a = pts[i - 1];
            var b = pts[i];
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / step));
            for (int k = 1; k <= n; k++) list.Add(Vector2.Lerp(a, b, k / (float)n));
        }
        return list.ToArray();
    }

    /// <summary>Lays a track into the ground: a smoothed, gently graded profile with banks blending out.</summary>
    private void Flatten(Vector2[] track)
    {
        int n = track.Length;
        var raw = new float[n];
        for (int k = 0; k < n; k++) raw[k] = HeightAt(track[k].X, track[k].Y);
        var profile = new float[n];
        const int window = 7;
        for (int k = 0; k < n; k++)
        {
            float sum = 0;
            int c = 0;
            for (int m = Math.Max(0, k - window); m <= Math.Min(n - 1, k + window); m++) { sum += raw[m]; c++; }
            profile[k] = sum / c;
        }
        const float maxRise = 0.16f; // per 2 m step: an 8 % grade
        for (int k = 1; k < n; k++) profile[k] = Math.Clamp(profile[k], profile[k - 1] - maxRise, profile[k - 1] + maxRise);
        for (int k = n - 2; k >= 0; k--) profile[k] = Math.Clamp(profile[k], profile[k + 1] - maxRise, profile[k + 1] + maxRise);

        const float reach = 16f;
        var best = new Dictionary<int, (float d, float h)>();
        for (int k = 0; k < n - 1; k++)
        {
            var a = track[k];
            var b = track[k + 1];
            float minX = MathF.Min(a.X, b.X) - reach, maxX = MathF.Max(a.X, b.X) + reach;
            float minZ = MathF.Min(a.Y, b.Y) - reach, maxZ = MathF.Max(a.Y, b.Y) + reach;
            int i0 = Math.Max(0, (int)((minX + Half) / Cell)), i1 = Math.Min(Samples - 1, (int)((maxX + Half) / Cell) + 1);
            int j0 = Math.Max(0, (int)((minZ + Half) / Cell)), j1 = Math.Min(Samples - 1, (int)((maxZ + Half) / Cell) + 1);
            var ab = b - a;
            float len2 = MathF.Max(1e-6f, ab.LengthSquared());
            for (int j = j0; j <= j1; j++)
                for (int i = i0; i <= i1; i++)
                {
                    var p = new Vector2(i * Cell - Half, j * Cell - Half);
                    float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
                    float d = Vector2.Distance(p, a + ab * t);
                    if (d > reach) continue;
                    int key = j * Samples + i;
                    if (!best.TryGetValue(key, out var cur) || d < cur.d) best[key] = (d, profile[k] + (profile[k + 1] - profile[k]) * t);
                }
        }
        foreach (var (key, (d, h)) in best)
        {
            float w = 1f - Smooth(TrackHalfWidth + 1.5f, reach, d);
            Field.Heights[key] += (h - Field.Heights[key]) * w;
            if (d < 10f) _nearTrack[key] = true;
        }
    }
}
