/*
 * Runs each chosen scene in a window and prints one table row per quality. Run builds a GameRig,
 * adds one Rounds and three Marks, loads the scene and gives the runtime to the host until Rounds
 * calls Quit. Rounds has the lowest order, so its BeginFrame closes the previous frame and opens
 * the next. In between, the Marks write their stamps and the renderer's counts into fields of
 * Rounds, which describe the frame about to be closed. ThreadCpu supplies the CPU stamps for both.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using HitchHaul.Game.Level;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Hosting;
using HitchHaul.Platform.Rendering;

namespace HitchHaul.Bench;

/// <summary>
/// The cost of the lowest and highest quality in the menu and city level 1, split into the frame's
/// parts (game systems before drawing, the renderer, the rest: overlays and presenting), with the
/// renderer's draw calls and triangles. Quality 0 and 4 take turns in slots of 12 frames on the same
/// drive (each frame advances the game by 1/60 s), the map shown as played. Kept small and free of
/// newer harness parts so the same file runs on an older build, for a before-and-after comparison.
/// </summary>
public static class LowCostBench
{
    /// <summary>
    /// Rounds indexes this by variant, and its length sets the number of variants, so it must not
    /// change once a Rounds has been built.
    /// </summary>
    private static int[] Qualities = { 0, 4 };

    public static int Run(string[] args)
    {
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
        string only = args.Length > 2 ? args[2] : "";
        if (args.Length > 3) Qualities = args[3].Split(',').Select(q => int.Parse(q, CultureInfo.InvariantCulture)).ToArray();
        if (!WindowedHost.DisplayAvailable())
        {
            Console.Error.WriteLine("no display: use xvfb-run");
            return 2;
        }
        var cases = new (string name, string scene, bool city, int level)[]
        {
            ("menu", SceneNames.Menu, true, 1),
            ("city level 1", SceneNames.Play, true, 1),
            ("off-road level 1", SceneNames.Play, false, 1),
        };
        Console.WriteLine("| scene | quality | frames | median ms | before drawing, main thread CPU ms | renderer, CPU ms | overlays, CPU ms | presenting, CPU ms | drawables | draw calls | triangles | allocated B/frame | process CPU ms/frame | main thread CPU ms/frame | main thread CPU median ms | pictures per frame (mean) |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var (name, scene, city, level) in cases)
        {
            // The filter takes whole names separated by commas, so "menu,city level 1" runs two
            // scenes; an empty filter runs them all.
            if (only.Length > 0 && !only.Split(',').Any(o => name.Equals(o, StringComparison.Ordinal))) continue;
            bool play = scene == SceneNames.Play;
            using var rig = new GameRig(windowed: true);
            Autopilot? pilot = null;
            // The autopilot is looked up on the first calls and then kept, because the scene that
            // holds it is loaded after the probe is built. The menu has no such condition and
            // passes null.
            Func<bool>? driving = play ? () => (pilot ??= rig.Rt.FindFirst<Autopilot>()) is { State: Autopilot.Phase.Driving } : null;
            var probe = new Rounds(Qualities.Length, frames, play ? 60 : 240, driving);
            rig.Rt.AddSystem(probe);
            // Orders 899 and 901 enclose the renderer at 900. The mark at int.MaxValue comes after
            // the overlays, so what follows it up to the next BeginFrame is the presenting part.
            rig.Rt.AddSystem(new Mark(probe, 899, start: true));
            rig.Rt.AddSystem(new Mark(probe, 901, start: false));
            rig.Rt.AddSystem(new Mark(probe, int.MaxValue, start: false));
            rig.Load(scene, level, city, autopilot: play);
            new WindowedHost { Title = "low cost bench", Width = 1280, Height = 720, FixedFrameSeconds = 1.0 / 60 }.Run(rig.Rt);
            for (int v = 0; v < Qualities.Length; v++)
            {
                var r = probe.Of(v);
                // The process and main thread averages cover both qualities together, so they
                // repeat in each row of a scene. Pictures per frame is a mean because a median
                // would hide a camera that draws only now and then: 1, 1, 1, 2 gives 1.250.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {name} | {Qualities[v]} | {r.Total.Count} | {Med(r.Total):F2} | {Med(r.Before):F2} | {Med(r.Render):F2} | {Med(r.Overlays):F2} | {Med(r.Rest):F2} | {Med(r.Drawn):F0} | {Med(r.Calls):F0} | {Med(r.Tris):F0} | {(r.Total.Count == 0 ? double.NaN : r.Bytes / (double)r.Total.Count):F0} | {probe.ProcessCpuMs:F2} | {probe.MainCpuMs:F2} | {Med(r.TotalCpu):F2} | {(r.Cameras.Count == 0 ? double.NaN : r.Cameras.Average()):F3} |"));
            }
        }
        return 0;
    }

    private static double Med(List<double> xs)
    {
        // No samples give NaN, not a zero that would read as a measurement. Sorting a copy keeps
        // the list in frame order; 1, 2, 4, 10 gives (2 + 4) / 2 = 3.
        if (xs.Count == 0) return double.NaN;
        var a = xs.ToArray();
        Array.Sort(a);
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    internal sealed class Figures(int capacity)
    {
        /// <summary>
        /// One entry per counted frame in each list, all added together, so equal indexes belong to
        /// the same frame. The capacity is reserved up front so that the lists don't grow while
        /// measuring.
        /// </summary>
        public readonly List<double> Total = new(capacity), Before = new(capacity), Render = new(capacity), Overlays = new(capacity), Rest = new(capacity),
            Drawn = new(capacity), Calls = new(capacity), Tris = new(capacity), TotalCpu = new(capacity), Cameras = new(capacity);
        /// <summary>
        /// Sum over the counted frames, divided by their number only when the row is printed.
        /// </summary>
        public long Bytes;
    }

    /// <summary>Takes turns between the qualities and records each counted frame's parts.</summary>
    internal sealed class Rounds(int variants, int framesEach, int warmup, Func<bool>? ready) : EngineSystem
    {
        /// <summary>
        /// The frames numbered 0 to 3 of a slot are dropped while the new quality settles and 4 to
        /// 11 are counted, which makes 8 a slot. 200 frames per quality thus take 25 slots of each.
        /// </summary>
        private const int Slot = 12, Settle = 3;
        private readonly Figures[] _figures = Enumerable.Range(0, variants).Select(_ => new Figures(framesEach)).ToArray();
        private long _start, _alloc;
        /// <summary>
        /// Written by the Marks and not cleared between frames, so a frame that did not draw leaves
        /// the older stamps here.
        /// </summary>
        internal long DrawStart, DrawEnd, OverlaysEnd, DrawStartCpu, DrawEndCpu, OverlaysEndCpu;
        private long _startCpu;
        internal int Drawn, Calls, Tris, Cameras;
        /// <summary>
        /// _seen counts frames since the scene was first ready, _inSlot is the open frame's place
        /// in its slot, and _current is -1 until the first frame is opened.
        /// </summary>
        private int _seen, _inSlot, _current = -1;
        private bool _done;
        private long _framesSeen;
        private double _cpu0, _main0;

        /// <summary>CPU time of the whole process (the rasteriser's threads too) and of the main thread per frame, over the measured frames.</summary>
        public double ProcessCpuMs { get; private set; } = double.NaN;
        public double MainCpuMs { get; private set; } = double.NaN;

        public override int Order => int.MinValue;

        // utime + stime in clock ticks (100 per second) from a /proc stat line.
        private static double CpuMs(string path)
        {
            // A missing file gives NaN, which carries through to the printed average.
            try
            {
                var text = File.ReadAllText(path);
                // The process name stands in parentheses and may itself hold spaces or brackets,
                // so splitting starts after the last one. Index 0 is then the state, 11 utime and
                // 12 stime; 123 + 7 ticks give 1300 ms.
                var f = text[(text.LastIndexOf(')') + 2)..].Split(' ');
                return (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) * 10.0;
            }
            catch (IOException) { return double.NaN; }
        }

        public Figures Of(int v) => _figures[v];

        protected internal override void BeginFrame()
        {
            // Both readings come before any bookkeeping, so the probe's own work here is not
            // charged to the frame that ended.
            long now = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            if (_done) return;
            bool isReady = ready == null || ready();
            // The increment runs only when the conditions before it hold, so the CPU baseline is
            // taken once, at the first ready frame start after the warm-up.
            if (_current >= 0 && _seen > warmup && isReady && _framesSeen++ == 0)
            {
                _cpu0 = CpuMs("/proc/self/stat");
                _main0 = CpuMs("/proc/thread-self/stat");
            }
            // DrawEnd later than _start proves that the frame being closed did draw; otherwise its
            // parts would be worked out from stale stamps.
            if (_current >= 0 && _inSlot > Settle && _seen > warmup && DrawEnd > _start)
            {
                // The drive has ended: stop with the frames gathered so far, which may be fewer
                // than asked for.
                if (!isReady) { Finish(); return; }
                var f = _figures[_current];
                // A quality that has its frames takes no more while the others catch up.
                if (f.Total.Count < framesEach)
                {
                    f.Total.Add(Ms(_start, now));
                    long cpuNow = ThreadCpu.Now();
                    f.Before.Add(CpuMs(_startCpu, DrawStartCpu));
                    f.Render.Add(CpuMs(DrawStartCpu, DrawEndCpu));
                    f.Overlays.Add(CpuMs(DrawEndCpu, OverlaysEndCpu));
                    f.Rest.Add(CpuMs(OverlaysEndCpu, cpuNow));
                    f.TotalCpu.Add(CpuMs(_startCpu, cpuNow));
                    f.Cameras.Add(Cameras);
                    f.Drawn.Add(Drawn);
                    f.Calls.Add(Calls);
                    f.Tris.Add(Tris);
                    f.Bytes += bytes - _alloc;
                }
                bool all = true;
                foreach (var x in _figures) all &= x.Total.Count >= framesEach;
                if (all) { Finish(); return; }
            }
            // Warm-up starts at the first ready frame and then runs on, even if the scene stops
            // being ready.
            if (isReady || _seen > 0) _seen++;
            if (_current < 0 || ++_inSlot >= Slot)
            {
                _current = (_current + 1) % variants;
                _inSlot = 0;
            }
            // Set before the stamps below, so the cost of switching stays out of the measured
            // frame.
            RenderSettings.For(Runtime).QualityLevel = Qualities[_current];
            _start = Stopwatch.GetTimestamp();
            _startCpu = ThreadCpu.Now();
            _alloc = GC.GetAllocatedBytesForCurrentThread();
        }

        private static double Ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;

        /// <summary>
        /// Nanoseconds to milliseconds: a difference of 2,500,000 is 2.5 ms. The overload taking a
        /// path reads a running total instead.
        /// </summary>
        private static double CpuMs(long a, long b) => (b - a) / 1e6;

        private void Finish()
        {
            // Frame starts are counted, the baseline's included, so 201 of them enclose 200
            // frames. The average takes in settling frames too; with fewer than two starts it
            // stays NaN.
            if (_framesSeen > 1)
            {
                ProcessCpuMs = (CpuMs("/proc/self/stat") - _cpu0) / (_framesSeen - 1);
                MainCpuMs = (CpuMs("/proc/thread-self/stat") - _main0) / (_framesSeen - 1);
            }
            _done = true;
            Runtime.Quit(0);
        }
    }

    /// <summary>Stamps the time just before or after the renderer draws (it draws at order 900).</summary>
    internal sealed class Mark(Rounds rounds, int order, bool start) : EngineSystem
    {
        private Renderer? _renderer;

        public override int Order => order;

        protected internal override void Draw()
        {
            if (start) { rounds.DrawStart = Stopwatch.GetTimestamp(); rounds.DrawStartCpu = ThreadCpu.Now(); return; }
            if (order == int.MaxValue) { rounds.OverlaysEnd = Stopwatch.GetTimestamp(); rounds.OverlaysEndCpu = ThreadCpu.Now(); return; }
            // Stamped before the statistics are read, so that reading them does not count as
            // rendering.
            rounds.DrawEnd = Stopwatch.GetTimestamp();
            rounds.DrawEndCpu = ThreadCpu.Now();
            _renderer ??= Runtime.GetSystem<Renderer>();
            if (_renderer == null) return;
            rounds.Drawn = _renderer.Stats.Drawn;
            rounds.Calls = _renderer.Stats.DrawCalls;
            rounds.Tris = _renderer.Stats.Triangles;
            rounds.Cameras = _renderer.Stats.Cameras;
            // Only the mark at 901 gets this far. It dumps once per scene, at the 900th draw, and
            // a run that ends sooner prints nothing.
            if (++_frames == 900 && Environment.GetEnvironmentVariable("LOWCOST_DUMP") == "1") Dump();
        }

        private int _frames;

        /// <summary>What the main camera would draw now, grouped by object path and surface: where the triangles and draws go.</summary>
        private void Dump()
        {
            var world = RenderWorld.For(Runtime);
            Camera? main = null;
            foreach (var c in world.Cameras) if (c.IsMain && c.IsActiveAndEnabled) main = c;
            if (main == null) return;
            var q = RenderSettings.For(Runtime).Quality;
            // The aspect ratio must match the window size set in Run, or the frustum would select
            // other objects.
            var vp = main.ViewMatrix * main.ProjectionMatrix(1280f / 720f);
            var frustum = Frustum.FromViewProjection(vp);
            var eye = main.Transform.Position;
            var groups = new Dictionary<string, (int n, int tris)>();
            foreach (var d in world.Drawables)
            {
                var mesh = d.CurrentMesh;
                if (mesh == null || !d.IsActiveAndEnabled) continue;
                if (!Renderer.Visible(d.WorldBounds, frustum, eye, main.FarClip * q.DrawDistanceFactor)) continue;
                var o = d.Object;
                string path = o.Name;
                // Parents are put in front until the root is reached or the path has 60
                // characters; the last name added may take it past that.
                for (var p = o.Transform.Parent; p != null && path.Length < 60; p = p.Parent) path = p.Object.Name + "/" + path;
                string key = path + " [" + (d.GetType() == typeof(MeshRenderer) ? "" : " " + d.GetType().Name) + "]";
                // A new key leaves g at zero, so the first object starts its group at one.
                groups.TryGetValue(key, out var g);
                groups[key] = (g.n + 1, g.tris + mesh.TriangleCount);
            }
            Console.WriteLine($"-- visible at quality {q.Index}: {groups.Values.Sum(g => g.n)} drawables, {groups.Values.Sum(g => g.tris)} triangles");
            foreach (var (k, g) in groups.OrderByDescending(x => x.Value.tris)) Console.WriteLine($"   {g.n,4} {g.tris,7}  {k}");
        }
    }

    /// <summary>The calling thread's CPU clock in nanoseconds (Linux), without allocating.</summary>
    internal static class ThreadCpu
    {
        /// <summary>
        /// The field order and sizes must match the C timespec of 64-bit Linux.
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        private struct TimeSpec
        {
            public long Seconds, Nanoseconds;
        }

        [DllImport("libc", EntryPoint = "clock_gettime")]
        private static extern int ClockGetTime(int clock, out TimeSpec time);

        private const int ThreadCpuClock = 3;

        /// <summary>
        /// 2 s and 5 ns give 2,000,000,005. The result comes back in a struct, so stamps taken
        /// inside a frame add nothing to its allocated bytes.
        /// </summary>
        public static long Now() => ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0;
    }
}
