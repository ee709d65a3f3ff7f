using System.Collections.Concurrent;

namespace HitchHaul.Platform.Engine;

/// <summary>
/// Work posted from any thread and run on the main loop at the start of the next frame,
/// before any component sees the frame. Worker threads (ad loads, HTTP) hand results over here.
/// </summary>
public sealed class MainLoopQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();

    public void Post(Action work) => _pending.Enqueue(work);

    public int PendingCount => _pending.Count;

    /// <summary>Runs what was posted up to now; work posted while draining waits for the next frame.</summary>
    internal void Drain(Action<Exception> onError)
    {
        int n = _pending.Count;
        for (int i = 0; i < n && _pending.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { onError(e); }
        }
    }
}
