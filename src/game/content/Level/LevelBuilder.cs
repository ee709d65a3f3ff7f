/*
 * Turns one level's data into scene objects: start points, the parking stop with its painted bay,
 * game-over triggers and props. Build walks the whole set to keep the random draws in step, but
 * creates objects for the chosen level alone, then hands back its root switched off for the caller
 * to activate. The ground function supplies the height wherever something is placed, so level data
 * needs only X, Z and a rotation. Props that can be knocked about go through AddBody, which uses
 * OnLevelGround to decide whether they begin asleep.
 */
using System.Globalization;
using System.Numerics;
using HitchHaul.Game.Level;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Physics;
using static HitchHaul.Game.Content.Level.Shapes;

namespace HitchHaul.Game.Content.Level;

/// <summary>
/// The level root of one mode, inactive: its start points, its parking stop (tag "FinalStop",
/// drawn as a marked bay), its game-over volumes (tag "GameOver") and props. Only the level being
/// played is built; the scene is built again for another level.
/// </summary>
public static class LevelBuilder
{
    private static readonly Colour BayPaint = Hex("#F2C94C");
    private static readonly Colour StopGlow = Hex("#5BE37D");

    /// <summary>The mode's 16 slots: the built level's root and start points, null for the others.</summary>
    public sealed record Built(SceneObject?[] Roots, Transform?[] TruckStarts, Transform?[] TrailerStarts);

    /// <param name="level">The level to build, 1 to 16.</param>
    public static Built Build(Runtime rt, LevelSet set, bool city, Func<float, float, float> ground, int level)
    {
        string prefix = city ? "CityLevel" : "OffroadLevel";
        var holder = rt.CreateObject(city ? "CityLevels" : "OffroadLevels");
        // The arrays are as long as the set, and slots other than level - 1 stay null. A level
        // outside the set therefore leaves every slot null and raises no error.
        var roots = new SceneObject?[set.Levels.Count];
        var trucks = new Transform?[set.Levels.Count];
        var trailers = new Transform?[set.Levels.Count];
        // One sequence of random choices runs through the levels in order, drawn for the levels
        // not built too, so a level's props look the same whichever level is built.
        var rng = new Random(city ? 11 : 12);
        for (int i = 0; i < set.Levels.Count; i++)
        {
            var spec = set.Levels[i];
            var choices = new float[spec.Props.Count];
            for (int k = 0; k < choices.Length; k++) choices[k] = DrawChoice(spec.Props[k], rng);
            // level counts from 1 and i from 0. This test has to stay below the draws: for level
            // 3, the cars and rocks of levels 1 and 2 must take their numbers first. Adding a car
            // to level 1 therefore changes the look of later levels.
            if (i != level - 1) continue;
            var root = rt.CreateObject(prefix + (i + 1).ToString(CultureInfo.InvariantCulture), holder);
            var info = root.AddComponent<LevelInfo>();
            info.Spec = spec;
            info.City = city;
            info.Ground = ground;
            trucks[i] = Point(rt, root, "TruckStart", spec.Truck, ground, 0.05f);
            trailers[i] = Point(rt, root, "TrailerStart", spec.Trailer, ground, 0.05f);
            Stop(rt, root, spec.Stop, ground, city);
            foreach (var v in spec.GameOver) GameOver(rt, root, v, ground);
            for (int k = 0; k < choices.Length; k++) Prop(rt, root, spec.Props[k], ground, choices[k]);
            // Switched off once everything is attached, so the level has no effect until its root
            // is activated.
            root.SetActive(false);
            roots[i] = root;
        }
        return new Built(roots, trucks, trailers);
    }

    /// <summary>The random choice a prop takes when built (a car's paint, a rock's turn); 0 for props with none.</summary>
    private static float DrawChoice(LevelProp p, Random rng) => p.Kind switch
    {
        "car" => CityScenery.DrawCarPaint(rng),
        "rock" => OffroadScenery.DrawRockYaw(rng),
        _ => 0f,
    };

    /// <summary>
    /// Makes an empty marker whose transform is the start pose, raised by lift so that what is
    /// placed there begins slightly above the ground rather than in it.
    /// </summary>
    private static Transform Point(Runtime rt, SceneObject root, string name, LevelPose pose, Func<float, float, float> ground, float lift)
    {
        var o = rt.CreateObject(name, root);
        o.Transform.Position = new Vector3(pose.X, ground(pose.X, pose.Z) + lift, pose.Z);
        o.Transform.Rotation = pose.Rotation;
        return o.Transform;
    }

    /// <summary>
    /// The trigger and the paint are two sibling objects with the same pose, so the tagged one
    /// carries nothing but the collider.
    /// </summary>
    private static void Stop(Runtime rt, SceneObject root, LevelVolume stop, Func<float, float, float> ground, bool city)
    {
        var o = rt.CreateObject("FinalStop", root);
        o.Tag = "FinalStop";
        // The height is read once, at the stop's centre, and the whole bay is drawn at it. The
        // ground along the bay has to be flat for the lines to lie on it.
        float y = ground(stop.Pose.X, stop.Pose.Z);
        o.Transform.Position = new Vector3(stop.Pose.X, y, stop.Pose.Z);
        o.Transform.Rotation = stop.Pose.Rotation;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(stop.Width, stop.Height, stop.Length);
        // The origin is on the ground, so the box is raised by half its height to stand on it.
        box.Center = new Vector3(0, stop.Height / 2f, 0);

        // The bay: the stop box at its head, room behind it for the whole rig.
        var bay = rt.CreateObject("Bay", root);
        bay.Transform.Position = o.Transform.Position;
        bay.Transform.Rotation = o.Transform.Rotation;
        // The head is the negative Z end, the way vehicles face. A stop 5 m long gives a head at
        // -2.5 and a tail at 18.5, and the side lines run 0.4 m outside the trigger on each side.
        float w = stop.Width + 0.8f, head = -stop.Length / 2f, tail = head + 21f;
        float lift = 0.03f;
        Box(rt, bay, "BayLine", new Vector3(0.25f, 0.02f, tail - head), BayPaint, new Vector3(-w / 2f, lift, (head + tail) / 2f));
        Box(rt, bay, "BayLine", new Vector3(0.25f, 0.02f, tail - head), BayPaint, new Vector3(w / 2f, lift, (head + tail) / 2f));
        Box(rt, bay, "BayLine", new Vector3(w, 0.02f, 0.3f), BayPaint, new Vector3(0, lift, head));
        Box(rt, bay, "BayLine", new Vector3(w, 0.02f, 0.3f), BayPaint, new Vector3(0, lift, head + stop.Length));
        for (int k = 1; k <= 3; k++)
            Box(rt, bay, "BayHatch", new Vector3(w - 0.6f, 0.02f, 0.25f), BayPaint * 0.9f, new Vector3(0, lift, head + stop.Length + k * 4f));
        // Lies 1 cm above the painted lines so that the surfaces do not coincide where they
        // overlap.
        var pad = Glow(rt, bay, "StopPad", BoxMesh(new Vector3(stop.Width, 0.02f, stop.Length), Colour.White), StopGlow.WithAlpha(0.35f), new Vector3(0, lift + 0.01f, 0));
        pad.Material.IgnoreFog = true;
        // A post with a parking sign at the head of the bay.
        Mesh(rt, bay, "SignPost", CylinderMesh(0.08f, 3f, Hex("#6D7177"), 8), new Vector3(w / 2f + 0.8f, 1.5f, head - 0.5f));
        Box(rt, bay, "Sign", new Vector3(0.9f, 0.9f, 0.08f), Hex("#2F6FD6"), new Vector3(w / 2f + 0.8f, 3.2f, head - 0.5f));
        // Two white boxes form the letter, a stem and a short bar to its upper right as seen when
        // driving in. They are 1 cm thicker than the sign, so they show on both faces.
        Box(rt, bay, "SignP", new Vector3(0.18f, 0.6f, 0.09f), Colour.White, new Vector3(w / 2f + 0.68f, 3.2f, head - 0.5f));
        Box(rt, bay, "SignP", new Vector3(0.3f, 0.16f, 0.09f), Colour.White, new Vector3(w / 2f + 0.83f, 3.42f, head - 0.5f));
        if (!city)
        {
            for (int s = -1; s <= 1; s += 2)
            {
                Mesh(rt, bay, "FlagPole", CylinderMesh(0.05f, 4f, Hex("#DDDDDD"), 6), new Vector3(s * (w / 2f + 0.5f), 2f, head));
                Box(rt, bay, "Flag", new Vector3(0.05f, 0.6f, 0.9f), Hex("#E04F3A"), new Vector3(s * (w / 2f + 0.5f), 3.6f, head + 0.45f));
            }
        }
    }

    /// <summary>
    /// Gives each volume a tagged trigger standing on the ground; those of kind "zone" also get
    /// visible barriers.
    /// </summary>
    private static void GameOver(Runtime rt, SceneObject root, LevelVolume v, Func<float, float, float> ground)
    {
        // Raises the first letter of the kind, so "zone" becomes "GameOverZone". The kind must not
        // be empty, because its first character is read here.
        var o = rt.CreateObject("GameOver" + char.ToUpperInvariant(v.Kind[0]) + v.Kind[1..], root);
        o.Tag = "GameOver";
        o.Transform.Position = new Vector3(v.Pose.X, ground(v.Pose.X, v.Pose.Z), v.Pose.Z);
        o.Transform.Rotation = v.Pose.Rotation;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(v.Width, v.Height, v.Length);
        box.Center = new Vector3(0, v.Height / 2f, 0);
        if (v.Kind != "zone") return;
        // Striped barriers round a forbidden zone.
        var rot = v.Pose.Rotation;
        var c = new Vector3(v.Pose.X, 0, v.Pose.Z);
        // Sides 0 and 1 are the edges at the two Z ends and run along X; sides 2 and 3 are the
        // edges at the two X ends and run along Z.
        for (int side = 0; side < 4; side++)
        {
            bool alongX = side < 2;
            float len = alongX ? v.Width : v.Length;
            // One barrier for each full 2.2 m of edge, so the 2 m boards never overlap on edges of
            // 2.2 m or more. Shorter edges still get one.
            int n = Math.Max(1, (int)(len / 2.2f));
            for (int k = 0; k < n; k++)
            {
                // Puts each barrier in the middle of its equal share of the edge. A 10 m edge gets
                // four, at -3.75, -1.25, 1.25 and 3.75.
                float t = -len / 2f + (k + 0.5f) * len / n;
                var local = alongX ? new Vector3(t, 0, (side == 0 ? -1 : 1) * v.Length / 2f) : new Vector3((side == 2 ? -1 : 1) * v.Width / 2f, 0, t);
                var p = c + Vector3.Transform(local, rot);
                // Height is read at each barrier's own position, so a row follows sloping ground.
                p.Y = ground(p.X, p.Z) + 0.15f;
                // The board is long in X, so the edges running along Z need a quarter turn.
                var q = rot * (alongX ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
                Box(rt, o, "ZoneBarrier", new Vector3(2f, 0.25f, 0.1f), k % 2 == 0 ? Hex("#E04F3A") : Colour.White, p + new Vector3(0, 0.8f, 0), q);
                Box(rt, o, "ZoneLeg", new Vector3(0.08f, 0.8f, 0.08f), Hex("#3A3D42"), p + new Vector3(0, 0.4f, 0), q);
            }
        }
    }

    /// <summary>
    /// Builds one prop by its kind; a kind with no case adds nothing. choice is the number drawn in
    /// Build and matters to cars and rocks alone.
    /// </summary>
    private static void Prop(Runtime rt, SceneObject root, LevelProp p, Func<float, float, float> ground, float choice)
    {
        var at = new Vector3(p.Pose.X, ground(p.Pose.X, p.Pose.Z), p.Pose.Z);
        var rot = p.Pose.Rotation;
        switch (p.Kind)
        {
            case "cone":
            {
                var o = rt.CreateObject("Cone", root);
                o.Transform.Position = at + new Vector3(0, 0.01f, 0);
                Mesh(rt, o, "ConeBody", ConeMesh(0.3f, 0.75f, Hex("#F06A1E")), new Vector3(0, 0.375f, 0));
                Box(rt, o, "ConeBase", new Vector3(0.5f, 0.05f, 0.5f), Hex("#2B2B2B"), new Vector3(0, 0.025f, 0));
                Box(rt, o, "ConeBand", new Vector3(0.34f, 0.1f, 0.34f), Colour.White, new Vector3(0, 0.42f, 0));
                AddBody(o, 4f, new Vector3(0.5f, 0.75f, 0.5f), ground);
                break;
            }
            case "barrel":
            {
                var o = rt.CreateObject("Barrel", root);
                o.Transform.Position = at + new Vector3(0, 0.01f, 0);
                Mesh(rt, o, "BarrelBody", CylinderMesh(0.4f, 1.1f, Hex("#2E5E9E")), new Vector3(0, 0.55f, 0));
                AddBody(o, 60f, new Vector3(0.8f, 1.1f, 0.8f), ground);
                break;
            }
            case "crate":
            {
                var o = rt.CreateObject("Crate", root);
                o.Transform.Position = at + new Vector3(0, 0.01f, 0);
                // The rotation has to be set before AddBody, which tests the ground under the
                // turned corners.
                o.Transform.Rotation = rot;
                Box(rt, o, "CrateBody", new Vector3(1.2f, 1.2f, 1.2f), Hex("#A87A48"), new Vector3(0, 0.6f, 0));
                AddBody(o, 150f, new Vector3(1.2f, 1.2f, 1.2f), ground);
                break;
            }
            case "barrier":
            {
                var o = rt.CreateObject("Barrier", root);
                o.Transform.Position = at + new Vector3(0, 0.01f, 0);
                o.Transform.Rotation = rot;
                // Water-filled plastic blocks: a truck pushes them aside.
                for (int k = -1; k <= 1; k++)
                    Box(rt, o, "BarrierBlock", new Vector3(1.9f, 0.8f, 0.5f), k == 0 ? Colour.White : Hex("#E04F3A"), new Vector3(k * 1.95f, 0.4f, 0));
                // The width matches the three blocks: two steps of 1.95 m plus one block of 1.9 m
                // make 5.8 m. One body covers them all, so they move as a single piece.
                AddBody(o, 240f, new Vector3(5.8f, 0.8f, 0.5f), ground);
                break;
            }
            case "car":
                // The draw is carried as a float so that cars and rocks can share one array, and
                // is cut back to a whole number here.
                CityScenery.ParkedCar(rt, root, root, (int)choice, at, p.Pose.Heading);
                break;
            case "tree":
            {
                OffroadScenery.Pine(rt, root, at, 1f);
                // The trunk's collider is a separate object raised 2 m, so its 4 m box starts at
                // the ground. It gets no RigidBody, unlike the cones and crates.
                var trunk = rt.CreateObject("TreeCollider", root);
                trunk.Transform.Position = at + new Vector3(0, 2f, 0);
                trunk.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 4f, 0.6f);
                break;
            }
            case "rock":
                OffroadScenery.LooseRock(rt, root, at + new Vector3(0, 0.02f, 0), 1.0f, choice);
                break;
            case "log":
            {
                var o = rt.CreateObject("LogPile", root);
                o.Transform.Position = at;
                o.Transform.Rotation = rot;
                for (int k = 0; k < 3; k++)
                    Mesh(rt, o, "Log", CylinderMesh(0.3f, 5f, Hex("#7A5530"), 10), new Vector3((k - 1) * 0.62f, 0.3f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
                // The fourth log rests in the groove between the first two: halfway between them
                // at -0.31, and about 0.52 m above their centres, which leaves the 0.3 m radii
                // just touching.
                Mesh(rt, o, "Log", CylinderMesh(0.3f, 5f, Hex("#8A6540"), 10), new Vector3(-0.31f, 0.82f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
                var box = o.AddComponent<BoxCollider>();
                box.Size = new Vector3(1.9f, 1.2f, 5f);
                box.Center = new Vector3(0, 0.6f, 0);
                break;
            }
        }
    }

    /// <summary>
    /// Whether a prop's footprint stands on level ground (the city's streets, a flat yard), so it is
    /// placed at rest; on a slope it settles first, as it would.
    /// </summary>
    private static bool OnLevelGround(SceneObject o, Vector3 size, Func<float, float, float> ground)
    {
        var t = o.Transform;
        var at = t.Position;
        // Compares the centre with the four turned corners; bumps between those points go
        // unnoticed. A 1.2 m crate on a 1 percent slope along one side differs by 6 mm at its
        // corners, so it counts as sloping.
        float centre = ground(at.X, at.Z);
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
            {
                var corner = at + Vector3.Transform(new Vector3(sx * size.X / 2f, 0, sz * size.Z / 2f), t.Rotation);
                if (MathF.Abs(ground(corner.X, corner.Z) - centre) > LevelTolerance) return false;
            }
        return true;
    }

    /// <summary>Height difference (m) across a footprint that still counts as level.</summary>
    private const float LevelTolerance = 0.002f;

    /// <summary>
    /// Expects the object's origin at the middle of its underside and its position and rotation
    /// already final, since both the box and the ground test are measured from there.
    /// </summary>
    private static void AddBody(SceneObject o, float mass, Vector3 size, Func<float, float, float> ground)
    {
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        // On level ground the prop begins at rest and needs no settling; elsewhere it starts awake
        // and can slide or tip into place.
        rb.StartAsleep = OnLevelGround(o, size, ground);
        // At 0.4 of the height the centre of mass is a little below the middle, which makes the
        // prop harder to tip over. For the 1.1 m barrel that is 0.44 m instead of 0.55 m.
        rb.CenterOfMass = new Vector3(0, size.Y * 0.4f, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0, size.Y / 2f, 0);
    }
}
