/*
 * Starts the game on a data folder it cannot use as it stands and checks that it still reaches the
 * main menu with exit code 0. The state dump tells whether the settings live on disk or in memory,
 * and the log tells whether the player's trouble was reported.
 */
using System.Text.Json;

namespace HitchHaul.EndToEnd.Tests;

/// <summary>The game starts whatever state its data folder is in, and says what happened.</summary>
public class StoreStartupTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_damaged_store_is_moved_aside_and_the_game_starts_fresh()
    {
        var data = GameProcess.NewDataDir();
        var junk = new byte[8192];
        // The fixed seed makes the junk the same on every run, so a failure can be repeated.
        new Random(7).NextBytes(junk);
        File.WriteAllBytes(Path.Combine(data, "prefs.db"), junk);
        var dump = Path.Combine(data, "s.json");
        var r = GameProcess.Run(Limit, "--headless", "--seconds", "2", "--data-dir", data, "--dump-state", dump);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Single(Directory.GetFiles(data, "prefs.db.damaged-*"));
        var log = File.ReadAllText(Path.Combine(data, "game.log"));
        Assert.Contains("is damaged", log);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal("MainScene", doc.RootElement.GetProperty("scene").GetString());
        // The replacement must be a store on disk; falling back to memory would also reach the
        // menu but would lose later progress.
        Assert.False(doc.RootElement.GetProperty("prefsInMemory").GetBoolean());
    }

    [Fact]
    public void An_unusable_data_folder_runs_on_an_in_memory_store()
    {
        // A path beneath a regular file cannot be created, whatever rights the user has. The dump
        // therefore goes to the parent.
        var parent = GameProcess.NewDataDir();
        var blocker = Path.Combine(parent, "not-a-folder");
        File.WriteAllText(blocker, "a file where the data folder should be");
        var dump = Path.Combine(parent, "s.json");
        var r = GameProcess.Run(Limit, "--headless", "--seconds", "2", "--data-dir", Path.Combine(blocker, "data"),
            "--dump-state", dump, "--log-stderr");
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.True(doc.RootElement.GetProperty("prefsInMemory").GetBoolean());
        Assert.Equal("MainScene", doc.RootElement.GetProperty("scene").GetString());
        Assert.Contains("memory", r.Stderr, StringComparison.OrdinalIgnoreCase);
    }
}
