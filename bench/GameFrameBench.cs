using System.Globalization;
using HitchHaul.Game.Level;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Hosting;

namespace HitchHaul.Bench;

/// <summary>
/// Frame times of the game's own scenes in a window: the menu, a city level and off-road levels
/// (driven by the autopilot, measured once it follows the route). Within one run of a scene the
/// variants take turns in short slots (interleaved rounds): quality 0, 2 and 4, and in a level each
/// of them with the map shown and hidden, so each figure stands against its anchor measured under
/// the same load on the same stretch of road. Prints markdown tables.
/// </summary>
public static class GameFrameBench
{
    private const double TargetMedianMs = 1000.0 / 60;
    private const double TargetP99Ms = 1000.0 / 30;
    private const double TargetMapRatio = 1.15;
    private static readonly int[] Qualities = { 0, 2, 4 };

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
        // A second argument keeps only the scenes whose name contains it, for a quick look.
        if (args.Length > 2) cases = cases.Where(c => c.name.Contains(args[2], StringComparison.Ordinal)).ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| scene | quality | median ms | p99 ms | target ≤ {Stats.F(TargetMedianMs, 1)} / ≤ {Stats.F(TargetP99Ms, 1)} ms | allocated B/frame | target 0 | map hidden: median ms | with the map against without (target ≤ {Stats.F(TargetMapRatio)}x) |"));
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var (name, scene, city, level, tileSwitch) in cases)
        {
            bool play = scene == SceneNames.Play;
            var variants = new List<Action<Runtime>>();
            foreach (int q in Qualities)
            {
                variants.Add(rt => Set(rt, q, map: true));
                if (play) variants.Add(rt => Set(rt, q, map: false));
            }
            using var rig = new GameRig(windowed: true);
            Autopilot? pilot = null;
            // A level counts from the autopilot taking the route (the map is shown by then) to the end of the drive.
            Func<bool>? driving = play ? () => (pilot ??= rig.Rt.FindFirst<Autopilot>()) is { State: Autopilot.Phase.Driving } : null;
            // The menu's first seconds show the pop-up check and the banner (first-use text sizes).
            int per = Math.Max(1, frames / (play ? 2 : 1));
            var probe = rig.Rt.AddSystem(new FrameRounds(variants, per, warmup: play ? 60 : 240, driving, slot: 12, settle: 3));
            if (!tileSwitch) rig.Rt.AddSystem(new TileSwitchOff());
            rig.Load(scene, level, city, autopilot: play);
            new WindowedHost { Title = "frame bench", Width = 1280, Height = 720, FixedFrameSeconds = 1.0 / 60 }.Run(rig.Rt);
            for (int i = 0; i < Qualities.Length; i++)
            {
                int on = play ? 2 * i : i;
                var s = probe.Seconds(on);
                double median = Stats.Percentile(s, 0.5) * 1000, p99 = Stats.Percentile(s, 0.99) * 1000;
                bool fast = median <= TargetMedianMs && p99 <= TargetP99Ms;
                double bytes = probe.BytesPerFrame(on);
                string mapCells = "| |";
                if (play)
                {
                    double off = Stats.Percentile(probe.Seconds(on + 1), 0.5) * 1000;
                    mapCells = $"{Stats.F(off)} | {Stats.F(median / off)}x {Stats.Verdict(median / off <= TargetMapRatio)} |";
                }
                Console.WriteLine($"| {name} | {Qualities[i]} | {Stats.F(median)} | {Stats.F(p99)} | {Stats.Verdict(fast)} | " +
                                  $"{Stats.F(bytes, 0)} | {Stats.Verdict(bytes == 0)} | {mapCells}");
            }
        }
        return 0;
    }

    private static readonly Dictionary<Runtime, (PlayUI? ui, Autopilot? pilot)> Screens = new();

    /// <summary>Holds the quality level and, while the autopilot drives (the game has shown the map by then), shows or hides the map.</summary>
    private static void Set(Runtime rt, int quality, bool map)
    {
        RenderSettings.For(rt).QualityLevel = quality;
        Screens.TryGetValue(rt, out var found);
        found.ui ??= rt.FindFirst<PlayUI>();
        found.pilot ??= rt.FindFirst<Autopilot>();
        Screens[rt] = found;
        if (found.pilot is { State: Autopilot.Phase.Driving } && found.ui?.Map is { IsDestroyed: false } m && m.ActiveSelf != map)
            m.SetActive(map);
    }
}
