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

/// <summary>Puts a run together: options, log, runtime, services, scenes, host; writes the state dump at the end.</summary>
public static class GameApp
{
    public const string Title = "Hitch & Haul";

    /// <summary>Exit codes besides 0 (done), 1 (fault while running), 2 (bad command line or script), 3 (a script step failed) and 4 (autopilot or replay check failed).</summary>
    public const int ExitFolderInUse = 6, ExitStartupFault = 5;

    public static int Main(string[] args) => Run(args, Console.Error);

    public static int Run(string[] args, TextWriter stderr)
    {
        try
        {
            return RunChecked(args, stderr, new StartupSections());
        }
        catch (Exception e)
        {
            // Nothing may end the process without saying why.
            stderr.WriteLine($"fatal: start-up failed: {e.Message}");
            return ExitStartupFault;
        }
    }

    private static int RunChecked(string[] args, TextWriter stderr, StartupSections startup)
    {
        var scenes = SceneCatalog.Names.ToArray();
        int parsed = Shell.CommandLine.Parse(args, scenes, out var opts, out var error);
        if (parsed == 1) return 0;
        if (parsed != 0)
        {
            stderr.WriteLine(error);
            return 2;
        }
        startup.Mark("command line");
        ScenarioScript? script = null;
        if (opts.ScriptPath != null)
        {
            if (!PlainFile.TryReadText(opts.ScriptPath, 1 << 20, out string scriptText, out string problem))
            {
                stderr.WriteLine($"--script: \"{opts.ScriptPath}\" {problem}");
                return 2;
            }
            if (!ScenarioScript.TryParse(scriptText, out script, out var scriptError))
            {
                stderr.WriteLine(scriptError);
                return 2;
            }
        }
        if (!opts.Headless && !WindowedHost.DisplayAvailable())
        {
            stderr.WriteLine("no display: use --headless or xvfb-run");
            return 2;
        }

        using var log = new Log { ToStandardError = opts.LogStderr };
        bool dataDirUsable = PrepareDataDir(opts.DataDir, log);
        if (dataDirUsable) log.OpenFile(Path.Combine(opts.DataDir, "game.log"));
        log.Write($"{Title} starting ({(opts.Headless ? "headless" : "windowed")}, data folder {opts.DataDir})");
        // A fault on another thread ends the process whatever is done here; the log still gets its line.
        UnhandledExceptionEventHandler lastWord = (_, e) => log.Write($"fatal: unhandled exception: {e.ExceptionObject}");
        AppDomain.CurrentDomain.UnhandledException += lastWord;
        try
        {
            // A replay keeps its saved values in memory and writes nothing there, so it may run beside the game.
            bool exclusive = dataDirUsable && opts.Replay == null;
            string? lockProblem = null;
            using var folderLock = exclusive ? DataFolderLock.TryAcquire(opts.DataDir, out lockProblem) : null;
            if (exclusive && folderLock == null)
            {
                string text = $"Another copy of {Title} is already running on the data folder {opts.DataDir}.";
                log.Write($"data folder in use: {text} This copy exits with code {ExitFolderInUse}.");
                stderr.WriteLine(text + " Close it first, or give this one another --data-dir.");
                if (!opts.Headless)
                    WindowedHost.ShowNotice(Title,
                        $"Another copy of {Title} is already running\non the data folder\n{opts.DataDir}\nClose it first, or start this one with another --data-dir.",
                        opts.Seconds ?? 30, opts.Screenshot);
                return ExitFolderInUse;
            }
            if (folderLock is { Held: false }) log.Write($"data folder lock: not taken ({lockProblem})");
            startup.Mark("log and folder lock");
            return Play(opts, script, log, dataDirUsable, stderr, startup);
        }
        catch (Exception e)
        {
            log.Write($"fatal: start-up failed: {e}");
            stderr.WriteLine($"fatal: start-up failed: {e.Message}");
            log.Write($"{Title} stopped with exit code {ExitStartupFault}");
            return ExitStartupFault;
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= lastWord;
        }
    }

    private static int Play(LaunchOptions opts, ScenarioScript? script, Log log, bool dataDirUsable, TextWriter stderr, StartupSections startup)
    {
        if (opts.LevelsDir != null) Content.Level.LevelFile.Folder = opts.LevelsDir;
        Replay.ReplayFile? replay = null;
        if (opts.Replay != null)
        {
            string? replayError = Replay.ReplayFile.TryRead(opts.Replay, out replay, out var readError)
                ? Replay.ReplayPlayer.Refusal(replay)
                : readError;
            if (replayError != null)
            {
                log.Write(replayError);
                if (!log.ToStandardError) stderr.WriteLine(replayError);
                return 2;
            }
        }

        Runtime NewRuntime(StartupSections sections)
        {
            var made = new Runtime(log) { Seed = replay?.Seed ?? opts.Seed, Startup = sections };
            // The run's picker of random choices (feed entries, loading hints); unseeded runs vary.
            if (opts.SeedGiven || replay != null) made.Services.Set(new Random(made.Seed));
            SceneCatalog.RegisterAll(made);
            return made;
        }
        // A replay plays against its own copy of the saved values and records nothing.
        PreferenceStore OpenStore() => replay != null ? PreferenceStore.InMemory(log) : PreferenceStore.Open(opts.DataDir, log);
        var window = opts.Headless ? null : NewWindow(opts);

        // The window opens hidden while a worker makes the runtime, opens the store and does the rest
        // of the set-up; it is shown where the store says once both are done. The runtime is the
        // worker's alone until then.
        Runtime rt;
        PreferenceStore store;
        Prepared prepared;
        if (window == null)
        {
            rt = NewRuntime(startup);
            store = OpenStore();
            startup.Mark("runtime and store");
            prepared = Prepare(rt, opts, replay, script, store, null, log, dataDirUsable, stderr);
        }
        else
        {
            var alongside = new StartupSections { BeforeEntryMs = 0 };
            var setUp = Task.Factory.StartNew(() =>
            {
                var made = NewRuntime(alongside);
                var opened = OpenStore();
                alongside.Mark("runtime and store");
                try { return (made, opened, Prepare(made, opts, replay, script, opened, window, log, dataDirUsable, stderr)); }
                catch
                {
                    opened.Dispose();
                    throw;
                }
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            long opening = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                window.Open();
                startup.Part("window", System.Diagnostics.Stopwatch.GetElapsedTime(opening).TotalMilliseconds);
            }
            finally
            {
                // A window that failed to open still waits for the set-up, so nothing runs behind the fault.
                ((IAsyncResult)setUp).AsyncWaitHandle.WaitOne();
            }
            try { (rt, store, prepared) = setUp.GetAwaiter().GetResult(); }
            catch
            {
                window.Close();
                throw;
            }
            rt.Startup = startup;
            startup.Mark("window opened, set-up alongside", alongside);
        }
        using var services = prepared.Services;
        using var trace = prepared.Trace;
        var capture = prepared.Capture;
        var statics = prepared.Statics;
        if (prepared.EarlyExit is int early)
        {
            window?.Close();
            return early;
        }
        int code;
        try
        {
            code = window != null
                ? window.Run(rt)
                : new HeadlessHost { FrameSeconds = opts.Dt, MaxFrames = opts.Frames, MaxSeconds = opts.Seconds }.Run(rt);
        }
        catch (Exception e)
        {
            log.Write($"fatal: {e}");
            stderr.WriteLine($"fatal: {e.Message}");
            code = 1;
        }
        if (opts.Screenshot != null && window == null) log.Write("screenshot skipped: headless run");
        if (window != null) RememberPlacement(store, window.FinalPlacement);

        if (opts.DumpState != null)
        {
            var prefs = new JsonObject();
            foreach (var e in store.Entries())
                prefs[e.Key] = e.Kind == PreferenceKind.Int ? JsonValue.Create(e.IntValue) : JsonValue.Create(e.TextValue);
            var extra = new List<KeyValuePair<string, JsonNode?>>
            {
                new("prefs", prefs),
                new("prefsInMemory", store.IsInMemory),
            };
            extra.AddRange(capture?.Captured ?? StateDump.PlayState(rt));
            try { StateDump.Write(opts.DumpState, StateDump.Build(rt, statics, extra)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                stderr.WriteLine($"--dump-state: cannot write \"{opts.DumpState}\": {e.Message}");
                if (code == 0) code = 1;
            }
        }
        log.Write($"{Title} stopped with exit code {code}");
        return code;
    }

    /// <summary>Where the player left the window last time.</summary>
    private static void Place(WindowedHost window, PreferenceStore store)
    {
        window.Width = store.HasKey(PrefKeys.WindowWidth) ? store.GetInt(PrefKeys.WindowWidth) : 1280;
        window.Height = store.HasKey(PrefKeys.WindowHeight) ? store.GetInt(PrefKeys.WindowHeight) : 720;
        window.StartPosition = store.HasKey(PrefKeys.WindowX)
            ? new System.Numerics.Vector2(store.GetInt(PrefKeys.WindowX), store.GetInt(PrefKeys.WindowY)) : null;
        window.StartFullscreen = store.GetInt(PrefKeys.WindowFullscreen) == 1;
    }

    private static WindowedHost NewWindow(LaunchOptions opts) => new()
    {
        Title = Title,
        FitToMonitor = true,
        MaxFrames = opts.Frames,
        MaxSeconds = opts.Seconds,
        FinalScreenshot = opts.Screenshot,
        ShowSceneName = false,
    };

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
            rt.AddSystem(new Renderer());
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

    private static readonly (string, string)[] HelpLines =
    {
        ("W / Up", "accelerate"),
        ("S / Down", "brake, then reverse"),
        ("A D / Left Right", "steer"),
        ("Space", "parking brake"),
        ("E", "engine on and off"),
        ("C", "camera view"),
        ("H", "horn (while held)"),
        ("L", "headlights"),
        ("Esc / P", "pause and resume in a level"),
        ("Esc", "quit from the menu; close an ad"),
        ("Pad triggers, stick", "drive, brake, steer"),
        ("Pad A / Y / LB", "parking brake, engine, camera"),
        ("Pad X / RB / Start", "horn, headlights, pause"),
        ("F1", "this help"),
        ("F2", "frame rate"),
        ("F3", "debug view"),
        ("F11", "fullscreen"),
        ("F12", "screenshot to the data folder"),
    };

    /// <summary>Keeps the window where the player left it for the next run.</summary>
    private static void RememberPlacement(PreferenceStore store, (System.Numerics.Vector2 position, System.Numerics.Vector2 size, bool fullscreen) p)
    {
        if (p.size.X <= 0) return;
        store.SetInt(PrefKeys.WindowFullscreen, p.fullscreen ? 1 : 0);
        if (p.fullscreen) return; // the windowed size and place are kept from before
        store.SetInt(PrefKeys.WindowX, (int)p.position.X);
        store.SetInt(PrefKeys.WindowY, (int)p.position.Y);
        store.SetInt(PrefKeys.WindowWidth, (int)p.size.X);
        store.SetInt(PrefKeys.WindowHeight, (int)p.size.Y);
    }

    private static string PreferenceText(PreferenceStore store, string key)
    {
        foreach (var e in store.Entries())
            if (string.Equals(e.Key, key, StringComparison.Ordinal))
                return e.Kind == PreferenceKind.Int ? e.IntValue.ToString(System.Globalization.CultureInfo.InvariantCulture) : e.TextValue;
        return "";
    }

    private static bool PrepareDataDir(string dir, Log log)
    {
        try
        {
            Directory.CreateDirectory(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Write($"data folder {dir} cannot be created: {e.Message}");
            return false;
        }
    }
}
