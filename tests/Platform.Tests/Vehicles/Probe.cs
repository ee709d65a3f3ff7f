/*
 * Logs how far a parked truck and trailer creep over 30 s; it asserts nothing, so the numbers are
 * read from the test output.
 */
using System.Numerics;
using HitchHaul.Platform.Tests.Physics;
using Xunit.Abstractions;

namespace HitchHaul.Platform.Tests.Vehicles;

public class Probe(ITestOutputHelper o)
{
    [Fact]
    public void Run()
    {
        var w = new PhysicsWorld();
        DrivingFixtures.FlatGround(w.Runtime, 3000);
        var (truck, trailer) = DrivingFixtures.HitchedPair(w.Runtime, new Vector3(0, 0, 0));
        // With sleep off the solver keeps working on both bodies, so slow creep can show.
        truck.Body!.CanSleep = false; truck.Body.ApplySettings(); trailer.Body!.CanSleep = false; trailer.Body.ApplySettings();
        w.Step(100);
        // Taken after 100 steps, so settling is not counted as creep.
        var p0 = truck.Transform.Position; var q0 = trailer.Transform.Position;
        for (int i = 0; i < 1500; i++)
        {
            w.Step();
            // Every 250 steps is 5 s, which gives six lines.
            if (i % 250 == 0) o.WriteLine($"rest t={i * 0.02f:0.0} tp={truck.Transform.Position} v={truck.Body!.Velocity} sleep={truck.Body!.IsSleeping} trp={trailer.Transform.Position} tsleep={trailer.Body!.IsSleeping} hold={truck.IsHolding}");
        }
        o.WriteLine($"creep truck {(truck.Transform.Position - p0).Length():0.0000} trailer {(trailer.Transform.Position - q0).Length():0.0000}");
    }
}
