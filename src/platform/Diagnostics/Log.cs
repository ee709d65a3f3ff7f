using System.Globalization;
using System.Text;

namespace HitchHaul.Platform.Diagnostics;

/// <summary>
/// The debug log: plain text lines to a file in the data folder, optionally to standard error,
/// and always to an in-memory ring that tests and scenario scripts read.
/// Safe to call from any thread; lines keep the order in which they were written.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object _gate = new();
    private readonly string[] _ring;
    private long _written;
    private FileStream? _file;
    private static readonly UTF8Encoding Utf8 = new(false);

    public Log(int memoryCapacity = 20000)
    {
        _ring = new string[Math.Max(16, memoryCapacity)];
    }

    /// <summary>Copies every line to standard error as well.</summary>
    public bool ToStandardError { get; set; }

    /// <summary>Raised after a line is stored, on the thread that wrote it.</summary>
    public event Action<string>? LineWritten;

    /// <summary>Total number of lines written since the log was made.</summary>
    public long Count
    {
        get { lock (_gate) return _written; }
    }

    public void Write(string line)
    {
        lock (_gate)
        {
            _ring[_written % _ring.Length] = line;
            _written++;
            if (_file != null)
            {
                try
                {
                    Span<char> stamp = stackalloc char[16];
                    DateTime.UtcNow.TryFormat(stamp, out int n, "HH:mm:ss.fff ", CultureInfo.InvariantCulture);
                    byte[] bytes = Utf8.GetBytes(string.Concat(stamp[..n], line, "\n"));
                    // Another process may append to the same file (a second copy says why it stops):
                    // each line goes at the file's end as it is now, in one write, so neither
                    // overwrites the other's lines from a stale position.
                    _file.Seek(0, SeekOrigin.End);
                    _file.Write(bytes);
                }
                catch (IOException)
                {
                    // A full disk must not take the game down; the memory ring still has the line.
                    _file = null;
                }
            }
            if (ToStandardError) Console.Error.WriteLine(line);
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>Opens (appends to) a log file. Returns false, and keeps logging to memory, if it cannot.</summary>
    public bool OpenFile(string path)
    {
        try
        {
            // Opened for writing, not appending, so the end can be sought before each line; unbuffered.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            lock (_gate)
            {
                _file?.Dispose();
                _file = stream;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write($"log file {path} cannot be opened: {e.Message}");
            return false;
        }
    }

    /// <summary>The newest lines still held in memory, oldest first.</summary>
    public List<string> Snapshot(int max = int.MaxValue)
    {
        lock (_gate)
        {
            long held = Math.Min(_written, _ring.Length);
            long n = Math.Min(held, max);
            var list = new List<string>((int)n);
            for (long i = _written - n; i < _written; i++) list.Add(_ring[i % _ring.Length]);
            return list;
        }
    }

    /// <summary>True when a line held in memory contains the text (ordinal).</summary>
    public bool Contains(string text) => IndexOf(text, 0) >= 0;

    /// <summary>
    /// Index (in the whole history) of the first line at or after <paramref name="from"/> that
    /// contains the text, or -1. Lines that have left the ring are not searched.
    /// </summary>
    public long IndexOf(string text, long from)
    {
        lock (_gate)
        {
            long start = Math.Max(from, _written - _ring.Length);
            for (long i = start; i < _written; i++)
                if (_ring[i % _ring.Length].Contains(text, StringComparison.Ordinal)) return i;
            return -1;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
