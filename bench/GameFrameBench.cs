using System.Globalization;
using HitchHaul.Game.Level;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Hosting;

namespace HitchHaul.Bench;

/// <summary>
/// Frame times of the game's own scenes in a window: the menu, a city level and an off-road level
/// (driven by the autopilot, measured once it follows the route), each at quality 0, 2 and 4.
/// Prints a markdown table. Optional third and fourth arguments narrow the run: scene names
/// (comma-separated, exact) and qualities, e.g. <c>frames 300 "menu,city level 1" 0,4</c>.
/// </summary>
public static class GameFrameBench
{
    private const double TargetMedianMs = 1000.0 / 60;
    private const double TargetP99Ms = 1000.0 / 30;

    public static int Run(string[] args)
    {
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 300;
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
        if (args.Length > 2)
        {
            var only = args[2].Split(',', StringSplitOptions.TrimEntries);
            cases = Array.FindAll(cases, c => Array.IndexOf(only, c.name) >= 0);
        }
        int[] qualities = args.Length > 3
            ? Array.ConvertAll(args[3].Split(','), v => int.Parse(v, CultureInfo.InvariantCulture))
            : new[] { 0, 2, 4 };
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| scene | quality | median ms | p99 ms | target ≤ {Stats.F(TargetMedianMs, 1)} / ≤ {Stats.F(TargetP99Ms, 1)} ms | allocated B/frame | target 0 | triangles/frame |"));
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var (name, scene, city, level, tileSwitch) in cases)
            foreach (int q in qualities)
            {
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
                                  $"{Stats.F(probe.BytesPerFrame, 0)} | {Stats.Verdict(probe.BytesPerFrame == 0)} | {Stats.F(probe.TrianglesPerFrame, 0)} |");
            }
        return 0;
    }
}
