/*
 * Runs the real game against a store that is short of space, read-only or cut off by a kill, then
 * reads prefs.db directly to see what was kept. The disk tests mount a SmallDisk, put starting
 * values in with Seed, and return early without failing where mounting is not possible. The kill
 * tests go through KillRuns, which watches the game's standard error and kills the process at a
 * chosen line. Stored reads the database from outside the game, so it should be called after the
 * game has exited.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace HitchHaul.EndToEnd.Tests;

/// <summary>
/// Saved progress under bad conditions through the real game: a full disk that frees up, a
/// read-only file system, and kills aimed at the lines that announce a payout or a purchase.
/// </summary>
public partial class StoreConditionTests(ITestOutputHelper output)
{
    /// <summary>
    /// Upper bound for one run of the game, not for a whole test.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    // ---- a small file system of our own --------------------------------------------------------

    /// <summary>A tmpfs of the given size mounted on a fresh folder, or null (and a note) where mounting is not allowed.</summary>
    private sealed class SmallDisk : IDisposable
    {
        /// <summary>
        /// The mount point. The data folder goes beneath it, and Fill puts its filler file beside
        /// that.
        /// </summary>
        public readonly string Root;

        private SmallDisk(string root) => Root = root;

        public static SmallDisk? Mount(string size, ITestOutputHelper output)
        {
            if (!OperatingSystem.IsLinux())
            {
                output.WriteLine("skipped: a tmpfs is mounted only on Linux");
                return null;
            }
            string root = Path.Combine(Path.GetTempPath(), "hh-disk-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(root);
            // The size option is what makes the disk fillable: writes beyond it fail with an
            // IOException instead of using up the machine's memory.
            var (code, text) = Sh("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", root);
            if (code != 0)
            {
                output.WriteLine($"skipped: this machine cannot mount a tmpfs here (mount said: {text.Trim()})");
                // Nothing was mounted, so this is still the empty folder made above and a plain
                // delete is enough.
                Directory.Delete(root);
                return null;
            }
            return new SmallDisk(root);
        }

        /// <summary>
        /// Unlike Mount, a failure here fails the test, since a disk that stayed writable would
        /// make the read-only checks meaningless.
        /// </summary>
        public void Remount(string options) => Assert.Equal(0, Sh("mount", "-o", "remount," + options, Root).code);

        /// <summary>Writes a filler file until the disk refuses more, leaving <paramref name="free"/> bytes.</summary>
        public string Fill(long free = 0)
        {
            string filler = Path.Combine(Root, "filler");
            var block = new byte[4096];
            // FileMode.Create starts the filler anew, so a second call replaces the first filler
            // instead of adding to it.
            using (var f = new FileStream(filler, FileMode.Create))
            {
                try
                {
                    // The loop ends only through the IOException. Flushing after each block makes
                    // the write reach the file system at once, so the refusal comes here and not
                    // when the stream is closed.
                    while (true) { f.Write(block); f.Flush(); }
                }
                catch (IOException) { }
                // Shortening the file gives space back: 200 * 1024 bytes frees 50 blocks of 4096.
                // If more is asked for than was written, the file is cut to zero.
                if (free > 0) f.SetLength(Math.Max(0, f.Length - free));
            }
            return filler;
        }

        public void Dispose()
        {
            // The lazy option detaches the mount even if something still has a file open on it.
            // The delete that follows then removes the mount point underneath.
            Sh("umount", "-l", Root);
            try { Directory.Delete(Root, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Returns the exit code with both output streams joined, or -1 when the program cannot be
    /// started. Mount thus treats a missing mount command like a refused one and skips the test.
    /// </summary>
    private static (int code, string text) Sh(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            string text = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, text);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }

    /// <summary>Creates the store's table and the given integers, as a run of the game would have left them.</summary>
    private static void Seed(string dataDir, params (string key, int value)[] ints)
    {
        Directory.CreateDirectory(dataDir);
        // Without pooling, closing the connection really releases the file. A handle left open for
        // writing could keep the disk from being remounted read-only.
        using var c = new SqliteConnection($"Data Source={Path.Combine(dataDir, "prefs.db")};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // The IF NOT EXISTS lets this run on an empty folder and equally on a store that the game
        // has already created.
        cmd.CommandText = "CREATE TABLE IF NOT EXISTS prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value NOT NULL)";
        cmd.ExecuteNonQuery();
        foreach (var (key, value) in ints)
        {
            // The key is the primary key, so an existing value is replaced and not doubled.
            cmd.CommandText = "INSERT OR REPLACE INTO prefs VALUES ($k, 1, $v)";
            // The command is reused for the next pair, and the old parameters would clash with the
            // new ones of the same name.
            cmd.Parameters.Clear();
            cmd.Parameters.AddWithValue("$k", key);
            cmd.Parameters.AddWithValue("$v", value);
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>The integer stored under the key, read as a fresh process would, or null.</summary>
    private static int? Stored(string dataDir, string key)
    {
        // Read-only mode keeps the check from altering the evidence: a missing database raises an
        // error instead of being created empty.
        using var c = new SqliteConnection($"Data Source={Path.Combine(dataDir, "prefs.db")};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        // SQLite hands integers back as long. A missing row or a value of another type fails the
        // pattern and gives null.
        return cmd.ExecuteScalar() is long v ? (int)v : null;
    }

    /// <summary>
    /// The unique name lets tests that run side by side write their scripts into the same temporary
    /// folder.
    /// </summary>
    private static string Script(string dir, params string[] steps)
    {
        string path = Path.Combine(dir, "steps-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, string.Join('\n', steps) + "\n");
        return path;
    }

    /// <summary>
    /// Gives two steps per video, a click and a wait long enough for the ad to pay before the next
    /// click.
    /// </summary>
    private static string[] Videos(int n)
    {
        var steps = new List<string>();
        for (int i = 0; i < n; i++) steps.AddRange(["click WatchAdBtn", "wait 8"]);
        return [.. steps];
    }

    // ---- full disk ------------------------------------------------------------------------------

    [Fact]
    public void On_a_full_disk_saved_coins_are_read_and_coins_earned_are_all_stored_once_space_returns()
    {
        // Declared before the game, so it is disposed after it and the mount outlives the process
        // using it.
        using var disk = SmallDisk.Mount("2m", output);
        if (disk == null) return;
        string data = Path.Combine(disk.Root, "data");
        // Has to come before Fill, since no room for the database would be left afterwards.
        Seed(data, ("TotalMoney", 1000));
        string filler = disk.Fill();

        // Short frames: the simulated waits below then last long enough in wall time for the retry.
        string script = Script(Path.GetTempPath(),
            ["wait-scene MainScene", "wait 1", "expect-pref TotalMoney 1000", .. Videos(3),
             "wait-log writes succeed again", "expect-pref TotalMoney 2050", "quit"]);
        using var game = LiveGame.Start(data, (_, line) =>
        {
            // Space comes back once the third video has paid (its balance stored nowhere but in memory).
            if (line.Contains("reward: rewarded video, balance 2050", StringComparison.Ordinal)) File.Delete(filler);
        }, "--headless", "--dt", "0.0005", "--ad-autoclose", "1", "--script", script, "--log-stderr");
        Assert.True(game.WaitForExit(Limit), "the game did not finish");
        string log;
        // The lock guards against the output reader still adding text while it is copied.
        lock (game.Stderr) log = game.Stderr.ToString();
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {log}");
        // Shows that the disk really refused writes; without this line the final balance would
        // prove nothing about recovery.
        Assert.Contains("cannot take writes yet", log);
        Assert.Contains("writes succeed again", log);
        // 1000 seeded plus three videos at 350. Read from the file after the exit, it shows that
        // the coins reached the disk and not just the game's memory.
        Assert.Equal(2050, Stored(data, "TotalMoney"));
    }

    [Fact]
    public void On_a_nearly_full_disk_every_payout_is_stored_and_the_log_stays_bounded()
    {
        using var disk = SmallDisk.Mount("2m", output);
        if (disk == null) return;
        string data = Path.Combine(disk.Root, "data");
        Seed(data, ("TotalMoney", 0));
        // Leaves room for the store to work but not for a write-ahead log that keeps growing: such
        // a log would hit the full disk within the run.
        disk.Fill(free: 200 * 1024);

        const int videos = 20;
        string script = Script(Path.GetTempPath(), ["wait-scene MainScene", "wait 1", .. Videos(videos), "quit"]);
        long largestWal = 0;
        using var game = LiveGame.Start(data, (_, line) =>
        {
            // The log file is measured at each payout, when it has just been written to, and the
            // peak goes to the test output.
            if (!line.StartsWith("reward:", StringComparison.Ordinal)) return;
            var wal = new FileInfo(Path.Combine(data, "prefs.db-wal"));
            if (wal.Exists) largestWal = Math.Max(largestWal, wal.Length);
        }, "--headless", "--ad-autoclose", "1", "--script", script, "--log-stderr");
        Assert.True(game.WaitForExit(Limit), "the game did not finish");
        string log;
        lock (game.Stderr) log = game.Stderr.ToString();
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {log}");
        output.WriteLine($"largest write-ahead log seen: {largestWal} bytes");
        Assert.Equal(videos, LiveGame.Count(log, "reward: rewarded video"));
        // 20 videos at 350 make 7000, from a seeded balance of 0.
        Assert.Equal(videos * 350, Stored(data, "TotalMoney"));
        Assert.DoesNotContain("could not be stored", log);
    }

    // ---- read-only ------------------------------------------------------------------------------

    [Fact]
    public void A_read_only_data_folder_shows_the_saved_balance_and_says_changes_will_not_be_saved()
    {
        using var disk = SmallDisk.Mount("4m", output);
        if (disk == null) return;
        string data = Path.Combine(disk.Root, "data");
        // A real store from a real run, then the balance set as a player would have earned it.
        Assert.Equal(0, GameProcess.Run(Limit, "--headless", "--seconds", "1", "--data-dir", data).ExitCode);
        // Done while the disk is still writable; the order of this and the remount cannot be
        // swapped.
        Seed(data, ("TotalMoney", 4321));
        disk.Remount("ro");

        // The dump and the script go to the temporary folder because the data folder accepts no
        // new files by now.
        string dump = Path.Combine(Path.GetTempPath(), "hh-ro-" + Guid.NewGuid().ToString("N") + ".json");
        string script = Script(Path.GetTempPath(),
            "wait-active StoreWarning", "wait-scene MainScene", "wait 1", "expect-static MainUI.TotalMoney 4321", "quit");
        var r = GameProcess.Run(Limit, "--headless", "--data-dir", data, "--script", script, "--dump-state", dump, "--log-stderr");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        // Both phrases must stand in the same line, and just once, so a warning repeated at every
        // failed save would fail the test.
        Assert.Single(r.Stderr.Split('\n'), l => l.Contains("can only be read", StringComparison.Ordinal) && l.Contains("changes will not be saved", StringComparison.Ordinal));
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal(4321, doc.RootElement.GetProperty("prefs").GetProperty("TotalMoney").GetInt32());
        // The saved balance is shown although the store reports itself as in memory: values were
        // read from the disk, but changes stay in the process.
        Assert.True(doc.RootElement.GetProperty("prefsInMemory").GetBoolean());
    }

    // ---- kills aimed at the announcing lines --------------------------------------------------

    private const int Kills = 40;

    /// <summary>
    /// Expects exactly 1350, the 1000 seeded plus one video at 350, so a payout stored twice fails
    /// as well.
    /// </summary>
    [Fact]
    public void A_kill_right_after_a_rewarded_video_pays_keeps_the_payout()
    {
        var lost = KillRuns(
            seed: [("TotalMoney", 1000)],
            steps: ["wait-scene MainScene", "wait 1", "click WatchAdBtn", "wait 8", "quit"],
            // The game's own line or the ad network's, whichever comes first.
            aim: line => line.StartsWith("reward: rewarded video", StringComparison.Ordinal) || line.Contains("earned its reward", StringComparison.Ordinal),
            check: (data, line) => Stored(data, "TotalMoney") == 1350 ? null : $"stored {Stored(data, "TotalMoney")} after \"{line}\"",
            extra: ["--ad-autoclose", "1"]);
        Assert.Empty(lost);
    }

    /// <summary>
    /// The vehicle and the balance must match together: owning the truck at the old balance, or
    /// paying without owning it, both count as a loss. The price is not fixed here, since the
    /// expected balance is taken from the killed run's own line.
    /// </summary>
    [Fact]
    public void A_kill_right_after_a_purchase_keeps_the_vehicle_and_its_price_together()
    {
        var lost = KillRuns(
            seed: [("TotalMoney", 100000)],
            steps: ["wait-scene MainScene", "wait 1", "click OnMainPlayButton", "wait 1", "click OnTrucks+1", "wait 1", "click OnBuyTruck", "wait 2", "quit"],
            aim: line => line.StartsWith("purchase: truck 1 for ", StringComparison.Ordinal),
            check: (data, line) =>
            {
                int? owned = Stored(data, "TruckNo1"), money = Stored(data, "TotalMoney");
                return owned == 1 && money == Balance(line) ? null : $"owned {owned}, stored {money} after \"{line}\"";
            },
            extra: []);
        Assert.Empty(lost);
    }

    /// <summary>
    /// The extra options start the game directly in level 1 with the autopilot driving, so no menu
    /// steps are needed.
    /// </summary>
    [Fact]
    public void A_kill_right_after_a_level_is_paid_keeps_the_payout()
    {
        var lost = KillRuns(
            seed: [("TotalMoney", 1000)],
            steps: ["wait-scene PlayScene", "wait-log level complete", "wait 2", "quit"],
            aim: line => line.StartsWith("level complete: level 1,", StringComparison.Ordinal),
            check: (data, line) => Stored(data, "TotalMoney") == Balance(line) ? null : $"stored {Stored(data, "TotalMoney")} after \"{line}\"",
            extra: ["--level", "1", "--mode", "city", "--truck", "0", "--trailer", "0", "--autopilot"]);
        Assert.Empty(lost);
    }

    [GeneratedRegex(@"balance (-?\d+)")]
    private static partial Regex BalanceText();

    /// <summary>
    /// For "purchase: truck 1 for 5000, balance 95000" this gives 95000. The line must contain a
    /// balance, otherwise the group is empty and the parse throws.
    /// </summary>
    private static int Balance(string line) => int.Parse(BalanceText().Match(line).Groups[1].Value, CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs the game <see cref="Kills"/> times (a few at once), each killed with SIGKILL as soon as
    /// it writes the aimed line to standard error; returns what each run lost (none: empty).
    /// </summary>
    private List<string> KillRuns((string, int)[] seed, string[] steps, Func<string, bool> aim, Func<string, string, string?> check, string[] extra)
    {
        // Up to four runs add to it at the same time, which a plain list does not allow.
        var lost = new System.Collections.Concurrent.ConcurrentBag<string>();
        int killed = 0;
        Parallel.For(0, Kills, new ParallelOptions { MaxDegreeOfParallelism = 4 }, _ =>
        {
            string data = GameProcess.NewDataDir();
            Seed(data, seed);
            string script = Script(data, steps);
            string? aimed = null;
            using var game = LiveGame.Start(data, (g, line) =>
            {
                // Lines already in the pipe can still arrive after the kill. The first aimed line
                // is kept, as the check compares the store with that one.
                if (aimed != null || !aim(line)) return;
                // Set before the kill, so that it is in place when the wait below sees the process
                // end.
                aimed = line;
                g.KillNow();
            }, ["--headless", "--script", script, "--log-stderr", .. extra]);
            Assert.True(game.WaitForExit(Limit), "the game did not finish");
            // A run that never wrote the aimed line was not killed and tested nothing, so it is
            // reported as a loss and the test cannot pass on it.
            if (aimed == null)
            {
                lock (game.Stderr) lost.Add("no aimed line: " + game.Stderr);
                return;
            }
            Interlocked.Increment(ref killed);
            // The check returns null when the store agrees with the line, and otherwise a text
            // that describes the difference.
            if (check(data, aimed) is string loss) lost.Add(loss);
        });
        output.WriteLine($"{killed} runs killed at the aimed line, {lost.Count} lost something");
        return [.. lost];
    }
}
