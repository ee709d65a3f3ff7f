namespace HitchHaul.Platform.Hosting;

/// <summary>What can be told about the window system without talking to it (nor loading the window's own code).</summary>
public static class WindowSystem
{
    /// <summary>
    /// Whether the window system surely answers: on Linux, a local X display whose socket is there.
    /// Opening a window on a display that is set but gone ends the process inside the native
    /// library, so a window opened before the run is known to want one asks this first.
    /// </summary>
    public static bool SurelyThere()
    {
        if (!OperatingSystem.IsLinux()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return false;
        int colon = display.LastIndexOf(':');
        if (colon < 0 || display[..colon] is not ("" or "unix")) return false;
        var number = display[(colon + 1)..];
        int dot = number.IndexOf('.');
        if (dot >= 0) number = number[..dot];
        if (number.Length == 0) return false;
        foreach (char c in number)
            if (!char.IsAsciiDigit(c)) return false;
        return File.Exists("/tmp/.X11-unix/X" + number);
    }
}
