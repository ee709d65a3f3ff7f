/*
 * Numbers the seven places a banner slot can take, which BannerClass.BannerPosition turns into the
 * ad library's positions, ScreenCentre by its default arm.
 */
namespace HitchHaul.Game.Shell;

public enum BannerSamplePositions
{
    TopCentre = 0,
    TopRight = 1,
    TopLeft = 2,
    BottomCentre = 3,
    BottomRight = 4,
    BottomLeft = 5,
    ScreenCentre = 6,
}
