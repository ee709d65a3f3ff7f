/*
 * Builds a drivable practice scene in code. Build is the way in: it sets the sky and sun, lays out
 * the ground and obstacles under one root object, then adds truck, trailer, hitch trigger, camera
 * and screen. Solid pieces go through Block, which pairs a mesh with a collider of the same size,
 * while Mesh alone gives something drawn but not felt. TruckVisuals and TrailerVisuals are handed
 * to the vehicle factory as callbacks and dress the vehicles part by part. Distances are metres,
 * with -Z ahead of the truck, +Z behind it and +Y up.
 */
using System.Numerics;
using HitchHaul.Game.Level;
using HitchHaul.Game.Menu;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Rendering;
using HitchHaul.Platform.UI;
using HitchHaul.Platform.Vehicles;
using static HitchHaul.Game.Content.UiKit;
using TruckMake = HitchHaul.Platform.Vehicles.TruckDesign;
using TrailerMake = HitchHaul.Platform.Vehicles.TrailerDesign;

namespace HitchHaul.Game.Content;

/// <summary>
/// A practice ground for the driving: flat apron, a ramp over a block, a hill, a cone slalom, a
/// trailer waiting right behind the truck to be backed onto, a marked stop bay, the vehicle
/// camera and the dashboard with a mode chooser.
/// </summary>
public static class TestTrackScene
{
    public const string Name = "TestTrack";

    // World layout, metres. The truck starts at the origin facing -Z.
    private static readonly Vector3 TrailerAt = new(0, 0, 13.2f);
    /// <summary>
    /// Centre of the bay on the ground. With the 26 m length below it covers z -91 to -65, and
    /// BuildCones derives its gate from the same two values, so moving the bay moves the gate too.
    /// </summary>
    private static readonly Vector3 StopBayAt = new(0, 0, -78f);
    /// <summary>
    /// X is the bay's width and Y its length along world Z, not a height.
    /// </summary>
    private static readonly Vector2 StopBaySize = new(6f, 26f);
    /// <summary>
    /// Centre lines in world X. The ramp is 7 m wide and so fills x 16.5 to 23.5; the hill is 14 m
    /// wide and fills x -41 to -27. Both must stay within the apron, which runs from x -51 to 39.
    /// </summary>
    private const float RampLaneX = 20f, HillLaneX = -34f, SlalomX = -11f;

    private static readonly Colour Grass = Colour.FromBytes(96, 138, 74);
    private static readonly Colour Asphalt = Colour.FromBytes(64, 66, 70);
    private static readonly Colour Concrete = Colour.FromBytes(168, 164, 156);
    private static readonly Colour Paint = Colour.FromBytes(236, 234, 222);
    private static readonly Colour ConeOrange = Colour.FromBytes(244, 108, 28);

    /// <summary>
    /// The world root is made first because the Build helpers, the vehicles and the camera are
    /// parented to it. The canvas, MoveUI and DashboardShake objects are created without a parent,
    /// so they are not under that root.
    /// </summary>
    public static void Build(Runtime rt)
    {
        var settings = RenderSettings.For(rt);
        settings.Sky = SkyMaterial.Day();
        settings.AmbientColour = Colour.FromBytes(120, 128, 142);
        settings.FogEnabled = false;
        settings.QualityLevel = 4;

        var world = rt.CreateObject("TestTrack");
        var sun = rt.CreateObject("Sun", world);
        // Points from the ground up to the sun, so it is negated below: the light has to look the
        // way its rays travel.
        var towardsSun = Vector3.Normalize(new Vector3(-0.45f, 0.75f, 0.4f));
        sun.Transform.Rotation = MathUtil.LookRotation(-towardsSun, Vector3.UnitY);
        var light = sun.AddComponent<DirectionalLight>();
        light.Intensity = 1f;
        light.CastShadows = true;

        BuildGround(rt, world);
        BuildRamp(rt, world);
        BuildHill(rt, world);
        BuildCones(rt, world);
        BuildStopBay(rt, world);
        BuildScenery(rt, world);

        var truck = VehicleFactory.BuildTruck(rt, new TruckMake { Name = "PlayerTruck", Tag = "PlayerTractor" },
            Vector3.Zero, Quaternion.Identity, world, TruckVisuals);
        truck.IsPlayerVehicle = true;
        // The drawn kingpin is 5.3 m ahead of the trailer body's origin and the drawn fifth wheel
        // 1.9 m behind the truck body's. Taking those origins at the spawn points, the pin starts
        // at z 7.9 and the plate at z 1.9, which leaves about 6 m to reverse in a straight line.
        var trailer = VehicleFactory.BuildTrailer(rt, new TrailerMake { Name = "Trailer", Tag = "Trailer" },
            TrailerAt, Quaternion.Identity, world, TrailerVisuals);

        // A trigger, so it reports overlap without pushing the vehicles apart. It is given no
        // position here, and it needs the trailer to exist already because its component is handed
        // the reference.
        var hitch = rt.CreateObject("HitchVolume", world);
        var hitchBox = hitch.AddComponent<BoxCollider>();
        hitchBox.IsTrigger = true;
        hitchBox.Size = new Vector3(2.4f, 2.2f, 1.8f);
        hitch.AddComponent<TestTrackHitch>().Trailer = trailer;

        var eye = rt.CreateObject("Main Camera", world);
        // A starting pose behind and above the truck, since +Z is behind it; the camera components
        // added below work from the same object.
        eye.Transform.SetPositionAndRotation(new Vector3(0, 6, 16), Quaternion.Identity);
        var lens = eye.AddComponent<Camera>();
        lens.IsMain = true;
        lens.NearClip = 0.2f;
        var follow = eye.AddComponent<VehicleCamera>();
        follow.FarClip = 700f;
        // Far and high enough to see over a coupled trailer.
        follow.ChaseOffset = new Vector3(0, 7.5f, 24f);
        eye.AddComponent<VehicleCameraRig>();

        BuildScreen(rt);

        rt.CreateObject("MoveUI").AddComponent<MoveUI>();
        rt.CreateObject("DashboardShake").AddComponent<DashboardShake>();
    }

    // ---- world ---------------------------------------------------------------------------------

    private static SceneObject Mesh(Runtime rt, SceneObject parent, string name, MeshData mesh, Vector3 position,
        Quaternion? rotation = null, bool shadows = true)
    {
        // Position and rotation are relative to the parent, and a null rotation leaves the
        // object's own untouched. No collider is added, so callers that want contact use Block or
        // add one themselves. The mesh data is only referenced, which lets one mesh serve many
        // objects, as the lane marks and trees do.
        var o = rt.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        if (rotation is Quaternion q) o.Transform.LocalRotation = q;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.CastShadows = shadows;
        return o;
    }

    /// <summary>A solid block that is seen and driven on.</summary>
    private static SceneObject Block(Runtime rt, SceneObject parent, string name, Vector3 size, Colour colour, Vector3 centre,
        Quaternion? rotation = null)
    {
        // The collider sits on the same object as the mesh, so it takes the same position and
        // rotation; a tilted slope is therefore solid exactly where it is seen.
        var o = Mesh(rt, parent, name, MeshFactory.Box(size, colour), centre, rotation);
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>
    /// A slope whose top face starts on the ground at <paramref name="foot"/> and climbs for
    /// <paramref name="length"/> along the heading (degrees, 0 towards -Z). It is thick enough to
    /// reach the ground under its high end.
    /// </summary>
    private static void Incline(Runtime rt, SceneObject parent, string name, Vector3 foot, float heading, float degrees,
        float length, float width, Colour colour)
    {
        // The right-hand factor acts first: the box is pitched about X, which lifts its -Z end,
        // and then turned about the vertical. In the other order a heading of 180 would not simply
        // turn the finished slope round. The heading is negated so that 90 climbs towards +X.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -heading * MathUtil.Deg2Rad)
                  * Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathUtil.Deg2Rad);
        float rise = length * MathF.Sin(degrees * MathUtil.Deg2Rad);
        // Thickness is measured square to the slope, so dividing by the cosine turns the vertical
        // rise into it, and 0.6 sinks the underside below ground. For the ramp, 14 m at 8 degrees
        // rises 1.95 and gives 2.57 thick; the high end's lower edge is then at 1.95 - 2.57 * cos
        // 8, about 0.59 under the ground.
        float thick = rise / MathF.Cos(degrees * MathUtil.Deg2Rad) + 0.6f;
        // Steps from the middle of the top face's low edge to the centre of the box, in the
        // slope's own axes. Halving both sizes here is what keeps the top face passing through the
        // foot.
        var centre = foot + Vector3.Transform(new Vector3(0, -thick / 2, -length / 2), rot);
        Block(rt, parent, name, new Vector3(width, thick, length), colour, centre, rot);
    }

    private static void BuildGround(Runtime rt, SceneObject world)
    {
        // Drawn only. Contact comes from the slab below, which is 2 m thick and centred at y -1,
        // so its top lies at y 0, level with this plane.
        var ground = Mesh(rt, world, "Ground", MeshFactory.Plane(500, 500, Grass, 10), Vector3.Zero, shadows: false);
        ground.Tag = "Terrain";
        var slab = rt.CreateObject("GroundCollider", world);
        slab.Transform.LocalPosition = new Vector3(0, -1, 0);
        slab.AddComponent<BoxCollider>().Size = new Vector3(500, 2, 500);

        // Apron and lane markings are paint on the ground: seen, not felt.
        Mesh(rt, world, "Apron", MeshFactory.Box(new Vector3(90, 0.04f, 150), Asphalt), new Vector3(-6, 0.02f, -40), shadows: false);
        // The apron's top is at 0.04. A 0.05 thick dash centred at 0.03 tops out at 0.055, and
        // that 15 mm keeps the two surfaces from flickering through each other.
        var dash = MeshFactory.Box(new Vector3(0.25f, 0.05f, 3f), Paint);
        // Dashes 3 m long at 7 m steps leave 4 m gaps and run from z 20 down to z -57.
        for (int i = 0; i < 12; i++)
            Mesh(rt, world, "LaneMark", dash, new Vector3(4.5f, 0.03f, 20 - i * 7f), shadows: false);
        // The edge lines lie on the apron's two long borders, 45 m either side of its centre at x
        // -6, so they must be moved along with it.
        var edge = MeshFactory.Box(new Vector3(0.3f, 0.05f, 150), Paint);
        Mesh(rt, world, "ApronEdge", edge, new Vector3(-51, 0.03f, -40), shadows: false);
        Mesh(rt, world, "ApronEdge", edge, new Vector3(39, 0.03f, -40), shadows: false);
    }

    private static void BuildRamp(Runtime rt, SceneObject world)
    {
        // Up 8 degrees onto a block, along it, and down the far side.
        const float deg = 8f, len = 14f, width = 7f, plateau = 12f;
        // Rise and run are the upright and level sides of the slope, about 1.95 and 13.86 m. The
        // plateau has to use them rather than the slope length, or it would not meet the slopes'
        // top edges.
        float rise = len * MathF.Sin(deg * MathUtil.Deg2Rad);
        float run = len * MathF.Cos(deg * MathUtil.Deg2Rad);
        var foot = new Vector3(RampLaneX, 0, -16);
        // The up slope ends at z -29.86, where the block begins, and the block ends at z -41.86.
        // The down slope is the same shape started from the far foot at z -55.73 and turned by
        // 180, so it climbs back to meet the block at that same -41.86.
        Incline(rt, world, "RampUp", foot, 0, deg, len, width, Concrete);
        Block(rt, world, "RampTop", new Vector3(width, rise, plateau), Concrete, new Vector3(RampLaneX, rise / 2, foot.Z - run - plateau / 2));
        Incline(rt, world, "RampDown", new Vector3(RampLaneX, 0, foot.Z - 2 * run - plateau), 180, deg, len, width, Concrete);
        // The stripes mark both ends of the plateau. Their centres are 0.4 m in and they are 0.5 m
        // deep, so the near edge is 0.15 m from the drop to the slope.
        var stripe = MeshFactory.Box(new Vector3(width, 0.05f, 0.5f), Colour.FromBytes(240, 196, 40));
        Mesh(rt, world, "RampStripe", stripe, new Vector3(RampLaneX, rise + 0.03f, foot.Z - run - 0.4f), shadows: false);
        Mesh(rt, world, "RampStripe", stripe, new Vector3(RampLaneX, rise + 0.03f, foot.Z - run - plateau + 0.4f), shadows: false);
    }

    private static void BuildHill(Runtime rt, SceneObject world)
    {
        // A long 12 degree climb, a crest to stop and start on, and the way down.
        const float deg = 12f, len = 36f, width = 14f, plateau = 18f;
        // Same construction as the ramp, only larger: a rise of about 7.5 m over a run of 35.2 m.
        // The crest lies between z -39.2 and -57.2 and the far foot at z -92.4, still on the
        // apron.
        float rise = len * MathF.Sin(deg * MathUtil.Deg2Rad);
        float run = len * MathF.Cos(deg * MathUtil.Deg2Rad);
        var foot = new Vector3(HillLaneX, 0, -4);
        var earth = Colour.FromBytes(140, 124, 96);
        Incline(rt, world, "HillUp", foot, 0, deg, len, width, earth);
        Block(rt, world, "HillTop", new Vector3(width, rise, plateau), earth, new Vector3(HillLaneX, rise / 2, foot.Z - run - plateau / 2));
        Incline(rt, world, "HillDown", new Vector3(HillLaneX, 0, foot.Z - 2 * run - plateau), 180, deg, len, width, earth);
    }

    private static void BuildCones(Runtime rt, SceneObject world)
    {
        var cone = MeshFactory.Cone(0.3f, 0.8f, ConeOrange);
        var foot = MeshFactory.Box(new Vector3(0.6f, 0.06f, 0.6f), Colour.FromBytes(40, 40, 44));
        void Cone(Vector3 at)
        {
            // The object's origin is on the ground and carries both body and collider; the two
            // meshes are children, so they tumble with it. The box is 0.8 high and centred at 0.4,
            // so it stands on the ground instead of starting half sunk and being pushed out.
            var o = rt.CreateObject("Cone", world);
            o.Transform.LocalPosition = at;
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = 4f;
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.5f, 0.8f, 0.5f);
            box.Center = new Vector3(0, 0.4f, 0);
            Mesh(rt, o, "ConeBody", cone, new Vector3(0, 0.43f, 0));
            Mesh(rt, o, "ConeFoot", foot, new Vector3(0, 0.03f, 0));
        }
        // Seven cones, 10 m apart from z -12 to z -72.
        for (int i = 0; i < 7; i++) Cone(new Vector3(SlalomX, 0, -12 - i * 10f));
        // A gate at the mouth of the stop bay.
        float mouth = StopBayAt.Z + StopBaySize.Y / 2 + 2f;
        // The gate stands 2 m before the +Z end of the bay, at z -63, the end reached first from
        // the start. Cones at x -3.6 and 3.6 with 0.5 m boxes leave 6.7 m clear.
        Cone(new Vector3(StopBayAt.X - StopBaySize.X / 2 - 0.6f, 0, mouth));
        Cone(new Vector3(StopBayAt.X + StopBaySize.X / 2 + 0.6f, 0, mouth));
    }

    private static void BuildStopBay(Runtime rt, SceneObject world)
    {
        var bay = rt.CreateObject("StopBay", world);
        bay.Tag = "FinalStop";
        bay.Transform.LocalPosition = StopBayAt;
        // The trigger rises from the ground to 4 m and covers the painted bay exactly, because
        // both take their size from StopBaySize. Its offsets, like those of the pieces below, are
        // relative to the bay object.
        var volume = bay.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(StopBaySize.X, 4f, StopBaySize.Y);
        volume.Center = new Vector3(0, 2f, 0);

        // Its top is at 0.065, above the apron's 0.04 and below the lines' 0.09, so the three
        // layers stay distinct.
        var floor = Mesh(rt, bay, "BayFloor", MeshFactory.Box(new Vector3(StopBaySize.X, 0.03f, StopBaySize.Y), Colour.White),
            new Vector3(0, 0.05f, 0), shadows: false);
        // The extra 0.35 is one line width. It carries the side lines half a width past the end
        // line's centre, which fills the corners. There is no line on the +Z side, where the truck
        // drives in.
        var line = MeshFactory.Box(new Vector3(0.35f, 0.06f, StopBaySize.Y + 0.35f), Paint);
        Mesh(rt, bay, "BayLine", line, new Vector3(-StopBaySize.X / 2, 0.06f, 0), shadows: false);
        Mesh(rt, bay, "BayLine", line, new Vector3(StopBaySize.X / 2, 0.06f, 0), shadows: false);
        Mesh(rt, bay, "BayLine", MeshFactory.Box(new Vector3(StopBaySize.X, 0.06f, 0.35f), Paint), new Vector3(0, 0.06f, -StopBaySize.Y / 2), shadows: false);
        // "STOP" board at the head of the bay.
        Mesh(rt, bay, "BoardPost", MeshFactory.Cylinder(0.1f, 3f, Colour.FromBytes(80, 82, 88)), new Vector3(0, 1.5f, -StopBaySize.Y / 2 - 1.5f));
        Mesh(rt, bay, "Board", MeshFactory.Box(new Vector3(2.6f, 1.2f, 0.12f), Colour.FromBytes(200, 40, 36)), new Vector3(0, 3.2f, -StopBaySize.Y / 2 - 1.5f));

        // The floor's renderer is handed to the stop logic, so the floor has to be built before
        // this point.
        var stop = bay.AddComponent<TestTrackStop>();
        stop.Floor = floor.GetComponent<MeshRenderer>();
    }

    private static void BuildScenery(Runtime rt, SceneObject world)
    {
        var crown = MeshFactory.Cone(2.2f, 6f, Colour.FromBytes(48, 104, 56));
        var trunk = MeshFactory.Cylinder(0.3f, 1.6f, Colour.FromBytes(96, 70, 46));
        // A fixed seed gives the same wood on each run. The loop draws angle, radius and size in
        // that order, so adding or moving a draw shifts the trees that follow.
        var rng = new Random(7);
        for (int i = 0; i < 60; i++)
        {
            // Trees stand 6 degrees (0.105 rad) apart with less than 0.05 rad of jitter, so
            // neighbours cannot swap places or share a bearing.
            float a = MathF.Tau * i / 60f + (float)rng.NextDouble() * 0.05f;
            // The ring shares the apron's centre at (-6, -40). The apron's corners are about 87.5
            // m from there, so a smallest radius of 95 keeps even the widest crown, about 3.1 m,
            // off the tarmac. Trees have no colliders.
            float r = 95f + (float)rng.NextDouble() * 50f;
            var p = new Vector3(MathF.Cos(a) * r - 6, 0, MathF.Sin(a) * r - 40);
            var tree = rt.CreateObject("Tree", world);
            tree.Transform.LocalPosition = p;
            float s = 0.8f + (float)rng.NextDouble() * 0.6f;
            tree.Transform.LocalScale = new Vector3(s);
            Mesh(rt, tree, "Trunk", trunk, new Vector3(0, 0.8f, 0));
            Mesh(rt, tree, "Crown", crown, new Vector3(0, 4.4f, 0));
        }
        // Crates are 1.4 m cubes at 1.5 m steps, leaving 0.1 m between them. Block adds no
        // RigidBody, so unlike the cones they are given nothing to make them tumble.
        for (int i = 0; i < 4; i++)
            Block(rt, world, "Crate", new Vector3(1.4f), Colour.FromBytes(166, 118, 66), new Vector3(12 + i * 1.5f, 0.7f, 10));
    }

    // ---- vehicles ------------------------------------------------------------------------------

    private static readonly Colour CabRed = Colour.FromBytes(200, 44, 40);
    private static readonly Colour Frame = Colour.FromBytes(38, 38, 42);
    private static readonly Colour Chrome = Colour.FromBytes(186, 190, 198);
    private static readonly Colour GlassTint = Colour.FromBytes(70, 104, 136);

    // A plane faces +Y; these turn it to face forward (-Z), left (-X) and right (+X).
    private static readonly Quaternion FacingFront = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
    /// <summary>
    /// The quarter turn about Y acts first and only spins the plane within itself, so that after
    /// the tilt its first size runs along the vehicle and its second runs up. Without it the 0.9 by
    /// 0.7 side windows would stand on end.
    /// </summary>
    private static readonly Quaternion FacingLeft = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)
                                                    * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
    private static readonly Quaternion FacingRight = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2)
                                                     * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    /// <summary>
    /// Called with the object for one part of the truck. A wheel's mesh goes on that object itself,
    /// so it follows the wheel's motion directly; the body's pieces are children placed around its
    /// origin. A part with no case here gets no mesh.
    /// </summary>
    private static void TruckVisuals(SceneObject o, VehiclePart part)
    {
        var rt = o.Runtime;
        switch (part)
        {
            case VehiclePart.Wheel:
                AddMesh(o, MeshFactory.Wheel(0.52f, 0.42f, Colour.FromBytes(28, 28, 30), Chrome));
                break;
            case VehiclePart.Body:
                Mesh(rt, o, "Chassis", MeshFactory.Box(new Vector3(1.2f, 0.45f, 6.9f), Frame), new Vector3(0, 0.95f, 0.1f));
                Mesh(rt, o, "Cab", MeshFactory.Box(new Vector3(2.5f, 2.3f, 2.2f), CabRed), new Vector3(0, 2.35f, -2.1f));
                Mesh(rt, o, "CabRoof", MeshFactory.Box(new Vector3(2.3f, 0.5f, 1.6f), CabRed), new Vector3(0, 3.7f, -1.8f));
                // Glass is one-sided, so the driver's seat looks out through it.
                Mesh(rt, o, "Windscreen", MeshFactory.Plane(2.3f, 0.9f, GlassTint), new Vector3(0, 2.85f, -3.21f), FacingFront);
                // The cab's sides are at x -1.25 and 1.25, so 1.26 holds the glass 1 cm clear of
                // the paint; the windscreen does the same at z -3.21 against a cab front at -3.2.
                Mesh(rt, o, "SideWindowL", MeshFactory.Plane(0.9f, 0.7f, GlassTint), new Vector3(-1.26f, 2.9f, -2.5f), FacingLeft);
                Mesh(rt, o, "SideWindowR", MeshFactory.Plane(0.9f, 0.7f, GlassTint), new Vector3(1.26f, 2.9f, -2.5f), FacingRight);
                Mesh(rt, o, "Grille", MeshFactory.Box(new Vector3(1.6f, 0.9f, 0.06f), Chrome), new Vector3(0, 1.75f, -3.22f));
                Mesh(rt, o, "Bumper", MeshFactory.Box(new Vector3(2.5f, 0.35f, 0.3f), Frame), new Vector3(0, 0.95f, -3.35f));
                Mesh(rt, o, "Fender", MeshFactory.Box(new Vector3(2.5f, 0.12f, 3.0f), Frame), new Vector3(0, 1.55f, 2.0f));
                Mesh(rt, o, "FifthWheel", MeshFactory.Cylinder(0.75f, 0.12f, Colour.FromBytes(60, 60, 64)), new Vector3(0, 1.25f, 1.9f));
                Mesh(rt, o, "TankL", MeshFactory.Box(new Vector3(0.6f, 0.6f, 1.3f), Chrome), new Vector3(-0.95f, 0.95f, -0.2f));
                Mesh(rt, o, "TankR", MeshFactory.Box(new Vector3(0.6f, 0.6f, 1.3f), Chrome), new Vector3(0.95f, 0.95f, -0.2f));
                Mesh(rt, o, "Exhaust", MeshFactory.Cylinder(0.1f, 2.2f, Chrome), new Vector3(1.1f, 3.0f, -0.85f));
                break;
        }
    }

    /// <summary>
    /// Works as TruckVisuals does, with a case for the landing legs as well.
    /// </summary>
    private static void TrailerVisuals(SceneObject o, VehiclePart part)
    {
        var rt = o.Runtime;
        switch (part)
        {
            case VehiclePart.Wheel:
                AddMesh(o, MeshFactory.Wheel(0.5f, 0.4f, Colour.FromBytes(28, 28, 30), Chrome));
                break;
            case VehiclePart.LandingLeg:
                AddMesh(o, MeshFactory.Box(new Vector3(0.35f, 0.1f, 0.35f), Frame));
                // The post is 1.1 tall and centred 0.55 up, so it stands on the leg object's
                // origin, where the foot plate is, and moves with it.
                Mesh(rt, o, "LegPost", MeshFactory.Box(new Vector3(0.16f, 1.1f, 0.16f), Frame), new Vector3(0, 0.55f, 0));
                break;
            case VehiclePart.Body:
                Mesh(rt, o, "Box", MeshFactory.Box(new Vector3(2.5f, 2.7f, 12.5f), Colour.FromBytes(204, 208, 214)), new Vector3(0, 2.75f, 0));
                // The stripe is 2 cm larger than the box in width and length, so it stands 1 cm
                // proud all round instead of sharing the box's faces.
                Mesh(rt, o, "Stripe", MeshFactory.Box(new Vector3(2.52f, 0.35f, 12.52f), Colour.FromBytes(36, 96, 190)), new Vector3(0, 2.0f, 0));
                Mesh(rt, o, "Underframe", MeshFactory.Box(new Vector3(1.2f, 0.3f, 12f), Frame), new Vector3(0, 1.25f, 0));
                Mesh(rt, o, "Kingpin", MeshFactory.Cylinder(0.12f, 0.25f, Chrome), new Vector3(0, 1.28f, -5.3f));
                Mesh(rt, o, "RearLightL", MeshFactory.Box(new Vector3(0.3f, 0.15f, 0.05f), Colour.FromBytes(220, 30, 30)), new Vector3(-1.0f, 1.55f, 6.27f));
                Mesh(rt, o, "RearLightR", MeshFactory.Box(new Vector3(0.3f, 0.15f, 0.05f), Colour.FromBytes(220, 30, 30)), new Vector3(1.0f, 1.55f, 6.27f));
                break;
        }
    }

    /// <summary>
    /// Puts the mesh on the part object itself rather than on a child, leaving its placement to
    /// whoever made the object. Shadow casting stays at the renderer's default.
    /// </summary>
    private static void AddMesh(SceneObject o, MeshData mesh) => o.AddComponent<MeshRenderer>().Mesh = mesh;

    // ---- screen --------------------------------------------------------------------------------

    private static void BuildScreen(Runtime rt)
    {
        var canvas = Canvas(rt, "DrivingCanvas");
        // The dashboard goes under this group, while the chooser and help box are parented to the
        // canvas, so hiding or scaling the group leaves those two alone.
        var panel = Group(rt, "DrivingPanel", canvas);
        Dashboard.Build(rt, panel);

        var chooser = Box(rt, "ModeChooser", canvas, TopRight, new Vector2(-30, 30), new Vector2(560, 150), PanelColour, 20, TopRight);
        Label(rt, "ModeTitle", chooser, Top, new Vector2(0, 12), new Vector2(520, 36), "CONTROLS (keys 1-4)", 26, Paper, bold: true, pivot: Top);
        string[] captions = { "BUTTONS", "TILT", "WHEEL", "STICK" };
        var buttons = new Button[captions.Length];
        // Buttons 120 wide at 132 steps start at x 20, 152, 284 and 416 and end at 536, inside the
        // 560 wide box. The array keeps the order of the captions, and that order is how the modes
        // logic receives them.
        for (int i = 0; i < captions.Length; i++)
            buttons[i] = Button(rt, "Mode" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), chooser, TopLeft,
                new Vector2(20 + i * 132, 60), new Vector2(120, 70), captions[i], fontSize: 24, pivot: TopLeft);
        rt.CreateObject("ModeChooserLogic").AddComponent<TestTrackModes>().ModeButtons = buttons;

        var help = Box(rt, "Help", canvas, TopLeft, new Vector2(30, 80), new Vector2(700, 150), PanelColour, 20, TopLeft);
        Label(rt, "HelpText", help, Centre, Vector2.Zero, new Vector2(660, 130),
            "W/S or arrows: drive and brake. A/D: steer. SPACE: handbrake. E: engine. C: camera. " +
            "Back under the trailer to couple it; U uncouples.", 24, Paper, align: TextAlignment.Left);
    }
}
