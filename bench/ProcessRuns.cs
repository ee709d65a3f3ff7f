using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace HitchHaul.Bench;

/// <summary>
/// Measured runs of the real game process against a bare Raylib-cs window started the same way in
/// the same run, taking turns: time from process start to the first drawn frame, and peak resident
/// memory (VmHWM) over a whole autopilot level, with the page faults and CPU time of the run.
/// Prints markdown.
/// </summary>
public static partial class ProcessRuns
{
    private const double TargetStartRatio = 1.2;
    private const double TargetPeakRatio = 1.6;

    [GeneratedRegex(@"first frame drawn after (\d+) ms")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"start-up sections \(ms\): (.*)")]
    private static partial Regex Sections();

    private static readonly string Game = Path.Combine(AppContext.BaseDirectory, "HitchHaul.dll");
    private static readonly string Bench = Path.Combine(AppContext.BaseDirectory, "HitchHaul.Bench.dll");

    public static int Run(string[] args)
    {
        int starts = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

        Console.WriteLine("| run | figure | bare window, same run | against the bare window | target | verdict |");
        Console.WriteLine("|---|---|---|---|---|---|");
        if (display)
        {
            var game = new List<double>();
            var bare = new List<double>();
            var sections = new List<(double ms, string line)>();
            var pairs = new List<double>();
            for (int i = 0; i < starts; i++)
            {
                // The game and the bare window take turns at going first, so whichever start meets a
                // warmer file cache or a burst of load, both meet it as often.
                double? bareMs = i % 2 == 1 ? BareStart() : null;
                var data = NewDir();
                Launch(Game, data, null, "--seconds", "0.5");
                string log = File.ReadAllText(Path.Combine(data, "game.log"));
                var m = FirstFrame().Match(log);
                if (m.Success) game.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                var sm = Sections().Match(log);
                if (m.Success && sm.Success) sections.Add((game[^1], sm.Groups[1].Value.Replace("|", "/", StringComparison.Ordinal)));
                bareMs ??= BareStart();
                if (bareMs is { } bm) bare.Add(bm);
                if (m.Success && bareMs is { } pm) pairs.Add(game[^1] / pm);
            }
            double g = Stats.Percentile(game.ToArray(), 0.5), w = Stats.Percentile(bare.ToArray(), 0.5);
            double startRatio = pairs.Count > 0 ? Stats.Percentile(pairs.ToArray(), 0.5) : g / w;
            Console.WriteLine($"| start-up to the first drawn frame, {game.Count} windowed starts (median; the ratio is the median of each start's against the bare window's beside it, {Stats.F(g / w)}x from the two medians) | {Stats.F(g, 0)} ms | {Stats.F(w, 0)} ms | {Stats.F(startRatio)}x | ≤ {Stats.F(TargetStartRatio, 1)}x | {Stats.Verdict(startRatio <= TargetStartRatio)} |");
            // Where the median start's time went, as the game logs it once at its first frame.
            if (sections.Count > 0)
            {
                sections.Sort((a, b) => a.ms.CompareTo(b.ms));
                Console.WriteLine($"| what ran before the first frame in the median start, ms (parts in brackets ran alongside or inside) | {sections[sections.Count / 2].line} | | | | |");
            }

            var (barePeak, _, _, _, _, _) = Launch(Bench, null, null, "bare", "10");
            string bareSplit = PeakBreakdown.Last();
            foreach (var mode in new[] { "city", "offroad" })
            {
                var r = Launch(Game, NewDir(), null, "--level", "1", "--mode", mode, "--autopilot");
                double ratio = r.peakKb / (double)barePeak;
                Console.WriteLine($"| peak memory (VmHWM), windowed {mode} level 1 by autopilot, exit {r.code} after {Stats.F(r.seconds, 1)} s; {r.faults} minor faults, {Stats.F(r.cpu, 1)} s CPU | {Stats.F(r.peakKb / 1024.0, 0)} MB | {Stats.F(barePeak / 1024.0, 0)} MB | {Stats.F(ratio)}x | ≤ {Stats.F(TargetPeakRatio, 1)}x | {Stats.Verdict(ratio <= TargetPeakRatio)} |");
                Console.WriteLine($"| where the {mode} run's memory sat near its peak | {PeakBreakdown.Last()} | {bareSplit} | | | |");
            }
            // The allocator setting given up: a fixed 256 KiB mapping threshold, for comparison.
            var t = Launch(Game, NewDir(), "glibc.malloc.mmap_threshold=262144", "--level", "1", "--mode", "offroad", "--autopilot");
            Console.WriteLine($"| the same off-road run with a fixed 256 KiB mapping threshold; {t.faults} minor faults, {Stats.F(t.cpu, 1)} s CPU | {Stats.F(t.peakKb / 1024.0, 0)} MB | {Stats.F(barePeak / 1024.0, 0)} MB | {Stats.F(t.peakKb / (double)barePeak)}x | | |");
        }
        foreach (var mode in new[] { "city", "offroad" })
        {
            var r = Launch(Game, NewDir(), null, "--level", "1", "--mode", mode, "--autopilot", "--headless");
            Console.WriteLine($"| peak memory (VmHWM), headless {mode} level 1 by autopilot, exit {r.code} after {Stats.F(r.seconds, 1)} s | {Stats.F(r.peakKb / 1024.0, 0)} MB | | | | |");
        }
        return 0;
    }

    private static string NewDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "hh-runs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>Runs a program to its end; returns its peak resident set in KiB, exit code, wall seconds, minor faults, CPU seconds and output.</summary>
    /// <summary>One start of the bare window: its first frame in ms, if it drew one.</summary>
    private static double? BareStart()
    {
        var b = FirstFrame().Match(Launch(Bench, null, null, "bare", "0.5").stdout);
        return b.Success ? double.Parse(b.Groups[1].Value, CultureInfo.InvariantCulture) : null;
    }

    private static (long peakKb, int code, double seconds, long faults, double cpu, string stdout) Launch(string dll, string? data, string? tunables, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (data != null)
        {
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(data);
        }
        if (tunables != null) psi.Environment["GLIBC_TUNABLES"] = tunables;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        long peak = 0, faults = 0, noted = 0;
        double cpu = 0;
        string pid = p.Id.ToString(CultureInfo.InvariantCulture);
        while (!p.WaitForExit(50))
        {
            if (clock.Elapsed.TotalSeconds > 180) { p.Kill(); break; }
            long hwm = ReadHwm($"/proc/{pid}/status");
            if (hwm > noted + 1024)
            {
                noted = hwm;
                PeakBreakdown.Note(pid);
            }
            peak = Math.Max(peak, hwm);
            ReadStat($"/proc/{pid}/stat", ref faults, ref cpu);
        }
        p.WaitForExit();
        return (peak, p.ExitCode, clock.Elapsed.TotalSeconds, faults, cpu, stdout.Result);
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

    /// <summary>Minor page faults and user plus system CPU seconds so far, from /proc/PID/stat.</summary>
    private static void ReadStat(string stat, ref long faults, ref double cpu)
    {
        try
        {
            var text = File.ReadAllText(stat);
            var f = text[(text.LastIndexOf(')') + 2)..].Split(' ');
            // After the name: state(0) ... minflt(7) ... utime(11) stime(12), in clock ticks of 1/100 s.
            faults = long.Parse(f[7], CultureInfo.InvariantCulture);
            cpu = (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException) { }
    }
}
