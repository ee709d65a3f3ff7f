using System.Runtime.InteropServices;

namespace HitchHaul.Platform.Hosting;

/// <summary>Tuning of the C library's allocator, which the graphics driver and Raylib allocate from.</summary>
public static partial class NativeHeap
{
    private const int ArenaMaxOption = -8;      // M_ARENA_MAX

    /// <summary>
    /// Keeps glibc's malloc from holding on to memory the driver has freed: each thread that
    /// allocates gets an arena of its own (the software GL driver alone starts a worker per core),
    /// and memory freed in an arena stays with it. Two arenas avoid that. A fixed mapping threshold
    /// was tried as well and dropped: measured over a level it tripled the page faults and cost
    /// main-thread time every frame for no gain in peak memory (figures in bench/README.md).
    /// Call before the window opens.
    /// </summary>
    internal static void Tune()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = SetOption(ArenaMaxOption, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>
    /// Hands back to the system the memory the allocator holds free (what a load's temporaries and
    /// the driver's set-up left), so it does not sit under what the next frames allocate. Costs a
    /// walk over the heap: for after a load, not for every frame.
    /// </summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = TrimFree(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int TrimFree(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int SetOption(int option, int value);
}
