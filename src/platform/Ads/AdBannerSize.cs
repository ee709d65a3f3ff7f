namespace HitchHaul.Platform.Ads;

/// <summary>
/// A banner's size in density-independent points, or the full-width marker whose size is
/// worked out from the window when the banner is laid out.
/// </summary>
public readonly record struct AdBannerSize
{
    private AdBannerSize(int width, int height, bool fullWidth)
    {
        Width = width;
        Height = height;
        IsFullWidth = fullWidth;
    }

    /// <summary>Width in points; 0 for the full-width marker.</summary>
    public int Width { get; }

    /// <summary>Height in points; 0 for the full-width marker.</summary>
    public int Height { get; }

    public bool IsFullWidth { get; }

    /// <summary>A banner with no drawable area cannot be filled; its loads fail as invalid.</summary>
    public bool IsValid => IsFullWidth || (Width > 0 && Height > 0);

    public static AdBannerSize Standard => new(320, 50, false);
    public static AdBannerSize Large => new(320, 100, false);
    public static AdBannerSize MediumRectangle => new(300, 250, false);
    public static AdBannerSize Full => new(468, 60, false);
    public static AdBannerSize Leaderboard => new(728, 90, false);

    /// <summary>Anchored adaptive banner: the window's full width, height chosen from it.</summary>
    public static AdBannerSize AdaptiveFullWidth => new(0, 0, true);

    public static AdBannerSize Custom(int width, int height) => new(width, height, false);

    public override string ToString() =>
        IsFullWidth ? "full-width" : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Width}x{Height}");
}
