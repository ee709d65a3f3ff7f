/*
 * Runs the StoreKillChild dll under dotnet in its own process and gathers what it prints while it
 * is still running. Start gets the dll path from a shared lazy value, which finds or builds it
 * once, and the constructor begins reading both pipes at once. Stderr events and the stdout thread
 * write under _gate, and the methods that look at the text or the line count take the same lock.
 * Kill and a successful WaitForExit join the stdout thread, so Completed called after either one
 * sees the whole output.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace HitchHaul.Platform.Tests.Storage;

/// <summary>The StoreKillChild program run as a separate process, with its printed values collected.</summary>
internal sealed class StoreChild : IDisposable
{
    /// <summary>
    /// Lazy lets one thread run LocateOrBuild while others wait, so parallel tests share one build.
    /// It also keeps an exception, so a failed build is thrown again at each later Start.
    /// </summary>
    private static readonly Lazy<string> Dll = new(LocateOrBuild);

    private readonly Process _process;
    private readonly Thread _reader;
    private readonly object _gate = new();
    private readonly StringBuilder _out = new();
    private readonly StringBuilder _err = new();
    /// <summary>
    /// Newlines held in _out, kept as a count so that WaitForLines need not scan the text on each
    /// poll.
    /// </summary>
    private int _lines;

    private StoreChild(Process process)
    {
        _process = process;
        _process.ErrorDataReceived += (_, e) =>
        {
            // A null Data marks the end of the stream, not an empty line.
            if (e.Data == null) return;
            lock (_gate) _err.AppendLine(e.Data);
        };
        _process.BeginErrorReadLine();
        _reader = new Thread(ReadOutput) { IsBackground = true };
        _reader.Start();
    }

    public static StoreChild Start(string dataDir, int first, int count = 0, string prefix = "")
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Dll.Value);
        start.ArgumentList.Add(dataDir);
        start.ArgumentList.Add(first.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(count.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(prefix);
        return new StoreChild(Process.Start(start) ?? throw new InvalidOperationException("child did not start"));
    }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    public string StandardError
    {
        get { lock (_gate) return _err.ToString(); }
    }

    /// <summary>Values whose line was printed in full, in order.</summary>
    public List<int> Completed()
    {
        string text;
        lock (_gate) text = _out.ToString();
        // Text after the last newline may be a number cut short by the kill, so it is dropped:
        // "1\n2\n3" gives 1 and 2, since the 3 could be the start of 37.
        int end = text.LastIndexOf('\n');
        if (end < 0) return [];
        return text[..end].Split('\n').Select(l => int.Parse(l, CultureInfo.InvariantCulture)).ToList();
    }

    /// <summary>Waits until the child has printed this many lines; false if it exits or the time runs out first.</summary>
    public bool WaitForLines(int lines, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            lock (_gate)
                if (_lines >= lines) return true;
            if (_process.HasExited) return false;
            Thread.Sleep(1);
        }
        return false;
    }

    /// <summary>SIGKILL, then waits for the process and its output to end.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit();
        // Bytes can still be in the pipe when the process ends; the join waits until the reader
        // has drained them.
        _reader.Join();
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return false;
        // The overload with a timeout can return before the stderr events have all been delivered;
        // the one without waits for them too.
        _process.WaitForExit();
        _reader.Join();
        return true;
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }

    private void ReadOutput()
    {
        // Raw bytes are read instead of lines because ReadLine would return an unfinished last
        // line as if it were whole. ASCII is one byte to a character, so a read that ends anywhere
        // splits none.
        var stream = _process.StandardOutput.BaseStream;
        var buffer = new byte[4096];
        int n;
        while ((n = stream.Read(buffer)) > 0)
        {
            string chunk = Encoding.ASCII.GetString(buffer, 0, n);
            lock (_gate)
            {
                // Text and count change under one lock, so once WaitForLines returns true,
                // Completed has at least that many lines.
                _out.Append(chunk);
                _lines += chunk.Count(c => c == '\n');
            }
        }
    }

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    /// <summary>
    /// The child is built beside the tests through a project reference; its output sits in the
    /// matching configuration folder of its own project. Failing that, it is built here.
    /// </summary>
    private static string LocateOrBuild()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = here.Name, configuration = here.Parent?.Name ?? "Debug";
        // Walks up from the test output folder. The first project file found decides: if its dll
        // is missing, it is built and the search goes no higher.
        for (var dir = here; dir != null; dir = dir.Parent)
        {
            foreach (string projectDir in new[] { Path.Combine(dir.FullName, "StoreKillChild"), Path.Combine(dir.FullName, "tests", "StoreKillChild") })
            {
                string project = Path.Combine(projectDir, "StoreKillChild.csproj");
                if (!File.Exists(project)) continue;
                string dll = Path.Combine(projectDir, "bin", configuration, tfm, "StoreKillChild.dll");
                if (File.Exists(dll)) return dll;
                return Build(project, configuration);
            }
        }
        throw new FileNotFoundException("StoreKillChild.csproj not found above " + here.FullName);
    }

    private static string Build(string project, string configuration)
    {
        string output = Path.Combine(AppContext.BaseDirectory, "store-kill-child");
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string arg in new[] { "build", project, "-c", configuration, "-o", output, "-nologo" })
            start.ArgumentList.Add(arg);
        using var build = Process.Start(start)!;
        // The log is read to its end before waiting, since a build blocked on a full pipe would
        // not exit.
        string log = build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        string dll = Path.Combine(output, "StoreKillChild.dll");
        if (build.ExitCode != 0 || !File.Exists(dll)) throw new InvalidOperationException("building StoreKillChild failed:\n" + log);
        return dll;
    }
}
