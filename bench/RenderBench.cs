using System.Globalization;
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Hosting;
using HitchHaul.Platform.Rendering;

namespace HitchHaul.Bench;

/// <summary>
/// Frame times of the demo scene (fog off) at quality 0, 2 and 4; the same with every switched-off
/// feature left in the shaders and turned off by uniforms (what one shader for all costs); the same
/// meshes drawn with plain Raylib-cs calls and the renderer's shader variant of each level (the
/// like-for-like anchor: the renderer's own overhead); and with Raylib's stock material. The runs
/// take turns in rounds in one window, so they meet the same load. Needs a display (xvfb-run works,
/// with software GL figures).
/// </summary>
public static class RenderBench
{
    private const int Rounds = 6;
    private const double TargetSwitchedOff = 1.02;
    private const double TargetOverhead = 1.10;

    public static int Run(string[] args)
    {
        int frames = args.Length > 1 && char.IsDigit(args[1][0]) ? int.Parse(args[1], CultureInfo.InvariantCulture) : 300;
        if (!WindowedHost.DisplayAvailable())
        {
            Console.Error.WriteLine("no display: use xvfb-run");
            return 2;
        }
        int per = Math.Max(10, frames / Rounds);
        FrameTimer.OpenWindow(1280, 720);
        try
        {
            int[] qualities = { 0, 2, 4 };
            var runs = new List<(Runtime rt, List<double> times, double bytes)>();
            foreach (int q in qualities) runs.Add((NewScene(q, keep: false), new List<double>(), 0));
            foreach (int q in qualities) runs.Add((NewScene(q, keep: true), new List<double>(), 0));
            var sameWorlds = qualities.Select(_ => NewWorld()).ToArray();
            var same = qualities.Select((q, i) => new RawLitFrames(sameWorlds[i], q)).ToArray();
            var sameTimes = qualities.Select(_ => new List<double>()).ToArray();
            var raw = NewWorld();
            var rawTimes = new List<double>();
            for (int r = 0; r < Rounds; r++)
            {
                for (int i = 0; i < runs.Count; i++)
                {
                    var (rt, times, bytes) = runs[i];
                    var (t, b) = FrameTimer.RunFrames(rt, 5, per);
                    times.AddRange(t);
                    runs[i] = (rt, times, bytes + b / Rounds);
                    // Each quality's like-for-like anchor right after the renderer's own turn at it.
                    if (i < qualities.Length) sameTimes[i].AddRange(same[i].Run(5, per));
                }
                rawTimes.AddRange(FrameTimer.RunRaw(raw, 5, per));
            }
            // "shots=DIR" keeps one picture of each level from the renderer and from its like-for-like anchor, to compare.
            if (args.FirstOrDefault(a => a.StartsWith("shots=", StringComparison.Ordinal)) is { } shots)
            {
                string dir = shots["shots=".Length..];
                Directory.CreateDirectory(dir);
                for (int i = 0; i < qualities.Length; i++)
                {
                    FrameTimer.Shot(runs[i].rt, Path.Combine(dir, $"renderer-q{qualities[i]}.png"));
                    same[i].Shot(Path.Combine(dir, $"raw-same-shaders-q{qualities[i]}.png"));
                }
            }
            foreach (var run in runs) run.rt.Shutdown();
            foreach (var s in same) s.Dispose();

            double rawMedian = Stats.Percentile(rawTimes.ToArray(), 0.5);
            Console.WriteLine("| run | median ms | p99 ms | allocated B/frame | raw Raylib-cs, same shaders: median ms | " +
                              $"renderer against raw, same shaders (target ≤ {Stats.F(TargetOverhead)}x) | against raw, stock material | " +
                              "switched-off features left in: median ms | compiled out against left in " +
                              $"(target ≤ {Stats.F(TargetSwitchedOff)}x: a switched-off feature may cost at most {Stats.F((TargetSwitchedOff - 1) * 100, 0)} %) |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
            for (int i = 0; i < qualities.Length; i++)
            {
                var now = runs[i].times.ToArray();
                var kept = runs[i + qualities.Length].times.ToArray();
                double m = Stats.Percentile(now, 0.5), k = Stats.Percentile(kept, 0.5), a = Stats.Percentile(sameTimes[i].ToArray(), 0.5);
                Console.WriteLine($"| quality {qualities[i]} | {Stats.F(m * 1000)} | {Stats.F(Stats.Percentile(now, 0.99) * 1000)} | {Stats.F(runs[i].bytes, 0)} | " +
                                  $"{Stats.F(a * 1000)} | {Stats.F(m / a)}x {Stats.Verdict(m / a <= TargetOverhead)} | {Stats.F(m / rawMedian)}x | " +
                                  $"{Stats.F(k * 1000)} | {Stats.F(m / k)}x {Stats.Verdict(m / k <= TargetSwitchedOff)} |");
            }
            Console.WriteLine($"| raw Raylib-cs, same meshes, stock material | {Stats.F(rawMedian * 1000)} | {Stats.F(Stats.Percentile(rawTimes.ToArray(), 0.99) * 1000)} | | | | 1.00x | | |");
        }
        finally
        {
            FrameTimer.CloseWindow();
        }
        return 0;
    }

    /// <summary>The demo scene's objects with no renderer: what the raw anchors draw.</summary>
    private static Runtime NewWorld()
    {
        var rt = new Runtime(new Log());
        DemoScene.BuildLitDemo(rt, night: false, fog: false);
        return rt;
    }

    private static Runtime NewScene(int quality, bool keep)
    {
        var rt = new Runtime(new Log());
        rt.AddSystem(new Renderer { KeepSwitchedOffFeatures = keep });
        DemoScene.BuildLitDemo(rt, night: false, fog: false);
        RenderSettings.For(rt).QualityLevel = quality;
        return rt;
    }
}
