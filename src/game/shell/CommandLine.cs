/*
 * Turns the words of the command line into a LaunchOptions. SurelyWindowed looks only at the raw
 * words and can be called before any parsing; Parse does the real work. Parse declares the
 * options, hangs a range or existence check on those that need one, and only then parses, since
 * the checks run as part of that parse. It answers 0 to run, 1 when help was printed and 2 with an
 * error text. The numeric checks read their value through Parsed, which keeps text that is not a
 * number from throwing.
 */
using System.CommandLine;

namespace HitchHaul.Game.Shell;

/// <summary>Parses the command line; a bad value gives one line naming the option.</summary>
public static class CommandLine
{
    /// <summary>
    /// Whether the words alone show a windowed run, before they are parsed (so the window can start
    /// opening meanwhile): no --headless in any form, no help or version request, no response file
    /// or directive. Anything unsure answers no, and the window then opens after the parse.
    /// </summary>
    public static bool SurelyWindowed(string[] args)
    {
        // The prefix test also catches forms such as --headless=true. It catches --headless=false
        // too, which only costs the early start of the window.
        foreach (var a in args)
            if (a.StartsWith("--headless", StringComparison.Ordinal) || a.StartsWith('@') || a.StartsWith('[')
                || a is "-h" or "-?" or "/h" or "/?" or "--help" or "--version")
                return false;
        // An empty command line ends here, and so does one that Parse refuses later: "--level 99"
        // answers yes here and 2 there, so a caller must be ready to drop a window it has begun to
        // open.
        return true;
    }

    /// <summary>
    /// Both out values are set on every return. With 1 or 2 the options are a fresh LaunchOptions
    /// holding none of the given values, and error is non-null only with 2.
    /// </summary>
    public static int Parse(string[] args, IReadOnlyCollection<string> knownScenes, out LaunchOptions options, out string? error)
    {
        var headless = new Option<bool>("--headless") { Description = "no window, no audio device; frames advance by --dt" };
        // The value options are nullable so that one left out reads as null and can be told from
        // one given as 0.
        var frames = new Option<long?>("--frames") { Description = "quit after N frames" };
        var seconds = new Option<double?>("--seconds") { Description = "quit after S seconds of (simulated) real time" };
        var dt = new Option<double?>("--dt") { Description = "real seconds per headless frame (default 1/60)" };
        var dataDir = new Option<string?>("--data-dir") { Description = "folder of saved state, settings override and log" };
        var scene = new Option<string?>("--scene") { Description = "start in this scene instead of Loading" };
        var script = new Option<string?>("--script") { Description = "run a scenario script" };
        var seed = new Option<int?>("--seed") { Description = "seed of every random choice" };
        var dump = new Option<string?>("--dump-state") { Description = "write the state as JSON on exit" };
        var trace = new Option<string?>("--trace") { Description = "write every vehicle's state, one JSON line per physics step" };
        var shot = new Option<string?>("--screenshot") { Description = "save a PNG of the last frame" };
        var logErr = new Option<bool>("--log-stderr") { Description = "copy the debug log to standard error" };
        var level = new Option<int?>("--level") { Description = "start in this level (1-16)" };
        var mode = new Option<string?>("--mode") { Description = "city or offroad" };
        var truck = new Option<int?>("--truck") { Description = "truck index" };
        var trailer = new Option<int?>("--trailer") { Description = "trailer index" };
        var autopilot = new Option<bool>("--autopilot") { Description = "drive each level by its route" };
        var adFill = new Option<double?>("--ad-fill") { Description = "simulated ad fill rate 0..1" };
        var adLatency = new Option<double?>("--ad-latency") { Description = "simulated ad load latency in seconds" };
        var adClose = new Option<double?>("--ad-autoclose") { Description = "close full-screen ads after S s (0: wait)" };
        var iconFeed = new Option<string?>("--icon-feed") { Description = "icon feed location for this run" };
        var popupFeed = new Option<string?>("--popup-feed") { Description = "pop-up feed location for this run" };
        var levelsDir = new Option<string?>("--levels-dir") { Description = "read the level files from this folder" };
        var replay = new Option<string?>("--replay") { Description = "play a recorded run (headless: check it ends as recorded)" };

        // A null from Parsed does not match the pattern, so text that is no number passes here and
        // is reported by the conversion instead. Zero is accepted.
        frames.Validators.Add(r => { if (Parsed<long>(r) is < 0) r.AddError("--frames: must not be negative"); });
        // Written as !(v >= 0) rather than v < 0 because NaN fails every comparison and would slip
        // through the plain form. Infinity does pass v >= 0, so it has its own test.
        seconds.Validators.Add(r => { if (Parsed<double>(r) is double v && (!(v >= 0) || double.IsInfinity(v))) r.AddError("--seconds: must be a number of seconds, not negative"); });
        // Zero is refused because headless time advances by this step and would stand still. The
        // upper bound also shuts out infinity, and the negated form NaN.
        dt.Validators.Add(r => { if (Parsed<double>(r) is double v && !(v > 0 && v <= 1)) r.AddError("--dt: must be above 0 and at most 1"); });
        scene.Validators.Add(r =>
        {
            // A string needs no conversion that could fail, so it is read directly and not through
            // Parsed.
            var v = r.GetValueOrDefault<string?>();
            if (v != null && !knownScenes.Contains(v)) r.AddError($"--scene: unknown scene \"{v}\" (known: {string.Join(", ", knownScenes)})");
        });
        script.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v == null) return;
            // A folder gets past this first test on purpose, so that the next one can say what it
            // is instead of calling it missing.
            if (!File.Exists(v) && !Directory.Exists(v)) r.AddError($"--script: no such file \"{v}\"");
            else if (Platform.Storage.PlainFile.NotRegular(v) is string kind) r.AddError($"--script: \"{v}\" is {kind}, not a regular file");
        });
        // An empty name would only fail at exit, after the run.
        foreach (var fileOption in new[] { dump, shot })
            fileOption.Validators.Add(r =>
            {
                // The name comes from the option being checked, so one check serves both and the
                // message starts with --dump-state or --screenshot. An option left out gives null
                // and passes.
                if (r.GetValueOrDefault<string?>() is string v && string.IsNullOrWhiteSpace(v))
                    r.AddError($"{r.Option.Name}: needs a file name");
            });
        level.Validators.Add(r => { if (Parsed<int>(r) is int v && (v < 1 || v > 16)) r.AddError("--level: must be 1 to 16"); });
        // The match is case-sensitive: "City" is refused.
        mode.Validators.Add(r => { if (r.GetValueOrDefault<string?>() is string v && v is not ("city" or "offroad")) r.AddError("--mode: must be city or offroad"); });
        // The limits come from the catalogue, so a vehicle added there widens the range by itself.
        // Indexes start at 0: with 5 trucks the last valid one is 4.
        int trucks = Content.Vehicles.VehicleCatalog.Trucks.Count, trailers = Content.Vehicles.VehicleCatalog.Trailers.Count;
        truck.Validators.Add(r => { if (Parsed<int>(r) is int v && (v < 0 || v >= trucks)) r.AddError($"--truck: must be 0 to {trucks - 1}"); });
        trailer.Validators.Add(r => { if (Parsed<int>(r) is int v && (v < 0 || v >= trailers)) r.AddError($"--trailer: must be 0 to {trailers - 1}"); });
        // Both ends are allowed, 0 and 1 included; NaN is refused by the negated form.
        adFill.Validators.Add(r => { if (Parsed<double>(r) is double v && !(v >= 0 && v <= 1)) r.AddError("--ad-fill: must be 0 to 1"); });
        adLatency.Validators.Add(r => { if (Parsed<double>(r) is double v && !(v >= 0 && v < 600)) r.AddError("--ad-latency: must be 0 to 600 seconds"); });
        levelsDir.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && !Directory.Exists(v)) r.AddError($"--levels-dir: no such folder \"{v}\"");
        });
        adClose.Validators.Add(r => { if (Parsed<double>(r) is double v && !(v >= 0 && v < 600)) r.AddError("--ad-autoclose: must be 0 to 600 seconds"); });

        var root = new RootCommand("Hitch & Haul")
        {
            headless, frames, seconds, dt, dataDir, scene, script, seed, dump, trace, shot, logErr,
            level, mode, truck, trailer, autopilot, adFill, adLatency, adClose, iconFeed, popupFeed, levelsDir, replay,
        };
        // Validators must all be attached by now. A failed check does not throw: it adds to
        // result.Errors, which is read below.
        var result = root.Parse(args);
        options = new LaunchOptions();
        error = null;
        // Tested before the errors, so a request for help beside a bad value, as in "--help
        // --level 99", still returns 1 and not 2.
        if (args.Contains("--help") || args.Contains("-h") || args.Contains("-?"))
        {
            result.Invoke();
            return 1;
        }
        if (result.Errors.Count > 0)
        {
            // Later errors are dropped, which keeps the promise of a single line.
            error = result.Errors[0].Message;
            return 2;
        }

        // Reached only without errors, so each GetValue below has a value that converted. The ??
        // fallbacks replace only null: "--ad-fill 0" stays 0, while leaving it out gives 1.0. Seed
        // falls back to 0, so SeedGiven is what tells "--seed 0" from no seed at all.
        options = new LaunchOptions
        {
            Headless = result.GetValue(headless),
            Frames = result.GetValue(frames),
            Seconds = result.GetValue(seconds),
            Dt = result.GetValue(dt) ?? 1.0 / 60.0,
            DataDir = result.GetValue(dataDir) ?? LaunchOptions.DefaultDataDir(),
            Scene = result.GetValue(scene),
            ScriptPath = result.GetValue(script),
            Seed = result.GetValue(seed) ?? 0,
            SeedGiven = result.GetValue(seed) != null,
            DumpState = result.GetValue(dump),
            Trace = result.GetValue(trace),
            Screenshot = result.GetValue(shot),
            LogStderr = result.GetValue(logErr),
            Level = result.GetValue(level),
            Mode = result.GetValue(mode),
            Truck = result.GetValue(truck),
            Trailer = result.GetValue(trailer),
            Autopilot = result.GetValue(autopilot),
            AdFill = result.GetValue(adFill) ?? 1.0,
            AdLatency = result.GetValue(adLatency) ?? 0.8,
            AdAutoclose = result.GetValue(adClose) ?? 0,
            IconFeed = result.GetValue(iconFeed),
            PopupFeed = result.GetValue(popupFeed),
            LevelsDir = result.GetValue(levelsDir),
            Replay = result.GetValue(replay),
        };
        return 0;
    }

    /// <summary>
    /// The option's value for a range check, or null when it does not parse: validators run before
    /// the conversion error is reported, and asking for the value there would throw.
    /// </summary>
    private static T? Parsed<T>(System.CommandLine.Parsing.OptionResult r) where T : struct
    {
        // Asking for T? makes an absent option null instead of 0. With "--level abc" the read
        // throws, null comes back, the range check stays quiet and the parser's own error is the
        // one shown; with "--level 99" the 99 comes back and the check refuses it.
        try { return r.GetValueOrDefault<T?>(); }
        catch (InvalidOperationException) { return null; }
    }
}
