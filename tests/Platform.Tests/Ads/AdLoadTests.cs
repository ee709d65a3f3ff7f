/*
 * Checks how ad loads finish, fail, repeat and get dropped for banners, interstitials and the
 * rewarded video. One test loads on worker threads and drains the queue itself; the others use
 * AdRig, where time passes as the test ticks it. A load there ends in two stages: a tick finds it
 * due and posts the result, then a pump delivers it, raising the event and setting IsLoaded.
 * StartLoad evens out the differences between the formats, and Prefix supplies the names AdRig
 * writes into its event list.
 */
using System.Diagnostics;
using HitchHaul.Platform.Ads;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Platform.Tests.Ads;

public class AdLoadTests
{
    [Fact]
    public void WorkerLoad_ArrivesAfterLatency_AndIsSeenOnlyOnTheDrainingThread()
    {
        var queue = new MainLoopQueue();
        using var network = AdNetwork.OnWorkerThreads(queue, new AdNetworkOptions { Latency = 0.05 });
        var ad = network.CreateInterstitial("inter-1");
        // Managed thread ids are positive, so -1 stands for a handler that has not run.
        int handlerThread = -1;
        bool loadedSeenInHandler = false;
        ad.Loaded += (_, _) =>
        {
            handlerThread = Environment.CurrentManagedThreadId;
            loadedSeenInHandler = ad.IsLoaded;
        };

        var clock = Stopwatch.StartNew();
        ad.Load(AdRig.Request());
        // The result is posted from another thread, so the test polls the queue; ten seconds only
        // limits the wait for a load that fails to arrive.
        Assert.True(SpinWait.SpinUntil(() => queue.PendingCount > 0, TimeSpan.FromSeconds(10)));
        // The check below asks for 0.04 s of a 0.05 s latency, leaving 10 ms for timer inaccuracy.
        var waited = clock.Elapsed;

        // Posted from the worker, but nothing has changed where the game can see it.
        Assert.True(waited >= TimeSpan.FromSeconds(0.04), $"result came after {waited.TotalSeconds} s");
        Assert.False(ad.IsLoaded);
        Assert.Equal(-1, handlerThread);

        int drainThread = 0;
        // Draining on a thread of its own ties the handler to whoever drains, not to the thread
        // that called Load.
        var mainLoop = new Thread(() =>
        {
            drainThread = Environment.CurrentManagedThreadId;
            queue.Drain(e => throw e);
        });
        mainLoop.Start();
        // Join must come before the asserts: it ends the drain and makes the locals written on
        // that thread readable here.
        mainLoop.Join();

        Assert.Equal(drainThread, handlerThread);
        Assert.True(loadedSeenInHandler);
        Assert.True(ad.IsLoaded);
    }

    /// <summary>
    /// The frame count is the latency times 60: 0.8 s needs 48 frames and 0.25 s needs 15. A
    /// latency of 0 still needs 1, because a tick has to post the result.
    /// </summary>
    public static TheoryData<AdFormat, double, int> LatencyCases => new()
    {
        { AdFormat.Banner, 0.8, 48 },
        { AdFormat.Interstitial, 0.8, 48 },
        { AdFormat.RewardedVideo, 0.8, 48 },
        { AdFormat.Interstitial, 0.25, 15 },
        { AdFormat.RewardedVideo, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(LatencyCases))]
    public void ClockLoad_CompletesAfterExactlyTheLatencyOfTickedRealTime(AdFormat format, double latency, int framesNeeded)
    {
        using var rig = new AdRig(latency: latency);
        Func<bool> isLoaded = StartLoad(rig, format);
        const double dt = 1.0 / 60;

        // Stops one tick short: after 47 frames 47/60 = 0.783 s have passed, less than 0.8 s. The
        // pump then shows that nothing was posted early. With framesNeeded 1 the loop does not
        // run.
        for (int i = 0; i < framesNeeded - 1; i++) rig.Frame(dt);
        rig.Pump();
        Assert.False(isLoaded());
        Assert.Empty(rig.Events);

        rig.Network.Tick(dt);
        Assert.False(isLoaded()); // due, but only posted
        rig.Pump();
        Assert.True(isLoaded());
        Assert.Single(rig.Events);
    }

    /// <summary>
    /// A fill rate of 0 forces NoFill. The InvalidRequest rows keep the rate at 1, so chance cannot
    /// be the cause of their failure.
    /// </summary>
    public static TheoryData<AdFormat, string, double, AdErrorCode> FailureCases => new()
    {
        { AdFormat.Banner, "banner-1", 0.0, AdErrorCode.NoFill },
        { AdFormat.Interstitial, "inter-1", 0.0, AdErrorCode.NoFill },
        { AdFormat.RewardedVideo, "video-1", 0.0, AdErrorCode.NoFill },
        { AdFormat.Banner, "", 1.0, AdErrorCode.InvalidRequest },
        { AdFormat.Interstitial, "", 1.0, AdErrorCode.InvalidRequest },
        { AdFormat.RewardedVideo, "", 1.0, AdErrorCode.InvalidRequest },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void FailedLoad_ReportsItsErrorCode_AndLeavesTheAdUnloaded(AdFormat format, string id, double fill, AdErrorCode expected)
    {
        using var rig = new AdRig(fill: fill);
        Func<bool> isLoaded = StartLoad(rig, format, id);
        // One second outlasts the rig's default latency of 0.8 s, so the result has been delivered
        // by the time of the asserts.
        rig.Run(1.0);

        Assert.Equal([Prefix(format) + ".FailedToLoad:" + expected], rig.Events);
        Assert.False(isLoaded());
    }

    /// <summary>
    /// One side of zero or less is enough to fail the load. The error arrives through the event,
    /// not as an exception from Custom or Load, and no surface stays on the overlay.
    /// </summary>
    [Theory]
    [InlineData(0, 50)]
    [InlineData(320, 0)]
    [InlineData(-5, 50)]
    public void BannerWithoutArea_FailsAsInvalid(int width, int height)
    {
        using var rig = new AdRig();
        var banner = rig.Banner(AdBannerSize.Custom(width, height), AdBannerPosition.Top);
        banner.Load(AdRig.Request());
        rig.Run(1.0);

        Assert.Equal(["banner.FailedToLoad:InvalidRequest"], rig.Events);
        Assert.Empty(rig.Overlay.Surfaces);
    }

    [Fact]
    public void SeededFill_RepeatsItsOutcomes()
    {
        // Builds a fresh rig per call, so the seed is the only input, and turns 40 loads into one
        // letter each in delivery order.
        static string Outcomes(int seed)
        {
            using var rig = new AdRig(fill: 0.5, seed: seed);
            for (int i = 0; i < 40; i++)
            {
                rig.Interstitial("inter-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Load(AdRig.Request());
            }
            rig.Run(1.0);
            // A failure reads like "interstitial.FailedToLoad:NoFill", which does not end in
            // "Loaded" and so becomes F.
            return string.Concat(rig.Events.Select(e => e.EndsWith("Loaded", StringComparison.Ordinal) ? "L" : "F"));
        }

        string first = Outcomes(3);
        Assert.Equal(first, Outcomes(3));
        // Both letters must occur, or a fill that ignores its rate would pass the comparison
        // above.
        Assert.Contains('L', first);
        Assert.Contains('F', first);
    }

    /// <summary>
    /// With a latency of 0.8 s, the second Load comes at 0.5 s while the first is in flight, and
    /// the third at 1.0 s when the ad is ready. The last second of running would bring out a stray
    /// second event. Ignored calls still enter Loads, with Started false, and leave AdUnitId alone.
    /// </summary>
    [Fact]
    public void LoadWhileInFlightOrReady_IsRecordedButIgnored()
    {
        using var rig = new AdRig();
        var video = rig.Rewarded();
        video.Load(AdRig.Request(), "video-1");
        rig.Run(0.5);
        video.Load(AdRig.Request(), "video-2");
        rig.Run(0.5);
        video.Load(AdRig.Request(), "video-3");
        rig.Run(1.0);

        Assert.Equal(["rewarded.Loaded"], rig.Events);
        Assert.Equal("video-1", video.AdUnitId);
        Assert.Equal([true, false, false], rig.Network.Loads.Select(l => l.Started));
        Assert.Equal(["video-1", "video-2", "video-3"], rig.Network.Loads.Select(l => l.AdUnitId));
    }

    [Fact]
    public void Initialize_CallsBackOnTheMainLoop()
    {
        using var rig = new AdRig();
        int calls = 0;
        rig.Network.Initialize(() => calls++);
        // A pump alone brings nothing; the network has to tick before the callback can be
        // delivered.
        rig.Pump();
        Assert.Equal(0, calls);

        rig.Frame(1.0 / 60);
        rig.Pump();
        Assert.Equal(1, calls);
        Assert.True(rig.Network.IsInitialized);
    }

    /// <summary>
    /// The banner is destroyed at 0.5 s, before its result is due at 0.8 s, and the test runs on to
    /// 1.5 s so that a late result would show.
    /// </summary>
    [Fact]
    public void DestroyedBanner_IgnoresALoadThatArrivesLater()
    {
        using var rig = new AdRig();
        var banner = rig.Banner(AdBannerSize.Standard, AdBannerPosition.Bottom);
        banner.Load(AdRig.Request());
        rig.Run(0.5);
        banner.Destroy();
        rig.Run(1.0);

        Assert.Empty(rig.Events);
        Assert.False(banner.IsLoaded);
        Assert.Empty(rig.Network.Banners);
    }

    /// <summary>
    /// Starts a load and returns a probe for its state, so the theories need no common ad type.
    /// Banners and interstitials take their id at creation, the rewarded video at Load. Only a null
    /// id is replaced by the default.
    /// </summary>
    private static Func<bool> StartLoad(AdRig rig, AdFormat format, string? id = null)
    {
        switch (format)
        {
            case AdFormat.Banner:
                var banner = rig.Banner(AdBannerSize.Standard, AdBannerPosition.Bottom, id ?? "banner-1");
                banner.Load(AdRig.Request());
                return () => banner.IsLoaded;
            case AdFormat.Interstitial:
                var inter = rig.Interstitial(id ?? "inter-1");
                inter.Load(AdRig.Request());
                return () => inter.IsLoaded;
            default:
                var video = rig.Rewarded();
                video.Load(AdRig.Request(), id ?? "video-1");
                return () => video.IsLoaded;
        }
    }

    /// <summary>
    /// Must match the prefixes in AdRig's event handlers, since FailedLoad compares whole strings.
    /// </summary>
    private static string Prefix(AdFormat format) => format switch
    {
        AdFormat.Banner => "banner",
        AdFormat.Interstitial => "interstitial",
        _ => "rewarded",
    };
}
