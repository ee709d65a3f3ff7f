/*
 * Holds one run's settings as init-only properties, so they are set while the object is built and
 * a changed version needs a with-copy. Nullable settings stay null until given, which keeps "not
 * asked for" apart from a real 0.
 */
namespace HitchHaul.Game.Shell;

/// <summary>What the command line asked for; every value has a sensible default.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }
    public long? Frames { get; init; }
    public double? Seconds { get; init; }
    public double Dt { get; init; } = 1.0 / 60.0;
    /// <summary>
    /// The initializer reads the environment at construction, even when the caller's own value then
    /// replaces it.
    /// </summary>
    public string DataDir { get; init; } = DefaultDataDir();
    public string? Scene { get; init; }
    public string? ScriptPath { get; init; }
    /// <summary>
    /// Reads 0 both when absent and when 0 was asked for; SeedGiven tells the two apart.
    /// </summary>
    public int Seed { get; init; }
    /// <summary>True when --seed was given: every random choice of the run then follows it.</summary>
    public bool SeedGiven { get; init; }
    public string? DumpState { get; init; }
    public string? Trace { get; init; }
    public string? Screenshot { get; init; }
    public bool LogStderr { get; init; }
    public int? Level { get; init; }
    public string? Mode { get; init; }
    public int? Truck { get; init; }
    public int? Trailer { get; init; }
    public bool Autopilot { get; init; }
    public double AdFill { get; init; } = 1.0;
    public double AdLatency { get; init; } = 0.8;
    public double AdAutoclose { get; init; }
    public string? IconFeed { get; init; }
    public string? PopupFeed { get; init; }
    public string? LevelsDir { get; init; }
    public string? Replay { get; init; }

    /// <summary>
    /// Only composes the path and creates no folder: XDG_DATA_HOME=/data gives /data/HitchHaul.
    /// </summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "HitchHaul");
    }
}
