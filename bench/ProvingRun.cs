/*
 * Puts a chosen truck, with or without its trailer, on the proving ground without a window and
 * lets a test drive it step by step. The constructor loads the scene, holds the rig on the brake,
 * then measures the axle positions that the point and wheelbase properties rely on. After that a
 * caller sets the input with Drive or Cruise and advances with Step or Steps; the input holds
 * until it is set again. Forward is -Z in the vehicles' own space, so front axles have the smaller
 * Z.
 */
using System.Numerics;
using HitchHaul.Game.Content;
using HitchHaul.Game.Content.Level;
using HitchHaul.Game.Content.Vehicles;
using HitchHaul.Game.Menu;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Bench;

/// <summary>
/// One rig on the proving ground, stepped one physics step a frame, driven through the run's
/// drive input as a script would, with the points the dynamics figures are measured at.
/// </summary>
internal sealed class ProvingRun : IDisposable
{
    public const float Dt = Clock.FixedStep;

    private readonly GameRig _rig;
    public readonly VehicleController Truck;
    public readonly TrailerController? Trailer;
    public readonly RosterTruck Spec;
    public readonly RosterTrailer TrailerSpec;
    public readonly float RearAxleZ, FrontAxleZ, TrailerAxleZ;

    public ProvingRun(int truck, int trailer, bool coupled)
    {
        _rig = new GameRig(windowed: false);
        // The choice is static menu state, so it has to be in place before the scene loads, and it
        // stays set after this run is disposed.
        MainUI.TruckShowing = truck;
        MainUI.TrailerShowing = trailer;
        _rig.Rt.LoadSceneNow(ProvingGroundScene.Name);
        Spec = VehicleCatalog.Trucks[truck];
        TrailerSpec = VehicleCatalog.Trailers[trailer];
        var registry = VehicleRegistry.Of(_rig.Rt);
        Truck = registry.ActiveVehicle ?? throw new InvalidOperationException("no truck on the proving ground");
        var t = registry.Trailers.Count > 0 ? registry.Trailers[0] : null;
        // An uncoupled run switches the trailer off and leaves Trailer null, which is how Outline
        // knows to skip it.
        if (!coupled) t?.Object.SetActive(false);
        else Trailer = t;
        Drive(0, 0, 1);
        Steps(50);

        float f = 0, r = 0;
        int nf = 0, nr = 0;
        foreach (var w in Truck.Wheels)
        {
            if (w.Steerable) { f += w.Transform.LocalPosition.Z; nf++; }
            else { r += w.Transform.LocalPosition.Z; nr++; }
        }
        // Each axle group becomes the mean Z of its wheels: rear wheels at 3 and 4 give 3.5. The
        // floor of 1 makes a group without wheels come out as 0 instead of NaN.
        FrontAxleZ = f / Math.Max(1, nf);
        RearAxleZ = r / Math.Max(1, nr);
        if (Trailer != null)
        {
            float z = 0;
            int n = 0;
            // Wheels named "Leg..." are left out, as they would pull the mean away from the axle
            // group.
            foreach (var w in Trailer.Wheels)
                if (!w.Object.Name.StartsWith("Leg", StringComparison.Ordinal)) { z += w.Transform.LocalPosition.Z; n++; }
            TrailerAxleZ = z / Math.Max(1, n);
        }
    }

    public Runtime Rt => _rig.Rt;

    public float Wheelbase => RearAxleZ - FrontAxleZ;

    public double Time => Rt.Clock.PhysicsTime;

    /// <summary>
    /// The handbrake is written on every call, so a call that omits it releases it.
    /// </summary>
    public void Drive(float throttle, float steer, float brake, bool handbrake = false)
    {
        var d = Rt.Input.Drive;
        d.Set(throttle, steer, brake);
        d.Handbrake = handbrake;
    }

    public void Step()
    {
        Rt.Input.BeginFrame();
        Rt.Input.Commit();
        Rt.Frame(Dt);
    }

    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Throttle and brake that hold a forward speed (m/s), with a steering input.</summary>
    public void Cruise(float speed, float steer)
    {
        // Throttle is 0.2 at the target speed and full from about 1.3 m/s below it. Braking starts
        // above 0.3 m/s over, is full at 2 m/s over, and cuts the throttle: for a target of 10, a
        // speed of 9 gives throttle 0.8 and 11 gives brake 0.5.
        float v = Truck.ForwardSpeed;
        float throttle = Math.Clamp((speed - v) * 0.6f + 0.2f, 0f, 1f);
        float brake = v > speed + 0.3f ? Math.Clamp((v - speed) * 0.5f, 0f, 1f) : 0f;
        Drive(brake > 0 ? 0 : throttle, steer, brake);
    }

    public Vector3 TruckPoint(float x, float z, float y = 1f) => Truck.Body!.TransformPoint(new Vector3(x, y, z));

    public Vector3 RearAxle => TruckPoint(0, RearAxleZ, 0);

    public Vector3 FifthWheel => Truck.Body!.TransformPoint(Truck.HitchPoint);

    /// <summary>
    /// Only for a coupled run: Trailer is null otherwise and this throws, as TrailerWheelbase does.
    /// </summary>
    public Vector3 TrailerAxle => Trailer!.Body!.TransformPoint(new Vector3(0, 0, TrailerAxleZ));

    /// <summary>Kingpin to the middle of the trailer's axle group, metres.</summary>
    public float TrailerWheelbase => TrailerAxleZ - Trailer!.Kingpin.Z;

    /// <summary>The rig's outline at frame height: truck corners and sides, trailer corners and sides.</summary>
    public void Outline(List<Vector3> into)
    {
        // The caller's list is reused: 18 truck points, then 34 more when there is a trailer.
        into.Clear();
        float front = RigGeometry.FrontBumperZ(Spec), rear = RigGeometry.RearEndZ(Spec);
        for (int k = 0; k <= 8; k++)
        {
            float z = front + (rear - front) * k / 8f;
            into.Add(TruckPoint(-1.25f, z));
            into.Add(TruckPoint(1.25f, z));
        }
        if (Trailer?.Body is not { } tb) return;
        float tf = RigGeometry.FrontZ(TrailerSpec), tr = RigGeometry.BackZ(TrailerSpec);
        for (int k = 0; k <= 16; k++)
        {
            float z = tf + (tr - tf) * k / 16f;
            into.Add(tb.TransformPoint(new Vector3(-1.25f, 1f, z)));
            into.Add(tb.TransformPoint(new Vector3(1.25f, 1f, z)));
        }
    }

    /// <summary>
    /// Positive when the right side is down: Right.Y of -0.5 with Up.Y of 0.87 is about 30 degrees.
    /// </summary>
    public float RollDeg(Platform.Physics.RigidBody b) => MathF.Atan2(-b.Right.Y, b.Up.Y) * MathUtil.Rad2Deg;

    /// <summary>
    /// Horizontal distance, height ignored.
    /// </summary>
    public static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    public void Dispose() => _rig.Dispose();
}
