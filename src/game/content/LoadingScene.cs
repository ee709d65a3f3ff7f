/*
 * Builds the start-up scene in code: a plain-coloured camera, a loading panel with a progress bar
 * and one random hint, and the Loading component that is handed that panel. Build ends by calling
 * BuildPersistentServices, which creates the ad service and the cross-promotion manager from the
 * registered GameSettings, or from a default one when none is registered. That method and
 * BuildFeedManager are public, so they can also run without the panel. The service builders make
 * new objects on each call and do no duplicate check themselves.
 */
using System.Numerics;
using HitchHaul.Game.Content.Sounds;
using HitchHaul.Game.Promo;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Rendering;
using HitchHaul.Platform.Storage;
using HitchHaul.Platform.UI;
using static HitchHaul.Game.Content.UiKit;

namespace HitchHaul.Game.Content;

/// <summary>The start-up scene: the loading panel, and the configured ad service that outlives it.</summary>
public static class LoadingScene
{
    /// <summary>
    /// The 350 in the last hint is plain text, as are the amounts on MenuScene's WatchAdBtn and
    /// RewardedPopUp, so a change of reward means editing all of them.
    /// </summary>
    private static readonly string[] Hints =
    {
        "Back up slowly: the trailer turns the other way.",
        "Line the truck up straight before you reverse under the trailer.",
        "Hold the truck inside the stop until the gauge is full.",
        "Heavier cargo pays more, but it needs a gentle foot.",
        "The top view (C) makes tight reversing easy.",
        "Watch a video in the menu for 350 free coins.",
    };

    public static void Build(Runtime rt)
    {
        var cam = rt.CreateObject("LoadingCamera");
        var camera = cam.AddComponent<Camera>();
        camera.ClearColour = Colour.FromHex("#0E1620");
        camera.DrawSky = false;
        camera.IsMain = true;

        var canvas = Canvas(rt, "LoadingCanvas");
        var panel = Group(rt, "LoadingPanel", canvas);
        panel.SetActive(false);
        Backdrop(rt, "LoadingBackground", panel, UiColor.FromHex("#0E1620"));
        Box(rt, "LoadingStripe", panel, Centre, new Vector2(0, -40), new Vector2(1920, 260), UiColor.FromHex("#1B2A3A"), 0);
        Label(rt, "LoadingTitle", panel, Centre, new Vector2(0, -90), new Vector2(1400, 140), "Hitch & Haul", 112, Accent, bold: true);
        Label(rt, "LoadingTagline", panel, Centre, new Vector2(0, 10), new Vector2(1400, 60), "Truck and trailer driving", 40, Paper);

        Box(rt, "LoadingBarFrame", panel, Centre, new Vector2(0, 200), new Vector2(900, 36), UiColor.FromHex("#2A3A4C"), 18);
        // The fill is 892 by 28 inside a 900 by 36 frame with the same centre, which leaves a
        // border of 4 units on each side.
        var fill = Box(rt, "LoadingBarFill", panel, Centre, new Vector2(0, 200), new Vector2(892, 28), Accent, 14).GetComponent<Image>()!;
        fill.Fill = ImageFill.Horizontal;
        fill.FillAmount = 0;
        var bar = panel.AddComponent<LoadingBar>();
        bar.Bar = fill;
        bar.Seconds = 1f;

        // A registered Random is preferred, and drawing the hint advances its sequence. The
        // fallback adds the tick count to the seed, so the hint can differ between starts with the
        // same seed. Next excludes its upper bound, so six hints give an index from 0 to 5.
        var rng = rt.Services.Find<Random>() ?? new Random(rt.Seed + Environment.TickCount);
        Label(rt, "LoadingHint", panel, Centre, new Vector2(0, 280), new Vector2(1500, 60), Hints[rng.Next(Hints.Length)], 34, UiColor.FromHex("#A9B7C6"));

        // A missing store and an empty warning both end up skipping the label.
        var warning = rt.Services.Find<PreferenceStore>()?.StartupWarning;
        if (!string.IsNullOrEmpty(warning))
            Label(rt, "StoreWarning", panel, Bottom, new Vector2(0, -60), new Vector2(1700, 80), warning, 30, UiColor.FromHex("#FF8A65"));

        var loader = rt.CreateObject("Loading");
        loader.AddComponent<Loading>().LoadingPanel = panel;

        BuildPersistentServices(rt);
    }

    /// <summary>The cross-promotion feed manager with the settings' feed locations; on later passes it destroys itself as a duplicate.</summary>
    /// <summary>
    /// The run's persistent services as configured in the settings: the ad service and the feed
    /// manager. A later pass makes them again and the copies destroy themselves as duplicates.
    /// A run that starts straight in a level builds them first, so its ads are the configured ones.
    /// </summary>
    public static void BuildPersistentServices(Runtime rt)
    {
        BuildAdService(rt);
        BuildFeedManager(rt);
    }

    public static CrossPromotionManager BuildFeedManager(Runtime rt)
    {
        var settings = rt.Services.Find<GameSettings>() ?? new GameSettings();
        var manager = rt.CreateObject("CrossPromotionManager").AddComponent<CrossPromotionManager>();
        manager.IconAdXmlFileLink = settings.IconFeed;
        manager.PopUpAdXmlFileLink = settings.PopupFeed;
        return manager;
    }

    /// <summary>The ad service, configured from the settings; on later passes it destroys itself as a duplicate.</summary>
    private static void BuildAdService(Runtime rt)
    {
        var settings = rt.Services.Find<GameSettings>() ?? new GameSettings();
        var o = rt.CreateObject("AdsManager");
        o.AddComponent<Canvas>().SortOrder = 50;
        var ads = o.AddComponent<AdsManager>();
        ads.InterstitialAdId = settings.InterstitialId;
        ads.RewardedVideoId = settings.RewardedVideoId;
        // ToArray runs the projection here, so adding to settings.Banners later does not reach the
        // handler. The two enum casts check no range: a number without a matching member passes
        // through as it is.
        ads.BannerHandler = settings.Banners.Select(b => new BannerClass
        {
            Name = b.Name,
            Id = b.Id,
            Banner_Sample_Position = (BannerSamplePositions)b.Position,
            UseBannerSampleSize = b.UseSampleSize,
            Banner_Sample_Sizes = (BannerSampleSizes)b.SampleSize,
            BannerWidth = b.Width,
            BannerHeight = b.Height,
        }).ToArray();

        // As a child of the AdsManager object, the notice belongs to the canvas with sort order
        // 50, above MenuScene's overlay at 20.
        var notice = rt.CreateObject("AdMayAppearPanel", o);
        notice.AddComponent<UiRect>().Stretch();
        notice.SetActive(false);
        Backdrop(rt, "AdMayAppearShade", notice, UiColor.FromHex("#000000A0"));
        var card = Box(rt, "AdMayAppearCard", notice, Centre, Vector2.Zero, new Vector2(640, 220), PanelColour, 28);
        Label(rt, "AdMayAppearText", card, Centre, new Vector2(40, 0), new Vector2(520, 80), "An ad may appear", 46, Paper, bold: true);
        var spin = Box(rt, "AdMayAppearSpinner", card, Left, new Vector2(90, 0), new Vector2(64, 64), Accent, 8);
        spin.AddComponent<Spinner>();
        ads.AdMayAppearPanel = notice;
    }
}
