/*
 * Lets ad tests control time and read results as plain strings. The constructor joins a network to
 * the rig's queue, the factory methods create or fetch ads and subscribe handlers that append to
 * Events, and Frame, Run and Pump move time and deliver what was posted. Tests compare Events as a
 * whole, so its wording and order matter.
 */
using System.Runtime.ExceptionServices;
using HitchHaul.Platform.Ads;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Platform.Tests.Ads;

/// <summary>
/// A network on the main-loop clock plus a pump that plays the engine's part: drain the queue at
/// the start of a frame, then tick the network with the frame's real time.
/// </summary>
internal sealed class AdRig : IDisposable
{
    /// <summary>
    /// Queue is set by its property initializer, which runs before this body, so it can be passed
    /// on here.
    /// </summary>
    public AdRig(double latency = 0.8, double fill = 1.0, double autoClose = 0, int seed = 7)
    {
        Network = AdNetwork.OnMainLoopClock(Queue, new AdNetworkOptions
        {
            Latency = latency,
            FillRate = fill,
            AutoCloseSeconds = autoClose,
            Seed = seed,
        });
    }

    public MainLoopQueue Queue { get; } = new();

    public AdNetwork Network { get; }

    public AdOverlay Overlay => Network.Overlay;

    /// <summary>Event names in delivery order, e.g. "interstitial.Opened".</summary>
    public List<string> Events { get; } = [];

    public static AdRequest Request() => new AdRequestBuilder().Build();

    /// <summary>
    /// Rethrows with the original stack trace, so an exception handed over by Drain fails the test
    /// and still points at its source.
    /// </summary>
    public void Pump() => Queue.Drain(e => ExceptionDispatchInfo.Capture(e).Throw());

    public void Frame(double dt)
    {
        // Pumping first means that whatever this frame's tick posts waits for the next pump.
        Pump();
        Network.Tick(dt);
    }

    /// <summary>Runs whole frames for the given real time, then delivers what they posted.</summary>
    public void Run(double seconds, double dt = 0.1)
    {
        // Rounds because the division can fall just short: 0.3 / 0.1 gives 2.9999999999999996,
        // which a bare cast would cut to 2 frames.
        int frames = (int)Math.Round(seconds / dt);
        for (int i = 0; i < frames; i++) Frame(dt);
        Pump();
    }

    public AdInterstitial Interstitial(string id = "inter-1")
    {
        var ad = Network.CreateInterstitial(id);
        ad.Loaded += (_, _) => Events.Add("interstitial.Loaded");
        ad.FailedToLoad += (_, e) => Events.Add("interstitial.FailedToLoad:" + e.Code);
        ad.Opened += (_, _) => Events.Add("interstitial.Opened");
        ad.Closed += (_, _) => Events.Add("interstitial.Closed");
        ad.LeftApplication += (_, _) => Events.Add("interstitial.LeftApplication");
        return ad;
    }

    /// <summary>
    /// Adds handlers to the network's own rewarded video and creates nothing, so calling it twice
    /// on one rig would record each event twice.
    /// </summary>
    public AdRewardedVideo Rewarded()
    {
        var ad = Network.RewardedVideo;
        ad.Loaded += (_, _) => Events.Add("rewarded.Loaded");
        ad.FailedToLoad += (_, e) => Events.Add("rewarded.FailedToLoad:" + e.Code);
        ad.Opened += (_, _) => Events.Add("rewarded.Opened");
        ad.Started += (_, _) => Events.Add("rewarded.Started");
        // Invariant formatting keeps the amount's text the same under any system culture.
        ad.Rewarded += (_, r) => Events.Add(FormattableString.Invariant($"rewarded.Rewarded:{r.Type}:{r.Amount}"));
        ad.Closed += (_, _) => Events.Add("rewarded.Closed");
        ad.LeftApplication += (_, _) => Events.Add("rewarded.LeftApplication");
        return ad;
    }

    public AdBanner Banner(AdBannerSize size, AdBannerPosition position, string id = "banner-1")
    {
        var ad = Network.CreateBanner(id, size, position);
        ad.Loaded += (_, _) => Events.Add("banner.Loaded");
        ad.FailedToLoad += (_, e) => Events.Add("banner.FailedToLoad:" + e.Code);
        return ad;
    }

    public void Dispose() => Network.Dispose();
}
