using System.Runtime.InteropServices;

namespace HitchHaul.Platform.Rendering;

/// <summary>
/// Entry points of the system's GL library that Raylib does not expose. They act on the context
/// current on the calling thread, the window's; where the library cannot be found, Find gives zero
/// and Finish does nothing.
/// </summary>
internal static unsafe class GlLibrary
{
    private static readonly nint Library = Load();

    private static readonly delegate* unmanaged<void> FinishFn = (delegate* unmanaged<void>)Find("glFinish");
    private static readonly delegate* unmanaged<uint, byte*> GetStringFn = (delegate* unmanaged<uint, byte*>)Find("glGetString");
    private const uint GlRenderer = 0x1F01;
    private static int _software = -1;

    public static bool CanFinish => FinishFn != null;

    /// <summary>glFinish calls made, for tests.</summary>
    internal static long Finishes { get; private set; }

    /// <summary>glFinish: waits until everything sent so far is drawn.</summary>
    public static void Finish()
    {
        if (FinishFn == null) return;
        FinishFn();
        Finishes++;
    }

    /// <summary>
    /// Whether the window's GL draws on the CPU (Mesa's llvmpipe, softpipe or swrast), read from the
    /// current context's renderer name the first time it is asked; false where it cannot be told.
    /// </summary>
    public static bool SoftwareRasteriser
    {
        get
        {
            if (_software < 0) _software = AskSoftware() ? 1 : 0;
            return _software == 1;
        }
    }

    private static bool AskSoftware()
    {
        if (GetStringFn == null) return false;
        var name = Marshal.PtrToStringUTF8((nint)GetStringFn(GlRenderer));
        return name != null && (name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
                                || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                                || name.Contains("swrast", StringComparison.OrdinalIgnoreCase));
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
