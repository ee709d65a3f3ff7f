using System.Numerics;
using HitchHaul.Game.Content.Level;
using HitchHaul.Game.Content.Vehicles;
using HitchHaul.Game.Menu;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Rendering;
using HitchHaul.Platform.Vehicles;
using static HitchHaul.Game.Content.UiKit;

namespace HitchHaul.Game.Content;

/// <summary>
/// The fixture for measuring driving: a flat pad 1.2 km square with nothing on it but painted
/// lines, and the chosen truck of the roster (<see cref="MainUI.TruckShowing"/>) coupled to the
/// chosen trailer (<see cref="MainUI.TrailerShowing"/>) at the origin facing -Z, engine running,
/// at rest. Slopes are tried by tilting gravity (<see cref="TiltGravity"/>) rather than by
/// building ramps: the grade is then exact at any heading and the pad stays empty.
/// </summary>
public static class ProvingGroundScene
{
    public const string Name = "ProvingGround";

    /// <summary>Side of the square pad, metres.</summary>
    public const float PadSize = 1200f;

    private const float Gravity = 9.81f;

    private static readonly Colour Asphalt = Colour.FromBytes(72, 74, 78);
    private static readonly Colour Paint = Colour.FromBytes(228, 226, 214);
    private static readonly Colour Ring = Colour.FromBytes(240, 190, 40);

    public static void Build(Runtime rt)
    {
        var settings = RenderSettings.For(rt);
        settings.Sky = SkyMaterial.Day();
        settings.AmbientColour = Colour.FromBytes(150, 156, 168);
        settings.FogEnabled = false;
        PhysicsSystem.Of(rt).Gravity = new Vector3(0, -Gravity, 0);

        var world = rt.CreateObject("ProvingGround");
        var sun = rt.CreateObject("Sun", world);
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0.45f, -0.75f, 0.4f)), Vector3.UnitY);
        sun.AddComponent<DirectionalLight>().CastShadows = true;

        BuildPad(rt, world);

        int ti = Math.Clamp(MainUI.TruckShowing, 0, VehicleCatalog.Trucks.Count - 1);
        int tj = Math.Clamp(MainUI.TrailerShowing, 0, VehicleCatalog.Trailers.Count - 1);
        var t = VehicleCatalog.Trucks[ti];
        var truck = VehicleFactory.BuildTruck(rt, RigGeometry.Truck(t, ti), Vector3.Zero, Quaternion.Identity, world, (o, part) =>
        {
            if (part != VehiclePart.Body) return;
            var model = VehicleModels.BuildTruck(rt, ti, o);
            model.Transform.LocalPosition = new Vector3(0, 0, RigGeometry.ModelOffsetZ(t));
            VehicleBuilder.FitWheels(o, model);
        });
        truck.IsPlayerVehicle = true;
        truck.StartEngineRunning = true;

        var spec = VehicleCatalog.Trailers[tj];
        var trailer = VehicleFactory.BuildTrailer(rt, RigGeometry.Trailer(spec, "Trailer" + tj.ToString(System.Globalization.CultureInfo.InvariantCulture), "Untagged"),
            new Vector3(0, 0, 10f), Quaternion.Identity, world, (o, part) => VehicleBuilder.Dress(rt, o, part, tj));
        // Placed on the fifth wheel and coupled as soon as both are in the world.
        trailer.Tractor = truck;
        trailer.HitchOnActivate = true;

        var eye = rt.CreateObject("Main Camera", world);
        eye.Transform.SetPositionAndRotation(new Vector3(0, 8, 26), Quaternion.Identity);
        var lens = eye.AddComponent<Camera>();
        lens.IsMain = true;
        lens.NearClip = 0.2f;
        var follow = eye.AddComponent<VehicleCamera>();
        follow.FarClip = 1500f;
        follow.ChaseOffset = new Vector3(0, 7.5f, 23f);
        follow.LookHeight = 3f;
        eye.AddComponent<VehicleCameraRig>();

        var canvas = Canvas(rt, "DrivingCanvas");
        Dashboard.Build(rt, Group(rt, "DrivingPanel", canvas));
    }

    /// <summary>
    /// Turns gravity so the flat pad stands for a slope of <paramref name="gradePercent"/> (rise
    /// per 100 m run) climbing towards <paramref name="uphill"/> (a direction on the pad).
    /// </summary>
    public static void TiltGravity(Runtime rt, float gradePercent, Vector3 uphill)
    {
        var dir = new Vector3(uphill.X, 0, uphill.Z);
        dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : -Vector3.UnitZ;
        float angle = MathF.Atan(gradePercent / 100f);
        // On a real slope gravity pulls down the hill: on the flat pad that is a pull away from uphill.
        var physics = PhysicsSystem.Of(rt);
        physics.Gravity = Gravity * (-MathF.Cos(angle) * Vector3.UnitY - MathF.Sin(angle) * dir);
        // A body at rest sleeps and would not feel the new pull.
        foreach (var b in physics.Bodies) b.Wake();
    }

    private static void BuildPad(Runtime rt, SceneObject world)
    {
        var pad = rt.CreateObject("Pad", world);
        pad.Tag = "Terrain";
        pad.Transform.LocalPosition = new Vector3(0, -1, 0);
        pad.AddComponent<BoxCollider>().Size = new Vector3(PadSize, 2, PadSize);
        var surface = rt.CreateObject("PadSurface", world);
        surface.AddComponent<MeshRenderer>().Mesh = MeshFactory.Plane(PadSize, PadSize, Asphalt, 24);

        // Paint only: a 10 m grid near the start and a 50 m one beyond, rings at the EU turning
        // circle's radii round the start. Nothing here is felt by the wheels.
        var fine = MeshFactory.Box(new Vector3(0.12f, 0.02f, 200f), Paint);
        var coarse = MeshFactory.Box(new Vector3(0.3f, 0.02f, PadSize), Paint);
        for (int i = -10; i <= 10; i++)
        {
            Line(rt, world, fine, new Vector3(i * 10f, 0.011f, 0), 0);
            Line(rt, world, fine, new Vector3(0, 0.011f, i * 10f), 90);
        }
        for (int i = -12; i <= 12; i++)
        {
            if (Math.Abs(i) <= 2) continue;
            Line(rt, world, coarse, new Vector3(i * 50f, 0.012f, 0), 0);
            Line(rt, world, coarse, new Vector3(0, 0.012f, i * 50f), 90);
        }
        var dot = MeshFactory.Box(new Vector3(0.4f, 0.025f, 0.4f), Ring);
        foreach (float r in new[] { 5.3f, 12.5f })
            for (int k = 0; k < 72; k++)
            {
                float a = MathF.Tau * k / 72f;
                Line(rt, world, dot, new Vector3(-11.25f + r * MathF.Cos(a), 0.013f, r * MathF.Sin(a)), 0);
            }
    }

    private static void Line(Runtime rt, SceneObject parent, MeshData mesh, Vector3 at, float yawDeg)
    {
        var o = rt.CreateObject("Paint", parent);
        o.Transform.LocalPosition = at;
        if (yawDeg != 0) o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * MathUtil.Deg2Rad);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.CastShadows = false;
    }
}
