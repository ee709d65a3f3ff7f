using System.Globalization;
using System.Numerics;
using HitchHaul.Game.Content.Level;
using HitchHaul.Game.Level;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Rendering;
using static HitchHaul.Game.Content.Level.Shapes;

namespace HitchHaul.Game.Content;

/// <summary>
/// The level scene's extras: fall detectors on the rigs, the navigation arrow, traffic, curved
/// route guides, the map's zoom and the terrain tile switch. Each builder makes plain scene
/// content; the behaviour is in the components it adds.
/// </summary>
public static class LevelExtras
{
    /// <summary>Thickness of a roof detector, and how far it reaches past the part it sits on.</summary>
    public const float DetectorThickness = 0.1f;
    public const float DetectorMargin = 0.08f;

    private static readonly Colour ArrowColour = Hex("#FFB020");
    private static readonly Colour GuideColour = Hex("#FFD84A");
    private static readonly Colour SweepColour = Hex("#7CF0FF");

    // ---- falls ---------------------------------------------------------------------------

    /// <summary>
    /// A roof detector over the highest part of a truck's or trailer's body (the cab roof, a box
    /// van's roof, a flat trailer's headboard), a little wider and longer than that part so that
    /// it is what touches first when the rig lies on its side or its back; and a detector on each
    /// cargo load the rig carries, so that a load falling off ends the level too. Returns the
    /// detectors made.
    /// </summary>
    /// <remarks>
    /// The roof detector is a collider of the rig's body, so trigger volumes that reach above the
    /// roof see it as well as the body; the truck's trigger handling counts the truck once, however
    /// many of its parts are inside.
    /// </remarks>
    public static List<OnFall> AddFallDetectors(Runtime rt, SceneObject truckOrTrailerRoot)
    {
        var made = new List<OnFall>();
        if (truckOrTrailerRoot.GetComponent<CompoundCollider>() is { Parts.Count: > 0 } body)
        {
            var top = body.Parts[0];
            float topY = float.MinValue;
            foreach (var p in body.Parts)
            {
                float y = p.Center.Y + body.Center.Y + HalfHeight(p);
                if (y > topY) { topY = y; top = p; }
            }
            var o = rt.CreateObject("FallDetector", truckOrTrailerRoot);
            o.Transform.LocalPosition = new Vector3(top.Center.X + body.Center.X, topY + DetectorThickness / 2f, top.Center.Z + body.Center.Z);
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(top.Size.X + 2 * DetectorMargin, DetectorThickness, top.Size.Z + 2 * DetectorMargin);
            made.Add(o.AddComponent<OnFall>());
        }
        if (truckOrTrailerRoot.GetComponent<CargoHandler>() is { } cargo)
        {
            foreach (var load in cargo.CargoList)
            {
                if (load == null || load.GetComponent<Collider>() == null) continue;
                made.Add(load.GetComponent<OnFall>() ?? load.AddComponent<OnFall>());
            }
        }
        return made;
    }

    private static float HalfHeight(CompoundCollider.Part p) => p.Kind switch
    {
        CompoundCollider.PartKind.Box => HalfExtentY(p.Size / 2f, p.Rotation),
        CompoundCollider.PartKind.Sphere => p.Size.X,
        _ => HalfExtentY(new Vector3(p.Size.X, p.Size.Y / 2f + p.Size.X, p.Size.X), p.Rotation),
    };

    private static float HalfExtentY(Vector3 half, Quaternion rotation)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        return MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z;
    }

    // ---- navigation arrow ------------------------------------------------------------------

    /// <summary>
    /// The navigation arrow: a follower that takes the truck's place after the start delay, with
    /// the pointer (tag "ARROW") riding <paramref name="height"/> above it and turning to the
    /// trailer. The follower starts at <paramref name="truckRoot"/>'s pose at the time of the call:
    /// pass the level's truck start point when the truck has not been placed yet.
    /// </summary>
    public static (ArrowFollow Follower, ArrowFollowT Pointer) BuildArrow(Runtime rt, SceneObject truckRoot,
        Transform? trailerTarget, float height = 6f, SceneObject? parent = null)
    {
        // Built follower first: the pointer then turns after the follower has moved in each frame.
        var follower = rt.CreateObject("ArrowFollow", parent);
        follower.Transform.SetPositionAndRotation(truckRoot.Transform.Position, truckRoot.Transform.Rotation);
        var follow = follower.AddComponent<ArrowFollow>();

        var pointerObj = rt.CreateObject("ArrowPointer", follower);
        pointerObj.Tag = "ARROW";
        pointerObj.Transform.LocalPosition = new Vector3(0, height, 0);
        var pointer = pointerObj.AddComponent<ArrowFollowT>();
        pointer.PlayerTarget = trailerTarget;
        if (trailerTarget != null) pointerObj.Transform.LookAt(trailerTarget.Position, Vector3.UnitY);

        var model = rt.CreateObject("ArrowModel", pointerObj);
        // A flat arrow: it mostly points back past the chase camera at the trailer, so it has to
        // read by its outline from above rather than end-on.
        var shaft = Glow(rt, model, "ArrowShaft", BoxMesh(new Vector3(0.7f, 0.22f, 1.9f), Colour.White), ArrowColour, new Vector3(0, 0, 0.75f));
        shaft.Material.IgnoreFog = true;
        var head = Glow(rt, model, "ArrowHead", ConeMesh(1.3f, 1.5f, Colour.White, 24), ArrowColour, new Vector3(0, 0, -0.95f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f));
        head.Transform.LocalScale = new Vector3(1f, 1f, 0.2f);
        head.Material.IgnoreFog = true;
        model.Transform.LocalScale = new Vector3(1.25f);
        follow.Shown = model;
        return (follow, pointer);
    }

    // ---- traffic ---------------------------------------------------------------------------

    /// <summary>Nearest that traffic comes to the level's route, start points and stop, in metres.</summary>
    public const float TrafficClearance = 14f;

    /// <summary>
    /// Traffic that brings the level to life without standing in the player's way: in town, cars
    /// and buses going round blocks that the level's route keeps clear of; in the country, small
    /// herds wandering on meadows and a tractor going up and down another level's track
    /// (<paramref name="tracks"/>, the country's track polylines). Traffic has no colliders.
    /// </summary>
    public static SceneObject BuildTraffic(Runtime rt, LevelDefinition spec, bool city, Func<float, float, float> ground,
        IReadOnlyList<Vector2[]>? tracks = null, int seed = 1, SceneObject? parent = null)
    {
        var root = rt.CreateObject("Traffic", parent);
        var rng = new Random(seed * 7919 + spec.Number);
        var keepClear = KeepClearPoints(spec);
        if (city) CityTraffic(rt, root, keepClear, ground, rng);
        else CountryTraffic(rt, root, keepClear, ground, tracks, rng);
        return root;
    }

    private static List<Vector2> KeepClearPoints(LevelDefinition spec)
    {
        var pts = new List<Vector2> { spec.Truck.Point, spec.Trailer.Point, spec.Stop.Pose.Point };
        var route = spec.Route;
        for (int i = 0; i < route.Count; i++)
        {
            if (i == 0) { pts.Add(route[0]); continue; }
            var a = route[i - 1];
            var b = route[i];
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / 4f));
            for (int k = 1; k <= n; k++) pts.Add(Vector2.Lerp(a, b, k / (float)n));
        }
        return pts;
    }

    private static bool Clear(IReadOnlyList<Vector2> path, List<Vector2> keepClear, float clearance, bool closed)
    {
        int segs = closed ? path.Count : path.Count - 1;
        for (int s = 0; s < segs; s++)
        {
            var a = path[s];
            var b = path[(s + 1) % path.Count];
            foreach (var p in keepClear)
                if (DistanceToSegment(p, a, b) < clearance) return false;
        }
        return true;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static void CityTraffic(Runtime rt, SceneObject root, List<Vector2> keepClear, Func<float, float, float> ground, Random rng)
    {
        const float lane = 3.5f;
        var streets = CityLayout.Streets;
        var loops = new List<List<Vector2>>();
        for (int i = 0; i < streets.Length - 1; i++)
            for (int j = 0; j < streets.Length - 1; j++)
            {
                float x0 = streets[i] + lane, x1 = streets[i + 1] - lane;
                float z0 = streets[j] + lane, z1 = streets[j + 1] - lane;
                // Round the block with the block on the right: the right-hand lane.
                var loop = RoundedLoop(new[] { new Vector2(x0, z1), new Vector2(x0, z0), new Vector2(x1, z0), new Vector2(x1, z1) }, 5f);
                if (Clear(loop, keepClear, TrafficClearance, closed: true)) loops.Add(loop);
            }
        Shuffle(loops, rng);
        int count = Math.Min(8, loops.Count);
        for (int l = 0; l < count; l++)
        {
            var points = Points(rt, root, "TrafficLoop" + Num(l), loops[l], ground, 0f);
            int vehicles = 1 + rng.Next(2);
            for (int v = 0; v < vehicles; v++)
            {
                bool bus = rng.Next(4) == 0;
                int start = (v * points.Length / vehicles + rng.Next(points.Length)) % points.Length;
                var body = bus ? Bus(rt, root, rng) : Car(rt, root, rng);
                Walk(body, points, start, bus ? 6f : 8.5f);
            }
        }
    }

    private static void CountryTraffic(Runtime rt, SceneObject root, List<Vector2> keepClear, Func<float, float, float> ground,
        IReadOnlyList<Vector2[]>? tracks, Random rng)
    {
        int herds = 0;
        for (int attempt = 0; attempt < 200 && herds < 3; attempt++)
        {
            var c = new Vector2(rng.NextSingle() * 480f - 240f, rng.NextSingle() * 480f - 240f);
            if (Vector2.Distance(c, OffroadTerrain.LakeCentre) < OffroadTerrain.LakeRadius + 15f) continue;
            if (Vector2.Distance(c, OffroadTerrain.MesaCentre) < 75f) continue;
            if (OffroadTerrain.InQuarry(c.X, c.Y, 20f)) continue;
            float radius = 6f + rng.NextSingle() * 5f;
            var loop = new List<Vector2>();
            for (int k = 0; k < 7; k++)
            {
                float a = k * MathF.Tau / 7f + rng.NextSingle() * 0.4f;
                float r = radius * (0.7f + rng.NextSingle() * 0.5f);
                loop.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
            }
            if (!Clear(loop, keepClear, TrafficClearance + 10f, closed: true)) continue;
            if (tracks != null && NearAnyTrack(loop, tracks, 8f)) continue;
            var points = Points(rt, root, "Pasture" + Num(herds), loop, ground, 0f);
            int animals = 2 + rng.Next(2);
            for (int k = 0; k < animals; k++) Walk(Animal(rt, root, rng), points, (k * 2) % points.Length, 1.1f + rng.NextSingle() * 0.5f);
            herds++;
        }

        if (tracks == null) return;
        var order = new List<int>();
        for (int i = 0; i < tracks.Count; i++) order.Add(i);
        Shuffle(order, rng);
        foreach (int i in order)
        {
            var track = tracks[i];
            if (track.Length < 2) continue;
            var path = Thin(track, 8f);
            if (path.Count < 3 || !Clear(path, keepClear, TrafficClearance + 6f, closed: false)) continue;
            // Up the track and back again.
            for (int k = path.Count - 2; k >= 1; k--) path.Add(path[k]);
            var points = Points(rt, root, "TractorTrack", path, ground, 0f);
            Walk(Tractor(rt, root), points, 0, 3.5f);
            break;
        }
    }

    private static bool NearAnyTrack(List<Vector2> loop, IReadOnlyList<Vector2[]> tracks, float distance)
    {
        foreach (var t in tracks)
            for (int i = 1; i < t.Length; i++)
                foreach (var p in loop)
                    if (DistanceToSegment(p, t[i - 1], t[i]) < distance) return true;
        return false;
    }

    private static List<Vector2> Thin(Vector2[] line, float spacing)
    {
        var list = new List<Vector2> { line[0] };
        for (int i = 1; i < line.Length; i++)
            if (Vector2.Distance(list[^1], line[i]) >= spacing || i == line.Length - 1) list.Add(line[i]);
        return list;
    }

    /// <summary>A closed loop through the corners, each corner cut by a short arc.</summary>
    private static List<Vector2> RoundedLoop(Vector2[] corners, float radius)
    {
        var loop = new List<Vector2>();
        for (int i = 0; i < corners.Length; i++)
        {
            var prev = corners[(i + corners.Length - 1) % corners.Length];
            var c = corners[i];
            var next = corners[(i + 1) % corners.Length];
            var a = c + Vector2.Normalize(prev - c) * radius;
            var b = c + Vector2.Normalize(next - c) * radius;
            for (int k = 0; k <= 3; k++)
            {
                float t = k / 3f;
                loop.Add(Vector2.Lerp(Vector2.Lerp(a, c, t), Vector2.Lerp(c, b, t), t));
            }
        }
        return loop;
    }

    /// <summary>Ground points every few metres along a path, so movers follow the ground's rise and fall.</summary>
    private static Transform[] Points(Runtime rt, SceneObject root, string name, IReadOnlyList<Vector2> path, Func<float, float, float> ground, float lift)
    {
        var holder = rt.CreateObject(name, root);
        var list = new List<Transform>();
        for (int i = 0; i < path.Count; i++)
        {
            var a = path[i];
            var b = path[(i + 1) % path.Count];
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / 6f));
            bool last = i == path.Count - 1;
            for (int k = 0; k < (last ? 1 : n); k++)
            {
                var p = Vector2.Lerp(a, b, k / (float)n);
                var o = rt.CreateObject("Point", holder);
                o.Transform.Position = new Vector3(p.X, ground(p.X, p.Y) + lift, p.Y);
                list.Add(o.Transform);
            }
        }
        return list.ToArray();
    }

    private static void Walk(SceneObject body, Transform[] points, int start, float speed)
    {
        var from = points[(start + points.Length - 1) % points.Length];
        body.Transform.Position = from.Position;
        body.Transform.LookAt(points[start].Position, Vector3.UnitY);
        var mover = body.AddComponent<WayPoints>();
        mover.wayPointList = points;
        mover.currentWayPoint = start;
        mover.speed = speed;
    }

    private static readonly Colour[] Paints =
    {
        Hex("#B83A32"), Hex("#2E5E9E"), Hex("#E6E6E6"), Hex("#2B2B2B"), Hex("#7E8C3A"), Hex("#D9A441"),
    };

    private static SceneObject Car(Runtime rt, SceneObject root, Random rng)
    {
        var paint = Paints[rng.Next(Paints.Length)];
        var car = rt.CreateObject("TrafficCar", root);
        Box(rt, car, "CarBody", new Vector3(1.8f, 0.7f, 4.2f), paint, new Vector3(0, 0.65f, 0));
        Box(rt, car, "CarTop", new Vector3(1.6f, 0.6f, 2.2f), paint * 0.9f, new Vector3(0, 1.3f, 0.2f));
        Box(rt, car, "CarGlass", new Vector3(1.62f, 0.45f, 0.05f), Hex("#2A3440"), new Vector3(0, 1.3f, -0.92f));
        Wheels(rt, car, 0.8f, 1.35f, 0.33f);
        return car;
    }

    private static SceneObject Bus(Runtime rt, SceneObject root, Random rng)
    {
        var paint = rng.Next(2) == 0 ? Hex("#D94A2B") : Hex("#2F7F5F");
        var bus = rt.CreateObject("TrafficBus", root);
        Box(rt, bus, "BusBody", new Vector3(2.5f, 2.6f, 11f), paint, new Vector3(0, 1.75f, 0));
        for (int s = -1; s <= 1; s += 2)
            Box(rt, bus, "BusWindows", new Vector3(0.04f, 0.8f, 9.6f), Hex("#2A3440"), new Vector3(s * 1.26f, 2.3f, 0.3f));
        Box(rt, bus, "BusScreen", new Vector3(2.3f, 1.0f, 0.04f), Hex("#2A3440"), new Vector3(0, 2.2f, -5.51f));
        Wheels(rt, bus, 1.05f, 3.8f, 0.5f);
        return bus;
    }

    private static SceneObject Tractor(Runtime rt, SceneObject root)
    {
        var tractor = rt.CreateObject("Tractor", root);
        Box(rt, tractor, "TractorBody", new Vector3(1.2f, 1.0f, 3.0f), Hex("#3C8D3A"), new Vector3(0, 1.2f, -0.3f));
        Box(rt, tractor, "TractorCab", new Vector3(1.4f, 1.4f, 1.3f), Hex("#3C8D3A"), new Vector3(0, 2.2f, 0.6f));
        Box(rt, tractor, "TractorGlass", new Vector3(1.3f, 0.9f, 0.04f), Hex("#2A3440"), new Vector3(0, 2.4f, -0.07f));
        var tyre = Hex("#222222");
        var hub = Hex("#E8C33A");
        for (int s = -1; s <= 1; s += 2)
        {
            Mesh(rt, tractor, "RearWheel", WheelMesh(0.85f, 0.5f, tyre, hub), new Vector3(s * 1.0f, 0.85f, 0.8f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
            Mesh(rt, tractor, "FrontWheel", WheelMesh(0.45f, 0.3f, tyre, hub), new Vector3(s * 0.8f, 0.45f, -1.4f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        }
        return tractor;
    }

    private static SceneObject Animal(Runtime rt, SceneObject root, Random rng)
    {
        bool cow = rng.Next(2) == 0;
        var coat = cow ? Hex("#EDE7DC") : Hex("#8A5A34");
        var a = rt.CreateObject(cow ? "Cow" : "Deer", root);
        float h = cow ? 0.8f : 0.9f;
        Box(rt, a, "Body", new Vector3(0.7f, 0.7f, 1.6f), coat, new Vector3(0, h + 0.35f, 0));
        Box(rt, a, "Head", new Vector3(0.4f, 0.45f, 0.55f), coat * 0.9f, new Vector3(0, h + 0.75f, -0.95f));
        if (cow) Box(rt, a, "Patch", new Vector3(0.72f, 0.4f, 0.6f), Hex("#2B2B2B"), new Vector3(0, h + 0.45f, 0.2f));
        for (int s = -1; s <= 1; s += 2)
            for (int e = -1; e <= 1; e += 2)
                Box(rt, a, "Leg", new Vector3(0.14f, h, 0.14f), coat * 0.8f, new Vector3(s * 0.24f, h / 2f, e * 0.6f));
        return a;
    }

    private static void Wheels(Runtime rt, SceneObject body, float halfTrack, float halfBase, float radius)
    {
        var tyre = Hex("#1E1E1E");
        var hub = Hex("#9A9A9A");
        for (int s = -1; s <= 1; s += 2)
            for (int e = -1; e <= 1; e += 2)
                Mesh(rt, body, "Wheel", WheelMesh(radius, 0.25f, tyre, hub), new Vector3(s * halfTrack, radius, e * halfBase),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
    }

    private static void Shuffle<T>(List<T> list, Random rng)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    // ---- route guides ----------------------------------------------------------------------

    /// <summary>Turns sharper than this, in degrees, get a curved guide.</summary>
    public const float GuideMinTurn = 20f;

    /// <summary>
    /// A curved guide on the ground at every junction of the level's route where it turns by more
    /// than <see cref="GuideMinTurn"/> degrees, with a short line sweeping along the curve toward
    /// the way out. Returns the guides' holder.
    /// </summary>
    public static SceneObject BuildRouteGuide(Runtime rt, LevelDefinition spec, Func<float, float, float> ground,
        float reach = 10f, SceneObject? parent = null)
    {
        var root = rt.CreateObject("RouteGuide", parent);
        var route = spec.Route;
        for (int i = 1; i < route.Count - 1; i++)
        {
            var a = route[i - 1];
            var c = route[i];
            var b = route[i + 1];
            float lenIn = Vector2.Distance(a, c), lenOut = Vector2.Distance(c, b);
            if (lenIn < 1e-3f || lenOut < 1e-3f) continue;
            var dirIn = (c - a) / lenIn;
            var dirOut = (b - c) / lenOut;
            float turn = MathF.Acos(Math.Clamp(Vector2.Dot(dirIn, dirOut), -1f, 1f)) * MathUtil.Rad2Deg;
            if (turn < GuideMinTurn) continue;
            float d = MathF.Min(reach, 0.45f * MathF.Min(lenIn, lenOut));
            Junction(rt, root, "Junction" + Num(i), c - dirIn * d, c, c + dirOut * d, ground);
        }
        return root;
    }

    private static void Junction(Runtime rt, SceneObject root, string name, Vector2 p1, Vector2 p2, Vector2 p3, Func<float, float, float> ground)
    {
        const float lift = 0.15f;
        var j = rt.CreateObject(name, root);
        Transform Point(string n, Vector2 p)
        {
            var o = rt.CreateObject(n, j);
            o.Transform.Position = new Vector3(p.X, ground(p.X, p.Y) + lift, p.Y);
            return o.Transform;
        }
        var t1 = Point("Point1", p1);
        var t2 = Point("Point2", p2);
        var t3 = Point("Point3", p3);

        var lineObj = rt.CreateObject("GuideLine", j);
        var line = lineObj.AddComponent<LineRenderer>();
        line.Width = 0.6f;
        line.Colour = GuideColour;
        var path = lineObj.AddComponent<EditorPAth>();
        path.Point1 = t1;
        path.Point2 = t2;
        path.Point3 = t3;
        path.PathLine = line;

        // The sweep runs out along the curve and back; its beam always aims where it is going.
        var stops = new List<Transform>();
        var ahead = new[] { 0f, 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f };
        for (int k = 0; k < ahead.Length; k++)
        {
            float r = ahead[k];
            var q = Vector2.Lerp(Vector2.Lerp(p1, p2, r), Vector2.Lerp(p2, p3, r), r);
            stops.Add(Point("Sweep" + Num(k), q));
        }
        var sweeper = rt.CreateObject("Sweep", j);
        sweeper.Transform.Position = stops[0].Position;
        var beamObj = rt.CreateObject("SweepLine", sweeper);
        var beam = beamObj.AddComponent<LineRenderer>();
        beam.UseWorldSpace = false;
        beam.Width = 0.35f;
        beam.Colour = SweepColour;
        beam.SetPoints(new[] { new Vector3(0, 0.05f, 0), new Vector3(0, 0.05f, -3f) });
        var mover = sweeper.AddComponent<WayPointsTarget>();
        mover.wayPointList = stops.ToArray();
        mover.Line = beam;
        mover.speed = 5f;
    }

    // ---- map zoom and terrain switch -------------------------------------------------------

    /// <summary>
    /// Pinch zoom (and the wheel over the map) for the map camera. The component sits on the map
    /// widget, so it runs only while the map is shown and knows the map's rect on screen.
    /// </summary>
    public static ZoomInZoomOut AddMapZoom(Runtime rt, SceneObject mapCamera, SceneObject mapWidget)
    {
        _ = rt;
        var zoom = mapWidget.AddComponent<ZoomInZoomOut>();
        zoom.Cam = mapCamera.GetComponent<Camera>();
        return zoom;
    }

    /// <summary>
    /// The terrain tile switch, on its own object under <paramref name="terrainRoot"/>, for the
    /// tiles tagged "Terrain" that exist at its first frame, with <paramref name="viewer"/> (the
    /// vehicle camera) deciding what is in view. The distance limit must exceed a tile's diagonal,
    /// or the tile under the viewer can be switched off.
    /// </summary>
    public static TerrainSwitch AddTerrainSwitch(Runtime rt, SceneObject terrainRoot, Transform viewer,
        bool checkDistance = true, float maxDistance = 1500f)
    {
        var o = rt.CreateObject("TerrainSwitch", terrainRoot);
        var sw = o.AddComponent<TerrainSwitch>();
        sw.attachedTransform = viewer;
        sw.CheckDistance = checkDistance;
        sw.maxTerrainVisibleDistance = maxDistance;
        return sw;
    }

    private static string Num(int i) => i.ToString(CultureInfo.InvariantCulture);
}
