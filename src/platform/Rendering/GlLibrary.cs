using System.Runtime.InteropServices;

namespace HitchHaul.Platform.Rendering;

/// <summary>
/// Entry points of the system's GL library that Raylib does not expose. They act on the context
/// current on the calling thread, the window's; where the library cannot be found, Find gives zero
/// and Flush does nothing.
/// </summary>
internal static unsafe class GlLibrary
{
    private static readonly nint Library = Load();

    private static readonly delegate* unmanaged<void> FlushFn = (delegate* unmanaged<void>)Find("glFlush");

    public static bool CanFlush => FlushFn != null;

    /// <summary>glFlush: hands what has been sent so far to the driver to draw, without waiting for it.</summary>
    public static void Flush()
    {
        if (FlushFn != null) FlushFn();
    }

    /// <summary>The address of a GL function, or zero.</summary>
    public static nint Find(string name) =>
        Library != 0 && NativeLibrary.TryGetExport(Library, name, out var fn) ? fn : 0;

    private static nint Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libOpenGL.so.0"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib)) return lib;
        return 0;
    }
}
