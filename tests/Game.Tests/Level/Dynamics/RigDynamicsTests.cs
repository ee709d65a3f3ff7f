/*
 * Drives trucks from the catalogue, alone or coupled, through the stepped physics and holds what
 * is measured against turning geometry, braking formulas and fixed limits. Each test builds its
 * own RosterRig, whose constructor already places, hitches, loads and settles the vehicles. A
 * Manoeuvres method then drives the rig and returns the measurement, except in the side-slope
 * test, which steps the rig itself. The data methods hand out catalogue indices, with a null
 * trailer meaning a solo truck. Results are logged before the asserts, so a failing run still
 * shows its numbers.
 */
using HitchHaul.Game.Content;
using HitchHaul.Game.Content.Level;
using HitchHaul.Game.Tests.Level.Extras;
using HitchHaul.Game.Content.Vehicles;
using HitchHaul.Platform.Engine;
using Xunit.Abstractions;

namespace HitchHaul.Game.Tests.Level.Dynamics;

/// <summary>The roster's rigs against the physical references a driver knows: circles, stops, lean, slopes.</summary>
public class RigDynamicsTests(ITestOutputHelper output)
{
    /// <summary>The heaviest load each trailer offers.</summary>
    private static int Heaviest(int trailer)
    {
        var cargos = VehicleCatalog.Trailers[trailer].Cargos;
        int best = 0;
        // Keeps an index, not a mass, because RosterRig takes the load by its position in the
        // list. The strict comparison lets the first of two equal loads win, and a list with one
        // load gives 0.
        for (int c = 1; c < cargos.Count; c++) if (cargos[c].MassKg > cargos[best].MassKg) best = c;
        return best;
    }

    public static TheoryData<int, int?> EveryTruckSoloAndCoupled()
    {
        var d = new TheoryData<int, int?>();
        for (int i = 0; i < VehicleCatalog.Trucks.Count; i++)
        {
            // Two rows for a truck: solo, then coupled. The remainder wraps the trailer index when
            // there are more trucks than trailers: with 4 trailers, truck 4 gets trailer 0.
            d.Add(i, null);
            d.Add(i, i % VehicleCatalog.Trailers.Count);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(EveryTruckSoloAndCoupled))]
    public void Full_steer_held_at_top_speed_stays_upright(int truck, int? trailer)
    {
        // A solo truck passes -1 as its cargo; RosterRig reads the cargo only once it has a
        // trailer, and a negative index there means no load.
        using var rig = new RosterRig(truck, trailer, trailer is int j ? Heaviest(j) : -1);
        float peak = Manoeuvres.PeakRollAtTopSpeed(rig);
        output.WriteLine($"truck {truck} trailer {trailer}: peak lean {peak:0.0} deg at {rig.Truck.MaxSpeed} km/h");
        Assert.True(peak < 10f, $"leaned {peak:0.0} deg");
        // A rig that stayed upright by shedding its trailer must not pass, so the hitch is checked
        // as well as the lean.
        Assert.True(rig.Trailer == null || rig.Trailer.IsHitched);
    }

    [Theory]
    [MemberData(nameof(EveryTruckSoloAndCoupled))]
    public void Braking_from_50_kmh_stops_between_the_0_8_and_0_6_g_distances(int truck, int? trailer)
    {
        using var rig = new RosterRig(truck, trailer, trailer is int j ? Heaviest(j) : -1);
        // The lightest truck tops out under 50 km/h: it brakes from its own top speed.
        float from = MathF.Min(50f, rig.Truck.MaxSpeed - 1f);
        var (metres, slip) = Manoeuvres.BrakingFrom(rig, from);
        // Stopping distance is v² / 2a with v in m/s. From 50 km/h that is 13.89² / 11.77, about
        // 16.4 m at 0.6 g.
        float limit = (from / 3.6f) * (from / 3.6f) / (2 * 0.6f * 9.81f);
        output.WriteLine($"truck {truck} trailer {trailer}: {metres:0.0} m from {from} km/h (0.6 g: {limit:0.0} m, 0.8 g: {limit * 0.75f:0.0} m), deepest slip {slip:0.00}");
        // Distance goes inversely with deceleration, so 0.6 / 0.8 = 0.75 turns the 0.6 g distance
        // into the 0.8 g one. From 50 km/h the band runs from 11.7 m, with 5 % allowed below the
        // 0.8 g figure, to 16.4 m.
        Assert.InRange(metres, limit * 0.75f * 0.95f, limit);
        Assert.True(rig.Trailer == null || MathF.Abs(rig.Trailer.Articulation) < 3f, "stopped straight");
        // The anti-lock keeps every tyre rolling: no axle, light or laden, locks.
        Assert.True(slip > -0.3f, $"a tyre reached slip {slip:0.00}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Full_lock_turns_on_the_radius_of_the_steering_geometry(int truck)
    {
        using var rig = new RosterRig(truck);
        var c = Manoeuvres.SteadyCircle(rig, 1f);
        // Single-track geometry: the rear axle's radius is the wheelbase over the tangent of the
        // steering angle. A 4 m wheelbase at 40 degrees would give 4.77 m. The angle is the one
        // reported for the circle, not an assumed full lock.
        float geometric = rig.Wheelbase / MathF.Tan(c.SteerDegrees * MathUtil.Deg2Rad);
        output.WriteLine($"truck {truck} ({rig.TruckSpec.Axles} axles): rear axle radius {c.TruckRadius:0.00} m, geometry {geometric:0.00} m at {c.SteerDegrees:0.0} deg");
        Assert.InRange(c.TruckRadius / geometric, 0.95f, 1.05f);
    }

    [Theory]
    [InlineData(0, 0, 11.6f)]
    [InlineData(0, 0, 20f)]
    [InlineData(4, 3, 11.6f)]
    [InlineData(4, 3, 20f)]
    public void The_trailer_cuts_in_as_the_kinematic_model_says(int truck, int trailer, float radius)
    {
        using var rig = new RosterRig(truck, trailer, Heaviest(trailer));
        const float kmh = 6f;
        // The steering lock shrinks with speed, so the lock available at 6 km/h is interpolated
        // the same way before the input is worked out.
        float lockDeg = MathUtil.Lerp(rig.Truck.MaxSteerAngle, rig.Truck.HighSpeedSteerAngle, kmh / rig.Truck.SteerFadeSpeed);
        // Turns the wanted radius into a share of that lock. With a 4 m wheelbase, a 20 m radius
        // needs 11.3 degrees, which is an input of 0.28 on a 40 degree lock.
        float steer = MathF.Atan(rig.Wheelbase / radius) * MathUtil.Rad2Deg / lockDeg;
        var c = Manoeuvres.SteadyCircle(rig, steer, kmh);
        // The model starts from the radius the truck really drove, so a small miss of the
        // requested circle does not count against the trailer.
        float model = Manoeuvres.KinematicTrailerRadius(rig, c.TruckRadius);
        float measuredCut = c.TruckRadius - c.TrailerRadius, modelCut = c.TruckRadius - model;
        output.WriteLine($"rig {truck}+{trailer} at {c.TruckRadius:0.00} m: trailer {c.TrailerRadius:0.00} m, model {model:0.00} m; off-tracking {measuredCut:0.00} m against {modelCut:0.00} m");
        // Comparing the cut-in is much stricter than comparing radii: for a modelled cut of 2 m
        // the trailer may be only 0.2 m out, whatever the size of the circle.
        Assert.InRange(measuredCut / modelCut, 0.9f, 1.1f);
    }

    public static TheoryData<int, int> EveryPair()
    {
        var d = new TheoryData<int, int>();
        for (int i = 0; i < VehicleCatalog.Trucks.Count; i++)
            for (int j = 0; j < VehicleCatalog.Trailers.Count; j++) d.Add(i, j);
        return d;
    }

    [Theory]
    [MemberData(nameof(EveryPair))]
    public void Every_rig_turns_inside_the_eu_circle(int truck, int trailer)
    {
        using var rig = new RosterRig(truck, trailer, 0);
        // Steered for the outer front corner on 12.3 m.
        float wb = rig.Wheelbase;
        // The corner lies wb + 1.25 m ahead of the rear axle and 1.275 m outside its middle, so
        // Pythagoras gives the rear radius. For a 3.8 m wheelbase: sqrt(151.29 - 25.50) - 1.275,
        // about 9.94 m.
        float rear = MathF.Sqrt(12.3f * 12.3f - (wb + 1.25f) * (wb + 1.25f)) - 1.275f;
        const float kmh = 6f;
        float lockDeg = MathUtil.Lerp(rig.Truck.MaxSteerAngle, rig.Truck.HighSpeedSteerAngle, kmh / rig.Truck.SteerFadeSpeed);
        var c = Manoeuvres.SteadyCircle(rig, MathF.Atan(wb / rear) * MathUtil.Rad2Deg / lockDeg, kmh, laps: 2.5f, rearRadius: rear);
        output.WriteLine($"rig {truck}+{trailer}: outer {c.Outer:0.00} m, inner {c.Inner:0.00} m");
        // The lower bound proves that the rig really drove the intended circle; a tighter one
        // would make the outer limit trivial to meet.
        Assert.InRange(c.Outer, 11.8f, 12.5f);
        Assert.True(c.Inner >= 5.3f, $"inner {c.Inner:0.00} m");
    }

    public static TheoryData<int, int?, float, bool, float> Slopes()
    {
        var d = new TheoryData<int, int?, float, bool, float>();
        // Two handbrake states, two headings and four rigs make 16 rows. The pad rises toward -Z,
        // so yaw 0 faces uphill and 180 downhill.
        foreach (bool handbrake in new[] { false, true })
            foreach (float yaw in new[] { 0f, 180f })
            {
                d.Add(0, null, 18f, handbrake, yaw);
                d.Add(4, null, 18f, handbrake, yaw);
                d.Add(0, 2, 12f, handbrake, yaw);
                d.Add(4, 1, 12f, handbrake, yaw);
            }
        return d;
    }

    [Theory]
    [MemberData(nameof(Slopes))]
    public void A_rig_at_rest_holds_on_its_slope_with_and_without_the_handbrake(int truck, int? trailer, float grade, bool handbrake, float yaw)
    {
        // The grade is a percentage, not an angle: 18 % tilts the pad by about 10.2 degrees, 12 %
        // by about 6.8.
        using var rig = new RosterRig(truck, trailer, trailer is int j ? Heaviest(j) : -1, grade, yaw);
        float creep = Manoeuvres.SlopeCreep(rig, handbrake);
        output.WriteLine($"truck {truck} trailer {trailer} on {grade} % facing {(yaw == 0 ? "up" : "down")}, handbrake {handbrake}: crept {creep * 100:0.0} cm in 10 s");
        Assert.True(creep < 0.03f, $"crept {creep:0.000} m");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 3)]
    public void A_steering_tap_in_reverse_leaves_time_to_catch_the_trailer(int truck, int trailer)
    {
        using var rig = new RosterRig(truck, trailer, 0);
        float seconds = Manoeuvres.ReverseTapToFold(rig);
        output.WriteLine($"rig {truck}+{trailer}: 45 deg fold {seconds:0.0} s after a 0.3 s tap at {rig.Truck.MaxReverseSpeed} km/h");
        // Time to see the swing and steer against it; at 15 km/h it took 4-5 s.
        Assert.True(seconds > 8f, $"folded in {seconds:0.0} s");
    }

    [Fact]
    public void A_steep_side_slope_still_rolls_the_rig_onto_its_fall_detector()
    {
        // Standing across a 60 % slope, far past the rig's tipping threshold of about half a g.
        using var rig = new RosterRig(2, 2, Heaviest(2), slopePercent: 60f, yawDegrees: 90f, settleSteps: 0);
        var counters = new List<ContactCounter>();
        // The detectors must be in place before the long run starts. With settleSteps at 0 the rig
        // has had only the single step that precedes hitching, so it cannot have gone over
        // unobserved.
        rig.Rt.Build(() =>
        {
            foreach (var root in new[] { rig.Truck.Object, rig.Trailer!.Object })
                foreach (var d in LevelExtras.AddFallDetectors(rig.Rt, root))
                {
                    var c = d.Object.AddComponent<ContactCounter>();
                    c.Kick = 0;
                    counters.Add(c);
                }
        });
        float peak = 0;
        // The 60 % slope already leans the truck about 31 degrees from the vertical, so passing 60
        // takes a real roll beyond the pad's own tilt.
        rig.For(6f, () => peak = MathF.Max(peak, RosterRig.Tilt(rig.TruckBody)));
        output.WriteLine($"truck leaned as far as {peak:0} deg");
        Assert.True(peak > 60f, "the truck went over");
        // One touching detector is enough, whether it sits on the truck or on the trailer.
        Assert.Contains(counters, c => c.Count > 0);
    }
}
