/*
 * Checks that a built ad request is a fixed snapshot of its builder, and that each ad and the
 * network's load log keep the very request passed to Load. The first two tests need only the
 * builder; the last one uses an AdRig but never ticks it, because Load records the request during
 * the call.
 */
using HitchHaul.Platform.Ads;

namespace HitchHaul.Platform.Tests.Ads;

public class AdRequestTests
{
    [Fact]
    public void BuiltRequest_CarriesWhatWasSet_AndIgnoresLaterBuilderChanges()
    {
        var builder = new AdRequestBuilder()
            .SetBirthday(new DateOnly(1985, 1, 1))
            .TagForChildDirectedTreatment(false)
            .AddKeyword("trucks")
            .AddTestDevice("device-a")
            .AddExtra("max_ad_content_rating", "PG")
            .AddExtra("max_ad_content_rating", "MA");
        var request = builder.Build();
        // These changes must reach the second Build below but not the request already built.
        builder.AddExtra("npa", "1").TagForChildDirectedTreatment(true).AddKeyword("later");

        Assert.Equal(new DateOnly(1985, 1, 1), request.Birthday);
        Assert.False(request.ChildDirected);
        Assert.Equal(["trucks"], request.Keywords);
        Assert.Equal(["device-a"], request.TestDevices);
        Assert.Equal("MA", request.GetExtra("max_ad_content_rating"));
        Assert.Null(request.GetExtra("npa"));
        Assert.Single(request.Extras);
        // The casts reach the mutating methods that the property types may hide; the collections
        // must refuse them too.
        Assert.Throws<NotSupportedException>(() => ((IDictionary<string, string>)request.Extras).Add("npa", "1"));
        Assert.Throws<NotSupportedException>(() => ((IList<string>)request.Keywords).Add("x"));

        var later = builder.Build();
        Assert.Equal("1", later.GetExtra("npa"));
        Assert.True(later.ChildDirected);
    }

    [Fact]
    public void EmptyBuilder_LeavesEverythingUnset()
    {
        var request = new AdRequestBuilder().AddExtra("npa", "1").Build();

        Assert.Null(request.Birthday);
        // ChildDirected has three states: null means never set, which differs from the explicit
        // false in the test above.
        Assert.Null(request.ChildDirected);
        Assert.Empty(request.Keywords);
        Assert.Equal(new Dictionary<string, string> { ["npa"] = "1" }, request.Extras);
    }

    [Fact]
    public void EveryLoad_KeepsTheRequestItWasGiven()
    {
        using var rig = new AdRig();
        var banner = rig.Banner(AdBannerSize.AdaptiveFullWidth, AdBannerPosition.Top);
        var inter = rig.Interstitial();
        var a = new AdRequestBuilder().AddExtra("npa", "1").Build();
        var b = new AdRequestBuilder().AddExtra("max_ad_content_rating", "MA").Build();
        banner.Load(a);
        inter.Load(b);
        rig.Network.RewardedVideo.Load(a, "video-1");

        // Same compares references, so an equal copy of the request would not pass.
        Assert.Same(a, banner.LastRequest);
        Assert.Same(b, inter.LastRequest);
        Assert.Same(a, rig.Network.RewardedVideo.LastRequest);
        // Loads lists the calls in the order they were made, so index 1 below is the interstitial.
        Assert.Equal(
            [(AdFormat.Banner, "banner-1"), (AdFormat.Interstitial, "inter-1"), (AdFormat.RewardedVideo, "video-1")],
            rig.Network.Loads.Select(l => (l.Format, l.AdUnitId)));
        Assert.Equal("MA", rig.Network.Loads[1].Request.GetExtra("max_ad_content_rating"));
    }
}
