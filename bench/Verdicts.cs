/*
 * Turns a saved benchmark report into a table of verdicts on the console. Run keeps the lines that
 * start with a pipe, finds the columns by their headings, and matches each row's name to the first
 * target that applies. Seconds and Bytes convert the printed figures to base units so they can be
 * compared with the limits. A missed target still ends with exit code 0; 1 means no usable table
 * or targets, and 2 means missing arguments.
 */
using System.Globalization;
using System.Net;

namespace HitchHaul.Bench;

/// <summary>
/// Reads a BenchmarkDotNet class's markdown table and sets each row's mean time and allocation
/// against that class's targets: `verdicts FILE CLASS` prints a markdown table of them.
/// </summary>
public static class Verdicts
{
    /// <summary>
    /// A null MaxSeconds sets no time limit, and NoAllocation asks for exactly zero bytes.
    /// </summary>
    private sealed record Target(string Says, Func<string, bool> Applies, double? MaxSeconds, bool NoAllocation);

    private static readonly Dictionary<string, Target[]> Targets = new(StringComparer.Ordinal)
    {
        ["EngineBenchmarks"] = new[] { new Target("no allocation per frame", _ => true, null, true) },
        ["PhysicsBenchmarks"] = new[]
        {
            new Target("< 2 ms a step", r => r.StartsWith("one step", StringComparison.Ordinal), 2e-3, false),
            // The headless target: at least 200 simulated seconds per wall second.
            new Target("≤ 300 ms (≥ 200 simulated s per wall s)", r => r.StartsWith("60 s of driving", StringComparison.Ordinal), 0.3, false),
        },
        // Level 1 of each mode lasts about 33 simulated seconds: at least 10 per wall second.
        ["LevelBenchmarks"] = new[] { new Target("< 3.3 s (≥ 10 simulated s per wall s)", _ => true, 3.3, false) },
        ["LevelFrameBenchmarks"] = new[] { new Target("< 16.7 ms", _ => true, 1.0 / 60, false) },
        ["TerrainSwitchBenchmarks"] = new[] { new Target("no allocation", _ => true, null, true) },
        ["StoreBenchmarks"] = new[]
        {
            new Target("< 1 µs, no allocation", r => r == "UnchangedSet", 1e-6, true),
            new Target("< 5 ms (one durable commit)", r => r is "ChangedIntSet", 5e-3, false),
        },
    };

    public static int Run(string[] args)
    {
        if (args.Length < 3)
        {
            Console.Error.WriteLine("usage: verdicts FILE CLASS");
            return 2;
        }
        var lines = File.ReadAllLines(args[1]).Where(l => l.StartsWith('|')).ToArray();
        // Three lines are the least that can hold a result: the headings, the separator and one
        // row.
        if (lines.Length < 3 || !Targets.TryGetValue(args[2], out var targets))
        {
            Console.WriteLine($"(no table or no targets for {args[2]})");
            return 1;
        }
        var head = Cells(lines[0]);
        int mean = Array.IndexOf(head, "Mean"), alloc = Array.IndexOf(head, "Allocated");
        // Column 0 holds the name, so Mean must come later; a lower index would also make the
        // parameter range below negative.
        if (mean < 1)
        {
            Console.WriteLine($"(no mean times in the table of {args[2]})");
            return 1;
        }
        Console.WriteLine("| benchmark | mean | allocated | target | verdict |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var line in lines.Skip(2))
        {
            var cells = Cells(line);
            // Skips the blank rows that part groups of parameters, and rows that don't fit the
            // headings.
            if (cells.Length != head.Length || cells.All(c => c.Length == 0)) continue;
            // The row's name: the method and its parameters, not the statistics after them.
            string name = cells[0];
            // The columns between the name and Mean are the parameters: with Method, GridSide,
            // Mean, only column 1 is taken, giving "GridSide 10".
            string parameters = string.Join(", ", Enumerable.Range(1, mean - 1)
                .Where(i => head[i] is not ("Job" or "InvocationCount" or "IterationCount" or "UnrollFactor" or "WarmupCount"))
                .Select(i => $"{head[i]} {cells[i]}"));
            string job = Array.IndexOf(head, "Job") is int j and >= 0 ? cells[j] : "";
            string label = name + (parameters.Length > 0 ? $" ({parameters})" : "") + (job.Length > 0 ? $", {job}" : "");
            var target = targets.FirstOrDefault(t => t.Applies(name));
            if (target == null)
            {
                Console.WriteLine($"| {label} | {cells[mean]} | {(alloc >= 0 ? cells[alloc] : "")} | none (context) | |");
                continue;
            }
            double seconds = Seconds(cells[mean]);
            double bytes = alloc >= 0 ? Bytes(cells[alloc]) : 0;
            // The limit itself doesn't pass: 0.9 µs meets a limit of 1 µs, 1 µs misses it.
            bool met = (target.MaxSeconds is not double max || seconds < max) && (!target.NoAllocation || bytes == 0);
            // NaN marks a cell that couldn't be read, which must not be reported as a miss.
            string verdict = double.IsNaN(seconds) || double.IsNaN(bytes) ? "no figure" : Stats.Verdict(met);
            Console.WriteLine($"| {label} | {cells[mean]} | {(alloc >= 0 ? cells[alloc] : "")} | {target.Says} | {verdict} |");
        }
        return 0;
    }

    /// <summary>
    /// Strips bold marks, HTML escapes and the quotes around names, since the targets compare plain
    /// text: **'one step'** becomes one step.
    /// </summary>
    private static string[] Cells(string line) =>
        line.Trim().Trim('|').Split('|').Select(c => WebUtility.HtmlDecode(c.Replace("**", "", StringComparison.Ordinal)).Trim().Trim('\'')).ToArray();

    /// <summary>
    /// Micro has two look-alike Unicode characters, so both are accepted beside "us".
    /// </summary>
    private static double Seconds(string cell)
    {
        var (value, unit) = Split(cell);
        return unit switch
        {
            "ns" => value * 1e-9,
            "μs" or "us" or "µs" => value * 1e-6,
            "ms" => value * 1e-3,
            "s" => value,
            _ => double.NaN,
        };
    }

    /// <summary>
    /// A dash is how the report prints no allocation, so it counts as zero rather than unreadable.
    /// </summary>
    private static double Bytes(string cell)
    {
        if (cell is "-" or "") return 0;
        var (value, unit) = Split(cell);
        return unit switch { "B" => value, "KB" => value * 1024, "MB" => value * 1024 * 1024, "GB" => value * 1024 * 1024 * 1024, _ => double.NaN };
    }

    private static (double value, string unit) Split(string cell)
    {
        var parts = cell.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2) return (double.NaN, "");
        // Commas group thousands: "1,234.5 ns" gives 1234.5 and "ns". A cell such as "NA" has one
        // part and came out above as NaN.
        return (double.Parse(parts[0].Replace(",", "", StringComparison.Ordinal), CultureInfo.InvariantCulture), parts[1]);
    }
}
