/*
 * Numbers the preset banner sizes, which BannerClass.BannerSize turns into the ad library's sizes,
 * giving null for a number not listed here.
 */
namespace HitchHaul.Game.Shell;

public enum BannerSampleSizes
{
    StandardBanner320x50_Phone_Tablets = 0,
    LargeBanner320x100_Phone_Tablets = 1,
    MediumRectangle300x250_Phone_Tablets = 2,
    AdaptiveBannerFullWidth = 3,
}
