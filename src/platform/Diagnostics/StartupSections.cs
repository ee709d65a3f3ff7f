using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace HitchHaul.Platform.Diagnostics;

/// <summary>
/// Where the start-up time goes: named sections timed back to back from the program's entry
/// until the first frame is on screen, written once as one log line. Sections after
/// <see cref="Close"/> are ignored, so the steady frame loop pays nothing for it.
/// </summary>
public sealed class StartupSections
{
    private readonly long _entry;
    private readonly List<(string Name, double Ms, string Parts)> _sections = new();
    private readonly StringBuilder _parts = new();
    private double _last;

    public StartupSections() : this(Stopwatch.GetTimestamp()) { }

    /// <summary>Sections timed from <paramref name="entry"/>, a timestamp taken at the program's entry, perhaps on another thread.</summary>
    public StartupSections(long entry)
    {
        _entry = entry;
        BeforeEntryMs = SinceProcessStart() - Stopwatch.GetElapsedTime(entry).TotalMilliseconds;
    }

    /// <summary>Milliseconds from the process's start to the program's entry (the runtime's own start).</summary>
    public double BeforeEntryMs { get; init; }

    public bool Closed { get; private set; }

    public IReadOnlyList<(string Name, double Ms, string Parts)> Sections => _sections;

    /// <summary>Ends the running section under this name, with the parts noted in it; the next one starts now.</summary>
    public void Mark(string name)
    {
        if (Closed) return;
        double now = Stopwatch.GetElapsedTime(_entry).TotalMilliseconds;
        _sections.Add((name, now - _last, _parts.ToString()));
        _parts.Clear();
        _last = now;
    }

    /// <summary>Ends the running section, with the sections another thread timed meanwhile as its parts.</summary>
    public void Mark(string name, StartupSections alongside)
    {
        foreach (var (n, ms, _) in alongside.Sections) Part(n, ms);
        Mark(name);
    }

    /// <summary>Notes the time one part of the running section took.</summary>
    public void Part(string name, double ms)
    {
        if (Closed) return;
        if (_parts.Length > 0) _parts.Append(", ");
        _parts.Append(name).Append(' ').Append(ms.ToString("F0", CultureInfo.InvariantCulture));
    }

    /// <summary>Stops taking sections and returns the line to log.</summary>
    public string Close()
    {
        Closed = true;
        var sb = new StringBuilder("start-up sections (ms): runtime start ");
        sb.Append(BeforeEntryMs.ToString("F0", CultureInfo.InvariantCulture));
        foreach (var (name, ms, parts) in _sections)
        {
            sb.Append(", ").Append(name).Append(' ').Append(ms.ToString("F0", CultureInfo.InvariantCulture));
            if (parts.Length > 0) sb.Append(" (").Append(parts).Append(')');
        }
        return sb.ToString();
    }

    /// <summary>Milliseconds since the process started, as the first-frame line counts them.</summary>
    public static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalMilliseconds;
    }
}
