using HitchHaul.Platform.Engine;

namespace HitchHaul.Platform.Hosting;

/// <summary>
/// Runs frames with no window and no audio device, each advancing a fixed amount of real time,
/// as fast as the machine allows. Game-time waits are therefore exact.
/// </summary>
public sealed class HeadlessHost
{
    public double FrameSeconds { get; init; } = 1.0 / 60.0;
    public long? MaxFrames { get; init; }
    public double? MaxSeconds { get; init; }

    /// <summary>Runs until the game quits or a limit is reached; returns the exit code.</summary>
    public int Run(Runtime runtime)
    {
        long frames = 0;
        runtime.Presented = false;
        while (!runtime.QuitRequested)
        {
            if (MaxFrames is long mf && frames >= mf) break;
            if (MaxSeconds is double ms && runtime.Clock.RealTime >= ms - 1e-9) break;
            runtime.Input.BeginFrame();
            runtime.Input.Commit();
            runtime.Tick(FrameSeconds);
            frames++;
            if (frames == 1 && runtime.Startup is { Closed: false } startup)
            {
                startup.Mark("first frame");
                runtime.Log.Write(startup.Close());
            }
        }
        runtime.Shutdown();
        return runtime.ExitCode;
    }
}
