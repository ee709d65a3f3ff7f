/*
 * Puts the game into awkward starting conditions and checks its exit code, messages and saved
 * values. Two tests keep a first copy alive through LiveGame while a second is started on the same
 * data folder, and must kill the first one in a finally block. The third writes an impossible
 * window into the preference database before the game starts. Tests that need a screen return
 * early when there is no display.
 */
using System.Diagnostics;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace HitchHaul.EndToEnd.Tests;

/// <summary>The game under bad conditions: a second copy, a stored window that cannot fit.</summary>
public class ReliabilityTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_exits_with_code_6()
    {
        var data = GameProcess.NewDataDir();
        // The very large --seconds keeps the first copy alive for the whole test; it ends only
        // through the Kill below.
        using var first = LiveGame.Start(data, "--headless", "--seconds", "100000");
        try
        {
            // The second copy may start only after this line is logged. Without the wait the two
            // could race for the folder, and the wrong one might be turned away.
            first.WaitForLog("opened with", TimeSpan.FromSeconds(60));

            var second = GameProcess.Run(Limit, "--headless", "--seconds", "2", "--data-dir", data);
            Assert.Equal(HitchHaul.Game.GameApp.ExitFolderInUse, second.ExitCode);
            Assert.Contains("Another copy of Hitch & Haul is already running on the data folder", second.Stderr);
            Assert.False(first.HasExited, "the first copy must be left running");
            // Single asks for exactly one such line in the log of the shared folder, so the
            // refusal is recorded there once and not repeated.
            Assert.Single(File.ReadAllLines(Path.Combine(data, "game.log")), l => l.Contains("data folder in use", StringComparison.Ordinal));
        }
        finally { first.Kill(); }

        // The lock goes with the process, however it ended (here a kill).
        var third = GameProcess.Run(Limit, "--headless", "--seconds", "1", "--data-dir", data);
        // A lock left behind by the killed process would make this run fail with the folder-in-use
        // code.
        Assert.True(third.ExitCode == 0, third.Stderr);
    }

    [Fact]
    public void A_second_windowed_copy_shows_the_notice_in_a_window_and_exits_with_code_6()
    {
        if (!GameProcess.HasDisplay) return; // on-screen test: runs under xvfb-run
        var data = GameProcess.NewDataDir();
        using var first = LiveGame.Start(data, "--headless", "--seconds", "100000");
        try
        {
            first.WaitForLog("opened with", TimeSpan.FromSeconds(60));
            // Started just before the second copy, so the time includes its start-up; the check at
            // the end is therefore only a lower bound.
            var watch = Stopwatch.StartNew();
            var shot = Path.Combine(data, "notice.png");
            var second = GameProcess.Run(Limit, "--seconds", "1.5", "--data-dir", data, "--screenshot", shot);
            Assert.Equal(HitchHaul.Game.GameApp.ExitFolderInUse, second.ExitCode);
            Assert.Contains("Another copy", second.Stderr);
            // Drawn: the message's light text on the dark ground.
            using var file = File.OpenRead(shot);
            var image = StbImageSharp.ImageResult.FromStream(file, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            int bright = 0;
            // Counts pixels with both red and green above 200, which picks out light text.
            for (int i = 0; i < image.Data.Length; i += 4) if (image.Data[i] > 200 && image.Data[i + 1] > 200) bright++;
            // At least 200 such pixels rules out a blank window, and at most a quarter of the
            // picture rules out a light background. For 1280 by 720 the upper limit is 230,400.
            Assert.InRange(bright, 200, image.Width * image.Height / 4);
            // The notice stayed up for the time asked (it is a window, not only a line).
            Assert.True(watch.Elapsed.TotalSeconds >= 1.5, watch.Elapsed.ToString());
        }
        finally { first.Kill(); }
    }

    [Fact]
    public void A_stored_window_larger_than_the_monitor_opens_fitted_to_it()
    {
        if (!GameProcess.HasDisplay) return; // on-screen test: runs under xvfb-run
        var data = GameProcess.NewDataDir();
        // With pooling off, closing the connection really releases the file, and the block ends
        // before the game opens the same database.
        using (var c = new SqliteConnection($"Data Source={Path.Combine(data, "prefs.db")};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The table is created by hand, so its columns must match what the game's store reads
            // from prefs.db.
            cmd.CommandText = "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value NOT NULL);" +
                              "INSERT INTO prefs VALUES ('WindowWidth', 1, 100000), ('WindowHeight', 1, 100000), ('WindowX', 1, -90000), ('WindowY', 1, 90000)";
            cmd.ExecuteNonQuery();
        }
        var dump = Path.Combine(data, "s.json");
        var r = GameProcess.Run(Limit, "--seconds", "2", "--data-dir", data, "--dump-state", dump);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var prefs = doc.RootElement.GetProperty("prefs");
        // The values read back are those the game held at the end, so the stored 100000 must have
        // been replaced by a size within these bounds. The position is not checked here.
        Assert.InRange(prefs.GetProperty("WindowWidth").GetInt32(), 640, 8192);
        Assert.InRange(prefs.GetProperty("WindowHeight").GetInt32(), 360, 8192);
        Assert.Contains("does not fit the", File.ReadAllText(Path.Combine(data, "game.log")));
    }
}
