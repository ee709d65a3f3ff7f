namespace HitchHaul.Platform.Net;

/// <summary>
/// One GET started by <see cref="HttpFetcher"/>. The main loop polls <see cref="IsDone"/> each
/// frame; the result is written once, whole, by the worker that finishes the request, so every
/// property read after <see cref="IsDone"/> turns true sees that same finished result.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    private readonly object _gate = new();
    private Outcome? _outcome;
    private CancellationTokenSource? _cancellation;

    internal HttpRequest(string url)
    {
        Url = url;
    }

    public string Url { get; }

    public bool IsDone => Volatile.Read(ref _outcome) != null;

    /// <summary>
    /// Why the request failed (network, HTTP status, limits, abort); null while pending and on
    /// success. A picture that arrived but cannot be decoded is not a request failure: see
    /// <see cref="PictureError"/>.
    /// </summary>
    public string? Error => Volatile.Read(ref _outcome)?.Error;

    /// <summary>Final HTTP status, 0 when no response was received.</summary>
    public int StatusCode => Volatile.Read(ref _outcome)?.StatusCode ?? 0;

    /// <summary>The body as text (empty for an empty body); null for pictures and failures.</summary>
    public string? Text => Volatile.Read(ref _outcome)?.Text;

    /// <summary>The decoded picture; null while pending, on failure, or when it did not decode.</summary>
    public Picture? Picture => Volatile.Read(ref _outcome)?.Picture;

    /// <summary>Why a picture that was received gave no <see cref="Picture"/>.</summary>
    public string? PictureError => Volatile.Read(ref _outcome)?.PictureError;

    /// <summary>Stops the request; it is done at once with the error "Request aborted".</summary>
    public void Cancel()
    {
        Complete(Outcome.Failed(HttpFetcher.AbortedText, 0));
        lock (_gate) _cancellation?.Cancel();
    }

    public void Dispose() => Cancel();

    internal CancellationToken Attach(CancellationTokenSource cancellation)
    {
        lock (_gate)
        {
            _cancellation = cancellation;
            if (IsDone) cancellation.Cancel();
            return cancellation.Token;
        }
    }

    /// <summary>Publishes the result; the first of worker and <see cref="Cancel"/> wins.</summary>
    internal bool Complete(Outcome outcome) =>
        Interlocked.CompareExchange(ref _outcome, outcome, null) == null;

    /// <summary>Called by the worker when it has stopped using the token.</summary>
    internal void Release()
    {
        lock (_gate)
        {
            _cancellation?.Dispose();
            _cancellation = null;
        }
    }

    internal sealed record Outcome(string? Error, int StatusCode, string? Text, Picture? Picture, string? PictureError)
    {
        public static Outcome Failed(string error, int status) => new(error, status, null, null, null);
    }
}
