/*
 * Carries a failed load's code and text to FailedToLoad handlers.
 */
namespace HitchHaul.Platform.Ads;

public sealed class AdLoadFailedEventArgs(AdErrorCode code, string message) : EventArgs
{
    public AdErrorCode Code { get; } = code;

    public string Message { get; } = message;
}
