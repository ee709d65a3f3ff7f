using System.Runtime.InteropServices;

namespace HitchHaul.Platform.Hosting;

/// <summary>Tuning of the C library's allocator, which the graphics driver and Raylib allocate from.</summary>
internal static partial class NativeHeap
{
    private const int MmapThresholdOption = -3; // M_MMAP_THRESHOLD
    private const int ArenaMaxOption = -8;      // M_ARENA_MAX

    /// <summary>
    /// Keeps glibc's malloc from holding on to memory the driver has freed. Each thread that
    /// allocates gets an arena of its own (the software GL driver alone starts a worker per core),
    /// and memory freed in an arena stays with it; and once a large block is freed, later blocks of
    /// that size come from the heap instead of their own mappings, where they stay after freeing
    /// (texture staging, glyph atlases). Two arenas and a fixed mapping threshold avoid both.
    /// Call before the window opens.
    /// </summary>
    public static void Tune()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = SetOption(ArenaMaxOption, 2);
            _ = SetOption(MmapThresholdOption, 256 * 1024);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int SetOption(int option, int value);
}
