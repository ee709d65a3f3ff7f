/*
 * Drives the game headless in a child process with a small script and checks what comes back. Each
 * test calls Play, which seeds a new data folder, writes the script, runs the game and returns a
 * Run holding exit code, stderr, log lines and saved values. The test then passes that Run to Ok
 * before looking at details. A step that fails inside a script has to show up as a non-zero exit
 * code, because some tests assert nothing beyond Ok.
 */
using System.Globalization;
using System.Text.Json;
using HitchHaul.Game.Content.Vehicles;
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Storage;

namespace HitchHaul.EndToEnd.Tests;

/// <summary>
/// The level's flow through the real game in a child process, from a data folder holding a
/// player's saved state: saved coins, keys, input under full-screen ads, pause at the end of a
/// level, and stored values out of their usual range.
/// </summary>
public class PlayFlowTests
{
    /// <summary>
    /// Log holds the lines of game.log with the leading time removed. Prefs is a detached copy of
    /// the dump's "prefs" object, so it stays readable after the parsed document is gone.
    /// </summary>
    private sealed record Run(int ExitCode, string Stderr, IReadOnlyList<string> Log, JsonElement Prefs);

    /// <summary>
    /// Play splits its options on spaces, so no value in this string may contain one.
    /// </summary>
    private const string Level1 = "--level 1 --mode city --truck 0 --trailer 0";

    /// <summary>
    /// Taken from the catalogue for the first cargo of trailer 0 at level 1, matching the options
    /// in Level1, so expected balances follow any change in the catalogue's rewards.
    /// </summary>
    private static int Level1Reward => VehicleCatalog.Reward(VehicleCatalog.Trailers[0].Cargos[0], 1);

    /// <summary>Seeds the store, runs the script headless and reads back the whole log and the saved values.</summary>
    private static Run Play(string options, string script, params (string Key, int Value)[] saved)
    {
        // Seed, script, dump and log share this one folder, so a run's evidence is found in one
        // place.
        var data = GameProcess.NewDataDir();
        // With nothing to seed, the store is not opened here at all, and the game starts on a
        // folder without saved values.
        if (saved.Length > 0)
        {
            // Both usings end with this block, the store before the log it was given, so the test
            // has let go of the store before the child process opens the same folder.
            using var log = new Log(64);
            using var store = PreferenceStore.Open(data, log);
            foreach (var (key, value) in saved) store.SetInt(key, value);
        }
        var path = Path.Combine(data, "flow.txt");
        File.WriteAllText(path, script);
        var dump = Path.Combine(data, "state.json");
        // The 300 is the game's own --seconds limit, while the three minutes given to
        // GameProcess.Run below limit the child process from outside.
        var args = new List<string> { "--headless", "--script", path, "--data-dir", data, "--seconds", "300", "--dump-state", dump };
        args.AddRange(options.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var r = GameProcess.Run(TimeSpan.FromMinutes(3), args.ToArray());
        var logFile = Path.Combine(data, "game.log");
        // The file's lines start with a time of day: "HH:mm:ss.fff ".
        var lines = File.Exists(logFile) ? File.ReadAllLines(logFile).Select(l => l.Length > 13 ? l[13..] : l).ToList() : new List<string>();
        // The dump is read whatever the exit code was, so it must exist by the time the child
        // ends.
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        // Clone is needed because the document is disposed on return, and an element still tied to
        // it could not be read afterwards.
        return new Run(r.ExitCode, r.Stderr, lines, doc.RootElement.GetProperty("prefs").Clone());
    }

    /// <summary>
    /// The failure message carries stderr and the last 25 log lines, which is usually enough to see
    /// which script step stopped the run.
    /// </summary>
    private static void Ok(Run run) =>
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}\n{string.Join('\n', run.Log.TakeLast(25))}");

    /// <summary>
    /// Gives the index of the first line at or after "from" that contains the text, or -1. Passing
    /// one result as the next "from" checks order; "from" must not be negative.
    /// </summary>
    private static int IndexOf(Run run, string text, int from = 0)
    {
        for (int i = from; i < run.Log.Count; i++)
            if (run.Log[i].Contains(text, StringComparison.Ordinal)) return i;
        return -1;
    }

    [Fact]
    public void A_level_started_from_the_command_line_pays_into_the_saved_balance()
    {
        // The raw string drops the indentation of its closing quotes, so each script command
        // starts at the first column.
        var run = Play(Level1 + " --autopilot --ad-autoclose 1", """
            wait-log autopilot: level 1 complete
            wait 1
            quit
            """, ("TotalMoney", 1000));
        Ok(run);
        // The reward is added to the seeded 1000, which shows that the balance was loaded from the
        // store and not started afresh.
        Assert.Equal(1000 + Level1Reward, run.Prefs.GetProperty("TotalMoney").GetInt32());
    }

    [Fact]
    public void Horn_lights_and_pause_keys_do_what_their_buttons_do()
    {
        // The horn follows the key while it is held, whereas each full press of L flips the
        // lights. Escape and P are each tried both ways: Escape pauses, P resumes, P pauses,
        // Escape resumes. The script relies on waits that the pause does not slow: at a time scale
        // of 0.0001, five scaled seconds would take 50,000 real ones.
        var run = Play(Level1 + " --ad-autoclose 1", """
            wait-scene PlayScene
            wait 2
            press H
            wait 0.3
            expect-active HornMusic true
            release H
            wait 0.3
            expect-active HornMusic false
            press L
            wait 0.1
            release L
            wait 0.1
            expect-active HeadlightBeams true
            press L
            wait 0.1
            release L
            wait 0.1
            expect-active HeadlightBeams false
            press Escape
            wait 0.1
            release Escape
            expect-timescale 0.0001
            wait 5
            expect-scale PausePanel 1
            expect-scale PlayPanel 0
            press P
            wait 0.1
            release P
            wait 1.5
            expect-timescale 1
            expect-scale PlayPanel 1
            expect-scale PausePanel 0
            press P
            wait 0.1
            release P
            wait 5
            expect-scale PausePanel 1
            press Escape
            wait 0.1
            release Escape
            wait 1.5
            expect-timescale 1
            expect-scale PlayPanel 1
            quit
            """);
        Ok(run);
        // A clean exit is not taken as enough here: the log must also be free of lines reporting
        // that something threw.
        Assert.DoesNotContain(run.Log, l => l.Contains("threw", StringComparison.Ordinal));
    }

    [Fact]
    public void W_held_behind_the_ad_after_the_cargo_choice_does_not_move_the_truck()
    {
        // The autopilot makes the choices up to the cargo and is then switched off, so that only W
        // can move the truck. With --ad-autoclose 0 the script closes the ad itself, after W has
        // been down for ten seconds. W is then released and pressed afresh to drive to the stop,
        // whose arrival is logged as "blala".
        var run = Play(Level1 + " --autopilot --ad-autoclose 0", """
            wait-log autopilot: waitingformap
            # the autopilot's press on the first cargo takes two more frames
            wait 0.5
            autopilot off
            wait-log on screen
            press W
            wait 10
            click AdClose
            wait 3
            release W
            wait 0.2
            press W
            wait-log blala
            quit
            """);
        Ok(run);
        int shown = IndexOf(run, "ads: interstitial");
        // Searching from the interstitial's own line keeps the close of an earlier ad from being
        // mistaken for this one.
        int closed = IndexOf(run, "ads: full-screen ad closed", shown);
        // This search starts at the top of the log on purpose: an arrival before the close gives a
        // smaller index than "closed" and fails the last assertion.
        int parked = IndexOf(run, "blala");
        Assert.True(shown >= 0 && closed > shown, "the map's interstitial was not shown and closed");
        // The stop is 44 m ahead: a truck driven under the ad would have reached it before the close.
        Assert.True(parked > closed, "the truck reached the stop while the ad covered the screen");
    }

    [Fact]
    public void Pause_pressed_as_the_level_completes_does_nothing()
    {
        // The click comes straight after the completion line, and the panels are read six seconds
        // later, when a late pause would have shown. The expected time scale of 0.01 also differs
        // from the 0.0001 that a pause sets.
        var run = Play(Level1 + " --autopilot --ad-autoclose 1", """
            wait-log level complete:
            click OnPause
            wait 6
            expect-scale LevelCompletePanel 1
            expect-scale PausePanel 0
            expect-timescale 0.01
            quit
            """);
        Ok(run);
    }

    [Fact]
    public void A_progress_count_past_the_last_level_opens_every_level_and_the_stored_quality_still_applies()
    {
        // The saved count of 20 lies beyond level 16, the one picked here. The menu has to accept
        // it and still open that level, and LevelToPlay confirms the choice survived the scene
        // change.
        var run = Play("--ad-autoclose 1", """
            wait-scene MainScene
            wait 1
            expect-log quality: setting 3, level 4
            click OnMainPlayButton
            wait 1
            click TruckScrPlayButton
            wait 1
            click TrailerScrPlayButton
            wait 1
            click OffroadeMode
            wait 1
            click OnSelectLevel16
            wait-scene PlayScene
            expect-static AdsManager.LevelToPlay 16
            quit
            """, ("LevelCompleteT", 20), ("QualitySetting", 3));
        Ok(run);
        Assert.DoesNotContain(run.Log, l => l.Contains("threw", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void Coins_stop_at_the_largest_balance_for_videos_and_level_rewards_alike()
    {
        // This is 47 below int.MaxValue (2147483647), so a gain above 47 must stop at the maximum;
        // plain int addition would wrap to a negative balance.
        const int Near = 2147483600;
        // The video path is checked twice, in the live field through the script and in the saved
        // value after the run.
        var video = Play("--ad-autoclose 1", """
            wait-scene MainScene
            wait 2
            click WatchAdBtn
            wait 8
            expect-static MainUI.TotalMoney 2147483647
            quit
            """, ("TotalMoney", Near));
        Ok(video);
        Assert.Equal(int.MaxValue, video.Prefs.GetProperty("TotalMoney").GetInt32());

        var level = Play(Level1 + " --autopilot --ad-autoclose 1", """
            wait-log autopilot: level 1 complete
            quit
            """, ("TotalMoney", Near));
        Ok(level);
        // Guards the test itself: if the reward were 47 or less, the next assertion would no
        // longer exercise the cap. The cast to long keeps this sum from overflowing.
        Assert.True(Near + (long)Level1Reward > int.MaxValue);
        Assert.Equal(int.MaxValue, level.Prefs.GetProperty("TotalMoney").GetInt32());
        // The logged balance must be the capped one too, not the sum before capping.
        Assert.Contains(level.Log, l => l.Contains("balance " + int.MaxValue.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }
}
