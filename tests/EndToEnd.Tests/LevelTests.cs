using System.Globalization;
using System.Text.Json;
using HitchHaul.Game.Content.Vehicles;

namespace HitchHaul.EndToEnd.Tests;

/// <summary>
/// The autopilot plays every level of both modes with the first truck and trailer, and a few
/// levels with other pairs, through the real game: one process each, as many side by side as
/// there are cores.
/// </summary>
public class LevelTests
{
    private sealed record Job(string Mode, int Level, int Truck, int Trailer);

    private sealed record Run(Job Job, GameProcess.Result Result, JsonElement Prefs, IReadOnlyList<string> Log);

    /// <summary>Other trucks and trailers on hard levels: every truck and every trailer appears in both modes.</summary>
    private static readonly Job[] Pairs =
    {
        new("city", 16, 1, 1),
        new("offroad", 16, 2, 2),
        new("city", 12, 3, 3),
        new("offroad", 13, 4, 4),
        new("offroad", 16, 1, 1),
        new("city", 16, 2, 2),
        new("offroad", 12, 3, 3),
        new("city", 13, 4, 4),
    };

    private static IEnumerable<Job> Jobs() =>
        (from mode in new[] { "city", "offroad" } from level in Enumerable.Range(1, 16) select new Job(mode, level, 0, 0)).Concat(Pairs);

    private static readonly Lazy<IReadOnlyList<Run>> Runs = new(() =>
    {
        using var slots = new SemaphoreSlim(Math.Max(2, Environment.ProcessorCount));
        var tasks = Jobs().Select(job => Task.Run(async () =>
        {
            await slots.WaitAsync();
            try { return Play(job); }
            finally { slots.Release(); }
        })).ToList();
        return Task.WhenAll(tasks).GetAwaiter().GetResult();
    });

    private static Run Play(Job job)
    {
        var data = GameProcess.NewDataDir();
        var dump = Path.Combine(data, "state.json");
        string N(int v) => v.ToString(CultureInfo.InvariantCulture);
        var r = GameProcess.Run(TimeSpan.FromMinutes(4), "--headless", "--level", N(job.Level), "--mode", job.Mode,
            "--truck", N(job.Truck), "--trailer", N(job.Trailer), "--autopilot", "--seconds", "400", "--data-dir", data, "--dump-state", dump);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var log = doc.RootElement.GetProperty("log").EnumerateArray().Select(e => e.GetString() ?? "").ToList();
        return new Run(job, r, doc.RootElement.GetProperty("prefs").Clone(), log);
    }

    public static IEnumerable<object[]> Cases() => Jobs().Select(j => new object[] { j.Mode, j.Level, j.Truck, j.Trailer });

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_autopilot_finishes_the_level_and_is_paid(string mode, int level, int truck, int trailer)
    {
        var run = Runs.Value.Single(r => r.Job == new Job(mode, level, truck, trailer));
        Assert.True(run.Result.ExitCode == 0, $"exit {run.Result.ExitCode}: {run.Result.Stderr}\n{string.Join('\n', run.Log.TakeLast(20))}");
        Assert.Contains(run.Log, l => l.Contains($"autopilot: level {level} complete", StringComparison.Ordinal));
        // Braked to a standstill in the stop, the truck fills the gauge once a step and never leaves it.
        Assert.Contains("parking: gauge full after 199 physics steps in the stop", run.Log);
        Assert.DoesNotContain(run.Log, l => l.StartsWith("parking: left the stop", StringComparison.Ordinal));
        // The autopilot takes the trailer's first cargo.
        int reward = VehicleCatalog.Reward(VehicleCatalog.Trailers[trailer].Cargos[0], level);
        Assert.Equal(reward, run.Prefs.GetProperty("TotalMoney").GetInt32());
        // From an empty store only level 1 is the newest open level.
        if (level == 1) Assert.Equal(1, run.Prefs.GetProperty("LevelCompleteT").GetInt32());
        else Assert.False(run.Prefs.TryGetProperty("LevelCompleteT", out _));
        if (level <= 4) Assert.Equal(new[] { 1, 2, 3, 1 }[level - 1], run.Prefs.GetProperty("LEVEL_NO").GetInt32());
    }
}
