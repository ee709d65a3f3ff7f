using System.Diagnostics;
using System.Globalization;
using HitchHaul.Game.Level;
using HitchHaul.Game.Shell;

namespace HitchHaul.Bench;

/// <summary>
/// Headless autopilot runs of the first levels of both modes: simulated seconds per wall second,
/// and the bytes allocated per frame while the truck drives the route. Prints markdown.
/// </summary>
public static class SimBench
{
    private const double TargetSpeed = 10;

    public static int Run(string[] args)
    {
        int levels = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 4;
        Console.WriteLine($"| level | outcome | simulated s | wall s | simulated s per wall s (target ≥ {Stats.F(TargetSpeed, 0)}) | driving frames | allocated B per driving frame (target 0) | frames that allocated |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        double simTotal = 0, wallTotal = 0;
        long bytesTotal = 0, drivingTotal = 0;
        foreach (bool city in new[] { true, false })
            for (int level = 1; level <= levels; level++)
            {
                using var rig = new GameRig(windowed: false);
                rig.Load(SceneNames.Play, level, city, autopilot: true);
                var clock = Stopwatch.StartNew();
                double start = rig.Rt.Clock.RealTime;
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
                double wall = clock.Elapsed.TotalSeconds, sim = rig.Rt.Clock.RealTime - start;
                rig.Rt.Shutdown();
                simTotal += sim;
                wallTotal += wall;
                bytesTotal += bytes;
                drivingTotal += driving;
                string outcome = pilot?.State.ToString().ToLowerInvariant() ?? "no autopilot";
                Console.WriteLine($"| {(city ? "city" : "off-road")} {level} | {outcome} | {Stats.F(sim, 1)} | {Stats.F(wall)} | {Stats.F(sim / wall, 1)} | {driving} | " +
                                  $"{Stats.F(driving == 0 ? 0 : bytes / (double)driving, 1)} | {allocating} |");
            }
        double speed = simTotal / wallTotal, perFrame = drivingTotal == 0 ? 0 : bytesTotal / (double)drivingTotal;
        Console.WriteLine($"| **all** | | {Stats.F(simTotal, 1)} | {Stats.F(wallTotal)} | {Stats.F(speed, 1)} {Stats.Verdict(speed >= TargetSpeed)} | {drivingTotal} | " +
                          $"{Stats.F(perFrame, 1)} {Stats.Verdict(perFrame == 0)} | |");
        return 0;
    }
}
