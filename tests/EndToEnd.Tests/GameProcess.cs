/*
 * Launches HitchHaul.dll through the dotnet host, waits for it within a time limit and returns its
 * exit code with both output streams. The dll's path is looked up once, when the type is
 * initialised, and each Run uses it. Tests pass a folder from NewDataDir as --data-dir to start
 * from empty state, or pass one folder to two runs to carry state over.
 */
using System.Diagnostics;
using System.Reflection;

namespace HitchHaul.EndToEnd.Tests;

/// <summary>Runs the real game executable as a child process and captures what it prints.</summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string GameDll { get; } = FindGame();

    private static string FindGame()
    {
        var built = typeof(GameProcess).Assembly.GetCustomAttributes<System.Reflection.AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "GameOutput")?.Value;
        var dll = built == null ? null : Path.Combine(built, "HitchHaul.dll");
        // Falls back to the test's own output folder when the metadata is absent or names no
        // existing dll. The fallback path is not checked, so a missing dll shows only as a failed
        // run.
        return dll != null && File.Exists(dll) ? dll : Path.Combine(AppContext.BaseDirectory, "HitchHaul.dll");
    }

    public static string ScriptsDir
    {
        get
        {
            // tests/EndToEnd.Tests/bin/<cfg>/<tfm>/ -> tests/scripts
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "scripts"))) dir = dir.Parent;
            return dir == null ? throw new DirectoryNotFoundException("tests/scripts") : Path.Combine(dir.FullName, "scripts");
        }
    }

    public static Result Run(TimeSpan limit, params string[] args) => Run(limit, null, args);

    /// <summary>Runs the game with these environment variables set (a null value removes one).</summary>
    public static Result Run(TimeSpan limit, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // With a null environment the child simply inherits this process's variables.
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait, because a child that fills an undrained pipe blocks on
        // its write and would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"game did not finish within {limit}: {string.Join(' ', args)}");
        }
        p.WaitForExit();
        // Result blocks until each stream ends, so text still in the pipes at exit is included.
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static string NewDataDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "hh-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}
