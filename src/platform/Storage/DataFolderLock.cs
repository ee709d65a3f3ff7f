namespace HitchHaul.Platform.Storage;

/// <summary>
/// One process per data folder: an OS lock on a file in the folder, held for as long as the
/// process lives (the system drops it when the process ends, however it ends). Two copies each
/// writing their own balance would overwrite each other's progress.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "game.lock";

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>False when the lock could not be taken at all (a read-only folder with no lock file yet).</summary>
    public bool Held => _file != null;

    /// <summary>
    /// The lock, or null when another process holds it. A folder where no lock file can be made
    /// gives a lock that holds nothing, with the reason in <paramref name="problem"/>; nothing can
    /// be saved there, so no second copy can overwrite anything either.
    /// </summary>
    public static DataFolderLock? TryAcquire(string dataDir, out string? problem)
    {
        string path = Path.Combine(dataDir, FileName);
        problem = null;
        foreach (var access in new[] { FileAccess.ReadWrite, FileAccess.Read })
        {
            try
            {
                // FileShare.None takes an exclusive advisory lock (flock) on Unix, and a share lock on Windows.
                var file = new FileStream(path, access == FileAccess.Read ? FileMode.Open : FileMode.OpenOrCreate, access, FileShare.None);
                return new DataFolderLock(file);
            }
            catch (UnauthorizedAccessException e)
            {
                problem = e.Message;
            }
            catch (FileNotFoundException e)
            {
                problem = e.Message;
            }
            catch (DirectoryNotFoundException e)
            {
                problem = e.Message;
                break;
            }
            catch (IOException e) when (IsHeldElsewhere(e))
            {
                return null;
            }
            catch (IOException e)
            {
                problem = e.Message;
            }
        }
        return new DataFolderLock(null);
    }

    private static bool IsHeldElsewhere(IOException e)
    {
        // EWOULDBLOCK from flock on Unix; ERROR_SHARING_VIOLATION (32) or ERROR_LOCK_VIOLATION (33) on Windows.
        int code = e.HResult & 0xFFFF;
        return code is 11 or 32 or 33 || e.Message.Contains("being used by another process", StringComparison.Ordinal);
    }

    public void Dispose() => _file?.Dispose();
}
