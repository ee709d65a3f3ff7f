using System.Runtime.InteropServices;

namespace HitchHaul.Platform.Hosting;

/// <summary>Tuning of the C library's allocator, which the graphics driver and Raylib allocate from.</summary>
internal static partial class NativeHeap
{
    private const int ArenaMaxOption = -8; // M_ARENA_MAX

    /// <summary>
    /// Caps glibc's malloc arenas. Each thread that allocates gets an arena of its own (the software
    /// GL driver alone starts a worker per core), and memory freed in an arena stays with it, so with
    /// many cores the process keeps far more than it uses. Call before the window opens.
    /// </summary>
    public static void LimitArenas(int arenas)
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = SetOption(ArenaMaxOption, arenas); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int SetOption(int option, int value);
}
