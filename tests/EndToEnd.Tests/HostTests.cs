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
