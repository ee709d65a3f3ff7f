/*
 * Gives tests a ready-made drive: the constructor builds the world, ground, truck and optional
 * trailer, then lets them settle. A test sets the controls with Drive, which stay set while Until
 * or For steps the world. Both convert seconds to steps of 0.02 s and call eachStep after each
 * step, so a test can track worst values along the way.
 */
using System.Numerics;
using HitchHaul.Platform.Tests.Physics;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Platform.Tests.Vehicles;

/// <summary>A driving session on flat ground: a world, its truck, and helpers that record the trip.</summary>
internal sealed class Driving
{
    public Driving(float maxSpeed = 60f, bool withTrailer = false, float groundSize = 2000f)
    {
        World = new PhysicsWorld();
        DrivingFixtures.FlatGround(World.Runtime, groundSize);
        if (withTrailer)
            (Truck, Trailer) = DrivingFixtures.HitchedPair(World.Runtime, Vector3.Zero);
        else
            Truck = DrivingFixtures.Truck(World.Runtime, Vector3.Zero);
        Truck.MaxSpeed = maxSpeed;
        World.Step(25); // settle on the springs
    }

    public PhysicsWorld World { get; }
    public VehicleController Truck { get; }
    public TrailerController? Trailer { get; }

    public Vector3 Position => Truck.Transform.Position;
    public float Heading => DrivingFixtures.Heading(Truck.Transform);

    public void Drive(float throttle, float steer, float brake) => World.Runtime.Input.Drive.Set(throttle, steer, brake);

    /// <summary>Steps until the condition holds; fails after the time limit (game seconds).</summary>
    public void Until(Func<bool> done, float maxSeconds, Action? eachStep = null)
    {
        int steps = (int)(maxSeconds / 0.02f);
        for (int i = 0; i < steps; i++)
        {
            // Tested before stepping, so a condition that already holds returns without moving the
            // world or calling eachStep.
            if (done()) return;
            World.Step();
            eachStep?.Invoke();
        }
        Assert.Fail($"not reached within {maxSeconds} s (speed {Truck.SpeedKmh:0.0} km/h at {Position})");
    }

    public void For(float seconds, Action? eachStep = null)
    {
        // Rounded, since truncating a quotient just under a whole number would lose a step; 1.5 s
        // gives 75.
        int steps = (int)MathF.Round(seconds / 0.02f);
        for (int i = 0; i < steps; i++)
        {
            World.Step();
            eachStep?.Invoke();
        }
    }
}
