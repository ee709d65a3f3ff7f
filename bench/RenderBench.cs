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
    private const int Rounds = 20;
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
            var renderer = qualities.Select(q => (rt: NewScene(q, keep: false), times: new Series())).ToArray();
            var kept = qualities.Select(q => (rt: NewScene(q, keep: true), times: new Series())).ToArray();
            var same = qualities.Select(q => (raw: new RawLitFrames(NewWorld(), q), times: new Series())).ToArray();
            var raw = NewWorld();
            var stock = new Series();
            for (int r = 0; r < Rounds; r++)
            {
                // Each level's three runs back to back, so a round's ratios compare frames drawn moments apart.
                // The order flips every round, so whatever the later slot meets (a warmer cache, a
                // load that builds up) falls on each run alike.
                for (int i = 0; i < qualities.Length; i++)
                {
                    if (r % 2 == 0)
                    {
                        RunRenderer(renderer[i], per);
                        same[i].times.Add(same[i].raw.Run(5, per), 0);
                        RunRenderer(kept[i], per);
                    }
                    else
                    {
                        RunRenderer(kept[i], per);
                        same[i].times.Add(same[i].raw.Run(5, per), 0);
                        RunRenderer(renderer[i], per);
                    }
                }
                stock.Add(FrameTimer.RunRaw(raw, 5, per), 0);
            }
            // "shots=DIR" keeps one picture of each level from the renderer and from its like-for-like anchor, to compare.
            if (args.FirstOrDefault(a => a.StartsWith("shots=", StringComparison.Ordinal)) is { } shots)
            {
                string dir = shots["shots=".Length..];
                Directory.CreateDirectory(dir);
                for (int i = 0; i < qualities.Length; i++)
                {
                    FrameTimer.Shot(renderer[i].rt, Path.Combine(dir, $"renderer-q{qualities[i]}.png"));
                    same[i].raw.Shot(Path.Combine(dir, $"raw-same-shaders-q{qualities[i]}.png"));
                }
            }
            foreach (var run in renderer.Concat(kept)) run.rt.Shutdown();
            foreach (var run in same) run.raw.Dispose();

            double stockMedian = stock.Median;
            Console.WriteLine("| run | median ms | p99 ms | allocated B/frame | raw Raylib-cs, same shaders: median ms | " +
                              $"renderer against raw, same shaders (target ≤ {Stats.F(TargetOverhead)}x) | against raw, stock material | " +
                              "switched-off features left in: median ms | compiled out against left in " +
                              $"(target ≤ {Stats.F(TargetSwitchedOff)}x: a switched-off feature may cost at most {Stats.F((TargetSwitchedOff - 1) * 100, 0)} %) |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
            for (int i = 0; i < qualities.Length; i++)
            {
                var now = renderer[i].times;
                double overhead = now.AgainstByRound(same[i].times), switchedOff = now.AgainstByRound(kept[i].times);
                Console.WriteLine($"| quality {qualities[i]} | {Stats.F(now.Median * 1000)} | {Stats.F(now.P99 * 1000)} | {Stats.F(now.Bytes, 0)} | " +
                                  $"{Stats.F(same[i].times.Median * 1000)} | {Stats.F(overhead)}x {Stats.Verdict(overhead <= TargetOverhead)} | {Stats.F(now.Median / stockMedian)}x | " +
                                  $"{Stats.F(kept[i].times.Median * 1000)} | {Stats.F(switchedOff)}x {Stats.Verdict(switchedOff <= TargetSwitchedOff)} |");
            }
            Console.WriteLine($"| raw Raylib-cs, same meshes, stock material | {Stats.F(stockMedian * 1000)} | {Stats.F(stock.P99 * 1000)} | | | | 1.00x | | |");
        }
        finally
        {
            FrameTimer.CloseWindow();
        }
        return 0;
    }

    /// <summary>One run's frame times, all and by round, and its bytes per frame.</summary>
    private sealed class Series
    {
        private readonly List<double> _all = new();
        private readonly List<double> _rounds = new();

        public double Bytes { get; private set; }
        public double Median => Stats.Percentile(_all.ToArray(), 0.5);
        public double P99 => Stats.Percentile(_all.ToArray(), 0.99);

        public void Add(double[] seconds, double bytes)
        {
            _all.AddRange(seconds);
            _rounds.Add(Stats.Percentile(seconds, 0.5));
            Bytes += bytes;
        }

        /// <summary>The median over rounds of this run's round median against the other's.</summary>
        public double AgainstByRound(Series other) =>
            Stats.Percentile(_rounds.Zip(other._rounds, (a, b) => a / b).ToArray(), 0.5);
    }

    private static void RunRenderer((Runtime rt, Series times) run, int frames)
    {
        var (t, b) = FrameTimer.RunFrames(run.rt, 5, frames);
        run.times.Add(t, b / Rounds);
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
