/*
 * Builds the town's objects under one root. Build lays the ground, harbour and road markings, then
 * walks the cells between the streets, gives each a pavement slab and fills it according to
 * BlockKind, and ends with the depot, lamps and outer walls. Most drawn pieces go under one
 * statics object that is merged in the last step, while colliders and movable bodies stay outside
 * it. One seeded Random is passed along, so the order of the draws decides how later blocks look.
 */
using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Rendering;
using static HitchHaul.Game.Content.Level.CityLayout;
using static HitchHaul.Game.Content.Level.Shapes;

namespace HitchHaul.Game.Content.Level;

/// <summary>
/// The town: a grid of streets with kerbs and markings, blocks of buildings, parks, a car park, a
/// building site, street and traffic lights, the harbour on the north side and the depot yard on
/// the south side. Static geometry is merged into a few big meshes.
/// </summary>
public static partial class CityScenery
{
    private static readonly Colour Asphalt = Hex("#3B3E43");
    private static readonly Colour PavementColour = Hex("#9C9A94");
    private static readonly Colour Kerb = Hex("#C9C6BD");
    private static readonly Colour Marking = Hex("#ECE8D8");
    private static readonly Colour Yellow = Hex("#E8C14A");
    private static readonly Colour Grass = Hex("#5E8F45");
    private static readonly Colour WindowGlass = Hex("#33475C");
    private static readonly Colour Pole = Hex("#4A4D52");
    private static readonly Colour Water = Hex("#2F6E8E");

    private static readonly Colour[] Facades =
    {
        Hex("#C7B299"), Hex("#A9BCC9"), Hex("#D9D4C7"), Hex("#B5715A"), Hex("#8E9AA6"),
        Hex("#D8C27A"), Hex("#9FB59A"), Hex("#C98E6B"), Hex("#E1DED6"), Hex("#7D8A99"),
    };

    /// <summary>
    /// Static pieces must be added before the final Combine, which merges what hangs under statics.
    /// The night flag picks colours and materials and takes nothing from rng, so the layout is the
    /// same by day and by night.
    /// </summary>
    public static void Build(Runtime rt, SceneObject root, bool night)
    {
        // The fixed seed gives the same layout on each build. Buildings, parks and the car park
        // share this sequence, so one draw more or less in a block changes the blocks after it;
        // the building site and the depot draw nothing.
        var rng = new Random(4242);
        var statics = rt.CreateObject("CityStatic", root);

        var ground = rt.CreateObject("Ground", root);
        ground.Tag = "Terrain";
        // One metre thick and centred at -0.5, so its top is street level, y = 0. In z it runs
        // from -262 to 372, which is 634 m about a centre of 55. Its parent is Ground rather than
        // statics, so it keeps its own object and tag.
        var g = Box(rt, ground, "GroundSurface", new Vector3(East - West, 1f, South - QuayEdge), Asphalt,
            new Vector3(0, -0.5f, (South + QuayEdge) / 2f));
        g.Material = WorldLook.StreetAsphalt();
        g.Object.AddComponent<BoxCollider>().Size = new Vector3(East - West, 1f, South - QuayEdge);
        // Contacts name the collider's own object, so the surface carries the tag that ends a fall.
        g.Object.Tag = "Terrain";
        g.CastShadows = false;

        Harbour(rt, statics, root);
        Markings(rt, statics);

        // Edges of the cells: nine in x give eight columns, eight in z give seven rows. West, East
        // and South close the outer cells. The strip north of the first street is left out because
        // Harbour covers it.
        var xs = new List<float> { West };
        xs.AddRange(Streets);
        xs.Add(East);
        var zs = new List<float>(Streets) { South };
        for (int i = 0; i < xs.Count - 1; i++)
            for (int j = 0; j < zs.Count - 1; j++)
            {
                float x0 = xs[i], x1 = xs[i + 1], z0 = zs[j], z1 = zs[j + 1];
                // In this last row the four cells between -160 and 160 are left to Depot.
                bool south = z0 >= 240f;
                if (south && x0 >= -160f && x1 <= 160f) continue; // the yard
                // A side on a street is pulled in by half the road, a side at the edge of town is
                // not: -80 to 0 becomes -73 to -7, while -330 to -240 becomes -330 to -247.
                float ix0 = x0 + (IsStreet(x0) ? RoadHalfWidth : 0), ix1 = x1 - (IsStreet(x1) ? RoadHalfWidth : 0);
                float iz0 = z0 + (IsStreet(z0) ? RoadHalfWidth : 0), iz1 = z1 - (IsStreet(z1) ? RoadHalfWidth : 0);
                var kind = BlockKind(x0, z0);
                Slab(rt, statics, root, ix0, ix1, iz0, iz1, kind == Block.Park ? Grass : PavementColour, kind == Block.Park ? SurfaceKind.Grass : SurfaceKind.Pavement);
                switch (kind)
                {
                    case Block.Park: Park(rt, statics, rng, ix0, ix1, iz0, iz1); break;
                    case Block.CarPark: CarPark(rt, statics, root, rng, ix0, ix1, iz0, iz1); break;
                    case Block.Site: BuildingSite(rt, statics, root, ix0, ix1, iz0, iz1); break;
                    // The lots leave 3 m of pavement free, so -73 to -7 shrinks to -70 to -10. The
                    // uncut corner x0, z0 goes along for the height rule.
                    default: Buildings(rt, statics, root, rng, ix0 + Pavement, ix1 - Pavement, iz0 + Pavement, iz1 - Pavement, x0, z0, night); break;
                }
            }
        Depot(rt, statics, root);
        Lights(rt, statics, root, night);
        Boundary(rt, root);
        // Each surface is a batch of its own, so sparse ones (ground, kerbs) keep 128 m cells to hold the draw
        // count down; dense detail (windows, furniture, parked cars) splits into smaller cells a view can leave out.
        StaticBatch.Combine(statics, 128f, splitAbove: 800);
    }

    private enum Block { Buildings, Park, CarPark, Site }

    /// <summary>
    /// Matches the cell's low corner exactly, which works because the values come straight from
    /// Streets with no arithmetic. If a street is moved in CityLayout and not here, its special
    /// block turns into Buildings without an error.
    /// </summary>
    private static Block BlockKind(float x0, float z0) => (x0, z0) switch
    {
        (-80, -160) => Block.Park,
        (80, 0) => Block.Park,
        (0, 80) => Block.CarPark,
        (-160, 80) => Block.Site,
        _ => Block.Buildings,
    };

    private static bool IsStreet(float v) => Array.IndexOf(Streets, v) >= 0;

    private static void Slab(Runtime rt, SceneObject statics, SceneObject solid, float x0, float x1, float z0, float z1, Colour top,
        SurfaceKind surface = SurfaceKind.Pavement)
    {
        float w = x1 - x0, d = z1 - z0;
        // Half the 0.15 m thickness, so the slab stands on the ground with its top at y = 0.15,
        // the base height for what is placed on it. One collider covers the slab; the kerbs, 2 cm
        // higher, are drawn only.
        var c = new Vector3((x0 + x1) / 2f, 0.075f, (z0 + z1) / 2f);
        Box(rt, statics, "Pavement", new Vector3(w, 0.15f, d), top, c).With(WorldLook.Surface(surface));
        var kerb = WorldLook.Surface(SurfaceKind.Kerb);
        var col = rt.CreateObject("PavementCollider", solid);
        col.Transform.LocalPosition = c;
        col.AddComponent<BoxCollider>().Size = new Vector3(w, 0.15f, d);
        // Kerb stones along the edges.
        Box(rt, statics, "Kerb", new Vector3(w, 0.17f, 0.3f), Kerb, new Vector3(c.X, 0.085f, z0 + 0.15f)).With(kerb);
        Box(rt, statics, "Kerb", new Vector3(w, 0.17f, 0.3f), Kerb, new Vector3(c.X, 0.085f, z1 - 0.15f)).With(kerb);
        Box(rt, statics, "Kerb", new Vector3(0.3f, 0.17f, d), Kerb, new Vector3(x0 + 0.15f, 0.085f, c.Z)).With(kerb);
        Box(rt, statics, "Kerb", new Vector3(0.3f, 0.17f, d), Kerb, new Vector3(x1 - 0.15f, 0.085f, c.Z)).With(kerb);
    }

    private static void Buildings(Runtime rt, SceneObject statics, SceneObject solid, Random rng, float x0, float x1, float z0, float z1, float bx, float bz, bool night)
    {
        // Three lots a side round a courtyard; taller towards the middle of town.
        float w = (x1 - x0) / 3f, d = (z1 - z0) / 3f;
        // Falls from 1 at the origin to 0 at 320 m, measured to the block's low corner: (0, 0)
        // gives 1, (-160, 0) gives 0.5, and (-240, -240), about 339 m out, is clamped to 0.
        float centre = 1f - Math.Clamp(MathF.Sqrt(bx * bx + bz * bz) / 320f, 0f, 1f);
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                if (i == 1 && j == 1) continue;
                // Between 0.5 and 2 m, half taken from either side of the lot, so neighbouring
                // buildings stand 0.5 to 2 m apart.
                float inset = 0.5f + (float)rng.NextDouble() * 1.5f;
                float lx0 = x0 + i * w + inset * 0.5f, lx1 = x0 + (i + 1) * w - inset * 0.5f;
                float lz0 = z0 + j * d + inset * 0.5f, lz1 = z0 + (j + 1) * d - inset * 0.5f;
                // Squaring gathers the height near the middle: a centre of 1 gives 9 to 19 floors,
                // 0.5 gives 4 to 8, and 0 gives 3 to 5. Both draws are made whatever the centre
                // is, so it does not shift the sequence.
                int floors = 3 + rng.Next(3) + (int)(centre * centre * (6 + rng.Next(9)));
                Building(rt, statics, solid, rng, lx0, lx1, lz0, lz1, floors, night);
            }
    }

    private static void Building(Runtime rt, SceneObject statics, SceneObject solid, Random rng, float x0, float x1, float z0, float z1, int floors, bool night)
    {
        const float floorH = 3.2f;
        // Five floors make 17 m. The body is centred at half of this plus 0.15, so it stands on
        // the pavement.
        float h = floors * floorH + 1f;
        float w = x1 - x0, d = z1 - z0;
        var facade = Facades[rng.Next(Facades.Length)];
        var c = new Vector3((x0 + x1) / 2f, 0.15f + h / 2f, (z0 + z1) / 2f);
        Box(rt, statics, "Building", new Vector3(w, h, d), facade, c).With(WorldLook.Surface(SurfaceKind.Facade));
        var col = rt.CreateObject("BuildingCollider", solid);
        col.Transform.LocalPosition = c;
        col.AddComponent<BoxCollider>().Size = new Vector3(w, h, d);
        Box(rt, statics, "Roof", new Vector3(w - 0.6f, 0.4f, d - 0.6f), facade * 0.75f, new Vector3(c.X, 0.15f + h + 0.2f, c.Z));
        // About one roof in three gets a unit, shifted by up to a fifth of the width. The shift is
        // drawn only then, so buildings use up different numbers of draws.
        if (rng.Next(3) == 0)
            Box(rt, statics, "RoofUnit", new Vector3(3f, 2f, 3f), Hex("#8D9196"), new Vector3(c.X + (float)(rng.NextDouble() - 0.5) * w * 0.4f, 0.15f + h + 1.2f, c.Z));
        for (int f = 0; f < floors; f++)
        {
            float y = 0.15f + 1f + f * floorH + 1.7f;
            var glass = f == 0 ? Hex("#2A3644") : WindowGlass;
            // Shop fronts on the ground floor stay dark; rooms above light up at night.
            var panes = WorldLook.Windows(night && f > 0);
            // This box stands 5 cm out of the two z faces and ends 0.6 m short of the x faces; the
            // next does the reverse. Together they make a band on all four walls and leave the
            // corners bare.
            Box(rt, statics, "Windows", new Vector3(w - 1.2f, 1.4f, d + 0.1f), glass, new Vector3(c.X, y, c.Z)).With(panes);
            Box(rt, statics, "Windows", new Vector3(w + 0.1f, 1.4f, d - 1.2f), glass, new Vector3(c.X, y, c.Z)).With(panes);
        }
        Box(rt, statics, "Plinth", new Vector3(w + 0.2f, 1f, d + 0.2f), facade * 0.6f, new Vector3(c.X, 0.65f, c.Z));
    }

    /// <summary>
    /// Takes no parent for colliders: paths, fountain and trees are drawn only, and a vehicle
    /// drives through them.
    /// </summary>
    private static void Park(Runtime rt, SceneObject statics, Random rng, float x0, float x1, float z0, float z1)
    {
        var path = Hex("#C4B48F");
        float cx = (x0 + x1) / 2f, cz = (z0 + z1) / 2f;
        Box(rt, statics, "Path", new Vector3(x1 - x0 - 6f, 0.03f, 3f), path, new Vector3(cx, 0.165f, cz));
        Box(rt, statics, "Path", new Vector3(3f, 0.03f, z1 - z0 - 6f), path, new Vector3(cx, 0.165f, cz));
        Mesh(rt, statics, "Fountain", CylinderMesh(4f, 0.7f, Hex("#A7A398"), 24), new Vector3(cx, 0.5f, cz));
        Mesh(rt, statics, "FountainWater", CylinderMesh(3.5f, 0.72f, Water, 24), new Vector3(cx, 0.52f, cz)).With(WorldLook.Surface(SurfaceKind.Water));
        for (int k = 0; k < 26; k++)
        {
            float x = x0 + 5f + (float)rng.NextDouble() * (x1 - x0 - 10f);
            float z = z0 + 5f + (float)rng.NextDouble() * (z1 - z0 - 10f);
            // Keeps trees off the paths and the fountain. A rejected point is not tried again, so
            // 26 is the upper limit, and it uses two draws where a planted tree uses three.
            if (MathF.Abs(x - cx) < 4f || MathF.Abs(z - cz) < 4f) continue;
            Tree(rt, statics, new Vector3(x, 0.15f, z), 0.8f + (float)rng.NextDouble() * 0.6f);
        }
    }

    public static void Tree(Runtime rt, SceneObject statics, Vector3 at, float scale)
    {
        Mesh(rt, statics, "Trunk", CylinderMesh(0.25f * scale, 2.4f * scale, Hex("#6B4C33"), 8), at + new Vector3(0, 1.2f * scale, 0));
        Mesh(rt, statics, "Crown", SphereMesh(1.9f * scale, Hex("#3E7A3A")), at + new Vector3(0, 3.6f * scale, 0));
        Mesh(rt, statics, "Crown", SphereMesh(1.3f * scale, Hex("#4C8C45")), at + new Vector3(0.6f * scale, 4.6f * scale, 0.3f * scale));
    }

    private static void CarPark(Runtime rt, SceneObject statics, SceneObject solid, Random rng, float x0, float x1, float z0, float z1)
    {
        Box(rt, statics, "CarParkSurface", new Vector3(x1 - x0 - 1f, 0.02f, z1 - z0 - 1f), Asphalt * 1.1f, new Vector3((x0 + x1) / 2f, 0.16f, (z0 + z1) / 2f))
            .With(WorldLook.Surface(SurfaceKind.Asphalt));
        for (int row = 0; row < 3; row++)
        {
            float z = z0 + 10f + row * 20f;
            for (int k = 0; k < 20; k++)
            {
                float x = x0 + 4f + k * 3f;
                // In the block from 7 to 73 the lines run from 11 to 68, within the limit of 69,
                // so all twenty are drawn; a narrower block would stop sooner.
                if (x > x1 - 4f) break;
                Box(rt, statics, "BayLine", new Vector3(0.12f, 0.02f, 5f), Marking, new Vector3(x, 0.175f, z));
                // The car stands midway between this line and the next. The twentieth line has no
                // bay after it and costs no draw, since k is tested first; two bays in three are
                // filled on average.
                if (k < 19 && rng.Next(3) > 0) ParkedCar(rt, statics, solid, rng, new Vector3(x + 1.5f, 0.15f, z), 0);
            }
        }
    }

    private static readonly Colour[] CarPaints = { Hex("#B83A32"), Hex("#2E5E9E"), Hex("#E6E6E6"), Hex("#2B2B2B"), Hex("#7E8C3A"), Hex("#D9A441") };

    /// <summary>The random choice of a parked car (its paint), drawn apart from building it.</summary>
    public static int DrawCarPaint(Random rng) => rng.Next(CarPaints.Length);

    public static void ParkedCar(Runtime rt, SceneObject statics, SceneObject solid, Random rng, Vector3 at, float heading) =>
        ParkedCar(rt, statics, solid, DrawCarPaint(rng), at, heading);

    /// <summary>
    /// The visible parts go under statics and the collider on an object under solid, so moving that
    /// object later would not move the drawn car. Both parents need the same frame, as the position
    /// is used for both. A paintIndex outside CarPaints throws.
    /// </summary>
    public static void ParkedCar(Runtime rt, SceneObject statics, SceneObject solid, int paintIndex, Vector3 at, float heading)
    {
        var paint = CarPaints[paintIndex];
        var car = rt.CreateObject("ParkedCar", solid);
        car.Transform.LocalPosition = at;
        car.Transform.LocalRotation = Yaw(heading);
        car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4.2f);
        car.GetComponent<BoxCollider>()!.Center = new Vector3(0, 0.7f, 0);
        var rot = Yaw(heading);
        // Turns an offset in the car's own frame by the heading and adds the car's position,
        // because the parts do not hang from the car object.
        Vector3 P(float x, float y, float z) => at + Vector3.Transform(new Vector3(x, y, z), rot);
        Box(rt, statics, "CarBody", new Vector3(1.8f, 0.7f, 4.2f), paint, P(0, 0.65f, 0), rot);
        Box(rt, statics, "CarTop", new Vector3(1.6f, 0.6f, 2.2f), paint * 0.9f, P(0, 1.3f, 0.2f), rot);
        Box(rt, statics, "CarGlass", new Vector3(1.62f, 0.45f, 2.0f), WindowGlass, P(0, 1.32f, 0.2f), rot);
        for (int s = -1; s <= 1; s += 2)
            for (int e = -1; e <= 1; e += 2)
                Mesh(rt, statics, "CarWheel", WheelMesh(0.34f, 0.22f, Hex("#1C1C1E"), Hex("#9FA4AB")), P(s * 0.85f, 0.34f, e * 1.35f), rot);
    }

    private static void BuildingSite(Runtime rt, SceneObject statics, SceneObject solid, float x0, float x1, float z0, float z1)
    {
        var sand = Hex("#B89E72");
        Box(rt, statics, "SiteGround", new Vector3(x1 - x0 - 2f, 0.04f, z1 - z0 - 2f), sand, new Vector3((x0 + x1) / 2f, 0.17f, (z0 + z1) / 2f))
            .With(WorldLook.Surface(SurfaceKind.Dirt));
        Fence(rt, statics, solid, x0 + 1.5f, x1 - 1.5f, z0 + 1.5f, z1 - 1.5f, Hex("#E8E4DA"), Hex("#E07A2C"), knockable: true);
        // A half-built frame and a crane.
        float cx = (x0 + x1) / 2f, cz = (z0 + z1) / 2f;
        // Sixteen columns 8 m apart, from -12 to 12 about the centre, with floors at 4.15, 8.15
        // and 12.15 m. The frame has no colliders; the crane's mast gets one.
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                Box(rt, statics, "Column", new Vector3(0.5f, 12f, 0.5f), Hex("#9A9A9A"), new Vector3(cx - 12 + i * 8, 6.15f, cz - 12 + j * 8));
        for (int f = 1; f <= 3; f++)
            Box(rt, statics, "Floor", new Vector3(25f, 0.3f, 25f), Hex("#B0AEA8"), new Vector3(cx, 0.15f + f * 4f, cz));
        Box(rt, statics, "CraneMast", new Vector3(1.2f, 40f, 1.2f), Yellow, new Vector3(x1 - 8f, 20.15f, z0 + 8f));
        Box(rt, statics, "CraneJib", new Vector3(1f, 1f, 34f), Yellow, new Vector3(x1 - 8f, 40f, z0 + 18f));
        Box(rt, statics, "CraneCounter", new Vector3(2.5f, 2f, 3f), Hex("#6D6F73"), new Vector3(x1 - 8f, 39f, z0 + 1f));
        var hc = rt.CreateObject("CraneCollider", solid);
        hc.Transform.LocalPosition = new Vector3(x1 - 8f, 20.15f, z0 + 8f);
        hc.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 40f, 1.2f);
    }

    /// <summary>A fence of posts and panels round a rectangle, with optional gaps (gates) on its north side.</summary>
    public static void Fence(Runtime rt, SceneObject statics, SceneObject solid, float x0, float x1, float z0, float z1, Colour panel, Colour post,
        float[]? northGates = null, float gateWidth = 0, bool knockable = false)
    {
        void Run(Vector3 a, Vector3 b)
        {
            var d = b - a;
            float len = d.Length();
            // Drops very short runs, such as the rest beside a gate at a corner, and keeps the
            // division by len below from meeting zero.
            if (len < 0.5f) return;
            var mid = (a + b) / 2f;
            // Yaw that turns the z axis, along which a panel is long, onto the run: towards +x it
            // is 90 degrees, towards +z it is 0.
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
            if (knockable)
            {
                // The runs stop short of the corners by the feet's half width, so no two panels start
                // inside each other (they would push apart, awake, for the level's first seconds).
                var along = d / len;
                PanelsOnFeet(rt, solid, a + along * FootClearance, along, len - 2f * FootClearance, rot, panel, post);
                return;
            }
            Box(rt, statics, "FencePanel", new Vector3(0.08f, 1.8f, len), panel, mid + new Vector3(0, 1.05f, 0), rot);
            var col = rt.CreateObject("FenceCollider", solid);
            col.Transform.LocalPosition = mid + new Vector3(0, 1.05f, 0);
            col.Transform.LocalRotation = rot;
            col.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 2.1f, len);
            // Counts the intervals, so 65 m gives 21 and therefore 22 posts. Under 3 m it is 0,
            // and the Max below avoids 0 / 0, which would be NaN, and leaves one post at a.
            int posts = (int)(len / 3f);
            for (int k = 0; k <= posts; k++)
                Box(rt, statics, "FencePost", new Vector3(0.14f, 2.1f, 0.14f), post, a + d * (k / (float)Math.Max(1, posts)) + new Vector3(0, 1.05f, 0));
        }
        Run(new Vector3(x0, 0.15f, z1), new Vector3(x1, 0.15f, z1));
        Run(new Vector3(x0, 0.15f, z0), new Vector3(x0, 0.15f, z1));
        Run(new Vector3(x1, 0.15f, z0), new Vector3(x1, 0.15f, z1));
        if (northGates == null)
        {
            Run(new Vector3(x0, 0.15f, z0), new Vector3(x1, 0.15f, z0));
            return;
        }
        // Walks from west to east, so gates must be in rising order and must not overlap. With
        // gates at -80, 0 and 80, 16 m wide, the yard's fence stands from -153 to -88, -72 to -8,
        // 8 to 72 and 88 to 153. An empty list gives one unbroken side.
        float from = x0;
        foreach (var g in northGates)
        {
            Run(new Vector3(from, 0.15f, z0), new Vector3(g - gateWidth / 2f, 0.15f, z0));
            from = g + gateWidth / 2f;
        }
        Run(new Vector3(from, 0.15f, z0), new Vector3(x1, 0.15f, z0));
    }

    /// <summary>How far a run of free-standing panels stops short of its corner: half the feet's width and a gap.</summary>
    private const float FootClearance = FootWidth / 2f + 0.05f;

    /// <summary>
    /// Also the thickness of a panel's collider, so the corner clearance, 0.25 + 0.05 = 0.3 m,
    /// follows when this changes.
    /// </summary>
    private const float FootWidth = 0.5f;

    /// <summary>Site fencing: free-standing panels on feet, each a light body a truck knocks over; they stand still until it does.</summary>
    private static void PanelsOnFeet(Runtime rt, SceneObject parent, Vector3 a, Vector3 along, float len, Quaternion rot, Colour panel, Colour post)
    {
        // Aims at panels of 3.5 m, then fits them to the run: 62.4 m gives 18 panels of about 3.47
        // m. The minimum of one keeps the next division from meeting zero.
        int n = Math.Max(1, (int)MathF.Round(len / 3.5f));
        float each = len / n;
        for (int k = 0; k < n; k++)
        {
            // Must not go under statics: a merged mesh could not follow a body that falls over.
            var o = rt.CreateObject("SiteFencePanel", parent);
            o.Transform.Position = a + along * (each * (k + 0.5f));
            o.Transform.Rotation = rot;
            Box(rt, o, "FencePanel", new Vector3(0.06f, 1.8f, each - 0.1f), panel, new Vector3(0, 1.05f, 0));
            // One mesh a panel (a frame round the sheet would double its draws).
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = 25f;
            rb.CenterOfMass = new Vector3(0, 0.6f, 0);
            rb.StartAsleep = true;
            var box = o.AddComponent<BoxCollider>();
            // Far thicker than the 6 cm sheet, which gives the panel a base to stand on, and 0.1 m
            // shorter than its share of the run, so neighbours start without touching. Its bottom
            // lies at the object's origin, on the pavement.
            box.Size = new Vector3(FootWidth, 1.95f, each - 0.1f);
            box.Center = new Vector3(0, 0.975f, 0);
        }
    }

    private static void Depot(Runtime rt, SceneObject statics, SceneObject solid)
    {
        // Drawn only, with its top 2 cm above the ground, whose collider carries the vehicles
        // here.
        Box(rt, statics, "YardSurface", new Vector3(YardEast - YardWest, 0.02f, YardSouth - YardNorth), Hex("#4A4C50"),
            new Vector3(0, 0.01f, (YardNorth + YardSouth) / 2f)).With(WorldLook.Surface(SurfaceKind.Asphalt));
        Fence(rt, statics, solid, YardWest, YardEast, YardNorth + 0.5f, YardSouth, Hex("#8E959C"), Hex("#3F4449"), YardGates, 16f);
        // The shed with loading doors along the south fence.
        var shed = Hex("#B9BEC4");
        // Spans x from -115 to 35 and starts 0.5 m beyond the yard's south edge, just behind the
        // fence.
        Box(rt, statics, "Shed", new Vector3(150f, 12f, 18f), shed, new Vector3(-40f, 6f, YardSouth + 9.5f));
        Box(rt, statics, "ShedRoof", new Vector3(152f, 1f, 20f), Hex("#5D6A78"), new Vector3(-40f, 12.4f, YardSouth + 9.5f));
        for (int k = 0; k < 8; k++)
            Box(rt, statics, "DockDoor", new Vector3(4f, 4.5f, 0.1f), Hex("#E3A33A"), new Vector3(-105f + k * 18f, 2.4f, YardSouth + 0.45f));
        Box(rt, statics, "Sign", new Vector3(40f, 3f, 0.3f), Hex("#F2A33A"), new Vector3(-40f, 15f, YardSouth + 0.6f));
        // 2 cm deeper than the sign, so it shows 1 cm proud of both faces instead of being hidden
        // inside it.
        Box(rt, statics, "SignBand", new Vector3(36f, 1f, 0.32f), Hex("#1B2430"), new Vector3(-40f, 15f, YardSouth + 0.6f));
        var sc = rt.CreateObject("ShedCollider", solid);
        sc.Transform.LocalPosition = new Vector3(-40f, 6f, YardSouth + 9.5f);
        sc.AddComponent<BoxCollider>().Size = new Vector3(150f, 12f, 18f);
        // Fuel island and a row of parked trailers along the east fence.
        Box(rt, statics, "FuelCanopy", new Vector3(14f, 0.6f, 8f), Hex("#E6E6E6"), new Vector3(120f, 5.5f, 318f));
        for (int s = -1; s <= 1; s += 2)
            Box(rt, statics, "FuelPillar", new Vector3(0.5f, 5.2f, 0.5f), Hex("#D9412B"), new Vector3(120f + s * 5f, 2.6f, 318f));
        for (int k = 0; k < 4; k++)
        {
            var at = new Vector3(138f, 0, 262f + k * 16f);
            // A step of 3 through the ten facades picks entries 0, 3, 6 and 9, so the four
            // trailers differ in colour.
            Box(rt, statics, "ParkedBox", new Vector3(12.5f, 2.8f, 2.5f), Facades[(k * 3) % Facades.Length], at + new Vector3(0, 3.2f, 0));
            Box(rt, statics, "ParkedDeck", new Vector3(12.5f, 0.35f, 2.5f), Hex("#2B2D31"), at + new Vector3(0, 1.6f, 0));
            var pc = rt.CreateObject("ParkedTrailerCollider", solid);
            pc.Transform.LocalPosition = at + new Vector3(0, 2.4f, 0);
            pc.AddComponent<BoxCollider>().Size = new Vector3(12.5f, 3.6f, 2.5f);
        }
        // Yard markings: a lane from each gate and rows of bays.
        foreach (var gx in YardGates)
            for (float z = YardNorth + 6f; z < YardSouth - 6f; z += 6f)
                Box(rt, statics, "YardLane", new Vector3(0.2f, 0.02f, 3f), Yellow, new Vector3(gx, 0.025f, z));
    }

    private static void Harbour(Runtime rt, SceneObject statics, SceneObject solid)
    {
        Slab(rt, statics, solid, West, East, QuayEdge, North - RoadHalfWidth, Hex("#A8A49A"));
        for (float x = West + 6f; x < East; x += 12f)
            Mesh(rt, statics, "Bollard", CylinderMesh(0.3f, 0.8f, Hex("#2D3034"), 10), new Vector3(x, 0.55f, QuayEdge + 1f));
        // Its top is at street level and its foot at -6, level with the top of the seabed's
        // collider. It runs 200 m past the town at both ends.
        var wall = Box(rt, statics, "QuayWall", new Vector3(East - West + 400f, 6f, 1f), Hex("#6E6A62"), new Vector3(0, -3f, QuayEdge - 0.5f));
        wall.CastShadows = false;
        // Kept out of statics, so it stays an object of its own. It has no collider: what goes off
        // the quay passes through the surface at -1.15 and lands on the seabed at -6.
        var water = Box(rt, solid, "Water", new Vector3(1800f, 0.1f, 700f), Water, new Vector3(0, -1.2f, QuayEdge - 350f));
        water.CastShadows = false;
        water.Material = WorldLook.Surface(SurfaceKind.Water);
        var bed = rt.CreateObject("Seabed", solid);
        bed.Transform.LocalPosition = new Vector3(0, -6.5f, QuayEdge - 350f);
        bed.AddComponent<BoxCollider>().Size = new Vector3(1800f, 1f, 700f);
        // Ships and cranes on the far side of the water.
        Box(rt, statics, "Ship", new Vector3(120f, 10f, 22f), Hex("#8C2F2A"), new Vector3(-60f, 3f, QuayEdge - 120f));
        Box(rt, statics, "ShipDeck", new Vector3(30f, 12f, 18f), Hex("#EDEDED"), new Vector3(-100f, 14f, QuayEdge - 120f));
        for (int k = 0; k < 3; k++)
            Box(rt, statics, "FarCrane", new Vector3(3f, 45f, 3f), Hex("#D9412B"), new Vector3(80f + k * 40f, 20f, QuayEdge - 170f));
    }

    private static void Boundary(Runtime rt, SceneObject solid)
    {
        // Walls round the town's edge so nothing leaves it by land.
        void Wall(Vector3 c, Vector3 size)
        {
            var o = rt.CreateObject("Boundary", solid);
            o.Transform.LocalPosition = c;
            o.AddComponent<BoxCollider>().Size = size;
        }
        // Centred 1 m outside the edge and 2 m thick, so the inner face lies exactly on it. The
        // walls have colliders but no mesh, and none stands on the north side, where the quay is
        // open to the water.
        Wall(new Vector3(West - 1f, 5f, (QuayEdge + South) / 2f), new Vector3(2f, 10f, South - QuayEdge));
        Wall(new Vector3(East + 1f, 5f, (QuayEdge + South) / 2f), new Vector3(2f, 10f, South - QuayEdge));
        Wall(new Vector3(0, 5f, South + 1f), new Vector3(East - West, 10f, 2f));
    }
}
