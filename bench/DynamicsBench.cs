/*
 * Measures each truck of the catalogue in simulation and prints one markdown table per manoeuvre.
 * Run loops over the trucks, and each measuring method opens a fresh ProvingRun, sets the driving
 * inputs, steps the physics, samples positions or speeds, and returns one finished table row. No
 * state passes between measurements, so they can be reordered or rerun singly. Rows are held in
 * lists and printed at the end, so every row's cells must keep the order of the header printed
 * above them. The circle tests share Pursue for their steering, and both step-cost and braking
 * figures come from Straight.
 */
using System.Diagnostics;
using System.Numerics;
using HitchHaul.Game.Content;
using HitchHaul.Game.Content.Vehicles;
using HitchHaul.Platform.Engine;
using static HitchHaul.Bench.PathGeometry;
using static HitchHaul.Bench.Stats;

namespace HitchHaul.Bench;

/// <summary>
/// Driving dynamics of every truck of the roster, alone and with its trailer (truck i with trailer
/// i), measured headless on the proving ground against physical references. Prints markdown.
/// </summary>
public static class DynamicsBench
{
    /// <summary>
    /// Gravity in m/s², used only to turn speeds and stopping distances into shares of g.
    /// </summary>
    private const float G = 9.81f;
    /// <summary>
    /// 5 km/h in m/s, about 1.39: slow enough that the turning tests come close to pure geometry.
    /// </summary>
    private const float Walk = 5f / 3.6f;

    /// <summary>
    /// Trailers are indexed with the truck's number, so the catalogue needs at least as many
    /// trailers as trucks. The result is 0 whatever the verdicts say; a failed target shows only in
    /// the tables.
    /// </summary>
    public static int Run(string[] args)
    {
        int trucks = VehicleCatalog.Trucks.Count;
        var turning = new List<string>();
        var eu = new List<string>();
        var offtrack = new List<string>();
        var straight = new List<string>();
        var roll = new List<string>();
        var slope = new List<string>();
        var hitch = new List<string>();
        var cost = new List<string>();
        for (int i = 0; i < trucks; i++)
        {
            string name = VehicleCatalog.Trucks[i].Name;
            foreach (bool coupled in new[] { false, true })
            {
                string rig = coupled ? $"{name} + {VehicleCatalog.Trailers[i].Name}" : name;
                turning.Add(FullLock(i, coupled, rig));
                straight.Add(Straight(i, coupled, rig, out _));
                roll.Add(RollAtTopSpeed(i, coupled, rig));
                slope.Add(SlopeHold(i, coupled, rig));
            }
            string pair = $"{name} + {VehicleCatalog.Trailers[i].Name}";
            eu.Add(EuCircle(i, pair));
            foreach (float r in new[] { 15f, 25f }) offtrack.Add(OffTracking(i, pair, r));
            hitch.Add(HitchTolerance(i, pair));
        }
        // Step cost last, with everything compiled and warm.
        for (int i = 0; i < trucks; i++)
            foreach (bool coupled in new[] { false, true })
            {
                // Drives the acceleration run a second time for its timing alone: the returned row
                // is dropped here, just as the first pass dropped the step cost.
                Straight(i, coupled, coupled ? $"{VehicleCatalog.Trucks[i].Name} + {VehicleCatalog.Trailers[i].Name}" : VehicleCatalog.Trucks[i].Name, out string stepCost);
                cost.Add(stepCost);
            }

        Console.WriteLine("### Turning circle at full lock (5 km/h)");
        Console.WriteLine();
        Console.WriteLine("Rear axle (tandem middle) radius against wheelbase / tan(steer angle the controller gave); outer and inner swept radii of the whole rig. Target: within 5 %. A circle tighter than the trailer's kingpin-to-axle length folds the rig to its articulation stop, and the folded trailer then drags the truck wide.");
        Console.WriteLine();
        Console.WriteLine("| rig | wheelbase m | steer ° | geometry m | measured m | error | verdict | outer swept m | inner swept m | articulation ° |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        turning.ForEach(Console.WriteLine);
        Console.WriteLine();
        Console.WriteLine("### EU turning circle (outer front corner held on 12.5 m, 5 km/h)");
        Console.WriteLine();
        Console.WriteLine("The rig steered so that its outer front corner runs on a 12.5 m circle; the inner radius is the smallest any point of the rig reaches over the second half of the turn. Target: outer ≤ 12.5 m, inner ≥ 5.3 m.");
        Console.WriteLine();
        Console.WriteLine("| rig | outer m | inner m | articulation ° | verdict |");
        Console.WriteLine("|---|---|---|---|---|");
        eu.ForEach(Console.WriteLine);
        Console.WriteLine();
        Console.WriteLine("### Trailer off-tracking (steady circle)");
        Console.WriteLine();
        Console.WriteLine("Fifth-wheel radius R and trailer axle-group radius against the kinematic model sqrt(R² - L²), L the kingpin to axle-group length. Target: off-tracking within 10 % of the model.");
        Console.WriteLine();
        Console.WriteLine("| rig | L m | fifth wheel R m | trailer axle m | model m | off-tracking m | model off-tracking m | error | verdict |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        offtrack.ForEach(Console.WriteLine);
        Console.WriteLine();
        Console.WriteLine("### Acceleration and braking");
        Console.WriteLine();
        Console.WriteLine("Full throttle from rest on the flat; full service brake from 50 km/h (or the top speed, where it is lower) to a stop. Target: stopping within the distance of 0.6 g (0.6-0.8 g is a laden truck's range).");
        Console.WriteLine();
        Console.WriteLine("| rig | top km/h | 0-50 km/h s | brake from km/h | distance m | 0.6 g m | 0.8 g m | deceleration g | verdict |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        straight.ForEach(Console.WriteLine);
        Console.WriteLine();
        Console.WriteLine("### Roll with full steer held at top speed");
        Console.WriteLine();
        Console.WriteLine("Straight to top speed (at most 60 s), then full right steer and full throttle held for 8 s. Target: peak roll under 10°, no rollover.");
        Console.WriteLine();
        Console.WriteLine("| rig | speed km/h | peak roll truck ° | peak roll trailer ° | rolled over | verdict |");
        Console.WriteLine("|---|---|---|---|---|---|");
        roll.ForEach(Console.WriteLine);
        Console.WriteLine();
        Console.WriteLine("### Slope hold");
        Console.WriteLine();
        Console.WriteLine("At rest, engine running, no pedal, gravity tilted to stand for the grade (18 % alone, 12 % coupled), nose uphill and downhill, with and without the handbrake: how far the truck creeps in 10 s. Target: under 0.2 m in every case.");
        Console.WriteLine();
        Console.WriteLine("| rig | grade | uphill m | uphill, handbrake m | downhill m | downhill, handbrake m | verdict |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        slope.ForEach(Console.WriteLine);
        Console.WriteLine();
        Console.WriteLine("### Hitch tolerance");
        Console.WriteLine();
        Console.WriteLine("The truck backed at 0.5 m/s under its trailer standing on its legs, from off the centre line or turned from its heading; each cell: coupled or refused, and how far the trailer moved (cm) from before the approach to 2 s after (in brackets: along the ground / up). Target: refused from 1 m sideways and at 45°, coupled when lined up with the trailer moving under 5 cm.");
        Console.WriteLine();
        Console.WriteLine("| rig | lined up | 0.25 m | 0.35 m | 1 m | 15° | 25° | 45° | verdict |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        hitch.ForEach(Console.WriteLine);
        Console.WriteLine();
        Console.WriteLine("### Physics step cost");
        Console.WriteLine();
        Console.WriteLine("Wall time of one frame of one 0.02 s physics step on the proving ground (the whole runtime: vehicle controllers, wheel solver, Jitter), over the full-throttle run.");
        Console.WriteLine();
        Console.WriteLine("| rig | mean µs | p99 µs |");
        Console.WriteLine("|---|---|---|");
        cost.ForEach(Console.WriteLine);
        return 0;
    }

    // ---- turning ---------------------------------------------------------------------------------

    private static string FullLock(int i, bool coupled, string rig)
    {
        // Holds the steering input at -1 for 60 s and compares the circle fitted to the rear
        // axle's path with the one the steer angle predicts.
        using var run = new ProvingRun(i, i, coupled);
        var outline = new List<Vector3>();
        var path = new List<Vector2>();
        var points = new List<Vector2>();
        float steerSum = 0;
        int n = 0;
        for (int k = 0; k < (int)(60 / ProvingRun.Dt); k++)
        {
            run.Cruise(Walk, -1);
            run.Step();
            // The first 30 s let the rig enter the circle and the trailer settle at its angle;
            // samples from that stretch would pull the fitted centre off.
            if (run.Time < 30) continue;
            path.Add(Flat(run.RearAxle));
            run.Outline(outline);
            foreach (var p in outline) points.Add(Flat(p));
            steerSum += MathF.Abs(run.Truck.SteerAngle);
            n++;
        }
        var (centre, radius) = FitCircle(path);
        float steer = steerSum / Math.Max(1, n);
        // Bicycle model: a 4 m wheelbase at 40° gives 4 / tan 40° = 4.77 m. The angle is the mean
        // of what the controller really gave, so a reduced lock changes the reference too.
        float geometry = run.Wheelbase / MathF.Tan(steer * MathUtil.Deg2Rad);
        float error = (radius - geometry) / geometry;
        var (outer, inner) = Swept(points, centre);
        string art = run.Trailer != null ? F(MathF.Abs(run.Trailer.Articulation), 1) : "-";
        return $"| {rig} | {F(run.Wheelbase)} | {F(steer, 1)} | {F(geometry)} | {F(radius)} | {Pct(error)} | {Verdict(MathF.Abs(error) <= 0.05f)} | {F(outer)} | {F(inner)} | {art} |";
    }

    /// <summary>
    /// Finds a rear-axle radius that should put the outer front corner on 12.5 m, drives one and a
    /// half laps while correcting that radius, and judges the second half.
    /// </summary>
    private static string EuCircle(int i, string rig)
    {
        using var run = new ProvingRun(i, i, coupled: true);
        const float outerTarget = 12.5f;
        // Forward is -Z, so the bumper has the smaller Z and the difference is the positive length
        // ahead of the front axle.
        float overhang = run.FrontAxleZ - Game.Content.Level.RigGeometry.FrontBumperZ(run.Spec);
        float reach = run.Wheelbase + overhang;
        // The corner lies reach ahead of the rear axle and 1.25 m to its outer side, so (r +
        // 1.25)² + reach² = 12.5². With a reach of 5 m, r = 11.46 - 1.25 = 10.21 m. The reach must
        // stay below 12.5 m for the root to exist.
        float rearRadius = MathF.Sqrt(outerTarget * outerTarget - reach * reach) - 1.25f;
        var start = Flat(run.RearAxle);
        // The centre lies to the left of the truck, which makes the right front corner, at +1.25
        // m, the outer one.
        var centre = start + new Vector2(-rearRadius, 0);
        float lap = MathF.Tau * rearRadius / Walk;
        var outline = new List<Vector3>();
        var points = new List<Vector2>();
        var corner = new List<Vector2>();
        // The rear axle's circle is trimmed as the turn goes, so the corner itself holds 12.5 m.
        float trim = 0;
        var front = Game.Content.Level.RigGeometry.FrontBumperZ(run.Spec);
        for (int k = 0; k < (int)(1.5f * lap / ProvingRun.Dt); k++)
        {
            float cornerNow = Vector2.Distance(Flat(run.TruckPoint(1.25f, front)), centre);
            // Integrates the corner's error after 3 s of turning in: a corner 0.1 m too far out
            // shrinks the pursued radius by 0.05 m each second until the error is gone.
            if (run.Time > 3) trim += (cornerNow - outerTarget) * ProvingRun.Dt * 0.5f;
            run.Cruise(Walk, Pursue(run, centre, rearRadius - trim));
            run.Step();
            // The first 0.75 lap is left out, so the swept radii describe the settled turn and not
            // its entry.
            if (run.Time < 0.75f * lap) continue;
            run.Outline(outline);
            foreach (var p in outline) points.Add(Flat(p));
            corner.Add(Flat(run.TruckPoint(1.25f, front)));
        }
        float outer = 0;
        foreach (var c in corner) outer = MathF.Max(outer, Vector2.Distance(c, centre));
        var (_, inner) = Swept(points, centre);
        // The outer limit allows 5 cm for what the steering correction leaves over; the inner
        // limit has no allowance.
        bool ok = outer <= outerTarget + 0.05f && inner >= 5.3f;
        return $"| {rig} | {F(outer)} | {F(inner)} | {F(MathF.Abs(run.Trailer!.Articulation), 1)} | {Verdict(ok)} |";
    }

    /// <summary>
    /// Drives the rear axle round a given circle and compares how far the trailer's axle cuts
    /// inside the fifth wheel with the kinematic model.
    /// </summary>
    private static string OffTracking(int i, string rig, float radius)
    {
        using var run = new ProvingRun(i, i, coupled: true);
        // The 25 m circle is driven at 8 km/h and the 15 m one at 5 km/h.
        float speed = radius > 20 ? 8f / 3.6f : Walk;
        var start = Flat(run.RearAxle);
        var centre = start + new Vector2(-radius, 0);
        float lap = MathF.Tau * radius / speed;
        var fifth = new List<Vector2>();
        var axle = new List<Vector2>();
        for (int k = 0; k < (int)(1.25f * lap / ProvingRun.Dt); k++)
        {
            run.Cruise(speed, Pursue(run, centre, radius));
            run.Step();
            // Samples cover the last half lap of one and a quarter, once the trailer has had time
            // to settle.
            if (run.Time < 0.75f * lap) continue;
            fifth.Add(Flat(run.FifthWheel));
            axle.Add(Flat(run.TrailerAxle));
        }
        float rk = MeanDistance(fifth, centre), rt = MeanDistance(axle, centre);
        float l = run.TrailerWheelbase;
        // With R = 15 m and L = 8 m the model gives sqrt(225 - 64) = 12.69 m. The clamp yields 0
        // instead of NaN when the circle is tighter than the trailer's length.
        float model = MathF.Sqrt(MathF.Max(0, rk * rk - l * l));
        float off = rk - rt, modelOff = rk - model;
        // The error is relative to the off-tracking, not to the radius, which makes it strict: in
        // the same example a measured 2.50 m against the model's 2.31 m is already 8 %, though the
        // trailer's radius is only 0.19 m out.
        float error = (off - modelOff) / modelOff;
        return $"| {rig} | {F(l)} | {F(rk)} | {F(rt)} | {F(model)} | {F(off)} | {F(modelOff)} | {Pct(error)} | {Verdict(MathF.Abs(error) <= 0.1f)} |";
    }

    /// <summary>Pure pursuit of a circle by the rear axle: the steering input (-1..1).</summary>
    private static float Pursue(ProvingRun run, Vector2 centre, float radius)
    {
        var p = Flat(run.RearAxle);
        var fwd = Vector2.Normalize(Flat(run.Truck.Body!.Forward));
        // On the ground plane the second component is Z, so a truck facing (0, -1) has (1, 0) on
        // its right. A positive steering result therefore means right.
        var right = new Vector2(-fwd.Y, fwd.X);
        float ahead = 6f;
        var radial = p - centre;
        float theta = MathF.Atan2(radial.Y, radial.X);
        // Round the circle the way the truck is heading.
        var tangent = new Vector2(-MathF.Sin(theta), MathF.Cos(theta));
        // The tangent points towards growing theta; its sign against the heading decides whether
        // the target point is ahead at a larger or smaller angle.
        float dir = Vector2.Dot(tangent, fwd) >= 0 ? 1 : -1;
        // Six metres along the arc, as an angle: 0.4 rad on a 15 m circle.
        float to = theta + dir * ahead / radius;
        var target = centre + radius * new Vector2(MathF.Cos(to), MathF.Sin(to));
        var d = target - p;
        float sinA = Vector2.Dot(Vector2.Normalize(d), right);
        // Steer angle of the arc that leaves along the heading and passes through the target. With
        // a 4 m wheelbase, a target 6 m away and sinA = 0.2, it is atan(1.6 / 6) = 14.9°.
        float delta = MathF.Atan(2f * run.Wheelbase * sinA / d.Length()) * MathUtil.Rad2Deg;
        var v = run.Truck;
        // The lock is blended from MaxSteerAngle at rest to HighSpeedSteerAngle at SteerFadeSpeed,
        // since the input is a share of the lock at the present speed: 14.9° of a 40° lock becomes
        // 0.37. The lower bound of 1 prevents a division by zero.
        float lockDeg = v.MaxSteerAngle + (v.HighSpeedSteerAngle - v.MaxSteerAngle) * Math.Clamp(v.SpeedKmh / MathF.Max(1f, v.SteerFadeSpeed), 0f, 1f);
        return Math.Clamp(delta / lockDeg, -1f, 1f);
    }

    // ---- straight line ---------------------------------------------------------------------------

    private static string Straight(int i, bool coupled, string rig, out string stepCost)
    {
        // Accelerates from rest while timing each physics step, then brakes from whatever speed
        // was reached.
        using var run = new ProvingRun(i, i, coupled);
        float top = run.Truck.MaxSpeed;
        // A truck creeps up on its top speed and may not quite touch it, so the goal stays 1 km/h
        // below: a top of 45 km/h gives 44.
        float goal = MathF.Min(50f, top - 1f);
        double? reached = null;
        var times = new List<double>();
        var clock = new Stopwatch();
        double t0 = run.Time;
        while (run.Time - t0 < 90)
        {
            run.Drive(1, 0, 0);
            // The clock encloses Step alone, so setting the inputs is not part of the cost; the
            // stored figure is in microseconds.
            clock.Restart();
            run.Step();
            times.Add(clock.Elapsed.TotalMilliseconds * 1000);
            if (reached == null && run.Truck.SpeedKmh >= goal) reached = run.Time - t0;
            // Driving goes on for at least 5 s even if the goal comes sooner, which gives a quick
            // truck enough timing samples. Braking may then start above the goal, so the row
            // reports its real starting speed.
            if (run.Truck.SpeedKmh >= goal && run.Time - t0 > 5) break;
        }
        var sorted = times.ToArray();
        stepCost = $"| {rig} | {F(times.Average(), 0)} | {F(Percentile(sorted, 0.99), 0)} |";
        // A lower goal is named in the cell, as in "0-44: 12.3"; when the 90 s run out first the
        // cell says "not reached".
        string zeroTo50 = top >= 50 && reached is double s ? F(s, 1) : (reached is double s2 ? $"0-{F(goal, 0)}: {F(s2, 1)}" : "not reached");

        float from = run.Truck.SpeedKmh;
        var at = run.Truck.Body!.Position;
        double b0 = run.Time;
        // Stops at 0.1 m/s because a body on simulated wheels may never be exactly still; 30 s
        // bounds the loop if the brakes cannot hold.
        while (run.Truck.Body!.Velocity.Length() > 0.1f && run.Time - b0 < 30)
        {
            run.Drive(0, 0, 1);
            run.Step();
        }
        float dist = ProvingRun.Flat(run.Truck.Body!.Position, at);
        float v = from / 3.6f;
        // Stopping distance v² / (2a): from 50 km/h, 13.89 m/s, it is 16.4 m at 0.6 g and 12.3 m
        // at 0.8 g.
        float d6 = v * v / (2 * 0.6f * G), d8 = v * v / (2 * 0.8f * G);
        // The same formula solved for the mean deceleration: 15 m from 50 km/h gives 0.66 g.
        float decel = v * v / (2 * dist * G);
        return $"| {rig} | {F(top, 0)} | {zeroTo50} | {F(from, 1)} | {F(dist, 1)} | {F(d6, 1)} | {F(d8, 1)} | {F(decel)} | {Verdict(dist <= d6)} |";
    }

    /// <summary>
    /// Runs up to within 0.5 km/h of top speed, or for 60 s, then holds full steer and throttle and
    /// keeps the largest absolute roll of each body.
    /// </summary>
    private static string RollAtTopSpeed(int i, bool coupled, string rig)
    {
        using var run = new ProvingRun(i, i, coupled);
        float top = run.Truck.MaxSpeed;
        double t0 = run.Time;
        while (run.Time - t0 < 60 && run.Truck.SpeedKmh < top - 0.5f)
        {
            run.Drive(1, 0, 0);
            run.Step();
        }
        float speed = run.Truck.SpeedKmh;
        float peakTruck = 0, peakTrailer = 0;
        double s0 = run.Time;
        while (run.Time - s0 < 8)
        {
            run.Drive(1, 1, 0);
            run.Step();
            peakTruck = MathF.Max(peakTruck, MathF.Abs(run.RollDeg(run.Truck.Body!)));
            // Without a trailer the peak stays 0, so it passes the trailer's part of the verdict.
            if (run.Trailer?.Body is { } tb) peakTrailer = MathF.Max(peakTrailer, MathF.Abs(run.RollDeg(tb)));
        }
        // A lean past 45° at any step counts as rolled over, even if the body comes back.
        bool over = peakTruck > 45 || peakTrailer > 45;
        string trailer = run.Trailer != null ? F(peakTrailer, 1) : "-";
        return $"| {rig} | {F(speed, 1)} | {F(peakTruck, 1)} | {trailer} | {(over ? "yes" : "no")} | {Verdict(!over && peakTruck < 10 && peakTrailer < 10)} |";
    }

    /// <summary>
    /// Fills four cells, uphill then downhill and each without and with the handbrake; this loop
    /// order is the column order of the table.
    /// </summary>
    private static string SlopeHold(int i, bool coupled, string rig)
    {
        float grade = coupled ? 12f : 18f;
        var cells = new List<float>();
        foreach (bool uphill in new[] { true, false })
            foreach (bool handbrake in new[] { false, true })
            {
                // A new run per cell keeps the creep of one case out of the next.
                using var run = new ProvingRun(i, i, coupled);
                run.Drive(0, 0, 0, handbrake);
                // The ground stays flat and gravity leans instead. The truck faces -Z, and the
                // direction passed is its nose for uphill and its tail for downhill.
                ProvingGroundScene.TiltGravity(run.Rt, grade, uphill ? -Vector3.UnitZ : Vector3.UnitZ);
                // The suspension first settles under the tilted gravity, so that movement is not
                // counted as creep.
                run.Steps(25);
                var at = run.Truck.Body!.Position;
                run.Steps((int)(10 / ProvingRun.Dt));
                cells.Add(ProvingRun.Flat(run.Truck.Body!.Position, at));
            }
        bool ok = cells.TrueForAll(c => c < 0.2f);
        return $"| {rig} | {F(grade, 0)} % | {F(cells[0])} | {F(cells[1])} | {F(cells[2])} | {F(cells[3])} | {Verdict(ok)} |";
    }

    // ---- hitching --------------------------------------------------------------------------------

    private static string HitchTolerance(int i, string rig)
    {
        // Sideways offset in metres and heading in degrees, in the order of the table's columns.
        var cases = new (float Side, float Heading)[] { (0, 0), (0.25f, 0), (0.35f, 0), (1f, 0), (0, 15), (0, 25), (0, 45) };
        var cells = new List<string>();
        bool ok = true;
        foreach (var (side, heading) in cases)
        {
            var (coupled, moved) = BackUnder(i, side, heading);
            cells.Add($"{(coupled ? "coupled" : "refused")} {F(moved.Length() * 100, 1)} ({F(new Vector2(moved.X, moved.Z).Length() * 100, 1)} / {F(moved.Y * 100, 1)})");
            // Only the extremes are judged: lined up must couple gently, 1 m or 45° must be
            // refused. The cases between are reported without touching the verdict.
            if (side == 0 && heading == 0) ok &= coupled && moved.Length() < 0.05f;
            if (side >= 1f || heading >= 45) ok &= !coupled;
        }
        return $"| {rig} | {string.Join(" | ", cells)} | {Verdict(ok)} |";
    }

    /// <summary>
    /// Parts truck and trailer, places the truck ahead of the trailer with the wanted error, and
    /// backs it until it couples, overshoots or runs out of time. Moved is the trailer's
    /// displacement.
    /// </summary>
    private static (bool Coupled, Vector3 Moved) BackUnder(int i, float side, float headingDeg)
    {
        using var run = new ProvingRun(i, i, coupled: true);
        var trailer = run.Trailer!;
        trailer.Unhitch();
        // The truck drives clear and the trailer comes down on its legs.
        run.Truck.Body!.Teleport(run.Truck.Body.Position + new Vector3(0, 0, -8f), run.Truck.Body.Rotation);
        run.Drive(0, 0, 1);
        run.Steps(100);
        var tb = trailer.Body!;
        var kingpin = tb.TransformPoint(trailer.Kingpin);
        // The negative angle turns the truck's nose to the right of the trailer's heading.
        var rot = tb.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -headingDeg * MathUtil.Deg2Rad);
        var fwd = Vector3.Transform(-Vector3.UnitZ, rot);
        var target = kingpin + tb.Right * side;
        // Solves for the body position that puts the fifth wheel 2 m ahead of the target. The
        // hitch's height is dropped, as the next line keeps the height the truck settled at.
        var origin = target + fwd * 2f - Vector3.Transform(run.Truck.HitchPoint with { Y = 0 }, rot);
        run.Truck.Body.Teleport(origin with { Y = run.Truck.Body.Position.Y }, rot);
        run.Steps(25);
        // Taken after the last settling steps, so only the approach and the coupling can move the
        // trailer from here.
        var start = tb.Position;
        bool coupled = false;
        double end = double.MaxValue;
        while (run.Time < end)
        {
            // Distance the fifth wheel has backed past the target: about -2 at the start, 0 at the
            // kingpin's line. More than 1 m past without coupling counts as refused.
            float past = Vector3.Dot(run.FifthWheel - target, -fwd);
            if (!coupled && past > 1f) break;
            if (!coupled && trailer.CanCouple(run.Truck))
            {
                trailer.HitchTo(run.Truck, snap: false);
                coupled = true;
                // Two more seconds under the brake let any jolt from coupling show in the
                // trailer's position.
                end = run.Time + 2;
            }
            if (coupled) run.Drive(0, 0, 1);
            else
            {
                float back = -run.Truck.ForwardSpeed;
                // Holds about 0.5 m/s in reverse: the pedal is 0.7 at rest, 0.3 at 0.5 m/s and 0
                // from 0.875 m/s, with light braking above 0.7 m/s.
                run.Drive(-Math.Clamp(0.3f + (0.5f - back) * 0.8f, 0f, 1f), 0, back > 0.7f ? 0.3f : 0f);
            }
            run.Step();
            // Ends a run in which the truck is stuck against the trailer and neither couples nor
            // gets past.
            if (run.Time > 60) break;
        }
        return (coupled, tb.Position - start);
    }
}
