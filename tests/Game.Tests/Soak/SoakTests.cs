using System.Diagnostics;
using System.Globalization;
using HitchHaul.Game.Level;
using HitchHaul.Game.Menu;
using HitchHaul.Game.Shell;
using Xunit.Abstractions;

namespace HitchHaul.Game.Tests.Soak;

/// <summary>
/// Long runs of the whole game in one process: restarts, trips through the menu and autopilot play
/// leave nothing behind. HH_SOAK_LONG=1 runs the full lengths (30 simulated minutes of play).
/// </summary>
public class SoakTests(ITestOutputHelper output)
{
    private static readonly bool Long = string.Equals(Environment.GetEnvironmentVariable("HH_SOAK_LONG"), "1", StringComparison.Ordinal);

    // Jitted code, interned strings, pooled buffers and the like settle within the warm-up; what
    // is left over after that and grows with each cycle is a leak. One level scene is far above this.
    private const long HeapSlack = 4L * 1024 * 1024;

    private const int WarmUp = 5;

    [Fact]
    public void Restarting_a_level_100_times_leaves_nothing_behind()
    {
        using var game = new HeadlessGame();
        ToMenu(game);
        Launch(game, level: 1, city: true);
        var clock = Stopwatch.StartNew();
        Census? baseline = null;
        for (int i = 0; i < WarmUp + 100; i++)
        {
            if (i == WarmUp) baseline = Settled(game);
            var ui = game.Rt.FindFirst<PlayUI>()!;
            ui.OnRestart();
            game.Frames(1);
            Assert.NotSame(ui, game.Rt.FindFirst<PlayUI>());
            Assert.True(game.InScene(SceneNames.Play), game.Rt.ActiveScene);
            game.Frames(60);
        }
        var after = Settled(game);
        output.WriteLine($"100 restarts in {clock.Elapsed.TotalSeconds:F1} s; after warm-up {baseline}; after 100 {after}");
        after.AssertNoGrowthSince(baseline!, HeapSlack, "100 restarts");
    }

    [Fact]
    public void Fifty_round_trips_menu_level_menu_leave_nothing_behind()
    {
        using var game = new HeadlessGame();
        game.Store.SetInt(PrefKeys.LevelCompleteT, 15);
        ToMenu(game);
        var clock = Stopwatch.StartNew();
        Census? baseline = null;
        for (int i = 0; i < WarmUp + 50; i++)
        {
            if (i == WarmUp) baseline = Settled(game);
            Launch(game, level: 1 + i % 3, city: i % 2 == 0);
            game.Frames(90);
            game.Rt.FindFirst<PlayUI>()!.OnHome();
            game.RunUntil(() => game.InScene(SceneNames.Menu) && game.Rt.FindFirst<MainUI>() != null, 20, "back to the menu");
        }
        var after = Settled(game);
        output.WriteLine($"50 round trips in {clock.Elapsed.TotalSeconds:F1} s; after warm-up {baseline}; after 50 {after}");
        after.AssertNoGrowthSince(baseline!, HeapSlack, "50 round trips");
    }

    [Fact]
    public void Autopilot_play_for_simulated_minutes_does_not_grow()
    {
        double minutes = Long ? 30 : 5;
        using var game = new HeadlessGame();
        game.Store.SetInt(PrefKeys.LevelCompleteT, 15); // every level open, so the run can pick any
        ToMenu(game);
        Autopilot.Engaged = true;
        var clock = Stopwatch.StartNew();
        double start = game.Rt.Clock.RealTime;
        Census? baseline = null;
        int played = 0, completed = 0;
        var failures = new List<string>();
        while (game.Rt.Clock.RealTime - start < minutes * 60)
        {
            if (played == 2) baseline = Settled(game);
            int level = 1 + played / 2 % 16;
            bool city = played % 2 == 0;
            Launch(game, level, city);
            game.RunUntil(() => game.Pilot is { State: Autopilot.Phase.Finished or Autopilot.Phase.Failed }, 240,
                $"autopilot deciding level {level} ({(city ? "city" : "offroad")})");
            if (game.Pilot!.State == Autopilot.Phase.Finished) completed++;
            else failures.Add($"{(city ? "city" : "offroad")} {level}");
            played++;
            // The end panel comes in after its ad break; then home, as a player would.
            game.Frames(150);
            game.Rt.FindFirst<PlayUI>()!.OnNext();
            game.RunUntil(() => game.InScene(SceneNames.Menu) && game.Rt.FindFirst<MainUI>() != null, 20, "back to the menu");
        }
        double simulated = game.Rt.Clock.RealTime - start;
        var after = Settled(game);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{simulated / 60:F1} simulated minutes ({played} levels, {completed} completed) in {clock.Elapsed.TotalSeconds:F1} s wall: " +
            $"{simulated / clock.Elapsed.TotalSeconds:F1} simulated s per wall s"));
        if (failures.Count > 0) output.WriteLine("not finished by the autopilot: " + string.Join(", ", failures));
        output.WriteLine($"after two levels {baseline}; at the end {after}");
        Assert.True(played > 2, "too few levels for a baseline");
        after.AssertNoGrowthSince(baseline!, HeapSlack, $"{minutes} simulated minutes of autopilot play");
    }

    /// <summary>From the start-up scene to a running menu.</summary>
    private static void ToMenu(HeadlessGame game)
    {
        game.Rt.LoadSceneNow(SceneNames.Loading);
        game.RunUntil(() => game.InScene(SceneNames.Menu) && game.Rt.FindFirst<MainUI>() != null, 20, "the menu");
        game.Frames(30);
    }

    /// <summary>The menu's launch with the given choices, through its loading screen and ad break.</summary>
    private static void Launch(HeadlessGame game, int level, bool city)
    {
        MainUI.IsCityMode = city;
        game.Rt.FindFirst<MainUI>()!.OnSelectLevel(level);
        game.RunUntil(() => game.InScene(SceneNames.Play) && game.Rt.FindFirst<PlayUI>() != null, 20, $"level {level}");
        game.Frames(1);
    }

    /// <summary>Counts at a quiet moment: in the menu after its first second, or a level after set-up.</summary>
    private static Census Settled(HeadlessGame game)
    {
        game.Frames(60);
        return game.Count();
    }
}
