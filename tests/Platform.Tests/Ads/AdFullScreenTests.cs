/*
 * Follows interstitials and rewarded videos from load to close. Each test loads an ad through
 * AdRig, runs time forward until it is ready, shows it and then closes it by a press, by TryClose
 * or by the auto-close delay. State such as IsShowing changes at once, but events are queued and
 * reach rig.Events only when the rig runs or pumps, so tests pump before comparing the list. The
 * list is compared in order, which also catches missing or repeated events.
 */
using HitchHaul.Platform.Ads;

namespace HitchHaul.Platform.Tests.Ads;

public class AdFullScreenTests
{
    [Fact]
    public void Interstitial_CoversTheGame_UntilItsCloseControlIsPressed()
    {
        using var rig = new AdRig();
        rig.Overlay.Resize(1280, 720, 1f);
        var ad = rig.Interstitial();
        ad.Load(AdRig.Request());
        rig.Run(1.0);
        Assert.True(ad.IsLoaded);

        ad.Show();
        // Showing uses up the loaded ad, so IsLoaded drops at the same moment as IsShowing rises.
        Assert.False(ad.IsLoaded);
        Assert.True(ad.IsShowing);
        Assert.Equal(["interstitial.Loaded"], rig.Events); // opened is delivered on the next drain
        var surface = Assert.Single(rig.Overlay.Surfaces);
        Assert.Equal(AdFormat.Interstitial, surface.Format);
        Assert.Equal(new AdRect(0, 0, 1280, 720), surface.Bounds);
        Assert.Equal("Ad", surface.Label);
        Assert.NotEmpty(surface.Title);
        // The close control is 48 pixels square and 16 in from the top right corner: x = 1280 - 16
        // - 48 = 1216.
        Assert.Equal(new AdRect(1216, 16, 48, 48), surface.CloseBounds);

        rig.Run(30.0);
        Assert.True(rig.Overlay.HandlePress(640, 300)); // taken, not closed
        Assert.True(rig.Overlay.IsFullScreenOpen);
        Assert.True(rig.Overlay.HandlePress(surface.CloseBounds.CentreX, surface.CloseBounds.CentreY));
        Assert.False(rig.Overlay.IsFullScreenOpen);
        Assert.False(ad.IsShowing);
        rig.Pump();

        Assert.Equal(["interstitial.Loaded", "interstitial.Opened", "interstitial.Closed"], rig.Events);
        // With no ad open, presses are left to the game and TryClose reports that there was
        // nothing to close.
        Assert.False(rig.Overlay.HandlePress(640, 300));
        Assert.False(rig.Overlay.TryClose());
    }

    [Fact]
    public void Interstitial_ShowsOnlyOnce_AndNotBeforeItLoaded()
    {
        using var rig = new AdRig();
        var ad = rig.Interstitial();
        ad.Load(AdRig.Request());
        // Show before the load has finished opens nothing.
        ad.Show();
        Assert.False(rig.Overlay.IsFullScreenOpen);

        rig.Run(1.0);
        ad.Show();
        rig.Overlay.TryClose();
        // The ad was spent by the previous Show, so this call does nothing until another Load. The
        // event list proves it by holding a single Opened.
        ad.Show();
        rig.Pump();

        Assert.False(rig.Overlay.IsFullScreenOpen);
        Assert.Equal(["interstitial.Loaded", "interstitial.Opened", "interstitial.Closed"], rig.Events);
    }

    [Fact]
    public void CallToAction_LeavesTheApplication_AndKeepsTheAdOpen()
    {
        using var rig = new AdRig();
        var ad = rig.Interstitial();
        ad.Load(AdRig.Request());
        rig.Run(1.0);
        ad.Show();
        // The bounds come from the overlay, so the test does not depend on where the button is
        // placed.
        var action = rig.Overlay.FullScreen!.ActionBounds;
        Assert.True(rig.Overlay.HandlePress(action.CentreX, action.CentreY));
        rig.Pump();

        Assert.True(rig.Overlay.IsFullScreenOpen);
        Assert.Equal(["interstitial.Loaded", "interstitial.Opened", "interstitial.LeftApplication"], rig.Events);
    }

    [Fact]
    public void RewardedVideo_WatchedToTheEnd_RewardsThenWaitsForClose()
    {
        using var rig = new AdRig();
        var video = rig.Rewarded();
        video.Load(AdRig.Request(), "video-1");
        rig.Run(1.0);
        video.Show();

        // The video lasts 5 seconds, so 4.9 leaves 0.1 on the countdown. That is compared to six
        // decimals because the time is a floating-point sum.
        rig.Run(4.9);
        Assert.Equal(0.1, rig.Overlay.FullScreen!.CountdownRemaining, 6);
        Assert.DoesNotContain(rig.Events, e => e.StartsWith("rewarded.Rewarded", StringComparison.Ordinal));

        rig.Run(0.1);
        Assert.Equal(0, rig.Overlay.FullScreen!.CountdownRemaining);
        // The reward does not close the video; without an auto-close delay it stays open however
        // long it is left.
        rig.Run(60.0);
        Assert.True(rig.Overlay.IsFullScreenOpen);

        Assert.True(rig.Overlay.TryClose());
        rig.Pump();
        Assert.Equal(
            ["rewarded.Loaded", "rewarded.Opened", "rewarded.Started", "rewarded.Rewarded:Reward:1", "rewarded.Closed"],
            rig.Events);
    }

    [Fact]
    public void RewardedVideo_ClosedEarly_FiresOnlyClosed()
    {
        using var rig = new AdRig();
        var video = rig.Rewarded();
        video.Load(AdRig.Request(), "video-1");
        rig.Run(1.0);
        video.Show();
        rig.Run(2.0);
        var close = rig.Overlay.FullScreen!.CloseBounds;
        Assert.True(rig.Overlay.HandlePress(close.CentreX, close.CentreY));
        // Runs well past the 5 second mark, where a reward still pending after the early close
        // would show up in the events.
        rig.Run(10.0);

        Assert.Equal(["rewarded.Loaded", "rewarded.Opened", "rewarded.Started", "rewarded.Closed"], rig.Events);
    }

    [Fact]
    public void RewardedVideo_CanLoadTheNextVideoWhileStillOnScreen()
    {
        using var rig = new AdRig();
        var video = rig.Rewarded();
        // The next load is requested from inside the reward handler, while the first video is
        // still open. The reward comes at 5 seconds, so the 6 seconds run below leave one for this
        // load to finish.
        video.Rewarded += (_, _) => video.Load(AdRig.Request(), "video-1");
        video.Load(AdRig.Request(), "video-1");
        rig.Run(1.0);
        video.Show();
        rig.Run(6.0);

        Assert.True(video.IsShowing);
        Assert.True(video.IsLoaded);
    }

    /// <summary>
    /// An interstitial counts its delay from opening, a rewarded video from the end of its 5
    /// seconds: 5 + 2 = 7 and 5 + 0.5 = 5.5.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Interstitial, 2.0, 2.0)]
    [InlineData(AdFormat.RewardedVideo, 2.0, 7.0)] // the wait starts once the reward is earned
    [InlineData(AdFormat.RewardedVideo, 0.5, 5.5)]
    public void AutoClose_ClosesAfterItsDelay(AdFormat format, double autoClose, double closesAt)
    {
        using var rig = new AdRig(autoClose: autoClose);
        // Holding Show as a delegate lets both formats share the timing checks below.
        Action show;
        if (format == AdFormat.Interstitial)
        {
            var ad = rig.Interstitial();
            ad.Load(AdRig.Request());
            show = ad.Show;
        }
        else
        {
            var video = rig.Rewarded();
            video.Load(AdRig.Request(), "video-1");
            show = video.Show;
        }
        rig.Run(1.0);
        show();

        // Checking just before and at the due time pins the close to within 0.1 seconds.
        rig.Run(closesAt - 0.1);
        Assert.True(rig.Overlay.IsFullScreenOpen);
        rig.Run(0.1);
        Assert.False(rig.Overlay.IsFullScreenOpen);

        string closed = format == AdFormat.Interstitial ? "interstitial.Closed" : "rewarded.Closed";
        Assert.Equal(closed, rig.Events[^1]);
        // Auto-close must not cost the player the reward, and an interstitial must never give one.
        Assert.Equal(format == AdFormat.RewardedVideo, rig.Events.Contains("rewarded.Rewarded:Reward:1"));
    }

    [Fact]
    public void SecondFullScreenAd_WaitsWhileOneIsOpen()
    {
        using var rig = new AdRig();
        var ad = rig.Interstitial();
        var video = rig.Rewarded();
        ad.Load(AdRig.Request());
        video.Load(AdRig.Request(), "video-1");
        rig.Run(1.0);
        ad.Show();
        // The second Show is refused without using up the video, which stays loaded and can be
        // shown later.
        video.Show();

        Assert.Equal(AdFormat.Interstitial, rig.Overlay.FullScreen!.Format);
        Assert.True(video.IsLoaded);
        Assert.False(video.IsShowing);
    }
}
