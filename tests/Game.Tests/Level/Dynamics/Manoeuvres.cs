using System.Numerics;
using HitchHaul.Game.Content.Level;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Game.Tests.Level.Dynamics;

/// <summary>Driving tests as a proving ground runs them, each returning what it measured.</summary>
internal static class Manoeuvres
{
    /// <summary>Holds a speed (km/h) with the throttle and brake, steering as given.</summary>
    public static void Cruise(RosterRig rig, float kmh, float steer)
    {
        float err = kmh - rig.Truck.SpeedKmh;
        rig.Drive(Math.Clamp(err * 0.3f, 0f, 1f), steer, Math.Clamp(-err * 0.3f, 0f, 1f));
    }

    /// <summary>
    /// Drives a steady circle at a crawl with the steering input held, and fits circles to the
    /// paths of the truck's rear axle, the trailer's axles and the rig's outer front corner, and
    /// finds the rig's innermost point, over the last lap.
    /// </summary>
    /// <param name="rearRadius">When set, the steering is trimmed during the settling lap until the truck's rear axle runs on this radius.</param>
    public static Circle SteadyCircle(RosterRig rig, float steer, float kmh = 6f, float laps = 2.5f, float rearRadius = 0)
    {
        var truckPath = new List<Vector2>();
        var trailerPath = new List<Vector2>();
        var cornerPath = new List<Vector2>();
        float heading = 0, last = Heading(rig);
        float steerDeg = 0;
        // Accelerate and settle for one lap, then record one more.
        bool recording = false;
        float recorded = 0;
        int guard = 0;
        while (guard++ < 60000)
        {
            Cruise(rig, kmh, steer);
            rig.Steps(1);
            if (rearRadius > 0 && !recording)
            {
                var rb = rig.TruckBody;
                float yawRate = System.Numerics.Vector3.Dot(rb.AngularVelocity, rb.Up);
                float v = rig.Truck.ForwardSpeed;
                if (MathF.Abs(yawRate) > 0.01f && v > 0.5f)
                    steer = Math.Clamp(steer * (1f + 0.01f * (MathF.Abs(v / yawRate) / rearRadius - 1f)), -1f, 1f);
            }
            float h = Heading(rig);
            float d = h - last;
            if (d > 180f) d -= 360f;
            else if (d < -180f) d += 360f;
            last = h;
            heading += d;
            if (!recording && MathF.Abs(heading) > 360f * (laps - 1f)) recording = true;
            if (!recording) continue;
            recorded += MathF.Abs(d);
            steerDeg = rig.Truck.SteerAngle;
            truckPath.Add(Flat(rig.TruckRearAxle));
            if (rig.Trailer != null) trailerPath.Add(Flat(rig.TrailerAxles));
            cornerPath.Add(Flat(OuterFrontCorner(rig, steer)));
            if (recorded >= 360f) break;
        }
        var (centre, rTruck) = Fit(truckPath);
        float rTrailer = rig.Trailer != null ? Fit(trailerPath).Radius : 0;
        float outer = 0;
        foreach (var p in cornerPath) outer = MathF.Max(outer, Vector2.Distance(p, centre));
        return new Circle(rTruck, rTrailer, outer, Inner(rig, centre), MathF.Abs(steerDeg));
    }

    public readonly record struct Circle(float TruckRadius, float TrailerRadius, float Outer, float Inner, float SteerDegrees);

    /// <summary>The truck's front bumper corner on the outside of the turn.</summary>
    private static Vector3 OuterFrontCorner(RosterRig rig, float steer)
    {
        float x = steer > 0 ? -1.275f : 1.275f;
        return rig.Truck.Transform.TransformPoint(new Vector3(x, 0, RigGeometry.FrontBumperZ(rig.TruckSpec)));
    }

    /// <summary>Nearest point of the rig's sides to the turning centre, sampled along each body's edges.</summary>
    private static float Inner(RosterRig rig, Vector2 centre)
    {
        float best = float.MaxValue;
        void Edge(Transform t, float halfWidth, float front, float back)
        {
            for (int s = -1; s <= 1; s += 2)
                for (int k = 0; k <= 40; k++)
                {
                    var p = t.TransformPoint(new Vector3(s * halfWidth, 0, front + (back - front) * k / 40f));
                    best = MathF.Min(best, Vector2.Distance(Flat(p), centre));
                }
        }
        Edge(rig.Truck.Transform, 1.225f, RigGeometry.FrontBumperZ(rig.TruckSpec), RigGeometry.RearEndZ(rig.TruckSpec));
        if (rig.Trailer != null)
            Edge(rig.Trailer.Transform, 1.25f, RigGeometry.FrontZ(rig.TrailerSpec!), RigGeometry.BackZ(rig.TrailerSpec!));
        return best;
    }

    /// <summary>Seconds from a standstill to 50 km/h at full throttle, straight.</summary>
    public static float ZeroToFifty(RosterRig rig)
    {
        rig.Drive(1, 0);
        int steps = 0;
        rig.Until(() => rig.Truck.SpeedKmh >= 50f, 60f, () => steps++);
        return steps * Clock.FixedStep;
    }

    /// <summary>Metres from full braking at a speed (km/h) to a stop, and the deepest slip ratio any tyre reached on the way (-1 locked).</summary>
    public static (float Metres, float DeepestSlip) BrakingFrom(RosterRig rig, float kmh)
    {
        rig.Drive(1, 0);
        rig.Until(() => rig.Truck.SpeedKmh >= kmh, 60f);
        var from = rig.Truck.Transform.Position;
        rig.Drive(0, 0, 1);
        float deepest = 0;
        void Watch()
        {
            if (rig.Truck.SpeedKmh < 5f) return;
            foreach (var w in rig.Truck.Wheels) deepest = MathF.Min(deepest, w.LongitudinalSlip);
            if (rig.Trailer != null) foreach (var w in rig.Trailer.Wheels) if (w.IsGrounded) deepest = MathF.Min(deepest, w.LongitudinalSlip);
        }
        rig.Until(() => rig.Truck.SpeedKmh < 0.1f, 20f, Watch);
        return (Vector3.Distance(from, rig.Truck.Transform.Position), deepest);
    }

    /// <summary>Full throttle to top speed, then full steer held: the largest lean of any body, degrees.</summary>
    public static float PeakRollAtTopSpeed(RosterRig rig, float seconds = 10f)
    {
        rig.Drive(1, 0);
        rig.Until(() => rig.Truck.SpeedKmh >= rig.Truck.MaxSpeed - 1f, 90f);
        float peak = 0;
        void Watch()
        {
            peak = MathF.Max(peak, RosterRig.Tilt(rig.TruckBody));
            if (rig.Trailer != null) peak = MathF.Max(peak, RosterRig.Tilt(rig.Trailer.Body!));
        }
        rig.Drive(1, 1);
        rig.For(seconds, Watch);
        return peak;
    }

    /// <summary>How far the truck creeps over some seconds after it has come to rest with its brakes as given, metres.</summary>
    public static float SlopeCreep(RosterRig rig, bool handbrake, float seconds = 10f)
    {
        rig.Drive(0, 0, 0, handbrake);
        rig.For(1f);
        var from = rig.Truck.Transform.Position;
        rig.For(seconds);
        return Vector3.Distance(from, rig.Truck.Transform.Position);
    }

    /// <summary>
    /// Reverses straight at full reverse throttle, taps full steer for a moment, then lets go:
    /// seconds from the tap until the trailer is 45° off the truck (or the limit).
    /// </summary>
    public static float ReverseTapToFold(RosterRig rig, float tap = 0.3f, float limit = 20f)
    {
        rig.Drive(-1, 0);
        rig.Until(() => rig.Truck.SpeedKmh >= rig.Truck.MaxReverseSpeed - 0.5f, 10f);
        rig.Drive(-1, 1);
        int steps = 0;
        rig.For(tap, () => steps++);
        rig.Drive(-1, 0);
        rig.Until(() => MathF.Abs(rig.Trailer!.Articulation) >= 45f, limit, () => steps++);
        return steps * Clock.FixedStep;
    }

    public static float Heading(RosterRig rig)
    {
        var f = rig.TruckBody.Forward;
        return MathF.Atan2(f.X, -f.Z) * MathUtil.Rad2Deg;
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    /// <summary>Least-squares circle through points (algebraic fit).</summary>
    public static (Vector2 Centre, float Radius) Fit(List<Vector2> pts)
    {
        double sx = 0, sy = 0, sxx = 0, syy = 0, sxy = 0, sxz = 0, syz = 0, sz = 0;
        int n = pts.Count;
        foreach (var p in pts)
        {
            double x = p.X, y = p.Y, z = x * x + y * y;
            sx += x; sy += y; sxx += x * x; syy += y * y; sxy += x * y; sxz += x * z; syz += y * z; sz += z;
        }
        // Solve [sxx sxy sx; sxy syy sy; sx sy n] [D E F] = -[sxz syz sz].
        double[,] a = { { sxx, sxy, sx, -sxz }, { sxy, syy, sy, -syz }, { sx, sy, n, -sz } };
        for (int i = 0; i < 3; i++)
        {
            int piv = i;
            for (int r = i + 1; r < 3; r++) if (Math.Abs(a[r, i]) > Math.Abs(a[piv, i])) piv = r;
            for (int c = 0; c < 4; c++) (a[i, c], a[piv, c]) = (a[piv, c], a[i, c]);
            for (int r = 0; r < 3; r++)
            {
                if (r == i) continue;
                double f = a[r, i] / a[i, i];
                for (int c = 0; c < 4; c++) a[r, c] -= f * a[i, c];
            }
        }
        double d = a[0, 3] / a[0, 0], e = a[1, 3] / a[1, 1], ff = a[2, 3] / a[2, 2];
        var centre = new Vector2((float)(-d / 2), (float)(-e / 2));
        return (centre, (float)Math.Sqrt(d * d / 4 + e * e / 4 - ff));
    }

    /// <summary>Radius of the trailer's axles on a steady circle by the no-slip model, from the kingpin's radius.</summary>
    public static float KinematicTrailerRadius(RosterRig rig, float truckRadius)
    {
        float offset = RigGeometry.RearAxleZ(rig.TruckSpec) - RigGeometry.FifthWheel(rig.TruckSpec).Z;
        float kingpin = MathF.Sqrt(truckRadius * truckRadius + offset * offset);
        float lt = RigGeometry.KingpinToAxles;
        return MathF.Sqrt(MathF.Max(0, kingpin * kingpin - lt * lt));
    }
}
