using System.Text.Json.Nodes;
using HitchHaul.Game.Content;
using HitchHaul.Game.Level;
using HitchHaul.Game.Menu;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Ads;
using HitchHaul.Platform.Audio;
using HitchHaul.Platform.Rendering;
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Hosting;
using HitchHaul.Platform.Input;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Links;
using HitchHaul.Platform.Net;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Scripting;
using HitchHaul.Platform.Storage;
using HitchHaul.Platform.Tweens;
using HitchHaul.Platform.UI;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game;

/// <summary>The set-up before the first frame: the window's place, the services, the first scene.</summary>
public static partial class GameApp
{
    /// <summary>Where the player left the window last time.</summary>
    private static void Place(WindowedHost window, PreferenceStore store)
    {
        window.Width = store.HasKey(PrefKeys.WindowWidth) ? store.GetInt(PrefKeys.WindowWidth) : 1280;
        window.Height = store.HasKey(PrefKeys.WindowHeight) ? store.GetInt(PrefKeys.WindowHeight) : 720;
        window.StartPosition = store.HasKey(PrefKeys.WindowX)
            ? new System.Numerics.Vector2(store.GetInt(PrefKeys.WindowX), store.GetInt(PrefKeys.WindowY)) : null;
        window.StartFullscreen = store.GetInt(PrefKeys.WindowFullscreen) == 1;
    }

    private static WindowedHost NewWindow() => new() { Title = Title, FitToMonitor = true, ShowSceneName = false };

    /// <summary>The run's limits, known once the command line is read (the window may be open by then).</summary>
    private static WindowedHost Limit(WindowedHost window, LaunchOptions opts)
    {
        window.MaxFrames = opts.Frames;
        window.MaxSeconds = opts.Seconds;
        window.FinalScreenshot = opts.Screenshot;
        return window;
    }

    /// <summary>A window opening on the first thread before the command line is read, and that thread's calls.</summary>
    private sealed class EarlyWindow(WindowedHost window, WindowThread thread)
    {
        private Exception? _fault;
        private double _openMs;

        public WindowedHost Window { get; } = window;
        public WindowThread Thread { get; } = thread;

        /// <summary>On the first thread: opens the window, keeping what went wrong for the worker.</summary>
        public void Open()
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            try { Window.Open(); }
            catch (Exception e) { _fault = e; }
            _openMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        /// <summary>On the worker: waits until the window is open, and returns how long that took; throws what opening it threw.</summary>
        public double WaitOpen() => Thread.Invoke(() =>
        {
            if (_fault != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(_fault);
            return _openMs;
        });
    }

    /// <summary>What the set-up leaves for the run: its services, the optional systems, or an exit code when it cannot start.</summary>
    private sealed record Prepared(GameServices Services, VehicleTraceWriter? Trace, PlayStateCapture? Capture, StaticFieldReader Statics, int? EarlyExit);

    /// <summary>Services, systems, hooks and the first scene: everything before the first frame that needs no window.</summary>
    private static Prepared Prepare(Runtime rt, LaunchOptions opts, Replay.ReplayFile? replay, ScenarioScript? script, PreferenceStore store,
        WindowedHost? window, Log log, bool dataDirUsable, TextWriter stderr)
    {
        var services = GameServices.Compose(rt, log, new GameServiceOptions
        {
            DataDir = opts.DataDir,
            SettingsFromDataDir = dataDirUsable,
            Windowed = !opts.Headless,
            Ads = replay != null
                ? new AdNetworkOptions { FillRate = replay.AdFill, Latency = replay.AdLatency, AutoCloseSeconds = replay.AdAutoclose, Seed = replay.Seed }
                : new AdNetworkOptions { FillRate = opts.AdFill, Latency = opts.AdLatency, AutoCloseSeconds = opts.AdAutoclose, Seed = opts.Seed },
            IconFeed = opts.IconFeed,
            PopupFeed = opts.PopupFeed,
            Store = store,
            RecordReplays = replay == null,
        });
        rt.Startup?.Mark("services");
        var ads = services.Ads;
        var adsSystem = services.AdsSystem;
        var ui = services.Ui;

        var statics = new StaticFieldReader(typeof(GameApp).Assembly, typeof(Runtime).Assembly);
        var hooks = new ScriptHooks
        {
            ReadStatic = statics.Read,
            ReadPreference = key => store.HasKey(key) ? PreferenceText(store, key) : null,
            // Full-screen ad controls sit above every widget.
            FindWidget = (string name, out System.Numerics.Vector2 c) =>
                adsSystem.TryGetControlCentre(name, out c) || ui.TryGetScreenCenter(name, out c),
        };

        if (window != null)
        {
            var w = window;
            hooks.Screenshot = path => { w.PendingScreenshots.Enqueue(path); return true; };
            // Once the first frame is up, so it takes nothing from start-up (headless runs start it with the services).
            w.FirstFrameShown = () => DriveRehearsal.Start(log);
            var renderer = rt.AddSystem(new Renderer());
            if (rt.GetSystem<LoadGarbage>() is { } garbage) renderer.DeviceCopiesMade += garbage.ArraysReleased;
            DebugLines.For(rt).AddVolumeSource(new TriggerVolumesView(PhysicsSystem.Of(rt)));
            rt.AddSystem(new AdOverlayView(ads));
            rt.AddSystem(new DesktopOverlay(HelpLines, dataDirUsable ? opts.DataDir : Path.GetTempPath(), hooks.Screenshot));
        }
        hooks.SetAutopilot = on =>
        {
            Autopilot.Engaged = on;
            if (!on) rt.Input.Drive.Release();
        };
        Autopilot.Engaged = opts.Autopilot;
        Autopilot.QuitWhenDone = opts.Autopilot && script == null;
        if (script != null) rt.AddSystem(new ScriptRunner(script, hooks, stderr));
        var capture = opts.DumpState != null ? rt.AddSystem(new PlayStateCapture()) : null;
        var trace = opts.Trace != null ? OpenTrace(rt, opts.Trace, stderr) : null;
        if (opts.Trace != null && trace == null) return new Prepared(services, null, capture, statics, 2);

        rt.Startup?.Mark("hosts and systems");
        string first = opts.Scene ?? SceneNames.Loading;
        if (opts.Level != null || opts.Mode != null || opts.Truck != null || opts.Trailer != null)
        {
            // Straight into a level: the choices the menu would have left.
            AdsManager.LevelToPlay = opts.Level ?? 1;
            MainUI.IsCityMode = string.Equals(opts.Mode, "city", StringComparison.Ordinal);
            MainUI.TruckShowing = opts.Truck ?? 0;
            MainUI.TrailerShowing = opts.Trailer ?? 0;
            first = opts.Scene ?? SceneNames.Play;
            rt.Build(() => LoadingScene.BuildPersistentServices(rt));
            MainUI.RestoreRunSettings(rt, store);
        }
        if (replay != null)
        {
            rt.Build(() => LoadingScene.BuildPersistentServices(rt));
            if (opts.Headless) rt.AddSystem(new Replay.ReplayPlayer(replay, watch: false)).Begin(now: true);
            else Replay.ReplayWatch.Start(rt, replay, quitOnLeave: true, now: true);
        }
        else rt.LoadSceneNow(first);
        rt.Startup?.Mark("first scene built");
        if (window != null)
        {
            Place(window, store);
            // The fonts the first frame draws with, rasterised while the window opens; the monitor may still shrink the window.
            ui.PrepareFonts(new System.Numerics.Vector2(window.Width, window.Height));
            rt.Startup?.Mark("fonts started");
        }
        return new Prepared(services, trace, capture, statics, null);
    }

    private static VehicleTraceWriter? OpenTrace(Runtime rt, string path, TextWriter stderr)
    {
        try { return rt.AddSystem(new VehicleTraceWriter(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"--trace: cannot write \"{path}\": {e.Message}");
            return null;
        }
    }
}
