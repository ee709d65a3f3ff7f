using System.Globalization;
using HitchHaul.Game.Level;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Hosting;

namespace HitchHaul.Bench;

/// <summary>
/// Frame times of the game's own scenes in a window: the menu, a city level and an off-road level
/// (driven by the autopilot, measured once it follows the route), each at quality 0, 2 and 4.
/// Prints a markdown table.
/// </summary>
public static class GameFrameBench
{
    private const double TargetMedianMs = 1000.0 / 60;
    private const double TargetP99Ms = 1000.0 / 30;

    public static int Run(string[] args)
    {
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 300;
        // Optional narrowing: "frames N menu,city 0,4" runs only the scenes whose names start so, at those
        // qualities, and adds the process's processor time per frame: steadier than wall time on a busy machine.
        string[]? only = args.Length > 2 ? args[2].Split(',') : null;
        int[] qualities = args.Length > 3 ? Array.ConvertAll(args[3].Split(','), q => int.Parse(q, CultureInfo.InvariantCulture)) : new[] { 0, 2, 4 };
        if (!WindowedHost.DisplayAvailable())
        {
            Console.Error.WriteLine("no display: use xvfb-run");
            return 2;
        }
        var cases = new (string name, string scene, bool city, int level, bool tileSwitch)[]
        {
            ("menu", SceneNames.Menu, true, 1, true),
            ("city level 1", SceneNames.Play, true, 1, true),
            ("off-road level 1", SceneNames.Play, false, 1, true),
            // The longest off-road route, with the terrain tile switch and without it.
            ("off-road level 15", SceneNames.Play, false, 15, true),
            ("off-road level 15, tile switch off", SceneNames.Play, false, 15, false),
        };
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| scene | quality | median ms | p99 ms | target ≤ {Stats.F(TargetMedianMs, 1)} / ≤ {Stats.F(TargetP99Ms, 1)} ms | allocated B/frame | target 0 |") +
            (only != null ? " CPU ms/frame |" : ""));
        Console.WriteLine("|---|---|---|---|---|---|---|" + (only != null ? "---|" : ""));
        foreach (var (name, scene, city, level, tileSwitch) in cases)
            foreach (int q in qualities)
            {
                if (only != null && Array.FindIndex(only, o => name.StartsWith(o, StringComparison.Ordinal)) < 0) continue;
                using var rig = new GameRig(windowed: true);
                Autopilot? pilot = null;
                Func<bool>? driving = scene == SceneNames.Play
                    ? () => (pilot ??= rig.Rt.FindFirst<Autopilot>()) is { State: Autopilot.Phase.Driving }
                    : null;
                // The menu's first seconds show the pop-up check and the banner (first-use text sizes):
                // its steady frames start after them.
                var probe = rig.Rt.AddSystem(new FrameProbe(q, warmup: driving == null ? 240 : 60, frames, driving));
                if (!tileSwitch) rig.Rt.AddSystem(new TileSwitchOff());
                rig.Load(scene, level, city, autopilot: scene == SceneNames.Play);
                new WindowedHost { Title = "frame bench", Width = 1280, Height = 720 }.Run(rig.Rt);
                var s = probe.Seconds;
                double median = Stats.Percentile(s, 0.5) * 1000, p99 = Stats.Percentile(s, 0.99) * 1000;
                bool fast = median <= TargetMedianMs && p99 <= TargetP99Ms;
                Console.WriteLine($"| {name} | {q} | {Stats.F(median)} | {Stats.F(p99)} | {Stats.Verdict(fast)} | " +
                                  $"{Stats.F(probe.BytesPerFrame, 0)} | {Stats.Verdict(probe.BytesPerFrame == 0)} |" +
                                  (only != null ? $" {Stats.F(probe.CpuMsPerFrame)} |" : ""));
            }
        return 0;
    }
}
