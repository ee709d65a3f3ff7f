/*
 * Records runs with the real game, plays them back in a new process and compares the outcomes.
 * Record produces one replay file in a new data folder and Replay feeds a file to the game, while
 * AutopilotRuns holds eight recordings shared between tests. The game's answer is read from its
 * exit code, 0 for the same outcome, 2 for a refused file and 4 for a divergence, together with
 * its "replay:" lines on stderr.
 */
using System.Globalization;
using HitchHaul.Game.Replay;

namespace HitchHaul.EndToEnd.Tests;

/// <summary>
/// Runs recorded through the real game and played back by a fresh process: autopilot runs of
/// levels 1-4 in both modes, a run driven by keys, and files that must be refused.
/// </summary>
public class ReplayTests
{
    /// <summary>
    /// DataDir is kept so that a replay can run on the very folder the recording came from.
    /// </summary>
    private sealed record Recorded(string Mode, int Level, string DataDir, string File, GameProcess.Result Result);

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Truck, trailer and seed are derived from the level, so the runs vary yet stay repeatable:
    /// level 4 uses truck 1, trailer 0 and seed 28. The exit code is left for the caller to check;
    /// only the presence of exactly one replay file is required here.
    /// </summary>
    private static Recorded Record(string mode, int level, params string[] extra)
    {
        var data = GameProcess.NewDataDir();
        var args = new List<string> { "--headless", "--level", N(level), "--mode", mode, "--truck", N(level % 3), "--trailer", N(level % 2),
            "--seconds", "400", "--data-dir", data, "--seed", N(level * 7) };
        args.AddRange(extra);
        var r = GameProcess.Run(TimeSpan.FromMinutes(4), args.ToArray());
        var files = ReplayLibrary.List(ReplayLibrary.FolderIn(data));
        Assert.True(files.Count == 1, $"{mode} {level}: {files.Count} replay files; exit {r.ExitCode} {r.Stderr}");
        return new Recorded(mode, level, data, files[0], r);
    }

    private static GameProcess.Result Replay(string file, string dataDir, params string[] extra)
    {
        // --log-stderr brings the log lines to stderr, where the tests look for the "replay:"
        // messages.
        var args = new List<string> { "--headless", "--replay", file, "--data-dir", dataDir, "--log-stderr" };
        args.AddRange(extra);
        return GameProcess.Run(TimeSpan.FromMinutes(4), args.ToArray());
    }

    /// <summary>
    /// Records the eight runs in parallel on first use and keeps them for the other tests, which
    /// must therefore leave the files unchanged. If recording fails, Lazy keeps the exception and
    /// rethrows it to each test that asks.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<Recorded>> AutopilotRuns = new(() =>
        Task.WhenAll(
            from mode in new[] { "city", "offroad" }
            from level in Enumerable.Range(1, 4)
            select Task.Run(() => Record(mode, level, "--autopilot", "--ad-autoclose", "1"))).GetAwaiter().GetResult());

    /// <summary>
    /// Must list the same modes and levels as AutopilotRuns, or Single in the theory finds no
    /// match. Kept apart from it so that test discovery does not start the game.
    /// </summary>
    public static IEnumerable<object[]> Levels() =>
        from mode in new[] { "city", "offroad" } from level in Enumerable.Range(1, 4) select new object[] { mode, level };

    [Theory]
    [MemberData(nameof(Levels))]
    public void An_autopilot_run_replays_to_the_same_outcome_and_leaves_the_store_alone(string mode, int level)
    {
        var run = AutopilotRuns.Value.Single(r => r.Mode == mode && r.Level == level);
        Assert.Equal(0, run.Result.ExitCode);
        Assert.True(ReplayFile.TryRead(run.File, out var file, out var error), error);
        Assert.Equal(ReplayOutcome.Complete, file.Outcome);
        // A few kilobytes a minute.
        double minutes = file.Frames.Sum(f => f.RealDelta) / 60.0;
        // Allows 64 KiB a minute with one minute as the least: a run of three minutes may take 192
        // KiB, one of thirty seconds still 64.
        Assert.True(new FileInfo(run.File).Length < 64 * 1024 * Math.Max(1, minutes), $"{new FileInfo(run.File).Length} bytes for {minutes:0.0} min");

        var prefs = Path.Combine(run.DataDir, "prefs.db");
        // The replay runs on the recording's own data folder, so comparing the database byte for
        // byte shows whether playback saved any coins or progress.
        byte[] before = File.ReadAllBytes(prefs);
        var r = Replay(run.File, run.DataDir);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("replay: same outcome (complete)", r.Stderr, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(prefs));
        // Still one file: playing a replay must not record another.
        Assert.Single(ReplayLibrary.List(ReplayLibrary.FolderIn(run.DataDir)));
    }

    [Fact]
    public void The_folder_keeps_the_newest_twenty()
    {
        var data = GameProcess.NewDataDir();
        var folder = ReplayLibrary.FolderIn(data);
        Directory.CreateDirectory(folder);
        // The 22 names differ only in the two digits of i, so they sort by age. The run below adds
        // a 23rd file, and with twenty kept the three oldest have to go.
        for (int i = 0; i < 22; i++)
            File.WriteAllText(Path.Combine(folder, $"20200101-0000{i:00}-000-city-01{ReplayFile.Extension}"), "old");
        var r = GameProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--level", "1", "--mode", "city", "--autopilot", "--data-dir", data);
        Assert.Equal(0, r.ExitCode);
        var kept = ReplayLibrary.List(folder);
        Assert.Equal(ReplayRecorder.Keep, kept.Count);
        // The list starts with the newest file. Reading it as a complete run proves that the new
        // recording survived and an old text file did not take its place.
        Assert.True(ReplayFile.TryRead(kept[0], out var newest, out var error), error);
        Assert.Equal(ReplayOutcome.Complete, newest.Outcome);
        Assert.DoesNotContain(kept, f => Path.GetFileName(f).StartsWith("20200101-000000", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_driven_by_keys_replays_the_same()
    {
        var script = Path.Combine(GameProcess.NewDataDir(), "keys.txt");
        // The autopilot only brings the level to the point of driving; the keys do the rest.
        // Quitting before the level is finished is what gives the outcome Left.
        File.WriteAllText(script, string.Join('\n',
            "wait-scene PlayScene",
            "autopilot on",
            "wait-log autopilot: driving",
            "autopilot off",
            "press W", "wait 2.5", "press A", "wait 1.2", "release A", "press D", "wait 0.7", "release D",
            "release W", "press Space", "wait 1", "release Space", "press S", "wait 2", "release S",
            "press H", "wait 0.3", "release H", "wait 1",
            "quit"));
        var run = Record("city", 3, "--script", script);
        Assert.True(run.Result.ExitCode == 0, run.Result.Stderr);
        Assert.True(ReplayFile.TryRead(run.File, out var file, out var error), error);
        Assert.Equal(ReplayOutcome.Left, file.Outcome);
        // Makes sure the key presses are in the file; without them a matching replay would say
        // nothing about recorded input.
        Assert.Contains(file.Frames, f => f.Input.KeyDown(HitchHaul.Platform.Input.Key.A));
        var r = Replay(run.File, run.DataDir);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("replay: same outcome (left)", r.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Damaged_foreign_and_stale_files_are_refused_with_one_line_and_a_changed_run_reports_where_it_diverged()
    {
        var run = AutopilotRuns.Value.Single(r => r.Mode == "city" && r.Level == 2);
        var dir = GameProcess.NewDataDir();
        byte[] good = File.ReadAllBytes(run.File);
        Assert.True(ReplayFile.TryRead(run.File, out var file, out var readError), readError);

        // Both helpers write into the separate folder "dir", so the shared recording stays as it
        // was.
        string Write(string name, byte[] bytes)
        {
            var p = Path.Combine(dir, name);
            File.WriteAllBytes(p, bytes);
            return p;
        }
        string WriteFile(string name, ReplayFile f)
        {
            var p = Path.Combine(dir, name);
            using var s = File.Create(p);
            f.Write(s);
            return p;
        }

        var edited = (byte[])good.Clone();
        // XOR with a non-zero value is certain to change the byte, and the length stays the same,
        // so this case differs from the cut file.
        edited[edited.Length / 2] ^= 0x5A;
        var cases = new List<(string file, string expected)>
        {
            (Write("cut.hhreplay", good[..(good.Length * 2 / 3)]), "is cut short"),
            (Write("edited.hhreplay", edited), "is damaged"),
            (Write("text.hhreplay", "not a replay at all"u8.ToArray()), "is not a replay file"),
            (Path.Combine(dir, "missing.hhreplay"), "no such file"),
        };
        // The changed build goes through ReplayFile.Write and not a byte edit, so the file is well
        // formed and is refused for its build alone.
        file.Build = "0123";
        cases.Add((WriteFile("other-build.hhreplay", file), "recorded by a different build"));

        foreach (var (path, expected) in cases) AssertRefused(Replay(path, dir), Path.GetFileName(path), expected);

        // The level files have been edited since the run: the replay is refused, not played into a different world.
        var levels = Path.Combine(dir, "levels");
        Directory.CreateDirectory(levels);
        foreach (var f in Directory.GetFiles(Path.Combine(Path.GetDirectoryName(GameProcess.GameDll)!, "content", "data", "levels")))
            File.Copy(f, Path.Combine(levels, Path.GetFileName(f)));
        // One added newline leaves the JSON's meaning alone, so the game has to notice a change in
        // the file's content itself.
        File.AppendAllText(Path.Combine(levels, "city.json"), "\n");
        AssertRefused(Replay(run.File, dir, "--levels-dir", levels), "changed level", "city level 2 has changed since the run was recorded");

        // The same inputs from a world that was not the recorded one: the first check that differs is reported.
        Assert.True(ReplayFile.TryRead(run.File, out file, out _));
        int k = file.Checks.Count / 2;
        // Flips the lowest bit of one stored hash in the middle and keeps its step. The checks
        // before it still match, so the divergence must be reported at exactly this step.
        file.Checks[k] = (file.Checks[k].Step, file.Checks[k].Hash ^ 1);
        var diverged = Replay(WriteFile("diverged.hhreplay", file), dir);
        // Unlike a refused file, this one is played, and the separate exit code tells the two
        // apart.
        Assert.Equal(4, diverged.ExitCode);
        Assert.Contains($"replay: diverged at step {N((int)file.Checks[k].Step)}", diverged.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// A refusal means exit code 2 and exactly one "replay:" line, which gives the expected reason,
    /// with no unhandled exception on stderr. The "what" text only labels the failure message.
    /// </summary>
    private static void AssertRefused(GameProcess.Result r, string what, string expected)
    {
        Assert.True(r.ExitCode == 2, $"{what}: exit {r.ExitCode}: {r.Stderr}");
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.Contains("replay:", StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count == 1 && lines[0].Contains(expected, StringComparison.Ordinal), $"{what}: {r.Stderr}");
        Assert.DoesNotContain("Unhandled", r.Stderr, StringComparison.Ordinal);
    }
}
