using System.Globalization;

namespace HitchHaul.Bench;

/// <summary>
/// Where a process's resident memory sat when its peak was last raised, by kind of mapping: the
/// malloc heap (the C libraries and the GL driver's buffers), other anonymous memory (the managed
/// heap, the driver's large buffers, thread stacks), shared libraries and managed assemblies
/// (their touched pages), and the rest (shared memory, the runtime's double-mapped code).
/// </summary>
internal static class PeakBreakdown
{
    private static long _heap, _anon, _libs, _other;

    /// <summary>Notes the process's mappings now (called when its peak has just risen).</summary>
    public static void Note(string pid)
    {
        long heap = 0, anon = 0, libs = 0, other = 0;
        string name = "";
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
            {
                if (IsMappingHeader(line))
                {
                    var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    name = parts.Length > 5 ? parts[5].Trim() : "";
                    continue;
                }
                if (!line.StartsWith("Rss:", StringComparison.Ordinal)) continue;
                long kb = long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
                if (name == "[heap]") heap += kb;
                else if (name.Length == 0) anon += kb;
                else if (name.Contains(".so", StringComparison.Ordinal) || name.EndsWith(".dll", StringComparison.Ordinal)) libs += kb;
                else other += kb;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return; }
        (_heap, _anon, _libs, _other) = (heap, anon, libs, other);
    }

    /// <summary>"start-end perms offset dev inode [name]": the first field is two hex numbers.</summary>
    private static bool IsMappingHeader(string line)
    {
        int sp = line.IndexOf(' ');
        int dash = line.IndexOf('-');
        if (sp <= 0 || dash <= 0 || dash > sp) return false;
        for (int i = 0; i < sp; i++)
            if (i != dash && !char.IsAsciiHexDigit(line[i])) return false;
        return true;
    }

    /// <summary>The last noted split, in MB, as a table row's figure.</summary>
    public static string Last() =>
        string.Create(CultureInfo.InvariantCulture, $"malloc heap {_heap / 1024} MB, other anonymous {_anon / 1024} MB, libraries and assemblies {_libs / 1024} MB, other {_other / 1024} MB");
}
