using HitchHaul.Platform.Ads;

namespace HitchHaul.Game.Shell;

/// <summary>One banner slot: where it sits, how big it is, and its banner view once made.</summary>
public sealed class BannerClass
{
    public string Name = "";
    public string Id = "";
    public BannerSamplePositions Banner_Sample_Position;
    public bool UseBannerSampleSize;
    public BannerSampleSizes Banner_Sample_Sizes;
    public int BannerWidth;
    public int BannerHeight;
    public AdBanner? SdkBanner;

    /// <summary>The service that owns the slot; it builds the requests and reaches the network.</summary>
    internal AdsManager? Service;

    public AdBannerSize? BannerSize()
    {
        if (!UseBannerSampleSize) return AdBannerSize.Custom(BannerWidth, BannerHeight);
        return Banner_Sample_Sizes switch
        {
            BannerSampleSizes.StandardBanner320x50_Phone_Tablets => AdBannerSize.Standard,
            BannerSampleSizes.LargeBanner320x100_Phone_Tablets => AdBannerSize.Large,
            BannerSampleSizes.MediumRectangle300x250_Phone_Tablets => AdBannerSize.MediumRectangle,
            BannerSampleSizes.AdaptiveBannerFullWidth => AdBannerSize.AdaptiveFullWidth,
            _ => null,
        };
    }

    public AdBannerPosition BannerPosition() => Banner_Sample_Position switch
    {
        BannerSamplePositions.TopCentre => AdBannerPosition.Top,
        BannerSamplePositions.TopRight => AdBannerPosition.TopRight,
        BannerSamplePositions.TopLeft => AdBannerPosition.TopLeft,
        BannerSamplePositions.BottomCentre => AdBannerPosition.Bottom,
        BannerSamplePositions.BottomRight => AdBannerPosition.BottomRight,
        BannerSamplePositions.BottomLeft => AdBannerPosition.BottomLeft,
        _ => AdBannerPosition.Centre,
    };

    public AdRequest CreateBannerRequest() => AdsManager.BuildRequest(Service?.Store);

    public void InitBanner()
    {
        var network = Service?.Network;
        if (network == null) return;
        // A slot with no size still gets a view: the network refuses its load, as a real one would.
        var size = BannerSize() ?? AdBannerSize.Custom(0, 0);
        SdkBanner = network.CreateBanner(Id, size, BannerPosition());
        SdkBanner.Load(CreateBannerRequest());
        SdkBanner.Hide();
    }

    public void ShowBanner()
    {
        if (SdkBanner == null) InitBanner();
        SdkBanner?.Show();
    }

    public void HideBanner() => SdkBanner?.Hide();

    public void DestroyBanner() => SdkBanner?.Destroy();
}
