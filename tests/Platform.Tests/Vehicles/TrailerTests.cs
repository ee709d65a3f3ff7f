/*
 * Checks the coupling between truck and trailer by simulating whole manoeuvres: standing, being
 * shoved, turning, reversing, jackknifing, slalom, and coupling on activation. Most tests build a
 * Driving session, set the controls, and step it while a callback keeps the worst value seen, so a
 * brief violation counts as much as a lasting one. The assertions then bound those extremes and
 * the final state. The tests that need a trailer without a coupled truck build a PhysicsWorld
 * directly.
 */
using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Tests.Physics;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Platform.Tests.Vehicles;

public class TrailerTests
{
    [Fact]
    public void A_hitched_trailer_at_rest_stays_still_for_30_s_even_awake()
    {
        var d = new Driving(withTrailer: true);
        var trailer = d.Trailer!;
        // Sleeping bodies would stay still whatever the coupling did, so both are kept awake to
        // make the stillness meaningful.
        foreach (var rb in new[] { d.Truck.Body!, trailer.Body! })
        {
            rb.CanSleep = false;
            rb.ApplySettings();
        }
        // Lets the pair come to rest first; the positions read next are the baseline for the 5 mm
        // drift limits.
        d.For(3);
        var truckAt = d.Position;
        var trailerAt = trailer.Transform.Position;
        float worst = 0;
        d.For(30, () => worst = MathF.Max(worst, MathF.Abs(trailer.Articulation)));
        Assert.InRange((d.Position - truckAt).Length(), 0, 0.005f);
        Assert.InRange((trailer.Transform.Position - trailerAt).Length(), 0, 0.005f);
        Assert.InRange(worst, 0, 0.1f);
        Assert.InRange(trailer.Hitch!.Separation, 0, 0.01f);
        // The legs are up; the truck carries the front of the trailer.
        Assert.All(trailer.LandingLegs, leg => Assert.False(leg.IsGrounded));
        // The threshold is 1.3 times the weight of 8000 kg, about 102,000 N.
        Assert.True(d.Truck.Wheels.Sum(w => w.Load) > 8000 * 9.81f * 1.3f);
    }

    [Fact]
    public void The_fifth_wheel_lets_the_trailer_pitch_but_not_lean_on_its_own()
    {
        var d = new Driving(withTrailer: true);
        var truck = d.Truck.Body!;
        var trailer = d.Trailer!.Body!;
        // A hard shove sideways high on the trailer's back end, as a swerve's load would give it.
        var back = trailer.Transform.TransformPoint(new Vector3(0, 3f, 5f));
        // The impulse of 36,000 acts 3 m up and 5 m behind the trailer's origin, so it twists and
        // rolls the trailer as well as pushing it.
        trailer.ApplyImpulseAtPosition(trailer.Right * 9000f * 4f, back);
        float worstLean = 0, worstPitch = 0;
        d.For(2f, () =>
        {
            // Roll of the trailer about its own length against the truck's lateral axis.
            float lean = MathF.Asin(Math.Clamp(Vector3.Dot(trailer.Up, truck.Right), -1f, 1f));
            worstLean = MathF.Max(worstLean, MathF.Abs(lean) * MathUtil.Rad2Deg);
        });
        Assert.InRange(worstLean, 0, 4f); // free to the 20° tilt stop, it leaned 21°
        Assert.True(d.Trailer!.IsHitched);

        // Over a crest the plate rocks: lifting the trailer's tail pitches it against the truck.
        trailer.ApplyImpulseAtPosition(Vector3.UnitY * 9000f * 6f, trailer.Transform.TransformPoint(new Vector3(0, 1.5f, 6f)));
        d.For(0.4f, () =>
        {
            // Measures the trailer's nose against the truck's up axis, so tilt shared by both
            // cancels out. The subtracted term stays near zero, because a truck's own forward and
            // up are perpendicular.
            float pitch = MathF.Asin(Math.Clamp(Vector3.Dot(trailer.Forward, truck.Up), -1f, 1f)) - MathF.Asin(Math.Clamp(Vector3.Dot(truck.Forward, truck.Up), -1f, 1f));
            worstPitch = MathF.Max(worstPitch, MathF.Abs(pitch) * MathUtil.Rad2Deg);
        });
        Assert.True(worstPitch > 1f, $"pitched only {worstPitch:0.00} deg");
    }

    [Fact]
    public void The_trailer_follows_a_90_degree_turn_at_20_kmh_and_straightens_within_30_m()
    {
        var d = new Driving(maxSpeed: 20, withTrailer: true);
        var trailer = d.Trailer!;
        d.Drive(1, 0, 0);
        d.Until(() => d.Truck.SpeedKmh > 19.5f, 15);
        // The turn is measured from this heading, not from zero, so any drift while speeding up
        // does not count.
        float h0 = d.Heading;
        float worst = 0, worstGap = 0, lowest = 0;
        void Watch()
        {
            worst = MathF.Max(worst, MathF.Abs(trailer.Articulation));
            worstGap = MathF.Max(worstGap, trailer.Hitch!.Separation);
            // Starts at 0 and can only fall, so the later range check limits how far either origin
            // sinks below ground level.
            lowest = MathF.Min(lowest, MathF.Min(d.Position.Y, trailer.Transform.Position.Y));
        }
        d.Drive(1, 1, 0);
        d.Until(() => d.Heading - h0 >= 90, 20, Watch);
        // The lower bound shows that the turn did not stall the truck, the upper one that the
        // speed cap held.
        Assert.InRange(d.Truck.SpeedKmh, 15f, 20.05f);
        Assert.True(worst > 20f, $"a trailer this long must swing in a turn this tight ({worst})");
        Assert.True(worst < trailer.YawLimit, $"articulation {worst}");

        d.Drive(1, 0, 0);
        // The distance is measured in a straight line from where the steering was centred to where
        // articulation first drops under 5 degrees.
        var straightFrom = d.Position;
        d.Until(() => MathF.Abs(trailer.Articulation) < 5f, 20, Watch);
        Assert.InRange((d.Position - straightFrom).Length(), 0, 30f);
        Assert.InRange(worstGap, 0, 0.05f);
        Assert.InRange(lowest, -0.3f, 0);
    }

    [Fact]
    public void Reversing_with_the_wheels_turned_swings_the_trailer_the_other_way()
    {
        // Each direction gets its own world, so the second run does not start with the trailer
        // already swung. The speed check rules out a truck that never moved or ran away.
        float ArticulationAfter(float throttle)
        {
            var d = new Driving(withTrailer: true);
            d.Drive(throttle, 0.5f, 0);
            d.For(4);
            Assert.InRange(MathF.Abs(d.Truck.ForwardSpeed), 1f, 20f);
            return d.Trailer!.Articulation;
        }
        float forward = ArticulationAfter(1);
        float backward = ArticulationAfter(-1);
        // The steering is the same in both runs; only the throttle's sign differs, and
        // articulation must change sign with it.
        Assert.True(forward < -3f, $"forward {forward}");
        Assert.True(backward > 3f, $"backward {backward}");
    }

    [Fact]
    public void Jackknifing_stops_at_the_limit_without_breaking_the_coupling()
    {
        var d = new Driving(withTrailer: true);
        var trailer = d.Trailer!;
        d.Drive(-1, 1, 0);
        float worst = 0;
        d.For(12, () => worst = MathF.Max(worst, MathF.Abs(trailer.Articulation)));
        // The peak must land in a narrow band: within 5 degrees below the limit, which proves that
        // the stop was reached, and less than 2 above it, which proves that it held.
        Assert.True(worst > trailer.YawLimit - 5f, $"reached {worst}");
        Assert.True(worst < trailer.YawLimit + 2f, $"passed the limit: {worst}");
        Assert.True(trailer.IsHitched);
        Assert.InRange(trailer.Hitch!.Separation, 0, 0.05f);
    }

    [Fact]
    public void Hard_slalom_at_speed_keeps_the_pair_together_and_on_its_wheels()
    {
        var d = new Driving(maxSpeed: 60, withTrailer: true, groundSize: 4000);
        var trailer = d.Trailer!;
        d.Drive(1, 0, 0);
        d.Until(() => d.Truck.SpeedKmh > 55, 30);
        float worstGap = 0, lowest = 0, highest = 0;
        for (int i = 0; i < 6; i++)
        {
            // Full lock alternates sides every 1.5 s, six times, so each reversal catches the
            // trailer still swinging from the last.
            d.Drive(1, i % 2 == 0 ? 1 : -1, 0);
            d.For(1.5f, () =>
            {
                worstGap = MathF.Max(worstGap, trailer.Hitch!.Separation);
                lowest = MathF.Min(lowest, MathF.Min(d.Position.Y, trailer.Transform.Position.Y));
                highest = MathF.Max(highest, MathF.Max(d.Position.Y, trailer.Transform.Position.Y));
            });
        }
        // A NaN or infinity in either coordinate makes the sum non-finite, so one test covers
        // both.
        Assert.True(float.IsFinite(d.Position.X + d.Position.Z));
        Assert.InRange(worstGap, 0, 0.05f);
        Assert.InRange(lowest, -0.4f, 0);
        Assert.InRange(highest, -0.3f, 0.5f);
        // An up component of 0.9 is a tilt of about 26 degrees, so neither vehicle may be near
        // rolling over.
        Assert.True(d.Truck.Transform.Up.Y > 0.9f && trailer.Transform.Up.Y > 0.9f);
        Assert.True(trailer.IsHitched);
    }

    [Fact]
    public void An_activated_trailer_couples_at_once_on_the_fifth_wheel()
    {
        var w = new PhysicsWorld();
        DrivingFixtures.FlatGround(w.Runtime);
        var truck = DrivingFixtures.Truck(w.Runtime, new Vector3(5, 0, 5), yawDegrees: 30);
        w.Step(20);
        TrailerController trailer = null!;
        // The trailer is configured and switched off within the same Build call, so it is still
        // loose afterwards and the later SetActive(true) is what couples it. It stands about 50 m
        // from the truck, and the truck is yawed by 30 degrees, so coupling has to move and align
        // it.
        w.Runtime.Build(() =>
        {
            trailer = DrivingFixtures.Trailer(w.Runtime, new Vector3(40, 0, 40));
            trailer.Tractor = truck;
            trailer.HitchOnActivate = true;
            trailer.Object.SetActive(false);
        });
        Assert.False(trailer.IsHitched);
        trailer.Object.SetActive(true);
        Assert.True(trailer.IsHitched);
        Assert.Same(truck, trailer.HitchedTo);
        // Both coupling points are taken to world space, where they must coincide to within 1 cm
        // before any step has run.
        var kingpin = trailer.Body!.TransformPoint(trailer.Kingpin);
        Assert.InRange((kingpin - truck.Body!.TransformPoint(truck.HitchPoint)).Length(), 0, 0.01f);
        Assert.InRange(MathF.Abs(trailer.Articulation), 0, 0.1f);
        w.Step(100);
        Assert.InRange(MathF.Abs(trailer.Articulation), 0, 0.5f);

        trailer.Object.SetActive(false);
        Assert.False(trailer.IsHitched);
        // An ignored pair left behind after uncoupling would let truck and trailer pass through
        // each other.
        Assert.False(w.Physics.IsIgnoringCollision(truck.Body!, trailer.Body!));
    }

    [Fact]
    public void A_loose_trailer_stands_level_on_its_legs_and_stays_put()
    {
        var w = new PhysicsWorld();
        DrivingFixtures.FlatGround(w.Runtime);
        var trailer = DrivingFixtures.Trailer(w.Runtime, new Vector3(0, 0, 0));
        trailer.Body!.CanSleep = false;
        trailer.Body.ApplySettings();
        // Three seconds to settle on the legs, then five more during which it must not move.
        w.Step(150);
        var at = trailer.Transform.Position;
        w.Step(250);
        Assert.All(trailer.LandingLegs, leg => Assert.True(leg.IsGrounded));
        // A forward Y of 0.03 is a slope of about 1.7 degrees.
        Assert.InRange(MathF.Abs(trailer.Transform.Forward.Y), 0, 0.03f);
        Assert.InRange((trailer.Transform.Position - at).Length(), 0, 0.005f);
    }
}
