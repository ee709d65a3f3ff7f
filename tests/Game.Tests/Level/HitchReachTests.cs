using System.Numerics;
using HitchHaul.Game.Level;
using HitchHaul.Game.Tests.Soak;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Tests.Level;

/// <summary>
/// Backing the roster's trucks under their waiting trailers in the real level scene: the fifth
/// wheel couples only under the kingpin and lined up, and coupling moves the trailer by no more
/// than a few centimetres, through the swap to the hitched trailer.
/// </summary>
public class HitchReachTests
{
    private sealed record Approach(bool Coupled, float TrailerMoved, float LargestStep, string Why);

    /// <summary>
    /// Puts the truck 2 m in front of the kingpin, <paramref name="sideways"/> off the trailer's
    /// centre line and turned <paramref name="headingDeg"/> from its heading, aimed so that backing
    /// straight brings the fifth wheel to the kingpin's side line; backs at a walking pace and
    /// brakes as soon as the hitch is made.
    /// </summary>
    private static Approach Back(int truckIndex, int trailerIndex, float sideways, float headingDeg)
    {
        using var g = new HeadlessGame();
        g.StartLevel(1, city: true, truckIndex, trailerIndex);
        g.Frames(30);
        var waiting = g.Rt.FindWithTag("Trailer")!;
        var trailer = waiting.GetComponent<TrailerController>()!;
        var truck = VehicleRegistry.Of(g.Rt).ActiveVehicle!;
        var tb = truck.Body!;

        var kingpin = waiting.Transform.TransformPoint(trailer.Kingpin);
        var heading = waiting.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -headingDeg * MathUtil.Deg2Rad);
        var target = kingpin + waiting.Transform.Right * sideways;
        var fwd = Vector3.Transform(-Vector3.UnitZ, heading);
        var fifthLocal = truck.HitchPoint with { Y = 0 };
        var origin = target + fwd * 2f - Vector3.Transform(fifthLocal, heading);
        tb.Teleport(origin with { Y = waiting.Transform.Position.Y }, heading);
        var drive = g.Rt.Input.Drive;
        drive.Set(0, 0, 1);
        g.Frames(40);

        var start = trailer.Body!.Position;
        var last = start;
        float largest = 0;
        SceneObject? hitched = null;
        bool coupled = false;
        for (int i = 0; i < 60 * 8; i++)
        {
            var fifth = tb.TransformPoint(truck.HitchPoint);
            float past = Vector3.Dot(fifth - target, -fwd);
            if (!coupled && past > 1f) break;
            if (!coupled && trailer.IsHitched) coupled = true;
            if (coupled) drive.Set(0, 0, 1);
            else
            {
                // Hold about half a metre a second backwards.
                float back = -truck.ForwardSpeed;
                drive.Set(-Math.Clamp(0.3f + (0.5f - back) * 0.8f, 0f, 1f), 0, back > 0.7f ? 0.3f : 0f);
            }
            g.Frames(1);
            var now = CurrentTrailer(g, waiting, ref hitched);
            largest = MathF.Max(largest, Vector3.Distance(now, last));
            last = now;
            if (hitched != null && g.Rt.Clock.Time > 0 && TrailerAttach.IsAttach == false && i > 200) break;
        }
        float moved = Vector3.Distance(start, last);
        string why = $"sideways {sideways} m, {headingDeg} deg; hitched trailer shown: {hitched != null}";
        return new Approach(coupled || TrailerAttach.IsAttach || hitched != null, moved, largest, why);
    }

    /// <summary>The waiting trailer's position, or the hitched trailer's once it has taken over.</summary>
    private static Vector3 CurrentTrailer(HeadlessGame g, SceneObject waiting, ref SceneObject? hitched)
    {
        if (waiting.ActiveInHierarchy) return waiting.GetComponent<TrailerController>()!.Body!.Position;
        hitched ??= FindHitched(g);
        return hitched?.GetComponent<TrailerController>()?.Body?.Position ?? waiting.Transform.Position;
    }

    private static SceneObject? FindHitched(HeadlessGame g)
    {
        foreach (var t in VehicleRegistry.Of(g.Rt).Trailers)
            if (t.Object.ActiveInHierarchy && t.Object.GetComponent<TrailerCoupler>() != null) return t.Object;
        return null;
    }

    public static IEnumerable<object[]> LinedUp() => Enumerable.Range(0, 5).Select(i => new object[] { i, (i + 2) % 5 });

    [Theory]
    [MemberData(nameof(LinedUp))]
    public void A_lined_up_truck_couples_and_the_trailer_moves_under_five_centimetres(int truck, int trailer)
    {
        var a = Back(truck, trailer, 0, 0);
        Assert.True(a.Coupled, a.Why);
        Assert.True(a.TrailerMoved < 0.05f, $"trailer moved {a.TrailerMoved:0.000} m; {a.Why}");
        Assert.True(a.LargestStep < 0.02f, $"trailer jumped {a.LargestStep:0.000} m in one frame; {a.Why}");
    }

    [Theory]
    [InlineData(0, 0, 1.0f, 0f)]
    [InlineData(0, 0, 0f, 45f)]
    [InlineData(3, 4, 1.0f, 0f)]
    [InlineData(3, 4, 0f, 45f)]
    [InlineData(3, 4, 0f, -45f)]
    public void Coupling_is_refused_from_a_metre_sideways_and_at_forty_five_degrees(int truck, int trailer, float sideways, float heading)
    {
        var a = Back(truck, trailer, sideways, heading);
        Assert.False(a.Coupled, a.Why);
    }

    [Fact]
    public void The_autopilot_that_backs_past_the_kingpin_off_line_pulls_forward_and_couples_on_a_second_try()
    {
        using var g = new HeadlessGame();
        g.StartLevel(1, city: true, truck: 2, trailer: 1);
        Autopilot.Engaged = true;
        g.Frames(5);
        var waiting = g.Rt.FindWithTag("Trailer")!;
        var trailer = waiting.GetComponent<TrailerController>()!;
        var truck = VehicleRegistry.Of(g.Rt).ActiveVehicle!;
        // Lined up in heading but 0.8 m off the centre line, the fifth wheel 2 m short of the kingpin:
        // too close to steer across before it gets there.
        var rot = waiting.Transform.Rotation;
        var fifth = waiting.Transform.TransformPoint(trailer.Kingpin) + waiting.Transform.Right * 0.8f + waiting.Transform.Forward * 2f;
        var origin = fifth - Vector3.Transform(truck.HitchPoint with { Y = 0 }, rot);
        truck.Body!.Teleport(origin with { Y = waiting.Transform.Position.Y }, rot);

        bool passed = false;
        g.RunUntil(() =>
        {
            var f = truck.Body.TransformPoint(truck.HitchPoint);
            passed |= Vector3.Dot(f - waiting.Transform.TransformPoint(trailer.Kingpin), waiting.Transform.Forward) < -0.5f && !trailer.IsHitched;
            return g.Pilot?.State == Autopilot.Phase.Hitched;
        }, 60, "hitched");
        Assert.True(passed, "the first approach should have missed the kingpin");
        Assert.True(trailer.IsHitched || !waiting.ActiveInHierarchy);
    }
}
