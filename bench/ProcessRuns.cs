using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace HitchHaul.Bench;

/// <summary>
/// Measured runs of the real game process: time from process start to the first drawn frame (the
/// windowed host logs it), and peak resident memory (VmHWM) over a whole autopilot level. Prints markdown.
/// </summary>
public static partial class ProcessRuns
{
    private const double TargetStartMs = 500;
    private const double TargetPeakMb = 300;

    [GeneratedRegex(@"first frame drawn after (\d+) ms")]
    private static partial Regex FirstFrame();

    public static int Run(string[] args)
    {
        int starts = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var game = Path.Combine(AppContext.BaseDirectory, "HitchHaul.dll");
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

        Console.WriteLine("| run | figure | target | verdict |");
        Console.WriteLine("|---|---|---|---|");
        if (display)
        {
            var ms = new List<double>();
            for (int i = 0; i < starts; i++)
            {
                var data = NewDir();
                Launch(game, data, "--seconds", "0.5");
                var m = FirstFrame().Match(File.ReadAllText(Path.Combine(data, "game.log")));
                if (m.Success) ms.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            }
            var a = ms.ToArray();
            double median = Stats.Percentile(a, 0.5);
            Console.WriteLine($"| start-up to the first drawn frame, {a.Length} windowed starts | median {Stats.F(median, 0)} ms, slowest {Stats.F(a.Length > 0 ? a.Max() : double.NaN, 0)} ms | < {Stats.F(TargetStartMs, 0)} ms | {Stats.Verdict(median < TargetStartMs)} |");
        }
        foreach (var (name, windowed, mode) in new[] { ("windowed", true, "city"), ("windowed", true, "offroad"), ("headless", false, "city"), ("headless", false, "offroad") })
        {
            if (windowed && !display) continue;
            var extra = new List<string> { "--level", "1", "--mode", mode, "--autopilot" };
            if (!windowed) extra.Add("--headless");
            var (peak, code, seconds) = Launch(game, NewDir(), [.. extra]);
            double mb = peak / 1024.0;
            Console.WriteLine($"| peak memory (VmHWM), {name} {mode} level 1 by autopilot, exit {code} after {Stats.F(seconds, 1)} s | {Stats.F(mb, 0)} MB | < {Stats.F(TargetPeakMb, 0)} MB | {Stats.Verdict(mb < TargetPeakMb)} |");
        }
        return 0;
    }

    private static string NewDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "hh-runs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>Runs the game to its end; returns its peak resident set in KiB, its exit code and wall seconds.</summary>
    private static (long peakKb, int code, double seconds) Launch(string game, string data, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(game);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        long peak = 0;
        string status = $"/proc/{p.Id.ToString(CultureInfo.InvariantCulture)}/status";
        while (!p.WaitForExit(50))
        {
            if (clock.Elapsed.TotalSeconds > 180) { p.Kill(); break; }
            peak = Math.Max(peak, ReadHwm(status));
        }
        p.WaitForExit();
        return (peak, p.ExitCode, clock.Elapsed.TotalSeconds);
    }

    private static long ReadHwm(string status)
    {
        try
        {
            foreach (var line in File.ReadLines(status))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        return 0;
    }
}
