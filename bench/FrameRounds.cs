using System.Diagnostics;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Bench;

/// <summary>
/// Rides in a runtime's frame loop and takes turns between variants of one scene (a quality level,
/// the map on or off), a short slot each, so every variant meets the same load and the same stretch
/// of the drive. The first frames after a switch are settling and not counted. Records each counted
/// frame's wall time (start to next start) and its allocations per variant, and each slot's median
/// by round (a round is one turn of every variant), so two variants can be set against each other
/// slot by slot: a spike of load then moves one round's ratio, not the whole figure. Ends the run
/// when every variant has enough frames or, with a readiness test, when the scene stops being ready.
/// </summary>
internal sealed class FrameRounds(IReadOnlyList<Action<Runtime>> variants, int framesEach, int warmup, Func<bool>? ready = null,
    int slot = 24, int settle = 4) : EngineSystem
{
    private readonly List<double>[] _seconds = variants.Select(_ => new List<double>(framesEach)).ToArray();
    private readonly long[] _bytes = new long[variants.Count];
    private readonly Dictionary<int, double>[] _slotMedians = variants.Select(_ => new Dictionary<int, double>(256)).ToArray();
    private readonly double[] _slotFrames = new double[slot];
    private long _last, _allocLast;
    private int _seen, _inSlot, _inSlotCounted, _current = -1, _round = -1;
    private bool _done;

    public override int Order => int.MinValue;

    public double[] Seconds(int variant) => _seconds[variant].ToArray();

    /// <summary>One variant's slot median against another's in the same round, for every round that had both.</summary>
    public IEnumerable<double> RoundRatios(int variant, int anchor)
    {
        foreach (var (round, m) in _slotMedians[variant])
            if (_slotMedians[anchor].TryGetValue(round, out double a) && a > 0) yield return m / a;
    }

    /// <summary>Bytes allocated over a variant's counted frames.</summary>
    public long Bytes(int variant) => _bytes[variant];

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
            double seconds = Stopwatch.GetElapsedTime(_last, now).TotalSeconds;
            _slotFrames[_inSlotCounted++] = seconds;
            if (list.Count < framesEach)
            {
                list.Add(seconds);
                _bytes[_current] += bytes - _allocLast;
            }
            if (AllFull()) { Finish(); return; }
        }
        if (isReady || _seen > 0) _seen++;
        if (_current < 0 || ++_inSlot >= slot)
        {
            EndSlot();
            _current = (_current + 1) % variants.Count;
            if (_current == 0) _round++;
            _inSlot = 0;
        }
        variants[_current](Runtime);
        _last = Stopwatch.GetTimestamp();
        _allocLast = GC.GetAllocatedBytesForCurrentThread();
    }

    private bool AllFull()
    {
        foreach (var list in _seconds)
            if (list.Count < framesEach) return false;
        return true;
    }

    /// <summary>Keeps the median of the slot that ends (when it counted frames at all).</summary>
    private void EndSlot()
    {
        if (_current >= 0 && _inSlotCounted > 0)
        {
            Array.Sort(_slotFrames, 0, _inSlotCounted);
            _slotMedians[_current][_round] = _inSlotCounted % 2 == 1
                ? _slotFrames[_inSlotCounted / 2]
                : (_slotFrames[_inSlotCounted / 2 - 1] + _slotFrames[_inSlotCounted / 2]) / 2;
        }
        _inSlotCounted = 0;
    }

    private void Finish()
    {
        _done = true;
        Runtime.Quit(0);
    }
}
