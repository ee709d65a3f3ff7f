using System.Text;

namespace HitchHaul.EndToEnd.Tests;

/// <summary>
/// Feeds within the fetcher's 1 MiB that no feed needs: deeply nested or with a great many
/// elements. Run alone: the loopback server answers from this process's thread pool, which the
/// parallel sweeps keep busy.
/// </summary>
[Collection(AloneCollection.Name)]
public class FeedLimitTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [Theory]
    [InlineData("150,000 nested elements", "feed refused: elements nested deeper than 32")]
    [InlineData("100,000 elements", "feed refused: more than 20000 elements")]
    public async Task A_feed_over_the_limits_is_refused_in_one_line_each_and_the_menu_runs_on(string kind, string message)
    {
        await using var server = new FaultTests.HostileServer();
        string body = kind.StartsWith("150,000", StringComparison.Ordinal)
            ? string.Concat(Enumerable.Repeat("<a>", 149_000)) + string.Concat(Enumerable.Repeat("</a>", 149_000))
            : "<feed>" + string.Concat(Enumerable.Repeat("<b/>", 100_000)) + "</feed>";
        Assert.InRange(body.Length, 400_000, 1 << 20);
        string feed = server.Url(server.Serve(Encoding.ASCII.GetBytes(body)));
        var data = GameProcess.NewDataDir();
        var script = Path.Combine(data, "feed.txt");
        // Both feeds name the same document: two refusals, one for each.
        File.WriteAllText(script, $"wait-scene MainScene\nwait-log {message}\nwait-log {message}\nwait 0.5\nexpect-scene MainScene\nquit\n");
        var r = await Task.Run(() => GameProcess.Run(Limit, "--headless", "--dt", "0.0001", "--data-dir", data, "--script", script,
            "--icon-feed", feed, "--popup-feed", feed, "--log-stderr"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Equal(2, r.Stderr.Split('\n').Count(l => l.Contains(message, StringComparison.Ordinal)));
        Assert.DoesNotContain("Ad Ready", r.Stderr);
        Assert.DoesNotContain("No Ad Node", r.Stderr);
    }
}
