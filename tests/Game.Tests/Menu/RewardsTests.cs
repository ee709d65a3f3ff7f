/*
 * Drives the menu's rewarded-video button and checks both outcomes: a video that pays the player,
 * and no video to show. Delays are measured by noting a clock value and then running frames with
 * RunUntil until a notice's scale leaves or returns to zero. The paid case measures on Clock.Time,
 * the other on Clock.RealTime.
 */
using HitchHaul.Game.Menu;
using HitchHaul.Game.Shell;

namespace HitchHaul.Game.Tests.Menu;

public class RewardsTests
{
    [Fact]
    public void An_earned_video_pays_350_and_the_notice_pops_a_second_later_for_1_3_seconds()
    {
        using var f = new MenuFixture(s => s.SetInt(PrefKeys.TotalMoney, 100), adFill: 1, adAutoClose: 5.5);
        f.Seconds(1.5); // the video loads
        f.Click("WatchAdBtn");
        Assert.True(AdsManager.IsRewardedClick);
        f.RunUntil(() => MainUI.TotalMoney != 100, 15);
        // RunUntil stops once the balance differs from 100, so this is the payment time to within
        // a frame, and both windows below count from it.
        double paidAt = f.Rt.Clock.Time;
        Assert.Equal(450, MainUI.TotalMoney);
        Assert.False(AdsManager.IsRewardedClick);
        f.Frames(1);
        Assert.Equal("450", f.Menu.TotalMoneyText.Content);
        Assert.Equal(450, f.Store.GetInt(PrefKeys.TotalMoney));

        f.RunUntil(() => f.Scale("RewardedPopUp") > 0, 5);
        Assert.InRange(f.Rt.Clock.Time - paidAt, 0.98, 1.05);
        f.RunUntil(() => f.Scale("RewardedPopUp") == 0, 5);
        // Opening at about 1 s and staying 1.3 s puts the close at 2.3 s after payment.
        Assert.InRange(f.Rt.Clock.Time - paidAt, 2.28, 2.35);
        Assert.Equal(0f, f.Scale("AdNotAvailable"));
    }

    [Fact]
    public void With_no_video_the_no_ad_notice_pops_after_two_seconds_and_the_balance_stays()
    {
        using var f = new MenuFixture(s => s.SetInt(PrefKeys.TotalMoney, 100), adFill: 0);
        f.Click("WatchAdBtn");
        double askedAt = f.Rt.Clock.RealTime;
        f.RunUntil(() => f.Scale("AdNotAvailable") > 0, 5);
        Assert.InRange(f.Rt.Clock.RealTime - askedAt, 1.95, 2.05);
        f.RunUntil(() => f.Scale("AdNotAvailable") == 0, 5);
        // The 2 s wait plus 1.3 s on show gives 3.3 s from the click.
        Assert.InRange(f.Rt.Clock.RealTime - askedAt, 3.25, 3.35);
        Assert.Equal(100, MainUI.TotalMoney);
        Assert.False(AdsManager.IsRewardedClick);
        Assert.Equal(0f, f.Scale("RewardedPopUp"));
    }
}
