namespace HitchHaul.Platform.Ads;

/// <summary>
/// One call to a load operation, kept so tests can see what was asked for.
/// <see cref="Started"/> is false when the call was ignored because a load was already in flight
/// or a full-screen ad was already waiting to be shown.
/// </summary>
public sealed record AdLoadRecord(AdFormat Format, string AdUnitId, AdRequest Request, bool Started);
