namespace HitchHaul.Platform.Ads;

/// <summary>
/// The network's one rewarded video. Shown, it counts down and grants its reward when the
/// count-down ends; closed before that, it grants nothing. A new video may load while the
/// previous one is still on screen.
/// </summary>
public sealed class AdRewardedVideo : IFullScreenAd
{
    private readonly AdNetwork _network;
    private string _title = "";
    private string _showingUnitId = "";

    internal AdRewardedVideo(AdNetwork network) => _network = network;

    public event EventHandler? Loaded;

    public event EventHandler<AdLoadFailedEventArgs>? FailedToLoad;

    public event EventHandler? Opened;

    public event EventHandler? Started;

    public event EventHandler<AdReward>? Rewarded;

    public event EventHandler? Closed;

    public event EventHandler? LeftApplication;

    /// <summary>The ad unit of the latest load that started.</summary>
    public string AdUnitId { get; private set; } = "";

    /// <summary>A video has arrived and not been shown yet.</summary>
    public bool IsLoaded { get; private set; }

    public bool IsLoading { get; private set; }

    public bool IsShowing { get; private set; }

    public AdRequest? LastRequest { get; private set; }

    /// <summary>Ignored while a load is in flight or a loaded video is waiting.</summary>
    public void Load(AdRequest request, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(request);
        adUnitId ??= "";
        bool start = !IsLoading && !IsLoaded;
        _network.Record(AdFormat.RewardedVideo, adUnitId, request, start);
        if (!start) return;
        AdUnitId = adUnitId;
        LastRequest = request;
        IsLoading = true;
        _network.StartLoad(adUnitId.Length == 0 ? "no ad-unit id" : null, Finish);
    }

    /// <summary>Starts the loaded video over the game and returns at once; does nothing if none is loaded.</summary>
    public void Show()
    {
        if (!IsLoaded)
        {
            _network.Write("ads: rewarded video is not ready");
            return;
        }
        if (!_network.Overlay.Present(this, AdFormat.RewardedVideo, AdUnitId, _title, _network.Options.RewardedVideoSeconds))
        {
            _network.Write("ads: rewarded video waits: another full-screen ad is open");
            return;
        }
        IsLoaded = false;
        IsShowing = true;
        _showingUnitId = AdUnitId;
        _network.Post(() => Opened?.Invoke(this, EventArgs.Empty));
        _network.Post(() => Started?.Invoke(this, EventArgs.Empty));
    }

    void IFullScreenAd.CountdownEnded()
    {
        var reward = new AdReward(_network.Options.RewardType, _network.Options.RewardAmount);
        string unit = _showingUnitId;
        // Said once the game has handled the reward: a crash after this line finds it paid.
        _network.Post(() =>
        {
            Rewarded?.Invoke(this, reward);
            _network.Write("ads: rewarded video " + unit + " earned its reward");
        });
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
            _network.Write("ads: rewarded video " + AdUnitId + " failed to load: " + outcome.Message);
            FailedToLoad?.Invoke(this, new AdLoadFailedEventArgs(outcome.Error, outcome.Message));
        }
    }
}
