namespace HitchHaul.Platform.Ads;

public enum AdErrorCode
{
    /// <summary>The request was fine but the network had no ad to give.</summary>
    NoFill,
    /// <summary>Missing ad-unit id or an unusable banner size.</summary>
    InvalidRequest,
}
