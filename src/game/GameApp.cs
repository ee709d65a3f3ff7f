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
public static partial class GameApp
{
    public const string Title = "Hitch & Haul";

    /// <summary>Exit codes besides 0 (done), 1 (fault while running), 2 (bad command line or script), 3 (a script step failed) and 4 (autopilot or replay check failed).</summary>
    public const int ExitFolderInUse = 6, ExitStartupFault = 5;

    public static int Main(string[] args)
    {
        long entry = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!Shell.CommandLine.SurelyWindowed(args) || !WindowSystem.SurelyThere()) return Run(args, Console.Error);
        // Opening the window takes longest of all: it opens (hidden) here, on the first thread, while
        // a worker reads the command line and builds the game; this thread then runs the frames.
        var early = new EarlyWindow(NewWindow(), new WindowThread());
        int code = ExitStartupFault;
        var worker = new Thread(() =>
        {
            try { code = Run(args, Console.Error, new StartupSections(entry), early); }
            finally { early.Thread.Done(); }
        }) { Name = "start-up" };
        worker.Start();
        early.Open();
        early.Thread.Serve();
        worker.Join();
        // A run that ended before its frames (a bad option, say) leaves the hidden window to close.
        early.Window.Close();
        return code;
    }

    public static int Run(string[] args, TextWriter stderr) => Run(args, stderr, new StartupSections(), null);

    private static int Run(string[] args, TextWriter stderr, StartupSections startup, EarlyWindow? early)
    {
        try
        {
            return RunChecked(args, stderr, startup, early);
        }
        catch (Exception e)
        {
            // Nothing may end the process without saying why.
            stderr.WriteLine($"fatal: start-up failed: {e.Message}");
            return ExitStartupFault;
        }
    }

    private static int RunChecked(string[] args, TextWriter stderr, StartupSections startup, EarlyWindow? early)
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
                {
                    string notice = $"Another copy of {Title} is already running\non the data folder\n{opts.DataDir}\nClose it first, or start this one with another --data-dir.";
                    double shown = opts.Seconds ?? 30;
                    // The window opened early for the game shows the notice instead.
                    if (early == null) WindowedHost.ShowNotice(Title, notice, shown, opts.Screenshot);
                    else early.Thread.Invoke(() => early.Window.ShowNoticeHere(Title, notice, shown, opts.Screenshot));
                }
                return ExitFolderInUse;
            }
            if (folderLock is { Held: false }) log.Write($"data folder lock: not taken ({lockProblem})");
            startup.Mark("log and folder lock");
            return Play(opts, script, log, dataDirUsable, stderr, startup, early);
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

    private static int Play(LaunchOptions opts, ScenarioScript? script, Log log, bool dataDirUsable, TextWriter stderr, StartupSections startup, EarlyWindow? early)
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
        var window = opts.Headless ? null : Limit(early?.Window ?? NewWindow(), opts);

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
        else if (early != null)
        {
            // The window has been opening on the first thread all along. The store opens on the pool
            // meanwhile the runtime is made: on a loaded machine this thread, not the window, comes last.
            var opening = Task.Run(OpenStore);
            try { rt = NewRuntime(startup); }
            catch
            {
                opening.ContinueWith(static t => t.Result.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
                throw;
            }
            store = opening.GetAwaiter().GetResult();
            startup.Mark("runtime and store");
            try { prepared = Prepare(rt, opts, replay, script, store, window, log, dataDirUsable, stderr); }
            catch
            {
                store.Dispose();
                throw;
            }
            startup.Part("window", early.WaitOpen());
            startup.Mark("window opened alongside");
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
        if (prepared.EarlyExit is int exit)
        {
            // An early window is closed by its own thread once the run has ended.
            if (early == null) window?.Close();
            return exit;
        }
        int code;
        try
        {
            code = window == null ? new HeadlessHost { FrameSeconds = opts.Dt, MaxFrames = opts.Frames, MaxSeconds = opts.Seconds }.Run(rt)
                : early != null ? early.Thread.Invoke(() => window.Run(rt))
                : window.Run(rt);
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
