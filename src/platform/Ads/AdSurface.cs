namespace HitchHaul.Platform.Ads;

/// <summary>
/// One thing the network has on screen, as data for the renderer and for hit tests:
/// a banner, or the full-screen ad with its controls. Rectangles are in window pixels.
/// </summary>
public sealed class AdSurface
{
    /// <summary>Name of the control that closes a full-screen ad.</summary>
    public const string CloseControlName = "AdClose";

    /// <summary>Name of the creative's call to action; pressing it leaves the application.</summary>
    public const string ActionControlName = "AdAction";

    /// <summary>The marking every creative carries.</summary>
    public const string AdLabel = "Ad";

    internal AdSurface(AdFormat format, string adUnitId)
    {
        Format = format;
        AdUnitId = adUnitId;
    }

    public AdFormat Format { get; internal set; }

    public string AdUnitId { get; internal set; }

    /// <summary>The promoted title shown by the creative.</summary>
    public string Title { get; internal set; } = "";

    public string Label => AdLabel;

    public AdRect Bounds { get; internal set; }

    /// <summary>Empty for banners.</summary>
    public AdRect CloseBounds { get; internal set; }

    /// <summary>Empty for banners.</summary>
    public AdRect ActionBounds { get; internal set; }

    /// <summary>Seconds left before a rewarded video grants its reward; 0 for everything else.</summary>
    public double CountdownRemaining { get; internal set; }

    public bool IsFullScreen => Format != AdFormat.Banner;
}
