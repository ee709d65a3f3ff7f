using System.Text.Json;

namespace HitchHaul.EndToEnd.Tests;

public class HostTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [Fact]
    public void Headless_run_reaches_the_menu_and_dumps_its_state()
    {
        var data = GameProcess.NewDataDir();
        var dump = Path.Combine(data, "s.json");
        var r = GameProcess.Run(Limit, "--headless", "--seconds", "3", "--dump-state", dump, "--data-dir", data);
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal("MainScene", doc.RootElement.GetProperty("scene").GetString());
        Assert.Equal(180, doc.RootElement.GetProperty("frame").GetInt64());
        Assert.True(File.Exists(Path.Combine(data, "game.log")));
    }

    [Theory]
    [InlineData("--frames", "-1", "--frames")]
    [InlineData("--scene", "Nowhere", "--scene: unknown scene")]
    [InlineData("--script", "/no/such/file.txt", "--script: no such file")]
    [InlineData("--dt", "0", "--dt")]
    [InlineData("--ad-fill", "2", "--ad-fill")]
    [InlineData("--bogus", "1", "--bogus")]
    public void Bad_values_give_one_line_naming_the_option_and_exit_code_2(string option, string value, string message)
    {
        var r = GameProcess.Run(Limit, "--headless", "--data-dir", GameProcess.NewDataDir(), option, value);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
        Assert.Single(r.Stderr.Trim().Split('\n'));
    }

    [Fact]
    public void A_bad_value_in_a_windowed_run_exits_with_code_2_before_the_game_starts()
    {
        // With a display the window starts opening before the command line is read.
        var data = GameProcess.NewDataDir();
        var r = GameProcess.Run(Limit, "--seconds", "5", "--level", "99", "--data-dir", data);
        Assert.Equal(2, r.ExitCode);
        Assert.Equal("--level: must be 1 to 16", r.Stderr.Trim());
        Assert.False(File.Exists(Path.Combine(data, "game.log")), "the game started before its command line was checked");
    }

    /// <summary>
    /// Runs that want no window never reach the window system: given a display that accepts and
    /// then drops every client, opening a window there would end the process in the native library.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("--headless", "--seconds", "0.2")]
    [InlineData("--seconds", "0.2", "--headless=true")]
    public void Headless_and_help_runs_never_touch_the_display(params string[] args)
    {
        using var dead = DeadDisplay.TryStart();
        if (dead == null) return; // needs a local X socket folder to put the dead display in
        var env = new Dictionary<string, string?> { ["DISPLAY"] = dead.Name, ["WAYLAND_DISPLAY"] = null };
        var r = GameProcess.Run(Limit, env, [.. args, "--data-dir", GameProcess.NewDataDir()]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        if (args[0] == "--help") Assert.Contains("--headless", r.Stdout);
    }

    [Fact]
    public void Without_a_display_the_windowed_host_says_what_to_do()
    {
        var psiEnv = Environment.GetEnvironmentVariable("DISPLAY");
        if (psiEnv != null) return; // covered where no display is set (CI's plain run and headless machines)
        var r = GameProcess.Run(Limit, "--seconds", "1", "--data-dir", GameProcess.NewDataDir());
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("no display: use --headless or xvfb-run", r.Stderr);
    }

    [Fact]
    public void Windowed_host_writes_a_non_blank_screenshot()
    {
        if (!GameProcess.HasDisplay) return; // on-screen test: runs under xvfb-run
        var data = GameProcess.NewDataDir();
        var shot = Path.Combine(data, "shot.png");
        var r = GameProcess.Run(Limit, "--seconds", "2", "--screenshot", shot, "--data-dir", data);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.True(PngProbe.DistinctColours(shot) > 1, "screenshot is blank");
    }
}
