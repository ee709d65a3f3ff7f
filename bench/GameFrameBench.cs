using System.Globalization;
using HitchHaul.Game.Level;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Hosting;
using HitchHaul.Platform.Rendering;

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
    private const int TargetRounds = 20, MaxRuns = 3;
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
            $"| scene | quality | median ms | p99 ms | target ≤ {Stats.F(TargetMedianMs, 1)} / ≤ {Stats.F(TargetP99Ms, 1)} ms | allocated B/frame | target 0 | map hidden: median ms | with the map against without, median of rounds (target ≤ {Stats.F(TargetMapRatio)}x) | rounds | the same from all frames' medians | map pictures per 100 frames shown |"));
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var (name, scene, city, level, tileSwitch) in cases)
        {
            bool play = scene == SceneNames.Play;
            var map = new MapWatch();
            var variants = new List<Action<Runtime>>();
            foreach (int q in Qualities)
            {
                variants.Add(rt => map.Set(rt, q, shown: true));
                if (play) variants.Add(rt => map.Set(rt, q, shown: false));
            }
            // Every variant's frames, bytes and round ratios, pooled over the runs of the scene.
            var seconds = variants.Select(_ => new List<double>()).ToArray();
            var bytes = new long[variants.Count];
            var ratios = Qualities.Select(_ => new List<double>()).ToArray();
            // A short drive holds few rounds: a level runs again (a fresh game each time) until it has enough.
            for (int run = 0; run < (play ? MaxRuns : 1) && (!play || ratios.Min(r => r.Count) < TargetRounds); run++)
            {
                using var rig = new GameRig(windowed: true);
                Autopilot? pilot = null;
                // A level counts from the autopilot taking the route (the map is shown by then) to the end of the drive.
                Func<bool>? driving = play ? () => (pilot ??= rig.Rt.FindFirst<Autopilot>()) is { State: Autopilot.Phase.Driving } : null;
                // The menu's first seconds show the pop-up check and the banner (first-use text sizes).
                var probe = rig.Rt.AddSystem(new FrameRounds(variants, frames, warmup: play ? 60 : 240, driving, slot: 12, settle: 3));
                if (!tileSwitch) rig.Rt.AddSystem(new TileSwitchOff());
                map.Reset();
                rig.Load(scene, level, city, autopilot: play);
                new WindowedHost { Title = "frame bench", Width = 1280, Height = 720, FixedFrameSeconds = 1.0 / 60 }.Run(rig.Rt);
                for (int v = 0; v < variants.Count; v++)
                {
                    seconds[v].AddRange(probe.Seconds(v));
                    bytes[v] += probe.Bytes(v);
                }
                if (play)
                    for (int i = 0; i < Qualities.Length; i++) ratios[i].AddRange(probe.RoundRatios(2 * i, 2 * i + 1));
            }
            for (int i = 0; i < Qualities.Length; i++)
            {
                int on = play ? 2 * i : i;
                var s = seconds[on].ToArray();
                double median = Stats.Percentile(s, 0.5) * 1000, p99 = Stats.Percentile(s, 0.99) * 1000;
                bool fast = median <= TargetMedianMs && p99 <= TargetP99Ms;
                double perFrame = s.Length == 0 ? double.NaN : bytes[on] / (double)s.Length;
                string mapCells = "| | | | |";
                if (play)
                {
                    double off = Stats.Percentile(seconds[on + 1].ToArray(), 0.5) * 1000;
                    double ratio = Stats.Percentile(ratios[i].ToArray(), 0.5);
                    mapCells = $"{Stats.F(off)} | {Stats.F(ratio)}x {Stats.Verdict(ratio <= TargetMapRatio)} | {ratios[i].Count} | {Stats.F(median / off)}x | {map.PicturesPer100(Qualities[i])} |";
                }
                Console.WriteLine($"| {name} | {Qualities[i]} | {Stats.F(median)} | {Stats.F(p99)} | {Stats.Verdict(fast)} | " +
                                  $"{Stats.F(perFrame, 0)} | {Stats.Verdict(perFrame == 0)} | {mapCells}");
            }
        }
        return 0;
    }

    /// <summary>
    /// Holds the quality level and, while the autopilot drives (the game has shown the map by then),
    /// shows or hides the map; counts the frames the map is shown at each level and the pictures its
    /// camera drew in them.
    /// </summary>
    private sealed class MapWatch
    {
        private PlayUI? _ui;
        private Autopilot? _pilot;
        private Camera? _camera;
        private int _quality = -1, _pictures;
        private readonly Dictionary<int, (int frames, int pictures)> _counts = new();

        /// <summary>Forgets the last run's game (the counts go on).</summary>
        public void Reset()
        {
            _ui = null;
            _pilot = null;
            _camera = null;
            _quality = -1;
        }

        public void Set(Runtime rt, int quality, bool shown)
        {
            RenderSettings.For(rt).QualityLevel = quality;
            _ui ??= rt.FindFirst<PlayUI>();
            _pilot ??= rt.FindFirst<Autopilot>();
            if (_camera != null && _quality >= 0)
            {
                // The frame that ended showed the map at that level: charge it its pictures.
                _counts.TryGetValue(_quality, out var c);
                _counts[_quality] = (c.frames + 1, c.pictures + _camera.PicturesDrawn - _pictures);
                _quality = -1;
            }
            if (_pilot is not { State: Autopilot.Phase.Driving } || _ui?.Map is not { IsDestroyed: false } m) return;
            if (m.ActiveSelf != shown) m.SetActive(shown);
            _camera ??= m.GetComponent<MapView>()?.MapCamera;
            if (!shown || _camera == null) return;
            _quality = quality;
            _pictures = _camera.PicturesDrawn;
        }

        public string PicturesPer100(int quality) =>
            _counts.TryGetValue(quality, out var c) && c.frames > 0 ? Stats.F(100.0 * c.pictures / c.frames, 1) : "";
    }
}
