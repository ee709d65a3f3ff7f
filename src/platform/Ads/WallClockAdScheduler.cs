namespace HitchHaul.Platform.Ads;

/// <summary>
/// Finishes loads on thread-pool workers after wall-clock delays, the way a real network
/// answers: at a moment the game does not choose, on a thread that is not the main loop.
/// </summary>
public sealed class WallClockAdScheduler : IAdScheduler, IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private volatile bool _disposed;

    public void After(double seconds, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (_disposed) return;
        var token = _stop.Token;
        var delay = TimeSpan.FromSeconds(Math.Max(0, seconds));
        _ = Task.Run(async () =>
        {
            try
            {
                await Task.Delay(delay, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            work();
        }, CancellationToken.None);
    }

    /// <summary>Nothing to do: this scheduler keeps the wall clock's time, not the frame's.</summary>
    public void Advance(double realSeconds)
    {
    }

    /// <summary>Drops every load still waiting, so nothing posts after shutdown.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stop.Cancel();
        _stop.Dispose();
    }
}
