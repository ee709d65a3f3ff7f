namespace HitchHaul.Platform.Ads;

/// <summary>
/// Decides when, and on which thread, a pending ad load finishes. The work it is given only
/// posts to the main-loop queue, so it may run on any thread.
/// </summary>
public interface IAdScheduler
{
    /// <summary>Runs <paramref name="work"/> once, <paramref name="seconds"/> of real time from now.</summary>
    void After(double seconds, Action work);

    /// <summary>Called by the main loop once a frame with that frame's real time.</summary>
    void Advance(double realSeconds);
}
