/*
 * Tells the ad kinds apart in load records and surfaces.
 */
namespace HitchHaul.Platform.Ads;

public enum AdFormat
{
    Banner,
    Interstitial,
    RewardedVideo,
}
