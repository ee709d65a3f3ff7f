/*
 * Drives the game from outside, as a desktop user would: through its install script, through a
 * real window and through a plain start whose output is read. Run starts a tool or the installed
 * game, waits for it and hands back exit code and text, while the F12 test starts the game by hand
 * because it must act while the game is still running. Each test works in fresh folders from
 * GameProcess.NewDataDir. A test whose platform, display or tool is absent returns early and so
 * counts as passed.
 */
using System.Diagnostics;

namespace HitchHaul.EndToEnd.Tests;

/// <summary>
/// The game as a desktop program: the menu entry its installer writes, the F12 key pressed in a
/// real window, and a start on a machine without a sound device.
/// </summary>
[Collection(AloneCollection.Name)]
public class DesktopTests
{
    /// <summary>
    /// Bounds each single wait for a child process, not a whole test, which may start several.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Climbs from the test's output folder to the nearest parent that holds a packaging folder, so
    /// the tests depend on no working directory or build configuration name.
    /// </summary>
    private static string RepoDir()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "packaging"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("packaging");
    }

    /// <summary>
    /// Looks only for a file of that name in each PATH entry, without starting it; the colon makes
    /// this a Unix lookup.
    /// </summary>
    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    /// <summary>
    /// A null cwd or env leaves the child with the test's own. Inside env, a null value takes that
    /// variable out of the child's environment.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(string file, string? cwd, IDictionary<string, string?>? env, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (cwd != null) psi.WorkingDirectory = cwd;
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs; if one filled up unread, the child would
        // block on its write and never exit.
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException(file);
        }
        p.WaitForExit();
        // Result waits for the end of each pipe, so the text is complete even where the last of it
        // arrives after the exit.
        return (p.ExitCode, o.Result, e.Result);
    }

    [Fact]
    public void The_installer_writes_a_menu_entry_that_starts_the_game_from_anywhere_and_shows_the_shipped_icon()
    {
        if (!OperatingSystem.IsLinux()) return;
        var root = GameProcess.NewDataDir();
        // A published folder, laid out as publish.sh leaves it, in a path with a space and an ampersand.
        var folder = Path.Combine(root, "Hitch & Haul");
        Directory.CreateDirectory(folder);
        var packaging = Path.Combine(RepoDir(), "packaging");
        foreach (var f in new[] { "install.sh", "hitch-and-haul.desktop", "hitch-and-haul.png" })
            File.Copy(Path.Combine(packaging, f), Path.Combine(folder, f));
        // The folder holds a link to the built program, and the entry must name this link and not
        // the file it leads to.
        File.CreateSymbolicLink(Path.Combine(folder, "HitchHaul"), Path.Combine(Path.GetDirectoryName(GameProcess.GameDll)!, "HitchHaul"));
        var home = Path.Combine(root, "home");
        Directory.CreateDirectory(home);
        // With XDG_DATA_HOME removed, the installer has to fall back to .local/share under the
        // temporary HOME, where the entry is looked for below; the user's own menu stays
        // untouched.
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null };

        // Started from the root folder, so the script must find its files by its own location.
        var install = Run("/bin/sh", "/", env, Path.Combine(folder, "install.sh"));
        Assert.True(install.code == 0, install.stderr);

        var entryPath = Path.Combine(home, ".local", "share", "applications", "hitch-and-haul.desktop");
        var lines = File.ReadAllLines(entryPath);
        // Single makes a missing or repeated key fail the test. For "Icon" the cut is five
        // characters, the name and its equals sign.
        string Key(string k) => lines.Single(l => l.StartsWith(k + "=", StringComparison.Ordinal))[(k.Length + 1)..];
        var icon = Key("Icon");
        Assert.True(Path.IsPathRooted(icon) && File.Exists(icon), $"icon {icon}");
        Assert.Equal(File.ReadAllBytes(Path.Combine(packaging, "hitch-and-haul.png")), File.ReadAllBytes(icon));
        var exec = Key("Exec");
        // The path contains a space, so the entry has to quote it; the quotes come off before the
        // path is compared and started.
        Assert.StartsWith("\"", exec, StringComparison.Ordinal);
        Assert.EndsWith("\"", exec, StringComparison.Ordinal);
        var exe = exec[1..^1];
        Assert.Equal(Path.Combine(folder, "HitchHaul"), exe);
        if (OnPath("desktop-file-validate"))
        {
            var check = Run("desktop-file-validate", null, null, entryPath);
            Assert.True(check.code == 0, check.stdout + check.stderr);
        }

        // What the menu runs, from a folder that is not the game's.
        var data = Path.Combine(root, "data");
        var started = Run(exe, "/", null, "--headless", "--frames", "30", "--data-dir", data);
        Assert.True(started.code == 0, started.stderr);
        Assert.Contains("starting (headless", File.ReadAllText(Path.Combine(data, "game.log")), StringComparison.Ordinal);

        // Removal gets the same environment as the install, since both derive their target paths
        // from it.
        var remove = Run("/bin/sh", "/", env, Path.Combine(folder, "install.sh"), "--remove");
        Assert.True(remove.code == 0, remove.stderr);
        Assert.False(File.Exists(entryPath));
        Assert.False(File.Exists(icon));
    }

    [Fact]
    public async Task F12_in_the_window_saves_one_screenshot_in_the_data_folder_and_nothing_in_the_working_folder()
    {
        if (!GameProcess.HasDisplay || !OnPath("xdotool")) return; // on-screen test: xvfb-run with xdotool (.ci/run installs it)
        var cwd = GameProcess.NewDataDir();
        var data = GameProcess.NewDataDir();
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = cwd, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { GameProcess.GameDll, "--seconds", "12", "--data-dir", data }) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var err = game.StandardError.ReadToEndAsync();
        // Nobody needs this text, but the pipe must still be emptied or the game could stall on a
        // full one.
        _ = game.StandardOutput.ReadToEndAsync();

        // A real key press through the display server, as a player's keyboard gives it.
        string? window = null;
        var until = DateTime.UtcNow.AddSeconds(20);
        // The window appears some time after the process, so the search repeats every 200 ms until
        // it is found, the game exits or 20 seconds pass.
        while (window == null && DateTime.UtcNow < until && !game.HasExited)
        {
            var found = Run("xdotool", null, null, "search", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            window = found.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (window == null) await Task.Delay(200);
        }
        Assert.NotNull(window);
        await Task.Delay(2000);
        Run("xdotool", null, null, "windowfocus", "--sync", window!);
        // Down and up are sent 300 ms apart, so the key is held for a while instead of being
        // released in the same instant.
        Run("xdotool", null, null, "keydown", "F12");
        await Task.Delay(300);
        Run("xdotool", null, null, "keyup", "F12");
        Assert.True(game.WaitForExit(Limit), "game did not finish");
        Assert.True(game.ExitCode == 0, await err);

        Assert.Empty(Directory.GetFileSystemEntries(cwd));
        Assert.Single(Directory.GetFiles(data, "screenshot-*.png"));
        // The hyphen keeps the two patterns apart: screenshot-1.png counts above, while
        // screenshot0.png would match only here.
        Assert.Empty(Directory.GetFiles(data, "screenshot0*.png"));
    }

    [Fact]
    public void The_sound_libraries_complaints_go_to_the_log_and_not_the_terminal()
    {
        if (!GameProcess.HasDisplay) return; // the audio device is opened by windowed runs only
        var data = GameProcess.NewDataDir();
        var r = GameProcess.Run(Limit, "--seconds", "2", "--data-dir", data);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.DoesNotContain("ALSA lib", r.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("ALSA lib", r.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("AUDIO:", r.Stdout + r.Stderr, StringComparison.Ordinal);
        // Where the "no device" text is present, it is cut out before the search for "audio: ", so
        // a second audio message has to be there for the check to pass.
        var log = File.ReadAllText(Path.Combine(data, "game.log"));
        // Where no device opened, what the libraries said about it is in the log.
        if (log.Contains("audio: no device", StringComparison.Ordinal))
            Assert.Contains("audio: ", log.Replace("audio: no device", "", StringComparison.Ordinal), StringComparison.Ordinal);
    }
}
