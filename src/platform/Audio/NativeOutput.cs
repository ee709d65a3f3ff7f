using System.Runtime.InteropServices;

namespace HitchHaul.Platform.Audio;

/// <summary>
/// Runs a native call with the process's standard output and error sent to a scratch file, and
/// returns what it printed. The sound libraries print their complaints straight to the terminal
/// (ALSA's "cannot find card" lines on a machine with no sound device); the caller logs them instead.
/// </summary>
internal static partial class NativeOutput
{
    private const int StdOut = 1, StdErr = 2;

    public static IReadOnlyList<string> Capture(Action call)
    {
        if (!OperatingSystem.IsLinux())
        {
            call();
            return [];
        }
        string path;
        FileStream file;
        try
        {
            path = Path.Combine(Path.GetTempPath(), "hitchhaul-native-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".txt");
            file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            call();
            return [];
        }
        int savedOut = -1, savedErr = -1;
        bool called = false;
        using (file)
        {
            try
            {
                int fd = (int)file.SafeFileHandle.DangerousGetHandle();
                _ = Flush(IntPtr.Zero);
                savedOut = Dup(StdOut);
                savedErr = Dup(StdErr);
                if (savedOut >= 0 && savedErr >= 0)
                {
                    _ = Dup2(fd, StdOut);
                    _ = Dup2(fd, StdErr);
                }
                called = true;
                call();
            }
            catch (Exception e) when (!called && e is DllNotFoundException or EntryPointNotFoundException)
            {
                // No C library to redirect with: the call runs printing as it likes.
                called = true;
                call();
            }
            finally
            {
                try
                {
                    _ = Flush(IntPtr.Zero);
                    if (savedOut >= 0) { _ = Dup2(savedOut, StdOut); _ = Close(savedOut); }
                    if (savedErr >= 0) { _ = Dup2(savedErr, StdErr); _ = Close(savedErr); }
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
            }
            file.Position = 0;
            using var reader = new StreamReader(file, leaveOpen: true);
            var lines = new List<string>();
            while (reader.ReadLine() is { } line)
                if (line.Length > 0) lines.Add(line);
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return lines;
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "fflush")]
    private static partial int Flush(IntPtr stream);
}
