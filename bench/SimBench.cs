using System.Diagnostics;
using System.Globalization;
using HitchHaul.Game.Level;
using HitchHaul.Game.Shell;

namespace HitchHaul.Bench;

/// <summary>
/// Headless autopilot runs of the first levels of both modes and of the longest off-road level:
/// simulated seconds per wall second against the physics steps alone in the same run (their floor),
/// and the bytes allocated per frame while the truck drives the route. Prints markdown.
/// </summary>
public static class SimBench
{
    private const double TargetSpeed = 200;

    public static int Run(string[] args)
    {
        var cases = Cases(args);

        Console.WriteLine($"| level | outcome | simulated s | wall s | simulated s per wall s (target ≥ {Stats.F(TargetSpeed, 0)}) | physics alone, simulated s per wall s | frame against physics | driving frames | allocated B per driving frame (target 0) | frames that allocated | methods compiled on the drive's thread, and the ms it took |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        double simTotal = 0, wallTotal = 0, physicsTotal = 0;
        long bytesTotal = 0, drivingTotal = 0;
        var lists = new List<string>();
        foreach (var (city, level) in cases)
        {
            using var rig = new GameRig(windowed: false);
            rig.Load(SceneNames.Play, level, city, autopilot: true);
            var sizes = rig.Rt.ListSizes;
            Profiler(true);
            // What the JIT compiles while the level is driven: the first level of a process pays for
            // the methods precompiled code cannot hold (generic collections over other assemblies' structs).
            long jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            var jitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            var clock = Stopwatch.StartNew();
            double start = rig.Rt.Clock.RealTime;
            long physicsStart = rig.Rt.PhysicsTicks;
            long bytes = 0, driving = 0, allocating = 0;
            Autopilot? pilot = null;
            while (rig.Rt.Clock.RealTime - start < 300)
            {
                pilot ??= rig.Rt.FindFirst<Autopilot>();
                if (pilot is { State: Autopilot.Phase.Finished or Autopilot.Phase.Failed }) break;
                bool before = pilot is { State: Autopilot.Phase.Driving };
                long a = GC.GetAllocatedBytesForCurrentThread();
                rig.Frame();
                long used = GC.GetAllocatedBytesForCurrentThread() - a;
                if (before && pilot is { State: Autopilot.Phase.Driving })
                {
                    driving++;
                    bytes += used;
                    if (used > 0) allocating++;
                }
            }
            Profiler(false);
            jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitMethods;
            double jitMs = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitTime).TotalMilliseconds;
            double wall = clock.Elapsed.TotalSeconds, sim = rig.Rt.Clock.RealTime - start;
            double physics = (rig.Rt.PhysicsTicks - physicsStart) / (double)Stopwatch.Frequency;
            var steady = rig.Rt.ListSizes;
            rig.Rt.Shutdown();
            simTotal += sim;
            wallTotal += wall;
            physicsTotal += physics;
            bytesTotal += bytes;
            drivingTotal += driving;
            string name = Name(city, level);
            string outcome = pilot?.State.ToString().ToLowerInvariant() ?? "no autopilot";
            Console.WriteLine($"| {name} | {outcome} | {Stats.F(sim, 1)} | {Stats.F(wall)} | {Stats.F(sim / wall, 1)} {Stats.Verdict(sim / wall >= TargetSpeed)} | " +
                              $"{Stats.F(sim / physics, 1)} | {Stats.F(wall / physics)}x | {driving} | " +
                              $"{Stats.F(driving == 0 ? 0 : bytes / (double)driving, 1)} | {allocating} | {jitMethods}, {Stats.F(jitMs, 1)} |");
            lists.Add($"| {name} | {sizes.Start} | {steady.Start} | {steady.Frame} | {steady.Physics} | {steady.Late} |");
        }
        double speed = simTotal / wallTotal, perFrame = drivingTotal == 0 ? 0 : bytesTotal / (double)drivingTotal;
        Console.WriteLine($"| **all** | | {Stats.F(simTotal, 1)} | {Stats.F(wallTotal)} | {Stats.F(speed, 1)} {Stats.Verdict(speed >= TargetSpeed)} | " +
                          $"{Stats.F(simTotal / physicsTotal, 1)} | {Stats.F(wallTotal / physicsTotal)}x | {drivingTotal} | " +
                          $"{Stats.F(perFrame, 1)} {Stats.Verdict(bytesTotal == 0)} | | |");
        Console.WriteLine();
        Console.WriteLine("| level | first steps waiting after the load | first steps waiting at the end | frame steps | physics steps | late steps |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (var l in lists) Console.WriteLine(l);
        return 0;
    }

    /// <summary>
    /// With HH_PERF_CTL naming perf's control fifo (perf record -D -1 --control fifo:...), only the
    /// drives are sampled, not the level builds.
    /// </summary>
    private static void Profiler(bool on)
    {
        var fifo = Environment.GetEnvironmentVariable("HH_PERF_CTL");
        if (string.IsNullOrEmpty(fifo)) return;
        File.WriteAllText(fifo, on ? "enable\n" : "disable\n");
    }

    internal static string Name(bool city, int level) => $"{(city ? "city" : "off-road")} {level}";

    /// <summary>
    /// The first N levels of each mode (the second argument, 4 if none) and off-road 15; a third
    /// argument keeps only the cases whose name contains it ("off-road 15"), for profiling.
    /// </summary>
    internal static List<(bool city, int level)> Cases(string[] args)
    {
        int levels = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 4;
        var cases = new List<(bool city, int level)>();
        foreach (bool city in new[] { true, false })
            for (int level = 1; level <= levels; level++) cases.Add((city, level));
        cases.Add((false, 15));
        if (args.Length > 2 && args[2].Length > 0) cases.RemoveAll(c => !Name(c.city, c.level).Contains(args[2], StringComparison.Ordinal));
        return cases;
    }
}
