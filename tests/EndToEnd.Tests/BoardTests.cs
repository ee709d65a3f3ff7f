using System.Text.Json;

namespace HitchHaul.EndToEnd.Tests;

/// <summary>
/// The promotional boards on the real level scene: the level-complete and the game-over panel each
/// bring a row of them in, and a click on one opens that board's own title through the link service.
/// </summary>
public class BoardTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    public static TheoryData<string, string[], string[], int> Panels => new()
    {
        {
            "LevelCompletePanel", ["--level", "1", "--mode", "city"],
            ["autopilot on", "wait-log autopilot: level 1 complete"], 8
        },
        {
            // Off the track and over the quarry's edge, as in the quarry script.
            "GameOverPanel", ["--level", "6", "--mode", "offroad"],
            ["autopilot on", "wait-log autopilot: driving", "wait 2", "autopilot off", "drive 1 0.5 0", "wait-active OverPanel"], 11
        },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void An_end_panel_shows_the_boards_and_a_click_opens_that_boards_own_title(string panel, string[] level, string[] reach, int board)
    {
        var data = GameProcess.NewDataDir();
        var script = Path.Combine(data, "boards.txt");
        var dump = Path.Combine(data, "state.json");
        string name = "PromoBoard" + board.ToString(System.Globalization.CultureInfo.InvariantCulture);
        File.WriteAllLines(script, [
            .. reach,
            // The row comes in with the panel; the board scrolls into view and is clicked there.
            "wait-visible PromoBoardsTitle",
            "wait 2",
            "expect-scale " + panel + " 1",
            "wait-visible " + name,
            "click " + name,
            "wait 0.5",
            "quit",
        ]);
        var r = GameProcess.Run(Limit, [.. level, "--truck", "0", "--trailer", "0", "--headless", "--ad-autoclose", "1",
            "--seconds", "300", "--data-dir", data, "--script", script, "--dump-state", dump]);

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var log = doc.RootElement.GetProperty("log").EnumerateArray().Select(e => e.GetString() ?? "").ToList();
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}\n{string.Join('\n', log.TakeLast(15))}");
        var opened = log.Where(l => l.Contains("link opened: ", StringComparison.Ordinal)).ToList();
        Assert.Single(opened);
        Assert.EndsWith("link opened: https://hitchandhaul.example/store/title-" + board, opened[0], StringComparison.Ordinal);
    }
}
