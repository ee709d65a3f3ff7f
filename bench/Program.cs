/*
 * Routes the bench executable by its first argument: a known word runs that measurement, and what
 * it returns becomes the exit code. The whole argument array is passed on, word included, so a
 * runner's own options start at args[1]. Anything else falls through to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace HitchHaul.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // The match is exact and case-sensitive: "Render" would go to BenchmarkDotNet instead.
        if (args.Length > 0 && string.Equals(args[0], "render", StringComparison.Ordinal)) return RenderBench.Run(args);
        if (args.Length > 0 && string.Equals(args[0], "lowcost", StringComparison.Ordinal)) return LowCostBench.Run(args);
        if (args.Length > 0 && string.Equals(args[0], "frames", StringComparison.Ordinal)) return GameFrameBench.Run(args);
        if (args.Length > 0 && string.Equals(args[0], "sim", StringComparison.Ordinal)) return SimBench.Run(args);
        if (args.Length > 0 && string.Equals(args[0], "simstats", StringComparison.Ordinal)) return SimStats.Run(args);
        if (args.Length > 0 && string.Equals(args[0], "simcpu", StringComparison.Ordinal)) return SimStats.RunCpu(args);
        if (args.Length > 0 && string.Equals(args[0], "runs", StringComparison.Ordinal)) return ProcessRuns.Run(args);
        if (args.Length > 0 && string.Equals(args[0], "dynamics", StringComparison.Ordinal)) return DynamicsBench.Run(args);
        if (args.Length > 0 && string.Equals(args[0], "feeds", StringComparison.Ordinal)) return FeedBench.Run(args);
        // ProcessRuns starts this program again with this word, so the two must change together.
        if (args.Length > 0 && string.Equals(args[0], "bare", StringComparison.Ordinal)) return BareWindow.Run(args);
        if (args.Length > 0 && string.Equals(args[0], "verdicts", StringComparison.Ordinal)) return Verdicts.Run(args);
        // Also reached with no arguments; the exit code is then 0 whatever the benchmarks report.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
