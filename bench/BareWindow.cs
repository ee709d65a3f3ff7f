using System.Globalization;
using Raylib_cs;

namespace HitchHaul.Bench;

/// <summary>
/// The anchor for the game's start-up and memory: a bare Raylib-cs window opened as the game's host
/// opens its own, clearing frames for a while; prints when its first frame was on screen, counted
/// from the process's start as the game counts it.
/// </summary>
public static class BareWindow
{
    public static int Run(string[] args)
    {
        double seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 0.5;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "bare window");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long frames = 0;
        while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 26, 30, 255));
            Raylib.EndDrawing();
            if (++frames == 1)
            {
                using var self = System.Diagnostics.Process.GetCurrentProcess();
                double ms = (DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalMilliseconds;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame drawn after {ms:F0} ms"));
            }
        }
        Raylib.CloseWindow();
        return 0;
    }
}
