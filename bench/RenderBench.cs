using System.Globalization;
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Hosting;
using HitchHaul.Platform.Rendering;

namespace HitchHaul.Bench;

/// <summary>
/// Frame times of the demo scene (fog off) at quality 0, 2 and 4; the same with every switched-off
/// feature left in the shaders and turned off by uniforms (what one shader for all costs); and the
/// same meshes drawn with Raylib's stock material. The runs take turns in rounds in one window, so
/// they meet the same load. Needs a display (xvfb-run works, with software GL figures).
/// </summary>
public static class RenderBench
{
    private const int Rounds = 6;
    private const double TargetSwitchedOff = 1.02;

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
            var runs = new List<(string name, Runtime rt, List<double> times, double bytes)>();
            foreach (int q in qualities) runs.Add(($"quality {q}", NewScene(q, keep: false), new List<double>(), 0));
            foreach (int q in qualities) runs.Add(($"quality {q}, switched-off features left in", NewScene(q, keep: true), new List<double>(), 0));
            var raw = NewScene(0, keep: false);
            raw.Input.BeginFrame();
            raw.Input.Commit();
            var rawTimes = new List<double>();
            for (int r = 0; r < Rounds; r++)
            {
                for (int i = 0; i < runs.Count; i++)
                {
                    var (name, rt, times, bytes) = runs[i];
                    var (t, b) = FrameTimer.RunFrames(rt, 5, per);
                    times.AddRange(t);
                    runs[i] = (name, rt, times, bytes + b / Rounds);
                }
                rawTimes.AddRange(FrameTimer.RunRaw(raw, 5, per));
            }
            foreach (var run in runs) run.rt.Shutdown();
            raw.Shutdown();

            double rawMedian = Stats.Percentile(rawTimes.ToArray(), 0.5);
            Console.WriteLine($"| run | median ms | p99 ms | allocated B/frame | against raw Raylib (median) | switched-off features left in: median ms | compiled out against left in (a switched-off feature may cost at most {Stats.F((TargetSwitchedOff - 1) * 100, 0)} %: compiled out it costs nothing) |");
            Console.WriteLine("|---|---|---|---|---|---|---|");
            for (int i = 0; i < qualities.Length; i++)
            {
                var now = runs[i].times.ToArray();
                var kept = runs[i + qualities.Length].times.ToArray();
                double m = Stats.Percentile(now, 0.5), k = Stats.Percentile(kept, 0.5);
                Console.WriteLine($"| {runs[i].name} | {Stats.F(m * 1000)} | {Stats.F(Stats.Percentile(now, 0.99) * 1000)} | {Stats.F(runs[i].bytes, 0)} | " +
                                  $"{Stats.F(m / rawMedian)}x | {Stats.F(k * 1000)} | {Stats.F(m / k)}x |");
            }
            Console.WriteLine($"| raw Raylib, same meshes, stock material | {Stats.F(rawMedian * 1000)} | {Stats.F(Stats.Percentile(rawTimes.ToArray(), 0.99) * 1000)} | | 1.00x | | |");
        }
        finally
        {
            FrameTimer.CloseWindow();
        }
        return 0;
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
