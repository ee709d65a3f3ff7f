namespace HitchHaul.Platform.Ads;

/// <summary>
/// A banner view. It is visible from creation, but appears on screen only once an ad has loaded
/// into it; hiding keeps the ad, destroying ends the view for good.
/// </summary>
public sealed class AdBanner
{
    private readonly AdNetwork _network;

    internal AdBanner(AdNetwork network, string adUnitId, AdBannerSize size, AdBannerPosition position)
    {
        _network = network;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
        Surface = new AdSurface(AdFormat.Banner, adUnitId);
    }

    public event EventHandler? Loaded;

    public event EventHandler<AdLoadFailedEventArgs>? FailedToLoad;

    public string AdUnitId { get; }

    public AdBannerSize Size { get; }

    public AdBannerPosition Position { get; }

    public bool IsLoaded { get; private set; }

    public bool IsLoading { get; private set; }

    public bool IsVisible { get; private set; } = true;

    public bool IsDestroyed { get; private set; }

    /// <summary>Drawn only when loaded, visible and not destroyed.</summary>
    public bool IsOnScreen => IsLoaded && IsVisible && !IsDestroyed;

    public AdRequest? LastRequest { get; private set; }

    /// <summary>Where the banner sits in the window as it is now.</summary>
    public AdRect Bounds => _network.Overlay.Layout(Size, Position);

    internal AdSurface Surface { get; }

    /// <summary>Fetches an ad in the background; a loaded ad keeps showing until a new one arrives.</summary>
    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        bool start = !IsDestroyed && !IsLoading;
        _network.Record(AdFormat.Banner, AdUnitId, request, start);
        if (!start) return;
        LastRequest = request;
        IsLoading = true;
        string? invalid = AdUnitId.Length == 0 ? "no ad-unit id"
            : !Size.IsValid ? "banner size " + Size + " has no area"
            : null;
        _network.StartLoad(invalid, Finish);
    }

    public void Show()
    {
        if (!IsDestroyed) IsVisible = true;
    }

    public void Hide() => IsVisible = false;

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        IsVisible = false;
        IsLoaded = false;
        _network.Forget(this);
    }

    private void Finish(AdLoadOutcome outcome)
    {
        IsLoading = false;
        if (IsDestroyed) return;
        if (outcome.Filled)
        {
            IsLoaded = true;
            Surface.Title = outcome.Title;
            Loaded?.Invoke(this, EventArgs.Empty);
        }
        else
        {
            _network.Write("ads: banner " + AdUnitId + " failed to load: " + outcome.Message);
            FailedToLoad?.Invoke(this, new AdLoadFailedEventArgs(outcome.Error, outcome.Message));
        }
    }
}
