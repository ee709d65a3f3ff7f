using System.Diagnostics;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Platform.Hosting;

/// <summary>
/// Keeps the screen saver from starting while asked. On Linux desktops it pokes the screen saver
/// with "xdg-screensaver reset" every 30 s of real time; elsewhere it says once that it cannot.
/// </summary>
public sealed class ScreenSleep : EngineSystem
{
    private readonly Func<string, bool> _programExists;
    private readonly Action<string, string[]> _run;
    private bool _keepAwake;
    private bool _warned;
    private double _lastPoke = double.NegativeInfinity;
    private string? _tool;
    private bool _looked;

    public const double PokeIntervalSeconds = 30;

    /// <summary>For the real host: finds the tool on PATH and starts it without a shell.</summary>
    public ScreenSleep() : this(FindOnPath, Start) { }

    /// <summary>For tests: a stand-in for finding and running the tool.</summary>
    public ScreenSleep(Func<string, bool> programExists, Action<string, string[]> run)
    {
        _programExists = programExists;
        _run = run;
    }

    public static ScreenSleep For(Runtime runtime)
    {
        var s = runtime.GetSystem<ScreenSleep>();
        if (s != null) return s;
        return runtime.AddSystem(new ScreenSleep());
    }

    /// <summary>True: the screen should not sleep while the game runs.</summary>
    public bool KeepAwake
    {
        get => _keepAwake;
        set
        {
            _keepAwake = value;
            if (value) _lastPoke = double.NegativeInfinity;
        }
    }

    public int Pokes { get; private set; }

    protected internal override void Attached() => Runtime.Services.Set(this);

    protected internal override void EndFrame()
    {
        if (!_keepAwake) return;
        double now = Runtime.Clock.RealTime;
        if (now - _lastPoke < PokeIntervalSeconds) return;
        _lastPoke = now;
        if (!_looked)
        {
            _looked = true;
            _tool = OperatingSystem.IsLinux() && _programExists("xdg-screensaver") ? "xdg-screensaver" : null;
        }
        if (_tool == null)
        {
            if (!_warned) Runtime.Log.Write("screen sleep: no way to keep the screen awake here");
            _warned = true;
            return;
        }
        try
        {
            _run(_tool, new[] { "reset" });
            Pokes++;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Runtime.Log.Write($"screen sleep: {_tool} failed: {e.Message}");
            _tool = null;
        }
    }

    private static bool FindOnPath(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, program))) return true;
        return false;
    }

    private static void Start(string program, string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        // Not waited for: the poke must not hold up a frame. Its output is simply dropped.
        p?.StandardOutput.Close();
        p?.StandardError.Close();
    }
}
