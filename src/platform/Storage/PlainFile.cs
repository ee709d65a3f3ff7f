using System.Runtime.InteropServices;

namespace HitchHaul.Platform.Storage;

/// <summary>
/// Reading of files that a player or a script may point at. Only regular files are read: opening
/// a FIFO blocks until something writes to it, and a device can be endless, so either would hang
/// start-up; a size cap keeps a huge file from being read at all.
/// </summary>
public static partial class PlainFile
{
    /// <summary>
    /// Null when the path names a regular file (links followed) or nothing at all; otherwise
    /// what it is instead ("a FIFO", "a folder", ...).
    /// </summary>
    public static string? NotRegular(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path)) return "a folder";
        if (!OperatingSystem.IsLinux()) return null;
        return FileType(path) switch
        {
            null or 0x8000 => null,
            0x1000 => "a FIFO",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a regular file",
        };
    }

    /// <summary>
    /// The whole text of a regular file of at most <paramref name="maxBytes"/>, or false and why not
    /// (missing, not a regular file, too large, unreadable).
    /// </summary>
    public static bool TryReadText(string path, long maxBytes, out string text, out string problem)
    {
        text = "";
        if (NotRegular(path) is string kind)
        {
            problem = "is " + kind + ", not a regular file";
            return false;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length > maxBytes)
            {
                problem = $"is {stream.Length} bytes, more than the {maxBytes} allowed";
                return false;
            }
            using var reader = new StreamReader(stream);
            text = reader.ReadToEnd();
            problem = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = "cannot be read (" + e.Message + ")";
            return false;
        }
    }

    private const int AtCurrentFolder = -100, StatxType = 1, ModeOffset = 28;

    /// <summary>The S_IFMT bits of the file's mode, or null when it cannot be asked.</summary>
    private static int? FileType(string path)
    {
        // statx's record has the same layout on every Linux architecture, unlike stat's.
        Span<byte> record = stackalloc byte[256];
        try
        {
            if (Statx(AtCurrentFolder, path, 0, StatxType, ref MemoryMarshal.GetReference(record)) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        return MemoryMarshal.Read<ushort>(record[ModeOffset..]) & 0xF000;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, ref byte record);
}
