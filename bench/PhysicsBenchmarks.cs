/*
 * Measures the fixed physics step on two prepared scenes, and one whole drive that includes
 * building its scene. Setup builds both shared runtimes and advances them before timing starts;
 * the two step benchmarks then keep advancing those same runtimes, so each call continues from the
 * state the last one left. Both scenes get their rig and their held input from Drive, and Step
 * only replays that input. SixtySecondsOfDriving builds and shuts down a runtime of its own, while
 * Cleanup ends the shared two.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Terrain;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Bench;

/// <summary>
/// Cost of one fixed step (components, Jitter, transforms, triggers) with a truck and trailer driving
/// circles on height-field hills and in a city block of 200 buildings, and how fast a minute of
/// driving simulates headless.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private Runtime _terrain = null!;
    private Runtime _city = null!;

    [GlobalSetup]
    public void Setup()
    {
        _terrain = TerrainScene();
        _city = CityScene();
        // At 3000 steps to 60 s, these 200 steps are 4 s of driving, so the rigs are past their
        // start before timing begins.
        for (int i = 0; i < 200; i++)
        {
            Step(_terrain);
            Step(_city);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _terrain.Shutdown();
        _city.Shutdown();
    }

    [Benchmark(Description = "one step, truck and trailer on height-field terrain")]
    public void StepOnTerrain() => Step(_terrain);

    [Benchmark(Description = "one step, truck and trailer among 200 buildings")]
    public void StepInCity() => Step(_city);

    [Benchmark(Description = "60 s of driving, headless (3000 steps, scene built included)")]
    public void SixtySecondsOfDriving()
    {
        var rt = CityScene();
        for (int i = 0; i < 3000; i++) Step(rt);
        rt.Shutdown();
    }

    private static void Step(Runtime rt)
    {
        rt.Input.BeginFrame();
        rt.Input.Commit();
        rt.Frame(Clock.FixedStep);
    }

    private static Runtime TerrainScene()
    {
        var rt = new Runtime(new Log());
        var field = new HeightField(129, 129, 2f);
        field.Fill((x, z) => 1.5f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f));
        rt.Build(() =>
        {
            var ground = rt.CreateObject("Terrain");
            // 129 samples 2 m apart span 256 m, so this offset centres the field on the origin.
            // The hills reach at most 1.5 m, which keeps the truck's start height of 2.5 m above
            // them.
            ground.Transform.Position = new Vector3(-128, 0, -128);
            ground.AddComponent<TerrainCollider>().Field = field;
        });
        Drive(rt, new Vector3(-30, 2.5f, 0));
        return rt;
    }

    private static Runtime CityScene()
    {
        var rt = new Runtime(new Log());
        rt.Build(() =>
        {
            var ground = rt.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0, -1, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(1000, 2, 1000);
            // 15 by 15 blocks, 25 left out for a square in the middle: 200 buildings.
            int n = 0;
            for (int i = -7; i <= 7; i++)
                for (int j = -7; j <= 7; j++)
                {
                    // The nearest buildings stand at 90 m and are 18 m wide, so open ground
                    // reaches 81 m each way from the origin.
                    if (Math.Abs(i) <= 2 && Math.Abs(j) <= 2) continue;
                    var b = rt.CreateObject("Building" + n++);
                    // Addition binds tighter than &, so the sum is masked to 0..15, negative sums
                    // included: i = j = -7 gives -140, masked to 4, a height of 12 m.
                    float h = 8 + (i * 7 + j * 13 & 15);
                    b.Transform.Position = new Vector3(i * 30, h / 2, j * 30);
                    b.AddComponent<BoxCollider>().Size = new Vector3(18, h, 18);
                }
            var stop = rt.CreateObject("Stop");
            stop.Transform.Position = new Vector3(0, 1.5f, 0);
            var box = stop.AddComponent<BoxCollider>();
            box.Size = new Vector3(10, 3, 10);
            box.IsTrigger = true;
        });
        Drive(rt, new Vector3(-30, 0, 0));
        return rt;
    }

    /// <summary>A hitched pair on full lock at 40 km/h: circles of about 30 m that stay in the open.</summary>
    private static void Drive(Runtime rt, Vector3 at)
    {
        var truck = VehicleFactory.BuildTruck(rt, new TruckDesign { MaxSpeed = 40 }, at, Quaternion.Identity);
        var trailer = VehicleFactory.BuildTrailer(rt, new TrailerDesign(), at + new Vector3(0, 0, 8), Quaternion.Identity);
        trailer.HitchTo(truck);
        // Set once and held, since Step never changes the drive input.
        rt.Input.Drive.Set(1, 1, 0);
    }
}
