namespace HitchHaul.Platform.Ads;

/// <summary>
/// A full-screen ad shown at a break. Loads once, shows once; a further load after it has been
/// shown fetches another ad.
/// </summary>
public sealed class AdInterstitial : IFullScreenAd
{
    private readonly AdNetwork _network;
    private string _title = "";

    internal AdInterstitial(AdNetwork network, string adUnitId)
    {
        _network = network;
        AdUnitId = adUnitId;
    }

    public event EventHandler? Loaded;

    public event EventHandler<AdLoadFailedEventArgs>? FailedToLoad;

    public event EventHandler? Opened;

    public event EventHandler? Closed;

    public event EventHandler? LeftApplication;

    public string AdUnitId { get; }

    /// <summary>An ad has arrived and not been shown yet.</summary>
    public bool IsLoaded { get; private set; }

    public bool IsLoading { get; private set; }

    public bool IsShowing { get; private set; }

    public AdRequest? LastRequest { get; private set; }

    /// <summary>Ignored while a load is in flight or a loaded ad is waiting.</summary>
    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        bool start = !IsLoading && !IsLoaded;
        _network.Record(AdFormat.Interstitial, AdUnitId, request, start);
        if (!start) return;
        LastRequest = request;
        IsLoading = true;
        _network.StartLoad(AdUnitId.Length == 0 ? "no ad-unit id" : null, Finish);
    }

    /// <summary>Puts the loaded ad over the game and returns at once; does nothing if none is loaded.</summary>
    public void Show()
    {
        if (!IsLoaded)
        {
            _network.Write("ads: interstitial " + AdUnitId + " is not ready");
            return;
        }
        if (!_network.Overlay.Present(this, AdFormat.Interstitial, AdUnitId, _title, 0))
        {
            _network.Write("ads: interstitial " + AdUnitId + " waits: another full-screen ad is open");
            return;
        }
        IsLoaded = false;
        IsShowing = true;
        _network.Post(() => Opened?.Invoke(this, EventArgs.Empty));
    }

    void IFullScreenAd.CountdownEnded()
    {
    }

    void IFullScreenAd.ActionPressed() => _network.Post(() => LeftApplication?.Invoke(this, EventArgs.Empty));

    void IFullScreenAd.Closed()
    {
        IsShowing = false;
        _network.Post(() => Closed?.Invoke(this, EventArgs.Empty));
    }

    private void Finish(AdLoadOutcome outcome)
    {
        IsLoading = false;
        if (outcome.Filled)
        {
            IsLoaded = true;
            _title = outcome.Title;
            Loaded?.Invoke(this, EventArgs.Empty);
        }
        else
        {
            _network.Write("ads: interstitial " + AdUnitId + " failed to load: " + outcome.Message);
            FailedToLoad?.Invoke(this, new AdLoadFailedEventArgs(outcome.Error, outcome.Message));
        }
    }
}
