using System.Diagnostics;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Bench;

/// <summary>
/// Rides in a runtime's frame loop and takes turns between variants of one scene (a quality level,
/// the map on or off), a short slot each, so every variant meets the same load and the same stretch
/// of the drive. The first frames after a switch are settling and not counted. Records each counted
/// frame's wall time (start to next start) and its allocations per variant; ends the run when every
/// variant has enough frames or, with a readiness test, when the scene stops being ready.
/// </summary>
internal sealed class FrameRounds(IReadOnlyList<Action<Runtime>> variants, int framesEach, int warmup, Func<bool>? ready = null,
    int slot = 24, int settle = 4) : EngineSystem
{
    private readonly List<double>[] _seconds = variants.Select(_ => new List<double>(framesEach)).ToArray();
    private readonly long[] _bytes = new long[variants.Count];
    private long _last, _allocLast;
    private int _seen, _inSlot, _current = -1;
    private bool _done;

    public override int Order => int.MinValue;

    public double[] Seconds(int variant) => _seconds[variant].ToArray();

    public double BytesPerFrame(int variant) => _seconds[variant].Count == 0 ? double.NaN : _bytes[variant] / (double)_seconds[variant].Count;

    protected internal override void BeginFrame()
    {
        long now = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        if (_done) return;
        bool isReady = ready == null || ready();
        if (_current >= 0 && _inSlot > settle && _seen > warmup)
        {
            // The frame that just ended belongs to the current variant.
            if (!isReady) { Finish(); return; }
            var list = _seconds[_current];
            if (list.Count < framesEach)
            {
                list.Add(Stopwatch.GetElapsedTime(_last, now).TotalSeconds);
                _bytes[_current] += bytes - _allocLast;
            }
            if (_seconds.All(s => s.Count >= framesEach)) { Finish(); return; }
        }
        if (isReady || _seen > 0) _seen++;
        if (_current < 0 || ++_inSlot >= slot)
        {
            _current = (_current + 1) % variants.Count;
            _inSlot = 0;
        }
        variants[_current](Runtime);
        _last = Stopwatch.GetTimestamp();
        _allocLast = GC.GetAllocatedBytesForCurrentThread();
    }

    private void Finish()
    {
        _done = true;
        Runtime.Quit(0);
    }
}
