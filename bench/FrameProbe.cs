using System.Diagnostics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;

namespace HitchHaul.Bench;

/// <summary>
/// Rides in a runtime's frame loop: holds the quality level, and after the warm-up records each
/// frame's wall time (start to next start, so presenting is included) and the bytes it allocated;
/// ends the run when it has enough. With a readiness test (a level: the autopilot follows the
/// route) only ready frames count, from the warm-up to the first frame that is not.
/// </summary>
internal sealed class FrameProbe(int quality, int warmup, int frames, Func<bool>? ready = null) : EngineSystem
{
    private readonly double[] _seconds = new double[frames];
    private long _last, _allocStart, _allocPrevious;
    private int _seen, _filled;

    public override int Order => int.MinValue;

    public double[] Seconds => _seconds[.._filled];

    public double BytesPerFrame { get; private set; } = double.NaN;

    protected internal override void BeginFrame()
    {
        RenderSettings.For(Runtime).QualityLevel = quality;
        long now = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        bool isReady = ready == null || ready();
        if (_seen > warmup && double.IsNaN(BytesPerFrame))
        {
            // The frame that just ended left the drive: it and the ones after are not steady.
            if (!isReady) Finish(_allocPrevious, _filled);
            else
            {
                _seconds[_filled++] = Stopwatch.GetElapsedTime(_last, now).TotalSeconds;
                if (_filled == frames) Finish(bytes, frames);
            }
        }
        if (_seen == warmup) _allocStart = bytes;
        _last = now;
        _allocPrevious = bytes;
        if (isReady || _seen > 0) _seen++;
    }

    private void Finish(long bytes, int measured)
    {
        BytesPerFrame = measured == 0 ? double.NaN : (bytes - _allocStart) / (double)measured;
        Runtime.Quit(0);
    }
}
