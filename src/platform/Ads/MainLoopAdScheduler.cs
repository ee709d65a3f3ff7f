namespace HitchHaul.Platform.Ads;

/// <summary>
/// Finishes loads from a real-time clock that the main loop advances, so a headless run with a
/// fixed frame step sees every load finish after exactly the configured latency.
/// Main-loop thread only.
/// </summary>
public sealed class MainLoopAdScheduler : IAdScheduler
{
    // Frame steps such as 1/60 do not sum exactly; without slack a 0.8 s wait could slip a frame.
    private const double Slack = 1e-9;

    private readonly List<Entry> _pending = [];

    /// <summary>Real seconds advanced so far.</summary>
    public double Now { get; private set; }

    public int PendingCount => _pending.Count;

    public void After(double seconds, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var entry = new Entry(Now + Math.Max(0, seconds), work);
        // Equal due times keep call order.
        int i = _pending.Count;
        while (i > 0 && _pending[i - 1].Due > entry.Due) i--;
        _pending.Insert(i, entry);
    }

    public void Advance(double realSeconds)
    {
        if (realSeconds > 0) Now += realSeconds;
        while (_pending.Count > 0 && _pending[0].Due <= Now + Slack)
        {
            var work = _pending[0].Work;
            _pending.RemoveAt(0);
            work();
        }
    }

    private readonly record struct Entry(double Due, Action Work);
}
