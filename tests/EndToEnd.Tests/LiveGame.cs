using System.Diagnostics;

namespace HitchHaul.EndToEnd.Tests;

/// <summary>A game process left running while the test watches its log, and ended by the test (with a kill).</summary>
internal sealed class LiveGame : IDisposable
{
    private readonly Process _process;
    private readonly string _log;

    private LiveGame(Process process, string log)
    {
        _process = process;
        _log = log;
    }

    public static LiveGame Start(string dataDir, params string[] args) => Start(dataDir, null, args);

    /// <param name="onLine">Called on a reader thread with each line the game writes to standard error (with --log-stderr, its log).</param>
    public static LiveGame Start(string dataDir, Action<LiveGame, string>? onLine, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(GameProcess.GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        var p = new Process { StartInfo = psi };
        var game = new LiveGame(p, Path.Combine(dataDir, "game.log"));
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (game.Stderr) game.Stderr.AppendLine(e.Data);
            onLine?.Invoke(game, e.Data);
        };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return game;
    }

    /// <summary>What the game wrote to standard error so far (lock it to read).</summary>
    public System.Text.StringBuilder Stderr { get; } = new();

    public bool WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit)) return false;
        _process.WaitForExit();
        return true;
    }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    public int Id => _process.Id;

    /// <summary>The log file's text so far ("" before it exists).</summary>
    public string LogText()
    {
        try
        {
            using var f = new FileStream(_log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(f).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    /// <summary>Waits until a log line contains the text; polls every millisecond or so.</summary>
    public void WaitForLog(string text, TimeSpan limit, int occurrences = 1)
    {
        var watch = Stopwatch.StartNew();
        while (Count(LogText(), text) < occurrences)
        {
            if (_process.HasExited) throw new InvalidOperationException($"the game exited ({_process.ExitCode}) before logging \"{text}\"");
            if (watch.Elapsed > limit) throw new TimeoutException($"no \"{text}\" in the log within {limit}");
            Thread.Sleep(1);
        }
    }

    public static int Count(string log, string text)
    {
        int n = 0;
        for (int i = log.IndexOf(text, StringComparison.Ordinal); i >= 0; i = log.IndexOf(text, i + text.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>SIGKILL without waiting for the end: usable from the line callback, whose thread the wait would need.</summary>
    public void KillNow()
    {
        try { _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
    }

    /// <summary>SIGKILL: no clean-up of any kind runs in the game.</summary>
    public void Kill()
    {
        if (_process.HasExited) return;
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
