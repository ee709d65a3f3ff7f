using System.Diagnostics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;

namespace HitchHaul.Bench;

/// <summary>
/// Rides in a runtime's frame loop: holds the quality level, and after the warm-up records each
/// frame's wall time (start to next start, so presenting is included) and the bytes it allocated;
/// ends the run when it has enough.
/// </summary>
internal sealed class FrameProbe(int quality, int warmup, int frames) : EngineSystem
{
    private readonly double[] _seconds = new double[frames];
    private long _last, _allocStart;
    private int _seen, _filled;

    public override int Order => int.MinValue;

    public double[] Seconds => _seconds[.._filled];

    public double BytesPerFrame { get; private set; } = double.NaN;

    protected internal override void BeginFrame()
    {
        RenderSettings.For(Runtime).QualityLevel = quality;
        long now = Stopwatch.GetTimestamp();
        if (_seen > warmup && _filled < frames) _seconds[_filled++] = Stopwatch.GetElapsedTime(_last, now).TotalSeconds;
        if (_seen == warmup) _allocStart = GC.GetAllocatedBytesForCurrentThread();
        if (_filled == frames && double.IsNaN(BytesPerFrame))
        {
            BytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - _allocStart) / (double)frames;
            Runtime.Quit(0);
        }
        _last = now;
        _seen++;
    }
}
