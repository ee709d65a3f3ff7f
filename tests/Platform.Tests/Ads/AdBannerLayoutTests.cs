/*
 * Checks where ad banners are placed and when they count as on screen. The layout tests call
 * AdOverlay.LayoutBanner directly with a window size in pixels and a scale in pixels per point, so
 * they need no ad to be loaded. The last two tests go through an AdRig instead: they request a
 * banner, run time forward until it has loaded, then read the overlay's surfaces. Loading and
 * visibility are separate conditions there, and a surface exists only when both hold.
 */
using HitchHaul.Platform.Ads;

namespace HitchHaul.Platform.Tests.Ads;

public class AdBannerLayoutTests
{
    /// <summary>
    /// Attribute arguments must be compile-time constants, which a position built by At(10, 20) is
    /// not, so the rows name a position and look it up here. A row with an unknown name fails with
    /// a missing key.
    /// </summary>
    private static readonly Dictionary<string, AdBannerPosition> Positions = new(StringComparer.Ordinal)
    {
        ["Top"] = AdBannerPosition.Top,
        ["Bottom"] = AdBannerPosition.Bottom,
        ["TopLeft"] = AdBannerPosition.TopLeft,
        ["TopRight"] = AdBannerPosition.TopRight,
        ["BottomLeft"] = AdBannerPosition.BottomLeft,
        ["BottomRight"] = AdBannerPosition.BottomRight,
        ["Centre"] = AdBannerPosition.Centre,
        ["At10,20"] = AdBannerPosition.At(10, 20),
    };

    /// <summary>
    /// Sizes and custom offsets are in points, the window and the result in pixels. BottomRight at
    /// scale 2 gives 320x50 points = 640x100 pixels, so x = 1920 - 640 = 1280 and y = 1080 - 100 =
    /// 980.
    /// </summary>
    [Theory]
    // A 320x50 banner in 1280x720 at one pixel per point...
    [InlineData("Top", 1280, 720, 1f, 480, 0, 320, 50)]
    [InlineData("Bottom", 1280, 720, 1f, 480, 670, 320, 50)]
    [InlineData("TopLeft", 1280, 720, 1f, 0, 0, 320, 50)]
    [InlineData("TopRight", 1280, 720, 1f, 960, 0, 320, 50)]
    [InlineData("BottomLeft", 1280, 720, 1f, 0, 670, 320, 50)]
    [InlineData("BottomRight", 1280, 720, 1f, 960, 670, 320, 50)]
    [InlineData("Centre", 1280, 720, 1f, 480, 335, 320, 50)]
    [InlineData("At10,20", 1280, 720, 1f, 10, 20, 320, 50)]
    // ...and in 1920x1080 at two pixels per point, custom offsets scaling too.
    [InlineData("Top", 1920, 1080, 2f, 640, 0, 640, 100)]
    [InlineData("BottomRight", 1920, 1080, 2f, 1280, 980, 640, 100)]
    [InlineData("Centre", 1920, 1080, 2f, 640, 490, 640, 100)]
    [InlineData("At10,20", 1920, 1080, 2f, 20, 40, 640, 100)]
    public void StandardBanner_SitsWhereItsPositionSays(string position, int w, int h, float scale, int x, int y, int bw, int bh)
    {
        var rect = AdOverlay.LayoutBanner(AdBannerSize.Standard, Positions[position], w, h, scale);
        Assert.Equal(new AdRect(x, y, bw, bh), rect);
    }

    /// <summary>
    /// Widths and heights in points, before scaling.
    /// </summary>
    public static TheoryData<string, int, int> PresetSizes => new()
    {
        { "Standard", 320, 50 },
        { "Large", 320, 100 },
        { "MediumRectangle", 300, 250 },
        { "Full", 468, 60 },
        { "Leaderboard", 728, 90 },
    };

    [Theory]
    [MemberData(nameof(PresetSizes))]
    public void PresetSize_ScalesWithTheUi(string name, int widthPoints, int heightPoints)
    {
        // Names without an arm of their own fall through to Leaderboard, so a new row in
        // PresetSizes needs a new arm here too.
        var size = name switch
        {
            "Standard" => AdBannerSize.Standard,
            "Large" => AdBannerSize.Large,
            "MediumRectangle" => AdBannerSize.MediumRectangle,
            "Full" => AdBannerSize.Full,
            _ => AdBannerSize.Leaderboard,
        };
        var rect = AdOverlay.LayoutBanner(size, AdBannerPosition.TopLeft, 1920, 1080, 1.5f);
        // At 1.5 pixels per point Leaderboard becomes 1092x135. The products in the table are
        // whole numbers, so the rounding mode does not decide any row.
        Assert.Equal(new AdRect(0, 0, (int)Math.Round(widthPoints * 1.5, MidpointRounding.AwayFromZero), (int)Math.Round(heightPoints * 1.5, MidpointRounding.AwayFromZero)), rect);
    }

    /// <summary>
    /// In proportion to 320x50, a width of 360 gives 360 * 50 / 320 = 56.25, so 56. A width of 1280
    /// would give 200, but the expected height stays at 90 points.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 90)]
    [InlineData(1920, 1080, 1f, 90)]
    [InlineData(1280, 720, 2f / 3f, 60)] // 1920 points wide, 90 points tall
    [InlineData(360, 640, 1f, 56)]       // narrow: in proportion to 320x50
    [InlineData(800, 300, 1f, 50)]       // short window: 15% is below the 50-point floor
    public void AdaptiveBanner_SpansTheWindow_WithHeightFromItsWidth(int w, int h, float scale, int expectedHeight)
    {
        var rect = AdOverlay.LayoutBanner(AdBannerSize.AdaptiveFullWidth, AdBannerPosition.Bottom, w, h, scale);
        Assert.Equal(new AdRect(0, h - expectedHeight, w, expectedHeight), rect);
    }

    [Fact]
    public void Banner_IsOnScreenOnlyWhileLoadedAndVisible_AndTakesPressesThere()
    {
        using var rig = new AdRig();
        rig.Overlay.Resize(1280, 720, 1f);
        var banner = rig.Banner(AdBannerSize.Standard, AdBannerPosition.Bottom);
        banner.Load(AdRig.Request());
        banner.Hide();
        // Hiding does not stop the load: after a second the banner is loaded, yet it has no
        // surface and lets presses through to the game.
        rig.Run(1.0);
        Assert.True(banner.IsLoaded);
        Assert.Empty(rig.Overlay.Surfaces);
        Assert.False(rig.Overlay.HandlePress(640, 700));

        banner.Show();
        var surface = Assert.Single(rig.Overlay.Surfaces);
        Assert.Equal(AdFormat.Banner, surface.Format);
        Assert.Equal(new AdRect(480, 670, 320, 50), surface.Bounds);
        Assert.Equal("Ad", surface.Label);
        Assert.NotEmpty(surface.Title);
        // The banner covers x 480 to 800 and y 670 to 720, so (640, 700) is inside it and (640,
        // 300) is not.
        Assert.True(rig.Overlay.HandlePress(640, 700));
        Assert.False(rig.Overlay.HandlePress(640, 300));

        // A banner already on screen is laid out again from its size in points when the window or
        // scale changes.
        rig.Overlay.Resize(1920, 1080, 2f);
        Assert.Equal(new AdRect(640, 980, 640, 100), Assert.Single(rig.Overlay.Surfaces).Bounds);

        // Destroy is final: a later Show brings nothing back, and a press where the banner was is
        // no longer taken.
        banner.Destroy();
        banner.Show();
        Assert.Empty(rig.Overlay.Surfaces);
        Assert.False(rig.Overlay.HandlePress(960, 1000));
    }

    [Fact]
    public void Banner_NotYetLoaded_IsNotDrawnEvenWhenShown()
    {
        using var rig = new AdRig();
        var banner = rig.Banner(AdBannerSize.Standard, AdBannerPosition.Top);
        banner.Load(AdRig.Request());
        banner.Show();
        // Half a second is too short for the load and a full second is enough. The earlier Show
        // still counts, so the banner appears without another call.
        rig.Run(0.5);
        Assert.Empty(rig.Overlay.Surfaces);
        rig.Run(0.5);
        Assert.Single(rig.Overlay.Surfaces);
    }
}
