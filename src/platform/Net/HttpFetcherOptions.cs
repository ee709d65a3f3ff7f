namespace HitchHaul.Platform.Net;

/// <summary>Limits applied to every request of an <see cref="HttpFetcher"/>.</summary>
public sealed class HttpFetcherOptions
{
    /// <summary>Whole request: connecting, every redirect, headers and body.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    public long MaxTextBytes { get; init; } = 1L << 20;

    public long MaxPictureBytes { get; init; } = 8L << 20;

    public int MaxRedirects { get; init; } = 5;

    /// <summary>Largest width and largest height of a picture that is decoded.</summary>
    public int MaxPictureSide { get; init; } = 4096;
}
