namespace HitchHaul.Platform.Ads;

/// <summary>Where a banner sits in the window: an anchor, or a custom offset in points.</summary>
public readonly record struct AdBannerPosition
{
    private AdBannerPosition(AdAnchor anchor, int x, int y)
    {
        Anchor = anchor;
        X = x;
        Y = y;
    }

    public AdAnchor Anchor { get; }

    /// <summary>Offset of the top-left corner, in points; only meaningful for <see cref="AdAnchor.Custom"/>.</summary>
    public int X { get; }

    public int Y { get; }

    public static AdBannerPosition Top => new(AdAnchor.Top, 0, 0);
    public static AdBannerPosition Bottom => new(AdAnchor.Bottom, 0, 0);
    public static AdBannerPosition TopLeft => new(AdAnchor.TopLeft, 0, 0);
    public static AdBannerPosition TopRight => new(AdAnchor.TopRight, 0, 0);
    public static AdBannerPosition BottomLeft => new(AdAnchor.BottomLeft, 0, 0);
    public static AdBannerPosition BottomRight => new(AdAnchor.BottomRight, 0, 0);
    public static AdBannerPosition Centre => new(AdAnchor.Centre, 0, 0);

    public static AdBannerPosition At(int x, int y) => new(AdAnchor.Custom, x, y);
}
