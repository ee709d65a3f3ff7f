/*
 * Feeds the whole game damaged stores, settings, level files, arguments, scripts and feeds, and
 * judges it by its exit code, its output and the state it dumps at the end. Most tests spoil one
 * input in a fresh folder, call Play, which runs the game headless and gathers the results in a
 * Run record, and then count log lines with Lines; ReachesMenu holds the checks for a normal
 * start. Tests that expect a refusal at the command line call GameProcess.Run directly, as they
 * need only exit code 2 and the error text. The feed tests also start a HostileServer, which must
 * outlive the game process.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace HitchHaul.EndToEnd.Tests;

/// <summary>
/// Bad input of every kind against the whole game in a child process: it says what went wrong in
/// one line, does not crash, and still reaches the menu (or plays the level) where it should.
/// </summary>
public class FaultTests
{
    /// <summary>
    /// Real time allowed for one run of the game; a start that hangs, as on a blocked open, shows
    /// up by reaching it.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Scene and Prefs stay null when the game wrote no state dump, so a check on them fails for a
    /// run that ended too early. Log is the text of game.log or, without a usable one, standard
    /// error.
    /// </summary>
    private sealed record Run(int ExitCode, string Stderr, string Log, string? Scene, JsonElement? Prefs);

    /// <summary>Runs headless for a few simulated seconds and reads back the log and the state dump.</summary>
    private static Run Play(string data, params string[] args)
    {
        // The dump goes to the temporary folder and not into data, because some tests make data
        // impossible to create or to write. The random name keeps runs at the same time apart.
        var dump = Path.Combine(Path.GetTempPath(), "hh-fault-" + Guid.NewGuid().ToString("N") + ".json");
        var r = GameProcess.Run(Limit, [.. args, "--headless", "--data-dir", data, "--dump-state", dump, "--log-stderr"]);
        string? scene = null;
        JsonElement? prefs = null;
        if (File.Exists(dump))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(dump));
            scene = doc.RootElement.GetProperty("scene").GetString();
            // An element is only valid while its document is, and the document is disposed at the
            // end of this block; the clone lives on in the record.
            prefs = doc.RootElement.GetProperty("prefs").Clone();
        }
        var logFile = Path.Combine(data, "game.log");
        // With no usable log file the same lines went to standard error.
        string log = File.Exists(logFile) && new FileInfo(logFile).Length > 0 ? File.ReadAllText(logFile) : r.Stderr;
        return new Run(r.ExitCode, r.Stderr, log, scene, prefs);
    }

    /// <summary>
    /// Counts lines, not occurrences: a line that holds the text twice counts once. The tests rely
    /// on this to demand exactly one message per fault.
    /// </summary>
    private static int Lines(string log, string text) => log.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// The end state of a run whose bad input was survived: exit code 0, the menu as the last scene
    /// and no trace of a crash. Scene is null without a dump, so a missing dump fails here too.
    /// </summary>
    private static void ReachesMenu(Run r)
    {
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Equal("MainScene", r.Scene);
        Assert.DoesNotContain("fatal:", r.Log);
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
    }

    // ---- saved state -------------------------------------------------------------------------

    public static TheoryData<string, string> DamagedStores => new()
    {
        { "junk", "is damaged" },
        { "truncated", "is damaged" },
        { "foreign table", "is damaged" },
        { "text for a number", "opened with" },
        { "folder in its place", "keeping them in memory" },
    };

    /// <summary>
    /// Each row spoils prefs.db in its own way and names the text that must be in exactly one log
    /// line. Two rows need a store the game itself has written and so start it twice; the others
    /// put something in place before the only run.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedStores))]
    public void A_damaged_store_is_named_in_one_line_and_the_game_reaches_the_menu(string damage, string message)
    {
        var data = GameProcess.NewDataDir();
        var db = Path.Combine(data, "prefs.db");
        if (damage is "truncated" or "text for a number")
        {
            // A real store from a real run, then spoilt.
            ReachesMenu(Play(data, "--seconds", "1.5"));
            if (damage == "truncated")
            {
                // SQLite can keep recent pages in side files such as prefs.db-wal. They go first,
                // so the cut database cannot be completed from them.
                foreach (var side in Directory.GetFiles(data, "prefs.db-*")) File.Delete(side);
                using var f = new FileStream(db, FileMode.Open);
                // The extra 100 bytes make the cut fall inside a page and not on its border: a
                // file of 12288 bytes becomes 6244, one whole page of 4096 and part of the next.
                f.SetLength(f.Length / 2 + 100);
            }
            else
            {
                // Without pooling, disposing the connection really closes the file, so no handle
                // of the test is left on it when the game opens it.
                using var c = new SqliteConnection($"Data Source={db};Pooling=False");
                c.Open();
                using var cmd = c.CreateCommand();
                // SQLite's flexible typing normally lets text into a number's column, so the file
                // itself stays a sound database and only this value is wrong.
                cmd.CommandText = "UPDATE prefs SET value = 'lots' WHERE key = 'TotalMoney'";
                // One changed row proves that the first run had stored TotalMoney; with none, the
                // test would go on with an undamaged store.
                Assert.Equal(1, cmd.ExecuteNonQuery());
            }
            // Removes the first run's log, so that the count below sees only lines of the run with
            // the damaged store.
            File.Delete(Path.Combine(data, "game.log"));
        }
        else if (damage == "junk")
        {
            // The fixed seed gives the same bytes each time, so a failure can be repeated.
            var junk = new byte[8192];
            new Random(7).NextBytes(junk);
            File.WriteAllBytes(db, junk);
        }
        else if (damage == "foreign table")
        {
            using var c = new SqliteConnection($"Data Source={db};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            // A sound SQLite file with a table of the expected name but neither a key nor a value
            // column, which must be reported like a broken file.
            cmd.CommandText = "CREATE TABLE prefs (id INTEGER PRIMARY KEY, blob BLOB); INSERT INTO prefs (blob) VALUES (x'00ff')";
            cmd.ExecuteNonQuery();
        }
        else Directory.CreateDirectory(db);

        var r = Play(data, "--seconds", "2");
        ReachesMenu(r);
        Assert.Equal(1, Lines(r.Log, message));
        // The text "lots" must come back as 0, not as an error, while the rest of the store is
        // still opened.
        if (damage == "text for a number") Assert.Equal(0, r.Prefs!.Value.GetProperty("TotalMoney").GetInt32());
    }

    /// <summary>
    /// The data folder is asked for below a regular file, where no user, root included, can create
    /// one. Play then finds no game.log and uses standard error as the log.
    /// </summary>
    [Fact]
    public void With_no_usable_data_folder_a_level_is_still_played_and_paid_for_the_session()
    {
        var parent = GameProcess.NewDataDir();
        var blocker = Path.Combine(parent, "not-a-folder");
        File.WriteAllText(blocker, "a file where the data folder should be");
        var r = Play(Path.Combine(blocker, "data"), "--level", "1", "--mode", "city", "--autopilot");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Equal(1, Lines(r.Stderr, "cannot be created"));
        Assert.Contains("level complete: level 1", r.Stderr);
        // The pay is read from the state dump, which shows that the preferences worked in memory
        // although nothing could be saved.
        Assert.True(r.Prefs!.Value.GetProperty("TotalMoney").GetInt32() > 0);
    }

    [Fact]
    public void A_read_only_data_folder_runs_on_an_in_memory_store()
    {
        // Permissions do not bind root; the blocked folder above covers that case.
        if (!OperatingSystem.IsLinux() || Environment.UserName == "root") return;
        var data = GameProcess.NewDataDir();
        // Read and execute only: the folder can be listed and entered, but no file can be created
        // in it. The finally block gives the write permission back even when a check fails.
        File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var r = Play(data, "--seconds", "2");
            ReachesMenu(r);
            Assert.True(r.Stderr.Contains("memory", StringComparison.Ordinal), r.Stderr);
        }
        finally { File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
    }

    /// <summary>
    /// On Linux each write to /dev/full fails as if the disk had no room left. Play is not used
    /// here because it may read game.log back, and reading that device yields zero bytes without
    /// end; the log is taken from the state dump instead.
    /// </summary>
    [Fact]
    public void A_full_disk_under_the_log_does_not_stop_the_game()
    {
        if (!File.Exists("/dev/full")) return;
        var data = GameProcess.NewDataDir();
        File.CreateSymbolicLink(Path.Combine(data, "game.log"), "/dev/full");
        var dump = Path.Combine(data, "s.json");
        var r = GameProcess.Run(Limit, "--headless", "--seconds", "2", "--data-dir", data, "--dump-state", dump);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal("MainScene", doc.RootElement.GetProperty("scene").GetString());
        // The in-memory lines still reach the state dump.
        Assert.Contains("starting", doc.RootElement.GetProperty("log").ToString());
    }

    // ---- settings and level files ------------------------------------------------------------

    [Theory]
    [InlineData("""{"links": """, "is not valid JSON")]
    [InlineData("[1, 2]", "field \"(root)\"")]
    public void A_settings_file_that_is_not_an_object_is_refused_in_one_line_and_the_game_reaches_the_menu(string text, string message)
    {
        // The first row is JSON cut off in the middle; the second is valid JSON whose top level is
        // a list, so the message can only name the root as the field.
        var data = GameProcess.NewDataDir();
        File.WriteAllText(Path.Combine(data, "settings.json"), text);
        var r = Play(data, "--seconds", "2");
        ReachesMenu(r);
        // One line for the whole file, in contrast to the next test, where a readable object gets
        // one line for each bad field.
        Assert.Equal(1, Lines(r.Log, "settings: "));
        Assert.Contains(message, r.Log);
        Assert.Contains("using the built-in values", r.Log);
    }

    /// <summary>
    /// Three fields have the wrong kind of value: a number for rateUs, an object for banners and a
    /// text for promo. They stand beside good ones, so the test can tell skipping a field from
    /// dropping its section or the file.
    /// </summary>
    [Fact]
    public void Every_bad_settings_field_is_skipped_in_one_line_naming_it_and_the_good_ones_apply()
    {
        var data = GameProcess.NewDataDir();
        File.WriteAllText(Path.Combine(data, "settings.json"), """
            {"links": {"rateUs": 5, "moreGames": "https://example.test/more"},
             "ads": {"banners": {"id": "x"}, "interstitialId": "hh-own-interstitial"},
             "promo": "feeds"}
            """);
        var script = Path.Combine(data, "more.txt");
        // The click opens the moreGames link, whose address then shows in the log that the value
        // from the file was used.
        File.WriteAllText(script, "wait-scene MainScene\nwait 1\nclick OnMoreGames\nwait 0.5\nquit\n");
        var r = Play(data, "--script", script);
        ReachesMenu(r);
        // Three lines in total, one for each field in the loop and three with the "skipped" text
        // together leave no room for a complaint about a good field.
        Assert.Equal(3, Lines(r.Log, "settings: "));
        foreach (var field in new[] { "links.rateUs", "ads.banners", "promo" })
            Assert.Equal(1, Lines(r.Log, $"field \"{field}\""));
        Assert.Equal(3, Lines(r.Log, "skipped, using the built-in value"));
        // The good field beside the bad one in the same section was taken.
        Assert.Equal(1, Lines(r.Log, "link opened: https://example.test/more"));
    }

    /// <summary>
    /// Mixed case is listed because URI schemes ignore case, so a check for the lower-case spelling
    /// alone would let some rows through. The last row adds a colon to the name.
    /// </summary>
    public static TheoryData<string> ForbiddenSchemes => new()
    {
        "javascript", "JavaScript", "file", "FILE", "data", "about", "blob", "vbscript", "VBScript", "javascript:",
    };

    /// <summary>
    /// The same scheme is put into storeScheme and into the rateUs address, yet the count allows
    /// one settings line in all, and that line must name storeScheme.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForbiddenSchemes))]
    public void A_forbidden_store_scheme_in_the_settings_gives_one_line_and_a_normal_start(string scheme)
    {
        var data = GameProcess.NewDataDir();
        File.WriteAllText(Path.Combine(data, "settings.json"),
            "{\"links\": {\"storeScheme\": \"" + scheme + "\", \"rateUs\": \"" + scheme + "://x\"}}");
        var r = Play(data, "--seconds", "2");
        ReachesMenu(r);
        Assert.Equal(1, Lines(r.Log, "settings: "));
        Assert.Equal(1, Lines(r.Log, "field \"links.storeScheme\""));
        Assert.DoesNotContain("Unhandled", r.Stderr);
    }

    /// <summary>
    /// Opening a FIFO for reading waits until somebody opens it for writing, and here nobody does.
    /// A game that simply opened the file would hang until Limit, so it has to look at the file
    /// type first.
    /// </summary>
    [Fact]
    public void A_fifo_as_the_settings_file_a_script_or_a_replay_does_not_block_start_up()
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = GameProcess.NewDataDir();
        string settings = Path.Combine(data, "settings.json"), script = Path.Combine(data, "script.txt");
        // Waiting for mkfifo makes sure the FIFO exists before the game starts.
        foreach (var fifo in new[] { settings, script })
            using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo)) mk.WaitForExit();

        // This run does not name the script, so only the settings FIFO matters: it is reported and
        // the game goes on. A script or replay asked for on the command line ends the run with
        // code 2 instead.
        var r = Play(data, "--seconds", "2");
        ReachesMenu(r);
        Assert.Equal(1, Lines(r.Log, "settings: "));
        Assert.Contains($"settings: {settings} is a FIFO, not a regular file", r.Log);

        var s = GameProcess.Run(Limit, "--headless", "--data-dir", data, "--script", script);
        Assert.Equal(2, s.ExitCode);
        // The whole error text is compared, so the settings file, still a FIFO in this run, must
        // not add a line of its own here.
        Assert.Equal($"--script: \"{script}\" is a FIFO, not a regular file", s.Stderr.Trim());

        string replay = Path.Combine(data, "run.hhreplay");
        using (var mk = System.Diagnostics.Process.Start("mkfifo", replay)) mk.WaitForExit();
        var rp = GameProcess.Run(Limit, "--headless", "--data-dir", data, "--replay", replay);
        Assert.Equal(2, rp.ExitCode);
        Assert.Contains("is not a regular file", rp.Stderr);
    }

    /// <summary>
    /// Each row holds a piece of the shipped city.json and what takes its place. The "missing" row
    /// has no texts because its file is never written.
    /// </summary>
    public static TheoryData<string, string, string> BadLevelFiles => new()
    {
        { "wrong type", "\"z\": 262,", "\"z\": \"far\"," },
        { "out of range", "\"width\": 4.0,", "\"width\": -4.0," },
        { "not JSON", "\"levels\": [", "\"levels\": [[" },
        { "missing", "", "" },
    };

    [Theory]
    [MemberData(nameof(BadLevelFiles))]
    public void A_bad_level_file_is_refused_in_one_line_and_its_built_in_level_is_played(string damage, string find, string replace)
    {
        var levels = GameProcess.NewDataDir();
        var shipped = Path.Combine(AppContext.BaseDirectory, "content", "data", "levels");
        // The other mode's file is copied unharmed, so that city.json is the only thing wrong with
        // the folder.
        File.Copy(Path.Combine(shipped, "offroad.json"), Path.Combine(levels, "offroad.json"));
        if (damage != "missing")
        {
            string text = File.ReadAllText(Path.Combine(shipped, "city.json"));
            // If the shipped file is edited and the piece disappears, the test stops here with a
            // clear message; ReplaceFirst needs the piece to be present.
            Assert.Contains(find, text);
            File.WriteAllText(Path.Combine(levels, "city.json"), ReplaceFirst(text, find, replace));
        }
        var r = Play(GameProcess.NewDataDir(), "--levels-dir", levels, "--level", "1", "--mode", "city", "--autopilot");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Equal(1, Lines(r.Log, "using the built-in levels"));
        Assert.Contains("city.json", r.Log);
        // Where the file parses and one value is bad, the refusal must also say which level it is
        // in. A file that is absent or not JSON has no level to name.
        if (damage != "missing" && damage != "not JSON") Assert.Contains("level 1", r.Log.Split('\n').Single(l => l.Contains("built-in levels", StringComparison.Ordinal)));
        // The autopilot finishing level 1 shows that the built-in level is complete enough to
        // play, not merely loaded.
        Assert.Contains("level complete: level 1", r.Log);
    }

    [Theory]
    [InlineData("5,000 props", "field \"props\" lists 5000 props, more than the 200 allowed")]
    [InlineData("2,000 route points", "field \"route\" lists 2000 points, more than the 500 allowed")]
    [InlineData("100 game-over volumes", "field \"gameOver\" lists 100 volumes, more than the 50 allowed")]
    [InlineData("100,000 route points (2 MiB)", "bytes, more than the 262144 allowed")]
    public void An_oversized_level_file_is_refused_in_one_line_and_its_built_in_level_is_played(string kind, string message)
    {
        // Builds the level file from the shipped one and makes a single list too long. The first
        // three rows must break a count limit, while the last is so large that the limit on the
        // file's size has to refuse it.
        var levels = GameProcess.NewDataDir();
        var shipped = Path.Combine(AppContext.BaseDirectory, "content", "data", "levels");
        File.Copy(Path.Combine(shipped, "offroad.json"), Path.Combine(levels, "offroad.json"));
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(shipped, "city.json")))!;
        var first = root["levels"]![0]!;
        var list = new System.Text.Json.Nodes.JsonArray();
        switch (kind)
        {
            case "5,000 props":
                // Spreads the cones over a grid 100 wide and 50 deep, each at its own place:
                // number 4999 lands at x 99, z 49.
                for (int i = 0; i < 5000; i++) list.Add(new System.Text.Json.Nodes.JsonObject { ["kind"] = "cone", ["x"] = i % 100, ["z"] = i / 100 });
                first["props"] = list;
                break;
            case "100 game-over volumes":
                for (int i = 0; i < 100; i++)
                    list.Add(new System.Text.Json.Nodes.JsonObject { ["kind"] = "zone", ["x"] = -300, ["z"] = i, ["width"] = 1, ["length"] = 1, ["height"] = 1 });
                first["gameOver"] = list;
                break;
            default:
                // A zigzag far from the stop, ending in it, so only the count is at fault.
                int n = kind.StartsWith("2,000", StringComparison.Ordinal) ? 2000 : 100_000;
                var stop = first["stop"]!;
                // Runs to n - 1 because the stop is added after it, which makes n points. The x
                // value climbs from -350 to 349 and starts again at point 700, while z switches
                // between -390 and -380. With 100,000 points this gives about 1.1 million bytes,
                // well over 262144.
                for (int i = 0; i < n - 1; i++) list.Add(new System.Text.Json.Nodes.JsonArray(-350 + (i % 700), i % 2 == 0 ? -390 : -380));
                list.Add(new System.Text.Json.Nodes.JsonArray(stop["x"]!.GetValue<double>(), stop["z"]!.GetValue<double>()));
                first["route"] = list;
                break;
        }
        File.WriteAllText(Path.Combine(levels, "city.json"), root.ToJsonString());

        var r = Play(GameProcess.NewDataDir(), "--levels-dir", levels, "--level", "1", "--mode", "city", "--autopilot");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        // Single with a condition both demands exactly one such line and returns it, so the next
        // checks apply to the refusal itself and not to some other line.
        var refusal = Assert.Single(r.Log.Split('\n'), l => l.Contains("using the built-in levels", StringComparison.Ordinal));
        Assert.Contains("city.json", refusal);
        Assert.Contains(message, refusal);
        Assert.Contains("level complete: level 1", r.Log);
    }

    /// <summary>
    /// Changes the first occurrence only and leaves later ones as they are. The text must contain
    /// the piece: otherwise the index is -1 and the slice throws.
    /// </summary>
    private static string ReplaceFirst(string text, string find, string replace)
    {
        int i = text.IndexOf(find, StringComparison.Ordinal);
        return text[..i] + replace + text[(i + find.Length)..];
    }

    // ---- command line ------------------------------------------------------------------------

    [Theory]
    [InlineData("--level", "17", "--level: must be 1 to 16")]
    [InlineData("--level", "zero", "--level")]
    [InlineData("--frames", "x", "--frames")]
    [InlineData("--dt", "abc", "--dt")]
    [InlineData("--truck", "1.5", "--truck")]
    [InlineData("--ad-fill", "q", "--ad-fill")]
    [InlineData("--mode", "sideways", "--mode: must be city or offroad")]
    [InlineData("--truck", "99", "--truck: must be 0 to")]
    [InlineData("--trailer", "-1", "--trailer: must be 0 to")]
    [InlineData("--levels-dir", "/no/such/folder", "--levels-dir: no such folder")]
    [InlineData("--seed", "abc", "--seed")]
    [InlineData("--seconds", "NaN", "--seconds")]
    [InlineData("--ad-latency", "-3", "--ad-latency")]
    [InlineData("--dump-state", "", "--dump-state: needs a file name")]
    [InlineData("--screenshot", " ", "--screenshot: needs a file name")]
    public void An_unknown_command_line_value_gives_one_line_and_exit_code_2(string option, string value, string message)
    {
        // Each row gives one bad option among good ones. The value travels as a separate argument,
        // so the empty and blank rows reach the game as they stand.
        var r = GameProcess.Run(Limit, "--headless", "--data-dir", GameProcess.NewDataDir(), option, value);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
        // Splitting the trimmed text gives one part only if the message is a single line, with no
        // stack trace or usage text after it.
        Assert.Single(r.Stderr.Trim().Split('\n'));
    }

    /// <summary>
    /// The unknown step stands between two valid ones, and the error has to name it.
    /// </summary>
    [Fact]
    public void A_script_with_an_unknown_step_gives_one_line_and_exit_code_2()
    {
        var data = GameProcess.NewDataDir();
        var script = Path.Combine(data, "bad.txt");
        File.WriteAllText(script, "wait-scene MainScene\nfly-to Mars\nquit\n");
        var r = GameProcess.Run(Limit, "--headless", "--data-dir", data, "--script", script);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("fly-to", r.Stderr);
        Assert.Single(r.Stderr.Trim().Split('\n'));
    }

    // ---- feeds -------------------------------------------------------------------------------

    private const string Laughs = """
        <?xml version="1.0"?>
        <!DOCTYPE lolz [
          <!ENTITY lol "lol">
          <!ENTITY lol2 "&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;">
          <!ENTITY lol3 "&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;">
          <!ENTITY lol4 "&lol3;&lol3;&lol3;&lol3;&lol3;&lol3;&lol3;&lol3;&lol3;&lol3;">
          <!ENTITY lol5 "&lol4;&lol4;&lol4;&lol4;&lol4;&lol4;&lol4;&lol4;&lol4;&lol4;">
          <!ENTITY lol6 "&lol5;&lol5;&lol5;&lol5;&lol5;&lol5;&lol5;&lol5;&lol5;&lol5;">
          <!ENTITY lol7 "&lol6;&lol6;&lol6;&lol6;&lol6;&lol6;&lol6;&lol6;&lol6;&lol6;">
          <!ENTITY lol8 "&lol7;&lol7;&lol7;&lol7;&lol7;&lol7;&lol7;&lol7;&lol7;&lol7;">
          <!ENTITY lol9 "&lol8;&lol8;&lol8;&lol8;&lol8;&lol8;&lol8;&lol8;&lol8;&lol8;">
        ]>
        <feed><ad><adstorelink>&lol9;</adstorelink><adimagelink>x</adimagelink></ad></feed>
        """;

    /// <summary>
    /// If the entity were resolved, the local file's content would become the ad's store link. The
    /// feed test therefore also checks that "root:", as found in such a file, is not in the log.
    /// </summary>
    private const string ExternalEntity = """
        <?xml version="1.0"?>
        <!DOCTYPE feed [ <!ENTITY secret SYSTEM "file:///etc/passwd"> ]>
        <feed><ad><adstorelink>&secret;</adstorelink><adimagelink>x</adimagelink></ad></feed>
        """;

    /// <summary>
    /// Each entity in the first document repeats the one before ten times, so lol9 would grow to
    /// 100 million copies of "lol", or 300 million characters. Both document rows expect the text
    /// XmlReader gives when a DTD is prohibited, as in the settings of SafeXml, which means the
    /// refusal comes before any expansion.
    /// </summary>
    [Theory]
    [InlineData("billion laughs", "DTD is prohibited")]
    [InlineData("external entity", "DTD is prohibited")]
    [InlineData("50 MiB", "Response exceeds 1048576 bytes")]
    [InlineData("never answers", "Request timed out")]

    public async Task A_hostile_feed_is_refused_in_one_line_and_the_menu_runs_on(string kind, string message)
    {
        await using var server = new HostileServer();
        // Each kind registers one route and gets its path back. 50L << 20 is 52,428,800 bytes,
        // fifty times the 1,048,576 that the message names as the limit.
        string feed = server.Url(kind switch
        {
            "billion laughs" => server.Serve(Encoding.UTF8.GetBytes(Laughs)),
            "external entity" => server.Serve(Encoding.UTF8.GetBytes(ExternalEntity)),
            "50 MiB" => server.ServeLarge(50L << 20),

            _ => server.ServeNothing(),
        });
        var data = GameProcess.NewDataDir();
        var script = Path.Combine(data, "feed.txt");
        // Both feeds point at the same server; the wait ends on the first refusal, the second follows at once.
        File.WriteAllText(script, $"wait-scene MainScene\nwait-log {message}\nwait 0.5\nexpect-scene MainScene\nquit\n");
        // Short frames let the wall clock (the fetcher's 10 s limit) pass within the script's simulated waits.
        var r = await Task.Run(() => Play(data, "--dt", "0.00001", "--script", script, "--icon-feed", feed, "--popup-feed", feed));
        ReachesMenu(r);
        // Two feeds give two refusals, but the script may quit before the second is logged, so one
        // is accepted as well.
        Assert.InRange(Lines(r.Log, message), 1, 2);
        Assert.DoesNotContain("Ad Ready", r.Log);
        Assert.DoesNotContain("root:", r.Log);
    }

    /// <summary>A loopback HTTP server whose routes answer with a body, an endless-seeming large body, or never.</summary>
    internal sealed class HostileServer : IAsyncDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, so tests running side by side do not collide;
        /// Url reads the real number.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// One token ends everything the server does: the accept loop, reads of requests and
        /// answers still being sent or held back.
        /// </summary>
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// Routes are added by the test while connection tasks look them up, hence the concurrent
        /// dictionary. Paths are compared exactly, case included.
        /// </summary>
        private readonly ConcurrentDictionary<string, Func<NetworkStream, Task>> _routes = new(StringComparer.Ordinal);
        private readonly Task _accepting;
        private int _next;

        public HostileServer()
        {
            // The listener has to be started first: the accept loop needs it, and the port is only
            // known from then on.
            _listener.Start();
            _accepting = AcceptAsync();
        }

        public string Url(string path) =>
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}");

        /// <summary>
        /// Sends the head and then the body; ServeAsync closes the connection once the answer
        /// returns.
        /// </summary>
        public string Serve(byte[] body) => Add(async s =>
        {
            await s.WriteAsync(Head(body.Length), _stop.Token);
            await s.WriteAsync(body, _stop.Token);
        });

        public string ServeLarge(long length) => Add(async s =>
        {
            await s.WriteAsync(Head(length), _stop.Token);
            // Ten characters repeated 6554 times make a chunk of 65,540 bytes, sent again and
            // again so that the large body never exists in memory as a whole.
            var chunk = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("<feed><ad>", 6554)));
            // The last chunk is cut to what remains, so the body matches its Content-Length. For
            // 50 MiB that is 799 full chunks and one of 62,340 bytes. A client that hangs up
            // earlier makes a write fail, which ServeAsync catches.
            for (long sent = 0; sent < length; sent += chunk.Length)
                await s.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, length - sent)), _stop.Token);
        });

        /// <summary>
        /// Keeps the connection open without sending a byte until the server is disposed, so the
        /// client's own time limit has to end the request.
        /// </summary>
        public string ServeNothing() => Add(s => Task.Delay(Timeout.Infinite, _stop.Token));

        /// <summary>
        /// The route is stored before its path is returned, so no request can arrive for a path
        /// that is not there yet. The counter is raised before use, which makes the first path /r1.
        /// </summary>
        private string Add(Func<NetworkStream, Task> answer)
        {
            string path = "/r" + Interlocked.Increment(ref _next).ToString(System.Globalization.CultureInfo.InvariantCulture);
            _routes[path] = answer;
            return path;
        }

        /// <summary>
        /// The empty line at the end closes the headers. Content-Length announces the full size
        /// before any of the body is sent.
        /// </summary>
        private static byte[] Head(long length) =>
            Encoding.ASCII.GetBytes(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"HTTP/1.1 200 OK\r\nConnection: close\r\nContent-Type: text/xml\r\nContent-Length: {length}\r\n\r\n"));

        private async Task AcceptAsync()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                // Cancelling the token or stopping the listener makes the pending accept throw.
                // Returning on it lets the task finish normally, so the await in DisposeAsync does
                // not throw.
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception) { return; }
                // Each client gets its own task; otherwise a request that is never answered would
                // keep the second feed's request from being accepted.
                _ = Task.Run(() => ServeAsync(client));
            }
        }

        private async Task ServeAsync(TcpClient client)
        {
            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    // The reader must leave the stream open, because the answer is written to the
                    // same stream.
                    var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
                    string? line = await reader.ReadLineAsync(_stop.Token);
                    if (line == null) return;
                    // Reads past the headers up to the empty line that ends them, or to the end of
                    // the stream; their content is not used.
                    while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token))) { }
                    // A request line such as "GET /r1 HTTP/1.1" yields "/r1". A line with fewer
                    // than two parts gives an empty path, which matches no route, and the
                    // connection is closed without an answer.
                    string path = line.Split(' ') is { Length: >= 2 } parts ? parts[1] : "";
                    if (_routes.TryGetValue(path, out var answer)) await answer(stream);
                }
                catch (Exception e) when (e is IOException or SocketException or OperationCanceledException) { }
            }
        }

        public async ValueTask DisposeAsync()
        {
            // Cancelling comes first, so that the accept loop and held-back answers end. The loop
            // is awaited before the token source is disposed, because it reads the token on each
            // round.
            await _stop.CancelAsync();
            _listener.Stop();
            await _accepting;
            _stop.Dispose();
        }
    }
}
