using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Platform.Ads;

/// <summary>
/// The simulated ad network: hands out banner views and interstitials, owns the one shared
/// rewarded video and the overlay that full-screen ads and banners are drawn from.
/// Ad objects are used from the main loop; load results come back from the scheduler and
/// reach handlers only through the main-loop queue.
/// </summary>
public sealed class AdNetwork : IDisposable
{
    private const int KeptLoadRecords = 512;

    private readonly MainLoopQueue _mainLoop;
    private readonly IAdScheduler _scheduler;
    private readonly Log? _log;
    private readonly Random _coin;
    private readonly List<AdBanner> _banners = [];
    private readonly List<AdLoadRecord> _loads = [];

    public AdNetwork(MainLoopQueue mainLoop, AdNetworkOptions options, IAdScheduler scheduler, Log? log = null)
    {
        ArgumentNullException.ThrowIfNull(mainLoop);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(scheduler);
        options.Validate();
        _mainLoop = mainLoop;
        Options = options;
        _scheduler = scheduler;
        _log = log;
        _coin = new Random(options.Seed);
        Overlay = new AdOverlay(this);
        RewardedVideo = new AdRewardedVideo(this);
    }

    /// <summary>Loads finish on worker threads after wall-clock delays (windowed runs).</summary>
    public static AdNetwork OnWorkerThreads(MainLoopQueue mainLoop, AdNetworkOptions options, Log? log = null) =>
        new(mainLoop, options, new WallClockAdScheduler(), log);

    /// <summary>Loads finish from the real-time clock advanced by <see cref="Tick"/> (headless runs).</summary>
    public static AdNetwork OnMainLoopClock(MainLoopQueue mainLoop, AdNetworkOptions options, Log? log = null) =>
        new(mainLoop, options, new MainLoopAdScheduler(), log);

    public AdNetworkOptions Options { get; }

    public AdOverlay Overlay { get; }

    /// <summary>The single rewarded-video object of the run; its subscriptions last as long as the network.</summary>
    public AdRewardedVideo RewardedVideo { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>Banners created and not yet destroyed, oldest first.</summary>
    public IReadOnlyList<AdBanner> Banners => _banners;

    /// <summary>The most recent load calls of every ad object, oldest first.</summary>
    public IReadOnlyList<AdLoadRecord> Loads => _loads;

    /// <summary>Load calls since the network was made, including those no longer in <see cref="Loads"/>.</summary>
    public long LoadCount { get; private set; }

    /// <summary>Starts the network; the callback runs on the main loop once it is ready.</summary>
    public void Initialize(Action? onComplete)
    {
        _scheduler.After(0, () => _mainLoop.Post(() =>
        {
            IsInitialized = true;
            onComplete?.Invoke();
        }));
    }

    public AdBanner CreateBanner(string adUnitId, AdBannerSize size, AdBannerPosition position)
    {
        var banner = new AdBanner(this, adUnitId ?? "", size, position);
        _banners.Add(banner);
        return banner;
    }

    public AdInterstitial CreateInterstitial(string adUnitId) => new(this, adUnitId ?? "");

    /// <summary>
    /// Called once a frame from the main loop with the frame's real time: finishes due loads
    /// (main-loop clock) and runs full-screen count-downs and auto-close.
    /// </summary>
    public void Tick(double realSeconds)
    {
        _scheduler.Advance(realSeconds);
        Overlay.Advance(realSeconds);
    }

    public void Dispose()
    {
        if (_scheduler is IDisposable disposable) disposable.Dispose();
    }

    internal void Post(Action work) => _mainLoop.Post(work);

    internal void Write(string line) => _log?.Write(line);

    internal void Forget(AdBanner banner) => _banners.Remove(banner);

    internal void Record(AdFormat format, string adUnitId, AdRequest request, bool started)
    {
        if (_loads.Count == KeptLoadRecords) _loads.RemoveAt(0);
        _loads.Add(new AdLoadRecord(format, adUnitId, request, started));
        LoadCount++;
    }

    /// <summary>
    /// Decides the outcome now, on the main loop, so a seed gives the same fills whatever order
    /// worker threads finish in; delivers it after the latency through the main-loop queue.
    /// </summary>
    internal void StartLoad(string? invalidReason, Action<AdLoadOutcome> deliver)
    {
        AdLoadOutcome outcome;
        if (invalidReason != null)
            outcome = AdLoadOutcome.Fail(AdErrorCode.InvalidRequest, invalidReason);
        else if (_coin.NextDouble() < Options.FillRate)
            outcome = AdLoadOutcome.Fill(HouseCreatives.Titles[_coin.Next(HouseCreatives.Titles.Length)]);
        else
            outcome = AdLoadOutcome.Fail(AdErrorCode.NoFill, "no ad to show");
        _scheduler.After(Options.Latency, () => _mainLoop.Post(() => deliver(outcome)));
    }
}
