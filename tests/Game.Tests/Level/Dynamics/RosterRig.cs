using System.Numerics;
using HitchHaul.Game.Content.Level;
using HitchHaul.Game.Content.Vehicles;
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Tests.Level.Dynamics;

/// <summary>
/// One truck of the roster, optionally coupled to one trailer of the roster carrying one of its
/// cargo loads, built by the game's own builders on a wide flat pad (or a slope) and driven
/// through the run's drive input, a step at a time.
/// </summary>
internal sealed class RosterRig : IDisposable
{
    public readonly Runtime Rt = new(new Log());
    public readonly VehicleController Truck;
    public readonly TrailerController? Trailer;
    public readonly RosterTruck TruckSpec;
    public readonly RosterTrailer? TrailerSpec;
    public readonly RigidBody? Cargo;

    /// <param name="slopePercent">Ground rising toward -Z (the way the rig faces) by this grade; 0 is flat.</param>
    public RosterRig(int truck, int? trailer = null, int cargo = 0, float slopePercent = 0, float yawDegrees = 0, int settleSteps = 75)
    {
        TruckSpec = VehicleCatalog.Trucks[truck];
        float pitch = MathF.Atan(slopePercent / 100f);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
        var rot = tilt * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad);
        Rt.Build(() =>
        {
            var ground = Rt.CreateObject("Pad");
            ground.Tag = "Terrain";
            ground.Transform.SetPositionAndRotation(Vector3.Transform(new Vector3(0, -1, 0), tilt), tilt);
            ground.AddComponent<BoxCollider>().Size = new Vector3(3000, 2, 3000);
        });
        Truck = VehicleFactory.BuildTruck(Rt, RigGeometry.Truck(TruckSpec, truck), Vector3.Transform(new Vector3(0, 0.05f, 0), tilt), rot);
        if (trailer is int j)
        {
            TrailerSpec = VehicleCatalog.Trailers[j];
            var spec = TrailerSpec;
            var at = Truck.Transform.Position + Vector3.Transform(new Vector3(0, 0, RigGeometry.FifthWheel(TruckSpec).Z - RigGeometry.KingpinZ(spec)), rot);
            Trailer = VehicleFactory.BuildTrailer(Rt, RigGeometry.Trailer(spec, "Trailer", "Untagged"), at, rot);
            Steps(1);
            Trailer.HitchTo(Truck);
            if (cargo >= 0)
            {
                SceneObject load = null!;
                Rt.Build(() => load = VehicleBuilder.CargoLoad(Rt, Trailer.Object, spec, cargo));
                load.Transform.SetParent(null, keepWorld: true);
                load.SetActive(true);
                Cargo = load.GetComponent<RigidBody>();
            }
        }
        Steps(settleSteps); // settle on the springs
    }

    public RigidBody TruckBody => Truck.Body!;

    public void Drive(float throttle, float steer, float brake = 0, bool handbrake = false)
    {
        Rt.Input.Drive.Set(throttle, steer, brake);
        Rt.Input.Drive.Handbrake = handbrake;
    }

    public void Steps(int n, Action? each = null)
    {
        for (int i = 0; i < n; i++)
        {
            Rt.Input.BeginFrame();
            Rt.Input.Commit();
            Rt.Frame(Clock.FixedStep);
            each?.Invoke();
        }
    }

    public void For(float seconds, Action? each = null) => Steps((int)MathF.Round(seconds / Clock.FixedStep), each);

    /// <summary>Steps until the condition holds; false after the limit (seconds).</summary>
    public bool Until(Func<bool> done, float seconds, Action? each = null)
    {
        int n = (int)(seconds / Clock.FixedStep);
        for (int i = 0; i < n; i++)
        {
            if (done()) return true;
            Steps(1, each);
        }
        return done();
    }

    /// <summary>Middle of the truck's rear axle group on the ground, in the world.</summary>
    public Vector3 TruckRearAxle => Truck.Transform.TransformPoint(new Vector3(0, 0, RigGeometry.RearAxleZ(TruckSpec)));

    public Vector3 TrailerAxles
    {
        get
        {
            var (f, r) = RigGeometry.TrailerAxleZ(TrailerSpec!);
            return Trailer!.Transform.TransformPoint(new Vector3(0, 0, (f + r) / 2f));
        }
    }

    public Vector3 Kingpin => Truck.Transform.TransformPoint(RigGeometry.FifthWheel(TruckSpec) with { Y = 0 });

    /// <summary>Lean of a body to its right, degrees, against the world's vertical.</summary>
    public static float Roll(RigidBody b) => MathF.Asin(Math.Clamp(Vector3.Dot(b.Right, Vector3.UnitY), -1f, 1f)) * MathUtil.Rad2Deg;

    /// <summary>How far a body's up axis leans from the vertical, degrees.</summary>
    public static float Tilt(RigidBody b) => MathF.Acos(Math.Clamp(Vector3.Dot(b.Up, Vector3.UnitY), -1f, 1f)) * MathUtil.Rad2Deg;

    public float Wheelbase => TruckSpec.Wheelbase;

    public void Dispose() => Rt.Shutdown();
}
