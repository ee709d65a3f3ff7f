/*
 * Plays the game twice on one data folder: menu-settings.txt makes the choices, then a script
 * written here opens the settings panel and checks which markers are active. The second run's
 * state dump is then read to check the stored values behind those markers.
 */
using System.Text.Json;

namespace HitchHaul.EndToEnd.Tests;

/// <summary>The menu across runs: what one run chooses, the next finds applied.</summary>
public class MenuTests
{
    /// <summary>
    /// Real time allowed to each process, so the two runs together may take twice this.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    [Fact]
    public void Settings_chosen_in_one_run_are_applied_at_the_next_start()
    {
        var data = GameProcess.NewDataDir();
        var first = GameProcess.Run(Limit, "--headless", "--data-dir", data, "--seconds", "120",
            "--script", Path.Combine(GameProcess.ScriptsDir, "menu-settings.txt"));
        // Checked first, so a failed first run is reported with its own error output and not as
        // missing settings in the second.
        Assert.True(first.ExitCode == 0, $"first run: exit {first.ExitCode}: {first.Stderr}");

        var check = Path.Combine(data, "check.txt");
        File.WriteAllLines(check, new[]
        {
            "wait-scene MainScene",
            "wait 3",
            // The first-run notice belongs to the first run only.
            "expect-scale OptimizGraphicsPopUp 0",
            "expect-pref Graphics 1",
            "click OnSetting",
            "wait 1",
            "expect-active QualitySetting3Chosen true",
            "expect-active QualitySetting1Chosen false",
            "expect-active OnSoundOffChosen true",
            "expect-active OnSoundOnChosen false",
            "expect-active SetMobileController2Chosen true",
            "expect-active SetMobileController0Chosen false",
            "expect-active OnDayNightSystemOnChosen true",
            "expect-active FogOnChosen true",
            "expect-active FogOffChosen false",
            "quit",
        });
        var dump = Path.Combine(data, "second.json");
        var second = GameProcess.Run(Limit, "--headless", "--data-dir", data, "--seconds", "120", "--script", check, "--dump-state", dump);
        Assert.True(second.ExitCode == 0, $"second run: exit {second.ExitCode}: {second.Stderr}");
        // The second script only opens the panel and chooses nothing, so these values were carried
        // over from the first run.
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var prefs = doc.RootElement.GetProperty("prefs");
        Assert.Equal(3, prefs.GetProperty("QualitySetting").GetInt32());
        // Stored 1 goes with the sound-off marker expected above.
        Assert.Equal(1, prefs.GetProperty("Sound").GetInt32());
        // The stored number differs from the one in the marker's name: 3 goes with
        // SetMobileController2Chosen.
        Assert.Equal(3, prefs.GetProperty("Control").GetInt32());
        Assert.Equal(1, prefs.GetProperty("Day").GetInt32());
        Assert.Equal(1, prefs.GetProperty("Fog").GetInt32());
        Assert.Equal("Day", prefs.GetProperty("DayOrNight").GetString());
    }
}
