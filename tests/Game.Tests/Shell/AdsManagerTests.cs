/*
 * Drives the ad service against a simulated ad network and checks banners, consent extras,
 * interstitials and rewarded videos. The tests create a GameFixture, whose arguments set how fast
 * and whether ads load, and those that need a configured service get it from MakeService. They
 * then advance frames by hand and read the outcome from the network's banners, load records and
 * overlay. A reward depends on shared static state: IsRewardedClick holds the player's request and
 * MainUI.TotalMoney takes the payment, so the tests set the flag just before asking for a video.
 */
using HitchHaul.Game.Menu;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Ads;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Game.Tests.Shell;

public class AdsManagerTests
{
    /// <summary>
    /// The ids, slots and panel are set after AddComponent but inside the Build call. The service's
    /// start-up work still sees them, as the creation test shows by finding two banners as soon as
    /// this returns. Setting them after Build would be too late for that work. With zero slots
    /// BannerHandler is left as the service made it.
    /// </summary>
    private static AdsManager MakeService(GameFixture f, bool withPanel = true, int slots = 2)
    {
        AdsManager svc = null!;
        f.Rt.Build(() =>
        {
            var o = f.Rt.CreateObject("AdsManagerConfigured");
            svc = o.AddComponent<AdsManager>();
            svc.InterstitialAdId = "inter";
            svc.RewardedVideoId = "video";
            if (slots > 0)
            {
                svc.BannerHandler = Enumerable.Range(0, slots).Select(i => new BannerClass
                {
                    Id = "banner" + i,
                    UseBannerSampleSize = true,
                    Banner_Sample_Sizes = BannerSampleSizes.StandardBanner320x50_Phone_Tablets,
                }).ToArray();
            }
            if (withPanel)
            {
                var panel = f.Rt.CreateObject("AdMayAppearPanel", o);
                // Starts hidden, so that a test which finds it active knows the service showed it.
                panel.SetActive(false);
                svc.AdMayAppearPanel = panel;
            }
        });
        return svc;
    }

    [Fact]
    public void Creation_writes_consent_sets_up_banners_and_requests_ads_and_a_duplicate_destroys_itself()
    {
        using var f = new GameFixture();
        var first = MakeService(f);
        Assert.Same(first, AdsManager.Instance);
        Assert.Equal("ShowRelevant", f.Store.GetString(PrefKeys.Gdpr));
        Assert.Equal(2, f.Ads.Banners.Count);
        Assert.All(f.Ads.Banners, b => Assert.False(b.IsVisible));
        Assert.NotNull(first.SdkInterstitial);
        Assert.True(first.rewardBasedVideo!.IsLoading);
        Assert.True(first.Object.IsPersistent);
        // Taken before the duplicate is made: an unchanged count shows that the second service
        // stopped before it requested any ad.
        long loads = f.Ads.LoadCount;

        AdsManager second = null!;
        f.Rt.Build(() => second = f.Rt.CreateObject("Duplicate").AddComponent<AdsManager>());
        Assert.True(second.Object.IsDestroyed);
        Assert.Same(first, AdsManager.Instance);
        Assert.Equal(loads, f.Ads.LoadCount);
        Assert.Equal(2, f.Ads.Banners.Count);
    }

    [Fact]
    public void Instance_with_no_service_makes_a_bare_one_that_logs_no_banner()
    {
        using var f = new GameFixture();
        var svc = AdsManager.Instance;
        Assert.Equal("AdsManager", svc.Object.Name);
        Assert.True(f.Log.Contains("No Banner"));
        svc.ShowBanner(0); // no slots: nothing happens, nothing thrown
        Assert.Empty(f.Ads.Banners);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void Banner_indices_outside_the_slots_do_nothing(int index)
    {
        using var f = new GameFixture();
        var svc = MakeService(f);
        svc.ShowBanner(index);
        svc.HideBanner(index);
        svc.DestroyBanner(index);
        Assert.All(f.Ads.Banners, b => Assert.False(b.IsVisible || b.IsDestroyed));
    }

    [Fact]
    public void Showing_a_slot_that_has_no_view_yet_creates_loads_and_shows_it()
    {
        using var f = new GameFixture();
        var svc = MakeService(f, slots: 0);
        var slot = new BannerClass { Id = "late", UseBannerSampleSize = true };
        // Put in after start-up has run with no slots, so no view exists and ShowBanner has to
        // make one itself.
        svc.BannerHandler = new[] { slot };
        // Hiding or destroying a slot without a view must neither throw nor create one, which the
        // null check confirms.
        slot.HideBanner();
        slot.DestroyBanner();
        Assert.Null(slot.SdkBanner);
        svc.ShowBanner(0);
        Assert.NotNull(slot.SdkBanner);
        // Visible turns true as soon as the banner is asked for; being on screen also needs the
        // load to finish, hence the separate check after the frames below.
        Assert.True(slot.SdkBanner!.IsVisible);
        Assert.NotNull(slot.SdkBanner.LastRequest);
        f.Frames(60); // loads in the background, then it is on screen
        Assert.True(slot.SdkBanner.IsOnScreen);
    }

    /// <summary>
    /// The columns are the sample flag, the sample value, the width, the height and the expected
    /// size. With the flag off the width and height decide and the sample is ignored: (false, 3,
    /// 200, 40) gives a custom 200 by 40, while 3 with the flag on gives the adaptive size. Samples
    /// 4 and -1 match no size and give null.
    /// </summary>
    public static IEnumerable<object?[]> SizeCases() => new[]
    {
        new object?[] { false, 3, 200, 40, AdBannerSize.Custom(200, 40) },
        new object?[] { true, 0, 0, 0, AdBannerSize.Standard },
        new object?[] { true, 1, 0, 0, AdBannerSize.Large },
        new object?[] { true, 2, 0, 0, AdBannerSize.MediumRectangle },
        new object?[] { true, 3, 0, 0, AdBannerSize.AdaptiveFullWidth },
        new object?[] { true, 4, 0, 0, null },
        new object?[] { true, -1, 0, 0, null },
    };

    [Theory]
    [MemberData(nameof(SizeCases))]
    public void Banner_size_table(bool useSample, int sample, int w, int h, AdBannerSize? expected)
    {
        var slot = new BannerClass { UseBannerSampleSize = useSample, Banner_Sample_Sizes = (BannerSampleSizes)sample, BannerWidth = w, BannerHeight = h };
        Assert.Equal(expected, slot.BannerSize());
    }

    [Theory]
    [InlineData(0, AdAnchor.Top)]
    [InlineData(1, AdAnchor.TopRight)]
    [InlineData(2, AdAnchor.TopLeft)]
    [InlineData(3, AdAnchor.Bottom)]
    [InlineData(4, AdAnchor.BottomRight)]
    [InlineData(5, AdAnchor.BottomLeft)]
    [InlineData(6, AdAnchor.Centre)]
    [InlineData(7, AdAnchor.Centre)]
    [InlineData(-1, AdAnchor.Centre)]
    public void Banner_position_table(int position, AdAnchor anchor)
    {
        var slot = new BannerClass { Banner_Sample_Position = (BannerSamplePositions)position };
        Assert.Equal(anchor, slot.BannerPosition().Anchor);
    }

    [Theory]
    [InlineData("ShowRelevant", true)]
    [InlineData("showrelevant", false)]
    [InlineData("", false)]
    public void Requests_carry_the_consent_extras(string gdpr, bool personalised)
    {
        using var f = new GameFixture();
        // Written before the service is made. The lower-case row ends up without personal ads,
        // which shows both that start-up keeps a choice already stored and that the comparison
        // minds upper and lower case.
        f.Store.SetString(PrefKeys.Gdpr, gdpr);
        var svc = MakeService(f);
        // The service and the banner slot each build a request through a method of their own, so a
        // change to the consent rules has to reach both.
        foreach (var req in new[] { svc.CreateAdRequest(), svc.BannerHandler![0].CreateBannerRequest() })
        {
            if (personalised)
            {
                Assert.Equal(new DateOnly(1985, 1, 1), req.Birthday);
                Assert.False(req.ChildDirected);
                Assert.Equal("MA", req.GetExtra("max_ad_content_rating"));
                Assert.Null(req.GetExtra("npa"));
            }
            else
            {
                Assert.Null(req.Birthday);
                Assert.Null(req.ChildDirected);
                Assert.Equal("1", req.GetExtra("npa"));
                // The npa mark is the only extra, so no content rating goes along with a request
                // that is not personalised.
                Assert.Single(req.Extras);
            }
        }
    }

    [Fact]
    public void Loaded_interstitial_is_shown_at_the_first_check_after_one_second_of_notice()
    {
        using var f = new GameFixture(adLatency: 0.5);
        var svc = MakeService(f);
        f.Frames(40); // the interstitial has loaded
        Assert.True(svc.SdkInterstitial!.IsLoaded);
        f.Rt.Clock.TimeScale = 0; // the notice runs in real time
        svc.ShowInterstitial();
        // False for as long as the notice is up. It turns true once the notice has closed, which
        // is why the callers below can poll it once a frame.
        Assert.False(svc.MoveOnAfterAd());
        Assert.True(svc.AdMayAppearPanel!.ActiveSelf);
        double t = f.RunUntil(svc.MoveOnAfterAd);
        Assert.InRange(t, 0.99, 1.05);
        Assert.False(svc.AdMayAppearPanel.ActiveSelf);
        Assert.True(f.Ads.Overlay.IsFullScreenOpen);
    }

    [Fact]
    public void With_nothing_loaded_the_notice_stays_three_seconds_and_nothing_is_shown()
    {
        // With a fill rate of 0 no ad ever loads, so the checks find nothing and the notice runs
        // to its three-second end instead of closing after one.
        using var f = new GameFixture(adFill: 0);
        var svc = MakeService(f);
        svc.ShowInterstitial();
        double t = f.RunUntil(svc.MoveOnAfterAd);
        Assert.InRange(t, 2.99, 3.05);
        Assert.False(f.Ads.Overlay.IsFullScreenOpen);
        Assert.False(svc.AdMayAppearPanel!.ActiveSelf);
    }

    [Fact]
    public void Rewarded_video_pays_only_when_the_player_asked_for_it()
    {
        // The ad closes itself after half a second, and the payment below shows that this counts
        // as watched to the end. The early-close test leaves the option out and closes the ad by
        // hand.
        using var f = new GameFixture(adLatency: 0.2, autoClose: 0.5);
        var svc = MakeService(f);
        f.Frames(30);

        // Asked for: the reward pays 350 and clears the flag, and a new video is requested.
        AdsManager.IsRewardedClick = true;
        svc.ShowRewardedVideoAd();
        Assert.True(f.Ads.Overlay.IsFullScreenOpen);
        f.RunUntil(() => !f.Ads.Overlay.IsFullScreenOpen);
        Assert.Equal(350, MainUI.TotalMoney);
        Assert.False(AdsManager.IsRewardedClick);
        Assert.True(svc.rewardBasedVideo!.IsLoading || svc.rewardBasedVideo.IsLoaded);

        // Not asked for (the interstitial's stand-in): nothing is paid.
        f.Frames(30);
        svc.ShowRewardedVideoAd();
        f.RunUntil(() => !f.Ads.Overlay.IsFullScreenOpen);
        Assert.Equal(350, MainUI.TotalMoney);
    }

    [Fact]
    public void Closing_a_video_early_keeps_the_request_and_a_later_full_video_pays()
    {
        using var f = new GameFixture(adLatency: 0.2);
        var svc = MakeService(f);
        f.Frames(30);
        AdsManager.IsRewardedClick = true;
        svc.ShowRewardedVideoAd();
        f.Frames(60);
        Assert.True(f.Ads.Overlay.TryClose());
        // Lets the service handle the close before its effects are read. The flag staying set is
        // what allows a later full video to pay for the same request.
        f.Frames(2);
        Assert.True(AdsManager.IsRewardedClick);
        Assert.Equal(0, MainUI.TotalMoney);

        // Nothing asks for a new video after an early close: the next request comes from the
        // routine's own check, which then finds the fresh video a second later.
        Assert.False(svc.rewardBasedVideo!.IsLoaded);
        svc.ShowRewardedVideoAd();
        f.RunUntil(() => MainUI.TotalMoney == 350, limitSeconds: 10);
        Assert.False(AdsManager.IsRewardedClick);
    }

    [Fact]
    public void No_video_within_two_checks_starts_the_no_ad_notice_after_two_seconds()
    {
        using var f = new GameFixture(adFill: 0);
        var svc = MakeService(f);
        // Lets the requests made at start-up run out first, so that the count taken below holds
        // them and the difference comes from ShowRewardedVideoAd alone.
        f.Frames(60);
        AdsManager.IsRewardedClick = true;
        long before = f.Ads.Loads.Count(l => l.Format == AdFormat.RewardedVideo);
        svc.ShowRewardedVideoAd();
        // The service clears the flag when it gives up. Two checks a second apart, each sending
        // one request, explain both the two seconds and the two extra loads.
        double t = f.RunUntil(() => !AdsManager.IsRewardedClick);
        Assert.InRange(t, 1.99, 2.05);
        Assert.Equal(before + 2, f.Ads.Loads.Count(l => l.Format == AdFormat.RewardedVideo));
        Assert.Equal(0, MainUI.TotalMoney);
    }
}
