/*
 * Appends one JSON array to a writer the caller owns and flushes: trucks in registry order, then
 * trailers, all with the same fields. WriteVehicles picks the bodies and pairs trucks with
 * trailers; WriteOne derives angles and speed from the body's axes and velocity. Wheel values are
 * those WheelSet last stored on each Wheel, so a call shows the latest finished step only once
 * that step's results are written.
 */
using System.Numerics;
using System.Text.Json;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Platform.Vehicles;

/// <summary>
/// The state of every active truck and trailer as JSON, for traces and state dumps: where it is,
/// how it is turned (yaw 0 facing -Z and positive turning right, pitch positive nose up, roll
/// positive leaning right), its speed along its heading (negative backwards), the articulation of a
/// truck's trailer, and each wheel's contact.
/// </summary>
public static class VehicleTrace
{
    public static void WriteVehicles(Utf8JsonWriter w, VehicleRegistry registry)
    {
        w.WriteStartArray();
        var trucks = registry.Vehicles;
        var trailers = registry.Trailers;
        for (int i = 0; i < trucks.Count; i++)
        {
            var v = trucks[i];
            // A vehicle can be registered while its body is out of the world or its object
            // inactive; it then gets no entry.
            if (v.Body is not { IsInWorld: true } body || !v.Object.ActiveInHierarchy) continue;
            TrailerController? towed = null;
            for (int j = 0; j < trailers.Count && towed == null; j++)
                if (trailers[j].IsHitched && trailers[j].HitchedTo == v) towed = trailers[j];
            // With no trailer found, the articulation is null rather than 0, which would read as a
            // straight rig.
            WriteOne(w, v.Object.Name, "truck", body, v.Wheels, towed?.Articulation, towed != null);
        }
        for (int j = 0; j < trailers.Count; j++)
        {
            var t = trailers[j];
            if (t.Body is not { IsInWorld: true } body || !t.Object.ActiveInHierarchy) continue;
            WriteOne(w, t.Object.Name, "trailer", body, t.Wheels, null, t.IsHitched);
        }
        w.WriteEndArray();
    }

    private static void WriteOne(Utf8JsonWriter w, string name, string kind, Physics.RigidBody body, IReadOnlyList<Wheel> wheels,
        float? articulation, bool coupled)
    {
        var pos = body.Position;
        var fwd = body.Forward;
        var right = body.Right;
        var up = body.Up;
        // Facing -Z gives Atan2(0, 1) = 0; facing +X gives Atan2(1, 0) = 90.
        float yaw = MathF.Atan2(fwd.X, -fwd.Z) * MathUtil.Rad2Deg;
        // Rounding can leave a unit vector's Y just past 1, where Asin returns NaN, hence the
        // clamp.
        float pitch = MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        // Leaning right dips the right axis, so its negated Y is positive; a negative up.Y carries
        // the angle past 90 when overturned.
        float roll = MathF.Atan2(-right.Y, up.Y) * MathUtil.Rad2Deg;
        // Sideways sliding adds nothing; 5 m/s backwards gives -18 km/h.
        float speed = Vector3.Dot(body.Velocity, fwd) * 3.6f;

        w.WriteStartObject();
        w.WriteString("name", name);
        w.WriteString("kind", kind);
        w.WriteStartArray("pos");
        // Scale 1000 keeps three decimals (1.23456 becomes 1.235), and a non-finite value becomes
        // 0, since JSON has no NaN.
        w.WriteNumberValue(Round(pos.X, 1000));
        w.WriteNumberValue(Round(pos.Y, 1000));
        w.WriteNumberValue(Round(pos.Z, 1000));
        w.WriteEndArray();
        w.WriteNumber("yawDeg", Round(yaw, 100));
        w.WriteNumber("rollDeg", Round(roll, 100));
        w.WriteNumber("pitchDeg", Round(pitch, 100));
        w.WriteNumber("speedKmh", Round(speed, 100));
        if (articulation is float a) w.WriteNumber("articulationDeg", Round(a, 100));
        else w.WriteNull("articulationDeg");
        w.WriteBoolean("coupled", coupled);
        int grounded = 0;
        // Counted in a separate pass because the total is written ahead of the wheel array.
        for (int i = 0; i < wheels.Count; i++) if (wheels[i].IsGrounded) grounded++;
        w.WriteNumber("wheelsOnGround", grounded);
        w.WriteStartArray("wheels");
        for (int i = 0; i < wheels.Count; i++)
        {
            var wh = wheels[i];
            w.WriteStartObject();
            w.WriteString("name", wh.Object.Name);
            w.WriteBoolean("grounded", wh.IsGrounded);
            w.WriteNumber("loadN", MathF.Round(wh.Load));
            w.WriteNumber("compression", Round(wh.Compression, 1000));
            w.WriteNumber("steerDeg", Round(wh.SteerAngle, 100));
            w.WriteNumber("slipDeg", Round(wh.SlipAngle, 100));
            w.WriteNumber("longSlip", Round(wh.LongitudinalSlip, 1000));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    // Short lines: millimetres and hundredths of a degree are finer than anything measured here.
    private static double Round(float v, double scale) => float.IsFinite(v) ? Math.Round(v * scale) / scale : 0;
}
