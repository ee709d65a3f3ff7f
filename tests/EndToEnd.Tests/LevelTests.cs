using System.Text.Json;
using HitchHaul.Game.Content.Vehicles;

namespace HitchHaul.EndToEnd.Tests;

/// <summary>The autopilot plays levels 1 to 4 of both modes through the real game, one process each, side by side.</summary>
public class LevelTests
{
    private sealed record Run(string Mode, int Level, GameProcess.Result Result, JsonElement Prefs, IReadOnlyList<string> Log);

    private static readonly Lazy<IReadOnlyList<Run>> Runs = new(() =>
    {
        var jobs = new List<Task<Run>>();
        foreach (var mode in new[] { "city", "offroad" })
            for (int level = 1; level <= 4; level++)
            {
                string m = mode;
                int n = level;
                jobs.Add(Task.Run(() =>
                {
                    var data = GameProcess.NewDataDir();
                    var dump = Path.Combine(data, "state.json");
                    var r = GameProcess.Run(TimeSpan.FromMinutes(4), "--headless", "--level", n.ToString(System.Globalization.CultureInfo.InvariantCulture),
                        "--mode", m, "--truck", "0", "--trailer", "0", "--autopilot", "--seconds", "400", "--data-dir", data, "--dump-state", dump);
                    using var doc = JsonDocument.Parse(File.ReadAllText(dump));
                    var log = doc.RootElement.GetProperty("log").EnumerateArray().Select(e => e.GetString() ?? "").ToList();
                    return new Run(m, n, r, doc.RootElement.GetProperty("prefs").Clone(), log);
                }));
            }
        return Task.WhenAll(jobs).GetAwaiter().GetResult();
    });

    public static IEnumerable<object[]> Levels() =>
        from mode in new[] { "city", "offroad" } from level in Enumerable.Range(1, 4) select new object[] { mode, level };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_autopilot_finishes_the_level_and_is_paid(string mode, int level)
    {
        var run = Runs.Value.Single(r => r.Mode == mode && r.Level == level);
        Assert.True(run.Result.ExitCode == 0, $"exit {run.Result.ExitCode}: {run.Result.Stderr}\n{string.Join('\n', run.Log.TakeLast(20))}");
        Assert.Contains(run.Log, l => l.Contains($"autopilot: level {level} complete", StringComparison.Ordinal));
        int reward = VehicleCatalog.Reward(VehicleCatalog.Trailers[0].Cargos[0], level);
        Assert.Equal(reward, run.Prefs.GetProperty("TotalMoney").GetInt32());
        // From an empty store only level 1 is the newest open level.
        if (level == 1) Assert.Equal(1, run.Prefs.GetProperty("LevelCompleteT").GetInt32());
        else Assert.False(run.Prefs.TryGetProperty("LevelCompleteT", out _));
        Assert.Equal(new[] { 1, 2, 3, 1 }[level - 1], run.Prefs.GetProperty("LEVEL_NO").GetInt32());
    }
}
