/*
 * Checks that coins, purchases and level progress announced in the game's log survive a kill at an
 * arbitrary moment. One scripted session first runs to its end, which proves the script and
 * measures how long it lasts. Worker threads then take round numbers from a shared counter, and
 * KillRound plays the same session in a fresh data folder, kills it and compares the store with
 * what ReadReported finds in game.log. The game is then started again on that folder. Results are
 * gathered under one lock and asserted after the threads have joined, so a failing round does not
 * stop the others.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Storage;
using Xunit.Abstractions;

namespace HitchHaul.EndToEnd.Tests;

/// <summary>
/// The game killed with SIGKILL at random moments of a session of rewards, a purchase and a
/// level: whatever it had logged as paid or bought is in the store, and it starts again.
/// </summary>
public partial class SoakTests(ITestOutputHelper output)
{
    /// <summary>
    /// When set, the time budget is lifted and the full 100 rounds must run; otherwise rounds start
    /// only within 75 seconds and 20 are enough.
    /// </summary>
    private static readonly bool Long = string.Equals(Environment.GetEnvironmentVariable("HH_SOAK_LONG"), "1", StringComparison.Ordinal);

    /// <summary>
    /// Five videos at 350 coins give the 1750 expected before the trailer is bought. The fresh data
    /// folder matters here, because coins left from an earlier run would break that sum.
    /// </summary>
    private const string Session = """
        wait-scene MainScene
        wait 1.5
        click WatchAdBtn
        wait 8
        click WatchAdBtn
        wait 8
        click WatchAdBtn
        wait 8
        click WatchAdBtn
        wait 8
        click WatchAdBtn
        wait 8
        expect-pref TotalMoney 1750
        click OnMainPlayButton
        wait 1
        click TruckScrPlayButton
        wait 1
        click OnTruckTrailer+1
        wait 1
        click OnBuyTrailer
        wait 1.5
        expect-pref TrailerNo1 1
        click TrailerScrPlayButton
        wait 1
        click CityMode
        wait 1
        autopilot on
        click OnSelectLevel1
        wait-scene PlayScene
        wait-log level complete
        wait 4
        click OnNext
        wait-scene MainScene
        wait 2
        quit
        """;

    /// <summary>
    /// Shared by the whole session and the kill rounds, so that the span measured on the first also
    /// fits the others.
    /// </summary>
    private static readonly string[] SessionArgs = { "--headless", "--ad-fill", "1", "--ad-autoclose", "0.5", "--ad-latency", "0.3" };

    /// <summary>
    /// Groups are the kind, the index and the balance after the purchase; the price is matched but
    /// not captured.
    /// </summary>
    [GeneratedRegex(@"purchase: (truck|trailer) (\d+) for \d+, balance (-?\d+)")]
    private static partial Regex PurchaseLine();

    /// <summary>
    /// Groups are the balance after the payout and the progress. The level and the reward are
    /// matched but not kept.
    /// </summary>
    [GeneratedRegex(@"level complete: level \d+, reward \d+, balance (-?\d+), progress (\d+)")]
    private static partial Regex LevelLine();

    /// <summary>
    /// Balance comes from the last purchase or level line, and Rewards counts the videos logged
    /// since that line, whose coins Balance does not yet include.
    /// </summary>
    private sealed record Reported(int Balance, List<(string Kind, int Index)> Owned, int Progress, int Rewards, string Stage);

    [Fact]
    public void Killed_at_random_moments_of_a_session_the_store_keeps_what_was_reported_and_the_game_starts()
    {
        var script = Path.Combine(GameProcess.NewDataDir(), "session.txt");
        File.WriteAllText(script, Session);

        // One whole session first: it must pass, and it gives the span to kill within.
        var whole = GameProcess.NewDataDir();
        var clock = Stopwatch.StartNew();
        var full = GameProcess.Run(TimeSpan.FromSeconds(90), [.. SessionArgs, "--data-dir", whole, "--script", script]);
        // Includes the start of the process, as the kill delay does, since both are counted from
        // the launch.
        double span = clock.Elapsed.TotalSeconds;
        Assert.True(full.ExitCode == 0, full.Stderr);
        // Guards the log patterns too: if the wording of the log changed, ReadReported would find
        // nothing, and the comparisons in the kill rounds would pass without testing anything.
        var all = ReadReported(whole);
        Assert.Equal("level paid", all.Stage);
        Assert.Contains(("trailer", 1), all.Owned);

        int rounds = 100;
        var budget = Long ? TimeSpan.MaxValue : TimeSpan.FromSeconds(75);
        int workers = Math.Clamp(Environment.ProcessorCount, 2, 8);
        // Starts at -1 because Interlocked.Increment returns the new value, which makes the first
        // round 0.
        int next = -1, done = 0;
        var stages = new Dictionary<string, int>(StringComparer.Ordinal);
        var failures = new List<string>();
        int lagging = 0;
        var gate = new object();
        clock.Restart();
        var threads = Enumerable.Range(0, workers).Select(_ => new Thread(() =>
        {
            while (true)
            {
                int round = Interlocked.Increment(ref next);
                // The budget is checked before a round starts, so rounds already under way still
                // finish and are counted.
                if (round >= rounds || clock.Elapsed > budget) return;
                // Seeding by round number gives a round the same random fraction on every run,
                // whichever worker takes it.
                var rng = new Random(1000 + round);
                // With a span of 60 s the kill falls between 0.1 s and 63.1 s. The extra 5% lets
                // some rounds reach the session's own end.
                double at = 0.1 + rng.NextDouble() * span * 1.05;
                string? failure;
                Reported reported;
                bool lag;
                // An exception leaving a thread's body would bring down the test process, so it is
                // turned into a failure of this round.
                try { (reported, lag, failure) = KillRound(script, at); }
                catch (Exception e) { (reported, lag, failure) = (new Reported(0, new(), 0, 0, "?"), false, e.Message); }
                // The dictionary, the list and the counters are shared by the workers and are not
                // safe to change at the same time.
                lock (gate)
                {
                    done++;
                    stages[reported.Stage] = stages.GetValueOrDefault(reported.Stage) + 1;
                    if (lag) lagging++;
                    if (failure != null) failures.Add(string.Create(CultureInfo.InvariantCulture, $"round {round}, killed at {at:F2} s: {failure}"));
                }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"whole session {span:F2} s; {done} kill rounds in {clock.Elapsed.TotalSeconds:F1} s on {workers} workers"));
        output.WriteLine("killed after: " + string.Join(", ", stages.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key} {p.Value}")));
        output.WriteLine($"rounds where a logged video reward was not yet in the stored balance: {lagging}");
        Assert.True(failures.Count == 0, string.Join('\n', failures));
        Assert.True(done >= (Long ? rounds : 20), $"only {done} rounds ran");
    }

    /// <summary>One session killed after <paramref name="at"/> seconds; returns what it had reported and any failure.</summary>
    private static (Reported, bool, string?) KillRound(string script, double at)
    {
        var data = GameProcess.NewDataDir();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(GameProcess.GameDll);
        foreach (var a in SessionArgs) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "--data-dir", data, "--script", script }) psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            // Both pipes are drained in the background; a full pipe would block the game and hold
            // up the session.
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(at))) p.Kill(); // SIGKILL on Linux
            // Waits until the process is really gone, so that its log and store are no longer in
            // use when they are read below.
            p.WaitForExit();
        }
        var reported = ReadReported(data);

        int money, progress;
        var owned = new List<(string, int)>();
        // The scope closes the store before the game is restarted on the same folder.
        using (var log = new Log(64))
        using (var store = PreferenceStore.Open(data, log))
        {
            if (store.IsInMemory) return (reported, false, "store did not open from the data folder");
            var opened = string.Join(" | ", log.Snapshot());
            if (opened.Contains("damaged", StringComparison.Ordinal)) return (reported, false, "store found damaged: " + opened);
            money = store.GetInt("TotalMoney");
            progress = store.GetInt("LevelCompleteT");
            // An owned vehicle is stored as its own index, so trailer 1 needs TrailerNo1 to hold
            // 1. The outer list collects the vehicles for which that is not so.
            foreach (var (kind, index) in reported.Owned)
                if (store.GetInt((kind == "truck" ? "TruckNo" : "TrailerNo") + index.ToString(CultureInfo.InvariantCulture)) != index)
                    owned.Add((kind, index));
        }
        // Only a lower balance is a loss, as coins may be stored after the last balance was
        // logged. With two videos logged and no purchase, Balance is 0 and Rewards 2: a stored 350
        // passes here but counts as lagging against 700.
        if (money < reported.Balance) return (reported, false, $"balance {money} in the store, {reported.Balance} reported");
        if (owned.Count > 0) return (reported, false, $"bought but not stored: {string.Join(", ", owned)}");
        if (progress < reported.Progress) return (reported, false, $"progress {progress} in the store, {reported.Progress} reported");
        // Video coins reach the store on the menu's next frame, so one can be logged and not yet stored.
        bool lag = money < reported.Balance + 350 * reported.Rewards;

        var dump = Path.Combine(data, "after.json");
        var again = GameProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--seconds", "1.5", "--data-dir", data, "--dump-state", dump);
        if (again.ExitCode != 0) return (reported, lag, $"restart exited with {again.ExitCode}: {again.Stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        string? scene = doc.RootElement.GetProperty("scene").GetString();
        if (scene != "MainScene") return (reported, lag, $"restart reached {scene}, not MainScene");
        // A missing key counts as 0, which is right for a session killed before any coins were
        // stored.
        int shown = doc.RootElement.GetProperty("prefs").TryGetProperty("TotalMoney", out var m) ? m.GetInt32() : 0;
        if (shown < reported.Balance) return (reported, lag, $"restarted game holds {shown}, {reported.Balance} reported");
        // Reached by passing rounds only; a round that failed leaves its folder behind to be
        // looked at.
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
        return (reported, lag, null);
    }

    /// <summary>The last balance, the purchases and the progress the session's log had confirmed.</summary>
    private static Reported ReadReported(string data)
    {
        var path = Path.Combine(data, "game.log");
        // A kill soon after the launch can come before the log exists. Nothing was reported then,
        // so the values stay at zero.
        var lines = File.Exists(path) ? File.ReadAllLines(path) : Array.Empty<string>();
        int balance = 0, progress = 0, rewards = 0;
        string stage = lines.Length == 0 ? "no log" : "start";
        var owned = new List<(string, int)>();
        foreach (var line in lines)
        {
            if (line.Contains("earned its reward", StringComparison.Ordinal)) { rewards++; stage = "video " + rewards.ToString(CultureInfo.InvariantCulture); }
            var p = PurchaseLine().Match(line);
            if (p.Success)
            {
                // After five videos, a line "purchase: trailer 1 for 500, balance 1250" adds
                // (trailer, 1), sets the balance to 1250 and puts the reward count back to 0,
                // because the logged balance now stands for everything before it.
                owned.Add((p.Groups[1].Value, int.Parse(p.Groups[2].Value, CultureInfo.InvariantCulture)));
                balance = int.Parse(p.Groups[3].Value, CultureInfo.InvariantCulture);
                rewards = 0;
                stage = "purchase";
            }
            var l = LevelLine().Match(line);
            if (l.Success)
            {
                balance = int.Parse(l.Groups[1].Value, CultureInfo.InvariantCulture);
                // Takes the highest progress seen, so replaying an earlier level could not lower
                // what the store is held to.
                progress = Math.Max(progress, int.Parse(l.Groups[2].Value, CultureInfo.InvariantCulture));
                rewards = 0;
                stage = "level paid";
            }
        }
        return new Reported(balance, owned, progress, rewards, stage);
    }
}
