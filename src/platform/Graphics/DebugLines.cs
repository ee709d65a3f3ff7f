using System.Numerics;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Platform.Graphics;

/// <summary>
/// Lines and boxes for the debug view, kept for a time in real seconds (0: this frame only).
/// The view is toggled with F3; lines are collected whether it is shown or not, so turning it on
/// shows what is current.
/// </summary>
public sealed class DebugLines
{
    private readonly Runtime _runtime;
    private readonly List<Entry> _lines = new();
    private readonly List<(DebugBox box, double until)> _boxes = new();
    private readonly List<IDebugVolumeSource> _sources = new();
    private long _lastExpired = -1;

    /// <summary>Above this many live lines, new ones are dropped (a runaway caller must not eat memory).</summary>
    public const int Capacity = 65536;

    public DebugLines(Runtime runtime) => _runtime = runtime;

    public static DebugLines For(Runtime runtime)
    {
        if (runtime.Services.TryGet<DebugLines>(out var d)) return d;
        d = new DebugLines(runtime);
        runtime.Services.Set(d);
        return d;
    }

    public bool Visible { get; set; }

    public int LineCount => _lines.Count;

    public void Line(Vector3 a, Vector3 b, Colour colour, double seconds = 0)
    {
        if (_runtime.Clock.FrameCount != _lastExpired) Expire();
        if (_lines.Count >= Capacity) return;
        _lines.Add(new Entry(a, b, colour, _runtime.Clock.RealTime + Math.Max(0, seconds), _runtime.Clock.FrameCount));
    }

    public void Box(DebugBox box, double seconds = 0) => _boxes.Add((box, _runtime.Clock.RealTime + Math.Max(0, seconds)));

    public void AddVolumeSource(IDebugVolumeSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    public void RemoveVolumeSource(IDebugVolumeSource source) => _sources.Remove(source);

    internal readonly record struct Entry(Vector3 A, Vector3 B, Colour Colour, double Until, long Frame);

    internal List<Entry> Lines => _lines;

    /// <summary>Boxes of this frame: the timed ones and every source's volumes.</summary>
    internal void CollectBoxes(List<DebugBox> into)
    {
        foreach (var (box, _) in _boxes) into.Add(box);
        foreach (var s in _sources) s.CollectVolumes(into);
    }

    /// <summary>Drops what has expired; a zero-time line lives through the frame it was added in.</summary>
    internal void Expire()
    {
        double now = _runtime.Clock.RealTime;
        long frame = _runtime.Clock.FrameCount;
        _lastExpired = frame;
        int w = 0;
        for (int i = 0; i < _lines.Count; i++)
        {
            var e = _lines[i];
            if (e.Until > now || e.Frame >= frame) _lines[w++] = e;
        }
        _lines.RemoveRange(w, _lines.Count - w);
        int wb = 0;
        for (int i = 0; i < _boxes.Count; i++)
            if (_boxes[i].until > now) _boxes[wb++] = _boxes[i];
        _boxes.RemoveRange(wb, _boxes.Count - wb);
    }
}
