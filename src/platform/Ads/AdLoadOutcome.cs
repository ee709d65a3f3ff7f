namespace HitchHaul.Platform.Ads;

/// <summary>The result of one load, decided when the load starts and delivered after the latency.</summary>
internal readonly record struct AdLoadOutcome(bool Filled, AdErrorCode Error, string Message, string Title)
{
    public static AdLoadOutcome Fill(string title) => new(true, default, "", title);

    public static AdLoadOutcome Fail(AdErrorCode error, string message) => new(false, error, message, "");
}
