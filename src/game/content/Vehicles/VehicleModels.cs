using System.Numerics;
using HitchHaul.Game.Content.Level;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Rendering;

namespace HitchHaul.Game.Content.Vehicles;

/// <summary>
/// The look of the roster's vehicles, meshes only, laid out from the same numbers as their physical
/// make (<see cref="RigGeometry"/>): axles, track, wheel radius, cab box and coupling height. A truck's
/// origin is on the ground under the middle of its rear axle group, forward -Z; it has children "Cab",
/// "Interior", "SteeringColumn" (holding "SteeringWheel"), "Chassis", "Lights", "FifthWheel" (the
/// coupling point) and one child per wheel, centred on its axle: "Wheel_FL", "Wheel_FR", then
/// "Wheel_RL1", "Wheel_RR1" (and "Wheel_RL2", "Wheel_RR2" on three-axle trucks), rear axles counted
/// from the front. A trailer's origin is on the ground under the middle of its body; it has "Body",
/// "Chassis", "Lights", "Kingpin", "LandingLeg_L", "LandingLeg_R" and wheels "Wheel_L1", "Wheel_R1",
/// "Wheel_L2", "Wheel_R2".
/// </summary>
public static partial class VehicleModels
{
    public const float TruckWheelRadius = RigGeometry.TruckWheelRadius;
    public const float TrailerWheelRadius = RigGeometry.TrailerWheelRadius;
    public const float FifthWheelHeight = RigGeometry.KingpinHeight;

    private static readonly Colour ChassisDark = Colour.FromBytes(38, 39, 43);
    private static readonly Colour Chrome = Colour.FromBytes(206, 210, 216);
    private static readonly Colour Glass = Colour.FromBytes(36, 56, 76);
    private static readonly Colour GlassEdge = Colour.FromBytes(18, 20, 24);
    private static readonly Colour Tyre = Colour.FromBytes(34, 34, 37);
    private static readonly Colour Rim = Colour.FromBytes(196, 198, 204);
    private static readonly Colour Hub = Colour.FromBytes(150, 152, 158);
    private static readonly Colour Rubber = Colour.FromBytes(20, 20, 22);
    private static readonly Colour HeadLamp = Colour.FromBytes(255, 246, 214);
    private static readonly Colour TailLamp = Colour.FromBytes(230, 40, 32);
    private static readonly Colour Amber = Colour.FromBytes(255, 170, 40);

    /// <summary>Where the driver's eyes are in truck <paramref name="index"/>, in the rig's frame (origin mid-wheelbase).</summary>
    public static Vector3 DriverEye(int index)
    {
        var design = RigGeometry.Truck(VehicleCatalog.Trucks[index], index);
        float nose = design.CabCenter.Z - design.CabSize.Z / 2;
        float floor = design.CabCenter.Y - design.CabSize.Y / 2;
        return new Vector3(-design.CabSize.X * 0.245f, floor + 1.68f, nose + 0.95f);
    }

    /// <summary>The middle of the left (<paramref name="side"/> -1) or right (+1) mirror's glass, in the rig's frame.</summary>
    public static Vector3 MirrorPoint(int index, int side)
    {
        var design = RigGeometry.Truck(VehicleCatalog.Trucks[index], index);
        float nose = design.CabCenter.Z - design.CabSize.Z / 2;
        float top = design.CabCenter.Y + design.CabSize.Y / 2;
        return new Vector3(side * (design.CabSize.X / 2 + 0.35f), top - 0.6f, nose + 0.36f);
    }

    /// <summary>Truck <paramref name="index"/> of <see cref="VehicleCatalog.Trucks"/> as a tree of meshes.</summary>
    public static SceneObject BuildTruck(Runtime rt, int index, SceneObject? parent)
    {
        var spec = VehicleCatalog.Trucks[index];
        var design = RigGeometry.Truck(spec, index);
        var root = rt.CreateObject(spec.Name, parent);
        // The physical frame's origin is mid-wheelbase; the model's is under the rear axles.
        float off = RigGeometry.ModelOffsetZ(spec);

        var frontAxle = design.Axles[0];
        var rearAxles = design.Axles.Skip(1).ToArray();
        float frontZ = frontAxle.Z - off;
        float lastRear = rearAxles[^1].Z - off, firstRear = rearAxles[0].Z - off;
        float wr = design.WheelRadius;
        float cabWidth = design.CabSize.X, cabHeight = design.CabSize.Y, cabLen = design.CabSize.Z;
        float cabFloor = design.CabCenter.Y - cabHeight / 2, cabTop = cabFloor + cabHeight;
        float nose = design.CabCenter.Z - off - cabLen / 2, cabBack = nose + cabLen;
        float tail = design.ChassisCenter.Z - off + design.ChassisSize.Z / 2;
        var hitch = design.HitchPoint - new Vector3(0, 0, off);
        bool sleeper = index is 1 or 3 or 4;
        bool twinStacks = index is 2 or 3 or 4;
        bool fairing = index is 1 or 4;
        bool bullBar = index == 2;
        bool visor = index is 3 or 4;
        bool lightBar = index is 2 or 4;
        var body = spec.Body;

        // Cab shell: bevelled body, roof cap, sleeper, fairing.
        var cab = new ModelParts();
        cab.Bevel(new Vector3(cabWidth, cabHeight, cabLen), 0.14f, new Vector3(0, cabFloor + cabHeight / 2, nose + cabLen / 2), body);
        cab.Bevel(new Vector3(cabWidth - 0.16f, 0.14f, cabLen - 0.2f), 0.05f, new Vector3(0, cabTop + 0.04f, nose + cabLen / 2), body * 0.86f);
        float sleeperEnd = cabBack;
        if (sleeper)
        {
            sleeperEnd = cabBack + 0.95f;
            cab.Bevel(new Vector3(cabWidth, cabHeight + 0.35f, 1.0f), 0.14f, new Vector3(0, cabFloor + (cabHeight + 0.35f) / 2, cabBack + 0.45f), body);
            for (int s = -1; s <= 1; s += 2)
            {
                var facing = s > 0 ? PaneFacing.Right : PaneFacing.Left;
                cab.Pane(0.46f, 0.56f, new Vector3(s * (cabWidth / 2 + 0.012f), cabTop - 0.5f, cabBack + 0.5f), facing, Glass);
                cab.Pane(0.54f, 0.62f, new Vector3(s * (cabWidth / 2 + 0.006f), cabTop - 0.5f, cabBack + 0.5f), facing, GlassEdge);
            }
        }
        if (fairing)
        {
            // A wind deflector sloping up from the roof's front edge to the height of a box trailer.
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.42f);
            cab.Bevel(new Vector3(cabWidth - 0.15f, 0.12f, 1.6f), 0.04f, new Vector3(0, cabTop + 0.38f, cabBack - 0.3f), body, tilt);
            cab.Bevel(new Vector3(cabWidth - 0.15f, 0.42f, Math.Max(0.3f, sleeperEnd - cabBack - 0.35f)), 0.08f,
                new Vector3(0, cabTop + 0.55f, (sleeperEnd + cabBack + 0.35f) / 2), body * 0.9f);
        }

        // Windscreen with its rubber surround and centre bar; side windows in their door frames.
        // Glass is one-sided, facing out, so the driver sees out through it.
        float screenW = cabWidth - 0.36f, screenH = 0.8f, screenY = cabTop - 0.57f;
        // Surrounds are outward panes too: a box's inner face would blind the driver.
        cab.Pane(screenW + 0.12f, screenH + 0.12f, new Vector3(0, screenY, nose - 0.008f), PaneFacing.Forward, GlassEdge);
        cab.Pane(screenW, screenH, new Vector3(0, screenY, nose - 0.02f), PaneFacing.Forward, Glass);
        cab.Pane(screenW * 0.45f, 0.08f, new Vector3(-screenW * 0.2f, screenY + screenH * 0.3f, nose - 0.021f), PaneFacing.Forward, Glass * 1.5f);
        float winLen = Math.Min(1.0f, cabLen - 0.75f), winZ = nose + 0.3f + winLen / 2, winY = cabTop - 0.64f;
        for (int s = -1; s <= 1; s += 2)
        {
            var facing = s > 0 ? PaneFacing.Right : PaneFacing.Left;
            float x = s * (cabWidth / 2 + 0.012f);
            cab.Pane(0.84f, winLen + 0.1f, new Vector3(s * (cabWidth / 2 + 0.006f), winY, winZ), facing, GlassEdge);
            cab.Pane(0.76f, winLen, new Vector3(x, winY, winZ), facing, Glass);
            // Door seam, handle and the trim band below the window.
            cab.Box(new Vector3(0.015f, cabHeight - 0.35f, 0.025f), new Vector3(s * (cabWidth / 2 + 0.006f), cabFloor + (cabHeight - 0.35f) / 2 + 0.05f, winZ + winLen / 2 + 0.1f), body * 0.55f);
            cab.Box(new Vector3(0.04f, 0.05f, 0.22f), new Vector3(s * (cabWidth / 2 + 0.02f), winY - 0.55f, winZ + winLen / 2 - 0.1f), Chrome);
        }
        cab.Box(new Vector3(cabWidth + 0.02f, 0.14f, cabLen + 0.02f), new Vector3(0, cabFloor + 0.55f, nose + cabLen / 2), spec.Trim);
        // Grille with its surround, slats and badge.
        var grilleFrame = index == 3 ? Chrome : spec.Trim;
        cab.Bevel(new Vector3(1.6f, 0.8f, 0.08f), 0.03f, new Vector3(0, cabFloor + 0.66f, nose - 0.03f), grilleFrame);
        cab.Box(new Vector3(1.42f, 0.66f, 0.02f), new Vector3(0, cabFloor + 0.66f, nose - 0.075f), ChassisDark);
        for (int k = 0; k < 5; k++)
            cab.Box(new Vector3(1.42f, 0.045f, 0.04f), new Vector3(0, cabFloor + 0.4f + k * 0.13f, nose - 0.09f), k % 2 == 0 ? Chrome : spec.Trim * 0.8f);
        cab.Bevel(new Vector3(0.34f, 0.12f, 0.04f), 0.02f, new Vector3(0, cabFloor + 0.66f, nose - 0.12f), Chrome);
        // Headlamp housings either side of the grille, the lamps go in the glow part.
        for (int s = -1; s <= 1; s += 2)
            cab.Bevel(new Vector3(0.46f, 0.28f, 0.1f), 0.03f, new Vector3(s * 0.92f, cabFloor - 0.08f, nose - 0.1f), ChassisDark);
        // Bumper with its lower lip and number plate.
        var bumper = index == 4 ? Chrome : spec.Trim;
        cab.Bevel(new Vector3(cabWidth + 0.1f, 0.38f, 0.32f), 0.08f, new Vector3(0, 0.78f, nose - 0.06f), bumper);
        cab.Box(new Vector3(cabWidth - 0.2f, 0.08f, 0.26f), new Vector3(0, 0.56f, nose - 0.02f), ChassisDark);
        cab.Box(new Vector3(0.52f, 0.12f, 0.02f), new Vector3(0, 0.8f, nose - 0.23f), Colour.FromBytes(236, 236, 228));
        // Mirrors on their arms, steps under the doors.
        for (int s = -1; s <= 1; s += 2)
        {
            float mx = s * (cabWidth / 2 + 0.3f);
            cab.Box(new Vector3(0.32f, 0.04f, 0.04f), new Vector3(s * (cabWidth / 2 + 0.14f), cabTop - 0.35f, nose + 0.22f), ChassisDark);
            cab.Box(new Vector3(0.32f, 0.04f, 0.04f), new Vector3(s * (cabWidth / 2 + 0.14f), cabTop - 1.0f, nose + 0.22f), ChassisDark);
            cab.Box(new Vector3(0.04f, 0.7f, 0.04f), new Vector3(mx, cabTop - 0.68f, nose + 0.22f), ChassisDark);
            cab.Bevel(new Vector3(0.12f, 0.5f, 0.26f), 0.03f, new Vector3(mx + s * 0.05f, cabTop - 0.6f, nose + 0.2f), spec.Trim);
            cab.Pane(0.42f, 0.2f, new Vector3(mx + s * 0.05f, cabTop - 0.6f, nose + 0.335f), PaneFacing.Back, Glass * 1.4f);
            cab.Bevel(new Vector3(0.1f, 0.22f, 0.22f), 0.03f, new Vector3(mx + s * 0.05f, cabTop - 1.05f, nose + 0.2f), spec.Trim);
            for (int k = 0; k < 2; k++)
                cab.Box(new Vector3(0.42f, 0.05f, 0.3f), new Vector3(s * (cabWidth / 2 - 0.12f), 0.42f + k * 0.36f, winZ), k == 0 ? Chrome : ChassisDark);
        }
        if (visor) cab.Bevel(new Vector3(cabWidth, 0.08f, 0.45f), 0.03f, new Vector3(0, cabTop - 0.1f, nose - 0.15f), spec.Trim, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.15f));
        if (bullBar)
        {
            for (int s = -1; s <= 1; s += 2)
                cab.Add(MeshFactory.Cylinder(0.06f, 0.9f, Chrome, Chrome, 10), new Vector3(s * 0.8f, 1.05f, nose - 0.38f));
            cab.CylinderX(0.06f, 2.0f, new Vector3(0, 1.45f, nose - 0.38f), Chrome, Chrome, 10);
            cab.CylinderX(0.06f, 2.0f, new Vector3(0, 0.9f, nose - 0.38f), Chrome, Chrome, 10);
        }
        cab.BuildInto(rt, root, "Cab");

        BuildInterior(rt, root, spec, nose, cabFloor, cabTop, cabWidth, cabLen, DriverEye(index) - new Vector3(0, 0, off));

        // Chassis: rails, fifth wheel, tanks, fenders, stacks, air tanks.
        var chassis = new ModelParts();
        float railStart = nose + 0.2f, railLen = tail - railStart;
        for (int s = -1; s <= 1; s += 2)
            chassis.Box(new Vector3(0.2f, 0.32f, railLen), new Vector3(s * 0.5f, 0.86f, railStart + railLen / 2), ChassisDark);
        for (float z = railStart + 0.6f; z < tail - 0.2f; z += 1.2f)
            chassis.Box(new Vector3(0.82f, 0.12f, 0.1f), new Vector3(0, 0.82f, z), ChassisDark);
        // Fifth wheel: the greased plate with its throat, on a mounting.
        chassis.Box(new Vector3(1.1f, 0.16f, 0.9f), new Vector3(0, hitch.Y - 0.2f, hitch.Z), Colour.FromBytes(60, 62, 66));
        chassis.Add(MeshFactory.Cylinder(0.7f, 0.08f, Colour.FromBytes(70, 72, 76), Colour.FromBytes(46, 46, 50), 20), new Vector3(0, hitch.Y - 0.08f, hitch.Z));
        chassis.Box(new Vector3(0.22f, 0.085f, 0.7f), new Vector3(0, hitch.Y - 0.07f, hitch.Z + 0.4f), ChassisDark);
        chassis.Bevel(new Vector3(2.3f, 0.2f, 0.2f), 0.04f, new Vector3(0, 0.75f, tail - 0.1f), ChassisDark);
        float tankLen = Math.Max(0.7f, firstRear - wr - 0.35f - sleeperEnd);
        float tankZ = sleeperEnd + 0.15f + tankLen / 2;
        for (int s = -1; s <= 1; s += 2)
        {
            float tx = s * 0.92f;
            if (s < 0 || index >= 2)
            {
                chassis.CylinderZ(0.3f, tankLen, new Vector3(tx, 0.78f, tankZ), Chrome, Colour.FromBytes(150, 154, 160), 20);
                for (int k = -1; k <= 1; k += 2)
                    chassis.CylinderZ(0.31f, 0.05f, new Vector3(tx, 0.78f, tankZ + k * tankLen * 0.32f), ChassisDark, ChassisDark, 20);
                chassis.Add(MeshFactory.Cylinder(0.07f, 0.05f, ChassisDark, ChassisDark, 10), new Vector3(tx, 1.09f, tankZ - tankLen * 0.25f));
            }
            else
            {
                // Battery box and air tanks on the other side.
                chassis.Bevel(new Vector3(0.5f, 0.5f, Math.Min(tankLen, 0.8f)), 0.04f, new Vector3(tx, 0.8f, tankZ), ChassisDark * 1.3f);
                chassis.CylinderZ(0.12f, tankLen, new Vector3(s * 0.62f, 0.52f, tankZ), Colour.FromBytes(110, 112, 118), ChassisDark, 12);
            }
            // Quarter fenders over the rear wheels, mud flaps behind them.
            foreach (var a in rearAxles)
                chassis.Bevel(new Vector3(0.68f, 0.06f, 1.1f), 0.025f, new Vector3(s * a.HalfTrack, wr * 2 + 0.1f, a.Z - off), ChassisDark);
            chassis.Box(new Vector3(0.62f, 0.55f, 0.04f), new Vector3(s * rearAxles[0].HalfTrack, 0.5f, lastRear + wr + 0.3f), Rubber);
        }
        // Front wheel arches, in the body colour.
        for (int s = -1; s <= 1; s += 2)
            chassis.Bevel(new Vector3(0.5f, 0.12f, 1.3f), 0.04f, new Vector3(s * (cabWidth / 2 - 0.1f), wr * 2 + 0.1f, frontZ), body * 0.9f);
        // Exhaust stacks behind the cab with their heat shields; the smaller trucks have one.
        float stackH = cabTop + (sleeper ? 0.9f : 0.6f) - cabFloor - 0.6f;
        for (int s = -1; s <= 1; s += 2)
        {
            if (!twinStacks && s < 0) continue;
            var at = new Vector3(s * (cabWidth / 2 - 0.05f), cabFloor + 0.6f + stackH / 2, sleeperEnd + 0.14f);
            chassis.Add(MeshFactory.Cylinder(0.09f, stackH, Chrome, ChassisDark, 14), at);
            chassis.Add(MeshFactory.Cylinder(0.12f, stackH * 0.4f, Chrome * 0.9f, Chrome, 14), at - new Vector3(0, stackH * 0.15f, 0));
            chassis.Box(new Vector3(0.2f, 0.04f, 0.2f), at + new Vector3(0, stackH / 2 + 0.02f, 0), ChassisDark, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f));
        }
        // Axles and the steering linkage show between the wheels.
        chassis.CylinderX(0.08f, frontAxle.HalfTrack * 2 - 0.3f, new Vector3(0, wr, frontZ), ChassisDark, ChassisDark, 10);
        foreach (var a in rearAxles)
            chassis.CylinderX(0.1f, a.HalfTrack * 2 - 0.4f, new Vector3(0, wr, a.Z - off), ChassisDark, ChassisDark, 10);
        chassis.BuildInto(rt, root, "Chassis");

        // Lamps glow by night and read as lamps by day.
        var lamps = new ModelParts();
        for (int s = -1; s <= 1; s += 2)
        {
            lamps.Box(new Vector3(0.38f, 0.2f, 0.06f), new Vector3(s * 0.92f, cabFloor - 0.08f, nose - 0.16f), HeadLamp);
            lamps.Box(new Vector3(0.16f, 0.12f, 0.06f), new Vector3(s * 0.92f, 0.78f, nose - 0.23f), HeadLamp * 0.95f);
            lamps.Box(new Vector3(0.12f, 0.1f, 0.06f), new Vector3(s * (cabWidth / 2 + 0.04f), 0.78f, nose - 0.12f), Amber);
            lamps.Box(new Vector3(0.16f, 0.12f, 0.04f), new Vector3(s * 0.95f, 0.72f, tail + 0.01f), TailLamp);
            lamps.Box(new Vector3(0.1f, 0.08f, 0.08f), new Vector3(s * (cabWidth / 2 - 0.05f), cabTop + 0.02f, nose + 0.05f), Amber);
        }
        for (int k = -1; k <= 1; k++)
            lamps.Box(new Vector3(0.12f, 0.06f, 0.06f), new Vector3(k * 0.22f, cabTop + 0.12f, nose + 0.1f), Amber);
        if (lightBar)
            for (int k = -2; k <= 2; k++)
                lamps.Box(new Vector3(0.26f, 0.14f, 0.1f), new Vector3(k * 0.4f, cabTop + 0.2f, nose + 0.2f), HeadLamp);
        lamps.BuildInto(rt, root, "Lights", Material.Glow(Colour.White)).CastShadows = false;

        var fifth = rt.CreateObject("FifthWheel", root);
        fifth.Transform.LocalPosition = hitch;

        var (frontL, frontR) = WheelPair(wr, 0.36f, dual: false);
        var (dualL, dualR) = WheelPair(wr, 0.62f, dual: true);
        Wheel(rt, root, "Wheel_FL", frontL, new Vector3(-frontAxle.HalfTrack, wr, frontZ));
        Wheel(rt, root, "Wheel_FR", frontR, new Vector3(frontAxle.HalfTrack, wr, frontZ));
        for (int k = 0; k < rearAxles.Length; k++)
        {
            string n = (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Wheel(rt, root, "Wheel_RL" + n, dualL, new Vector3(-rearAxles[k].HalfTrack, wr, rearAxles[k].Z - off));
            Wheel(rt, root, "Wheel_RR" + n, dualR, new Vector3(rearAxles[k].HalfTrack, wr, rearAxles[k].Z - off));
        }
        return root;
    }

    private static readonly Dictionary<(float, float, bool), (MeshData, MeshData)> s_wheels = new();

    /// <summary>
    /// Left and right wheels, each with its rim on the outside; made once for each size and shared by
    /// every vehicle that has it (one upload each).
    /// </summary>
    private static (MeshData Left, MeshData Right) WheelPair(float radius, float width, bool dual)
    {
        lock (s_wheels)
        {
            if (!s_wheels.TryGetValue((radius, width, dual), out var pair))
            {
                pair = (MeshShapes.TreadWheel(radius, width, Tyre, Rim, Hub, dual, outward: -1),
                        MeshShapes.TreadWheel(radius, width, Tyre, Rim, Hub, dual, outward: 1));
                s_wheels.Add((radius, width, dual), pair);
            }
            return pair;
        }
    }

    private static void Wheel(Runtime rt, SceneObject parent, string name, MeshData mesh, Vector3 at)
    {
        var o = rt.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.AddComponent<MeshRenderer>().Mesh = mesh;
    }
}
