using System.Globalization;
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Hosting;
using HitchHaul.Platform.Rendering;

namespace HitchHaul.Bench;

/// <summary>
/// Frame times of the demo scene at quality 0, 2 and 4, against the same meshes drawn with Raylib's
/// stock material. Needs a display (xvfb-run works, with software GL figures).
/// </summary>
public static class RenderBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 1 && char.IsDigit(args[1][0]) ? int.Parse(args[1], CultureInfo.InvariantCulture) : 300;
        bool markdown = args.Contains("--markdown");
        if (!WindowedHost.DisplayAvailable())
        {
            Console.Error.WriteLine("no display: use xvfb-run");
            return 2;
        }
        FrameTimer.OpenWindow(1280, 720);
        try
        {
            if (markdown)
            {
                Console.WriteLine("| run | median ms | p99 ms | allocated B/frame | against raw Raylib (median) |");
                Console.WriteLine("|---|---|---|---|---|");
            }
            else Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"render bench: {frames} frames each, 1280x720, no vsync"));
            var rows = new List<(string name, double[] times, double bytes)>();
            foreach (int q in new[] { 0, 2, 4 })
            {
                var rt = NewScene(q);
                var (times, bytes) = FrameTimer.RunFrames(rt, 30, frames);
                var stats = rt.GetSystem<Renderer>()!.Stats;
                rows.Add(($"quality {q}", times, bytes));
                if (!markdown)
                    Report($"quality {q}", times, string.Create(CultureInfo.InvariantCulture,
                        $"  {bytes:F0} B/frame allocated, {stats.Drawn} drawn, {stats.Culled} culled, {stats.ShadowCasters} casters, scene {stats.SceneWidth}x{stats.SceneHeight}"));
                rt.Shutdown();
            }
            var raw = NewScene(0);
            raw.Input.BeginFrame();
            raw.Input.Commit();
            var rawTimes = FrameTimer.RunRaw(raw, 30, frames);
            raw.Shutdown();
            if (!markdown) Report("raw raylib", rawTimes, "");
            else
            {
                double rawMedian = Stats.Percentile(rawTimes, 0.5);
                foreach (var (name, times, bytes) in rows)
                    Console.WriteLine($"| {name} | {Stats.F(Stats.Percentile(times, 0.5) * 1000)} | {Stats.F(Stats.Percentile(times, 0.99) * 1000)} | {Stats.F(bytes, 0)} | {Stats.F(Stats.Percentile(times, 0.5) / rawMedian)}x |");
                Console.WriteLine($"| raw Raylib, same meshes, stock material | {Stats.F(rawMedian * 1000)} | {Stats.F(Stats.Percentile(rawTimes, 0.99) * 1000)} | | 1.00x |");
            }
        }
        finally
        {
            FrameTimer.CloseWindow();
        }
        return 0;
    }

    private static Runtime NewScene(int quality)
    {
        var rt = new Runtime(new Log());
        rt.AddSystem(new Renderer());
        DemoScene.BuildLitDemo(rt, night: false, fog: true);
        RenderSettings.For(rt).QualityLevel = quality;
        return rt;
    }

    private static void Report(string name, double[] seconds, string extra)
    {
        var sorted = (double[])seconds.Clone();
        Array.Sort(sorted);
        double median = sorted[sorted.Length / 2] * 1000;
        double p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))] * 1000;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-12} median {median,7:F2} ms   p99 {p99,7:F2} ms{extra}"));
    }
}
