using System.Diagnostics;
using System.Numerics;
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Terrain;

namespace HitchHaul.Platform.Vehicles;

/// <summary>
/// A short drive of a hitched rig over a private little world, run once a process on a background
/// thread while the game starts: over bumps and a slab, through a trigger volume, into a wall,
/// braking and backing up. It leaves nothing behind but the compiled code. Without it the first
/// seconds of a process's first level run the solver, the broad phase and the wheels on code the
/// runtime has not yet optimised, and compile it in the middle of the drive: the runtime library's
/// generic collections over the physics engine's own structs cannot be precompiled, and precompiled
/// code, which inlines little across assemblies, ran at about half the speed of the optimised code
/// that replaces it once it has been called often enough.
/// </summary>
public static class DriveRehearsal
{
    private static readonly object Gate = new();
    private static Task<Report>? s_run;

    /// <summary>What one rehearsal did, so a check can tell a drive from a world that stood still.</summary>
    public readonly record struct Report(int Steps, float Driven, int TriggerEnters, int Collisions, bool StillHitched, double Seconds);

    /// <summary>Starts the process's rehearsal unless it has started; every call returns the same run.</summary>
    public static Task<Report> Start(Log? log = null)
    {
        lock (Gate)
        {
            return s_run ??= Task.Factory.StartNew(() => Guarded(log), CancellationToken.None,
                TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
    }

    private static Report Guarded(Log? log)
    {
        try
        {
            var r = Run();
            log?.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"drive rehearsal: {r.Steps} steps, {r.Driven:F0} m in {r.Seconds * 1000:F0} ms"));
            return r;
        }
        catch (Exception e)
        {
            // It only ever saves time; a failure costs the first level's first seconds, nothing more.
            log?.Write($"drive rehearsal failed: {e.GetType().Name}: {e.Message}");
            return default;
        }
    }

    /// <summary>Builds the little world, drives it on the calling thread and takes it down again.</summary>
    public static Report Run()
    {
        var clock = Stopwatch.StartNew();
        var rt = new Runtime(new Log(16), input: null, becomeCurrent: false);
        try
        {
            var physics = PhysicsSystem.Of(rt);
            int triggers = 0, collisions = 0;
            rt.Build(() =>
            {
                var slab = rt.CreateObject("Slab");
                slab.Transform.Position = new Vector3(0, -1, 7);
                slab.AddComponent<BoxCollider>().Size = new Vector3(30, 2, 46);

                // Gentle bumps ahead of the slab, the way off-road ground meets the wheels.
                var field = new HeightField(33, 41, 2f);
                for (int j = 0; j < field.SamplesZ; j++)
                    for (int i = 0; i < field.SamplesX; i++)
                        field[i, j] = 0.25f * MathF.Sin(i * 0.7f) * MathF.Cos(j * 0.5f) - 0.05f;
                var terrain = rt.CreateObject("Bumps");
                terrain.Transform.Position = new Vector3(-32, 0, -96);
                terrain.AddComponent<TerrainCollider>().Field = field;

                var gate = rt.CreateObject("Gate");
                gate.Transform.Position = new Vector3(0, 2, -8);
                var volume = gate.AddComponent<BoxCollider>();
                volume.Size = new Vector3(12, 4, 2);
                volume.IsTrigger = true;
                gate.AddComponent<Counter>().Entered = () => triggers++;

                var wall = rt.CreateObject("Wall");
                wall.Transform.Position = new Vector3(0, 1.5f, -30);
                wall.AddComponent<BoxCollider>().Size = new Vector3(12, 3, 1);
                wall.AddComponent<Counter>().Hit = () => collisions++;
            });
            var truck = VehicleFactory.BuildTruck(rt, new TruckDesign { Name = "Rehearsal truck", Mass = 8000f }, new Vector3(0, 0, 5), Quaternion.Identity);
            var trailer = VehicleFactory.BuildTrailer(rt, new TrailerDesign { Name = "Rehearsal trailer", Mass = 9000f }, new Vector3(0, 0, 13), Quaternion.Identity);
            trailer.HitchTo(truck);
            var start = truck.Transform.Position;

            int steps = 0;
            void Drive(int n, float throttle, float steer, float brake)
            {
                for (int i = 0; i < n; i++, steps++)
                {
                    rt.Input.BeginFrame();
                    rt.Input.Drive.Set(throttle, steer * MathF.Sin(steps * 0.05f), brake);
                    rt.Input.Commit();
                    rt.Frame(Clock.FixedStep);
                    physics.Raycast(truck.Transform.Position + new Vector3(0, 3, 0), -Vector3.UnitY, 10f, out _);
                }
            }
            Drive(25, 0, 0, 1);      // settle on the springs
            Drive(300, 1, 0.4f, 0);  // over the slab, through the gate, over the bumps into the wall
            Drive(30, 0, 0, 1);
            Drive(60, -1, 0.3f, 0);  // back up
            var driven = Vector3.Distance(start, truck.Transform.Position);
            return new Report(steps, driven, triggers, collisions, trailer.IsHitched, clock.Elapsed.TotalSeconds);
        }
        finally
        {
            rt.Shutdown();
        }
    }

    private sealed class Counter : Component, ITriggerListener, ICollisionListener
    {
        public Action? Entered;
        public Action? Hit;

        public void TriggerEnter(Collider other) => Entered?.Invoke();
        public void TriggerStay(Collider other) { }
        public void TriggerExit(Collider other) { }
        public void CollisionEnter(Collision collision) => Hit?.Invoke();
    }
}
