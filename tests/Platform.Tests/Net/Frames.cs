using HitchHaul.Platform.Net;

namespace HitchHaul.Platform.Tests.Net;

internal static class Frames
{
    /// <summary>Polls the request as the main loop would, one check per "frame".</summary>
    public static async Task<HttpRequest> UntilDone(HttpRequest request)
    {
        // A guard against a hung request failing the test run, not a measured limit.
        var giveUp = TimeSpan.FromSeconds(30);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!request.IsDone)
        {
            if (waited.Elapsed > giveUp) throw new TimeoutException("request never finished: " + request.Url);
            await Task.Delay(5);
        }
        return request;
    }
}
