/*
 * Fills the off-road world under one root object from a finished OffroadTerrain. Build lays the
 * ground tiles, track ribbons and lake, then scatters trees, rocks and cabins from a single seeded
 * Random, so the order of draws shapes the layout. The drawn parts of that scenery go under
 * statics, which is combined last, while their colliders hang directly on root. LooseRock stands
 * apart from Build and makes a movable rock with its own body.
 */
using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Rendering;
using static HitchHaul.Game.Content.Level.Shapes;

namespace HitchHaul.Game.Content.Level;

/// <summary>
/// The off-road country: height-field tiles (tagged "Terrain"), dirt tracks, the lake, forest and
/// rocks, a few cabins and fences by the tracks' start areas.
/// </summary>
public static class OffroadScenery
{
    private static readonly Colour Dirt = Hex("#8C6D4A");
    private static readonly Colour Rut = Hex("#6E5438");
    private static readonly Colour WaterColour = Hex("#2F6E8E");

    public static readonly TerrainPalette Palette = new()
    {
        Low = Hex("#5F8B41"),
        High = Hex("#5F8B41"),
        Steep = Hex("#7E7468"),
        SteepStart = 0.1f,
        SteepEnd = 0.3f,
    };

    public static void Build(Runtime rt, SceneObject root, OffroadTerrain terrain)
    {
        var statics = rt.CreateObject("OffroadStatic", root);
        for (int ti = 0; ti < OffroadTerrain.Tiles; ti++)
            for (int tj = 0; tj < OffroadTerrain.Tiles; tj++)
            {
                var field = terrain.Tile(ti, tj);
                var o = rt.CreateObject($"Terrain{ti}{tj}", root);
                o.Tag = "Terrain";
                float size = OffroadTerrain.CellsPerTile * OffroadTerrain.Cell;
                // A tile is 80 * 3 = 240 m wide, so the three columns start at -360, -120 and 120.
                // Neighbours share their edge samples, which leaves no gap between them.
                o.Transform.Position = new Vector3(-OffroadTerrain.Half + ti * size, 0, -OffroadTerrain.Half + tj * size);
                var tile = o.AddComponent<TerrainTile>();
                tile.Data = field;
                tile.Palette = Palette;
                tile.Material = WorldLook.Surface(SurfaceKind.Terrain);
                tile.CastShadows = false;
                o.AddComponent<TerrainCollider>().Field = field;
            }

        int index = 0;
        foreach (var track in terrain.Tracks)
        {
            var t = rt.CreateObject("Track", root);
            var r = t.AddComponent<MeshRenderer>();
            // Each track is lifted 4 mm more than the one before, so ribbons that cross don't
            // share a height and flicker. With two tracks for each of 16 levels, the last is
            // raised by 31 * 0.004 = 0.124 m.
            r.Mesh = Ribbon(terrain, track, index++ * 0.004f);
            r.Material = WorldLook.Surface(SurfaceKind.Dirt);
            r.CastShadows = false;
        }

        var lake = Mesh(rt, root, "Lake", CylinderMesh(OffroadTerrain.LakeRadius, 0.2f, WaterColour, 48),
            new Vector3(OffroadTerrain.LakeCentre.X, OffroadTerrain.WaterLevel - 0.1f, OffroadTerrain.LakeCentre.Y));
        lake.CastShadows = false;
        lake.Material = WorldLook.Surface(SurfaceKind.Water);

        // The fixed seed repeats the layout on each run for the same terrain. Trees, rocks and
        // cabins share the sequence, so an added or removed draw changes whatever is placed after
        // it.
        var rng = new Random(777);
        for (int k = 0; k < 900; k++)
        {
            float x = (float)(rng.NextDouble() * 2 - 1) * 330f, z = (float)(rng.NextDouble() * 2 - 1) * 330f;
            if (!Free(terrain, x, z)) continue;
            var at = new Vector3(x, terrain.HeightAt(x, z) - 0.1f, z);
            float scale = 0.8f + (float)rng.NextDouble() * 0.7f;
            if (rng.Next(4) == 0) CityScenery.Tree(rt, statics, at, scale);
            else Pine(rt, statics, at, scale);
            // The collider is kept out of statics and covers the trunk, not the crown: 4 m tall at
            // any scale, and 0.6 m wide at scale 1.
            var trunk = rt.CreateObject("TrunkCollider", root);
            trunk.Transform.Position = at + new Vector3(0, 2f, 0);
            trunk.AddComponent<BoxCollider>().Size = new Vector3(0.6f * scale, 4f, 0.6f * scale);
        }
        for (int k = 0; k < 220; k++)
        {
            float x = (float)(rng.NextDouble() * 2 - 1) * 330f, z = (float)(rng.NextDouble() * 2 - 1) * 330f;
            if (!Free(terrain, x, z)) continue;
            Rock(rt, statics, root, new Vector3(x, terrain.HeightAt(x, z), z), 0.6f + (float)rng.NextDouble() * 1.6f, rng);
        }

        // A cabin and a fence beside each start area.
        for (int i = 0; i < terrain.Tracks.Count; i += 2)
        {
            // OffroadTerrain adds two tracks per level, start area first and then route, so the
            // even entries are the start areas.
            var start = terrain.Tracks[i];
            var a = start[0];
            var b = start[^1];
            var dir = Vector2.Normalize(b - a);
            var side = new Vector2(-dir.Y, dir.X);
            // Places the cabin 13 m to the right of the start area's middle. A track from (-20,
            // 276) to (-20, 248) has dir (0, -1) and side (1, 0), giving (-7, 262) and heading 0.
            var c = (a + b) / 2f + side * 13f;
            if (!terrain.NearTrack(c.X, c.Y) && rng.Next(2) == 0) Cabin(rt, statics, root, terrain, c, MathF.Atan2(dir.X, -dir.Y) * 180f / MathF.PI);
        }
        // Has to follow the last object added under statics.
        StaticBatch.Combine(statics);
    }

    private static bool Free(OffroadTerrain terrain, float x, float z)
    {
        if (terrain.NearTrack(x, z)) return false;
        if (Vector2.Distance(new Vector2(x, z), OffroadTerrain.LakeCentre) < OffroadTerrain.LakeRadius + 6f) return false;
        // Nothing on the quarry floor or hiding its edge.
        if (OffroadTerrain.InQuarry(x, z, 14f)) return false;
        // Adds the height change over 2 m towards +x to that over 2 m towards +z; a rise of 0.8 m
        // on both axes reaches the limit and is refused.
        float h = terrain.HeightAt(x, z);
        float slope = MathF.Abs(terrain.HeightAt(x + 2f, z) - h) + MathF.Abs(terrain.HeightAt(x, z + 2f) - h);
        return slope < 1.6f;
    }

    public static void Pine(Runtime rt, SceneObject parent, Vector3 at, float scale)
    {
        Mesh(rt, parent, "PineTrunk", CylinderMesh(0.22f * scale, 2f * scale, Hex("#5E4431"), 8), at + new Vector3(0, 1f * scale, 0));
        Mesh(rt, parent, "PineLow", ConeMesh(2.2f * scale, 4f * scale, Hex("#2F5E36"), 10), at + new Vector3(0, 3.6f * scale, 0));
        Mesh(rt, parent, "PineHigh", ConeMesh(1.5f * scale, 3.2f * scale, Hex("#3A6E40"), 10), at + new Vector3(0, 5.6f * scale, 0));
    }

    /// <summary>Stones smaller than this are ridden over (no collider); larger ones are boulders that stop a truck.</summary>
    public const float BoulderSize = 1.2f;

    public static void Rock(Runtime rt, SceneObject statics, SceneObject solid, Vector3 at, float size, Random rng)
    {
        // Three draws are made for each rock, boulder or not, so BoulderSize can change without
        // shifting the random sequence.
        var rot = Quaternion.CreateFromYawPitchRoll((float)rng.NextDouble() * 6f, (float)rng.NextDouble() * 0.5f, (float)rng.NextDouble() * 0.5f);
        bool boulder = size >= BoulderSize;
        // A stone sits low in the ground, so wheels passing over it look right without a collider.
        var dims = boulder ? new Vector3(size * 1.4f, size * 0.9f, size * 1.1f) : new Vector3(size * 1.3f, size * 0.45f, size * 1.0f);
        // The box's centre above ground as a share of its height, before the tilt. At 0.3 a fifth
        // of a boulder is buried; at 0.1 two fifths of a stone are, so one of size 1, 0.45 m high,
        // shows 0.27 m of its main box.
        float sink = boulder ? 0.3f : 0.1f;
        var stone = WorldLook.Surface(SurfaceKind.Rock);
        Box(rt, statics, "Rock", dims, Hex("#8A867E"), at + new Vector3(0, dims.Y * sink, 0), rot).With(stone);
        Box(rt, statics, "RockTop", dims * 0.7f, Hex("#9B968D"), at + new Vector3(size * 0.2f, dims.Y * (sink + 0.25f), 0), rot).With(stone);
        if (!boulder) return;
        var col = rt.CreateObject("RockCollider", solid);
        // 0.3 repeats the boulder's sink, so the collider matches the main box.
        col.Transform.Position = at + new Vector3(0, dims.Y * 0.3f, 0);
        col.Transform.Rotation = rot;
        col.AddComponent<BoxCollider>().Size = dims;
    }

    /// <summary>A rock a truck shoves aside: a body heavy enough to slow it, light enough to move.</summary>
    public static SceneObject LooseRock(Runtime rt, SceneObject parent, Vector3 at, float size, Random rng) =>
        LooseRock(rt, parent, at, size, DrawRockYaw(rng));

    /// <summary>The random choice of a loose rock (its turn about the vertical, radians), drawn apart from building it.</summary>
    public static float DrawRockYaw(Random rng) => (float)rng.NextDouble() * 6f;

    public static SceneObject LooseRock(Runtime rt, SceneObject parent, Vector3 at, float size, float yaw)
    {
        var o = rt.CreateObject("LooseRock", parent);
        o.Transform.Position = at;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var dims = new Vector3(size * 1.2f, size * 0.7f, size * 1.0f);
        var stone = WorldLook.Surface(SurfaceKind.Rock);
        Box(rt, o, "Rock", dims, Hex("#8A867E"), new Vector3(0, dims.Y * 0.5f, 0)).With(stone);
        Box(rt, o, "RockTop", dims * 0.7f, Hex("#9B968D"), new Vector3(size * 0.15f, dims.Y * 0.8f, 0)).With(stone);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = 350f * size * size * size;
        rb.Friction = 0.9f;
        // Slightly below the box's middle, which makes the rock harder to tip over.
        rb.CenterOfMass = new Vector3(0, dims.Y * 0.4f, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = dims;
        // The object's origin is at the rock's foot, so the box is raised by half its height to
        // stand on it.
        box.Center = new Vector3(0, dims.Y / 2f, 0);
        return o;
    }

    private static void Cabin(Runtime rt, SceneObject statics, SceneObject solid, OffroadTerrain terrain, Vector2 c, float heading)
    {
        float y = terrain.HeightAt(c.X, c.Y);
        var rot = Yaw(heading);
        var at = new Vector3(c.X, y, c.Y);
        Vector3 P(float x, float yy, float z) => at + Vector3.Transform(new Vector3(x, yy, z), rot);
        // The walls span -0.2 to 2.8 m; the buried part hides small dips, since the ground height
        // is taken at the centre alone.
        Box(rt, statics, "CabinWalls", new Vector3(6f, 3f, 5f), Hex("#8B5E3C"), P(0, 1.3f, 0), rot);
        Box(rt, statics, "CabinRoof", new Vector3(7f, 0.4f, 6f), Hex("#4E3B2C"), P(0, 3.0f, 0), rot * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.1f));
        Box(rt, statics, "CabinDoor", new Vector3(1f, 2f, 0.05f), Hex("#3C2A1E"), P(0, 1f, -2.52f), rot);
        var col = rt.CreateObject("CabinCollider", solid);
        col.Transform.Position = P(0, 1.3f, 0);
        col.Transform.Rotation = rot;
        col.AddComponent<BoxCollider>().Size = new Vector3(6f, 3.2f, 5f);
    }

    /// <summary>A dirt strip with two darker ruts, laid a few centimetres above the ground.</summary>
    private static MeshData Ribbon(OffroadTerrain terrain, Vector2[] track, float lift)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var col = new List<Colour>();
        var idx = new List<int>();
        // Offsets from the centre line, paired with shade by index, so both arrays need the same
        // length. The 0.2 m steps from 0.5 to 0.7 and 1.3 to 1.5 blend dirt into each rut.
        float[] across = { -TrackHalf, -1.5f, -1.3f, -0.7f, -0.5f, 0.5f, 0.7f, 1.3f, 1.5f, TrackHalf };
        Colour[] shade = { Dirt, Dirt, Rut, Rut, Dirt, Dirt, Rut, Rut, Dirt, Dirt };
        for (int k = 0; k < track.Length; k++)
        {
            // The direction at a point runs from the neighbour before it to the one after, which
            // evens out corners; at the ends the point stands in for the missing neighbour.
            var a = track[Math.Max(0, k - 1)];
            var b = track[Math.Min(track.Length - 1, k + 1)];
            var dir = b - a;
            // Normalising a zero vector gives NaN, so coinciding neighbours fall back to north.
            if (dir.LengthSquared() < 1e-6f) dir = new Vector2(0, -1);
            dir = Vector2.Normalize(dir);
            var side = new Vector2(-dir.Y, dir.X);
            for (int s = 0; s < across.Length; s++)
            {
                var p = track[k] + side * across[s];
                pos.Add(new Vector3(p.X, terrain.HeightAt(p.X, p.Y) + 0.07f + lift, p.Y));
                nor.Add(Vector3.UnitY);
                col.Add(shade[s]);
            }
            if (k == 0) continue;
            int row = across.Length, b0 = (k - 1) * row, b1 = k * row;
            for (int s = 0; s < row - 1; s++)
            {
                // Both triangles of a quad run counter-clockwise seen from above, so their faces
                // point up.
                idx.Add(b0 + s); idx.Add(b0 + s + 1); idx.Add(b1 + s);
                idx.Add(b0 + s + 1); idx.Add(b1 + s + 1); idx.Add(b1 + s);
            }
        }
        return new MeshData(pos.ToArray(), nor.ToArray(), col.ToArray(), idx.ToArray()) { Name = "track" };
    }

    /// <summary>
    /// The same half width that Flatten builds on: it grades the ground at full weight out to 3.6 +
    /// 1.5 = 5.1 m, so the ribbon's edges stay within the graded strip.
    /// </summary>
    private const float TrackHalf = OffroadTerrain.TrackHalfWidth;
}
