using HitchHaul.Platform.Ads;
using HitchHaul.Platform.Audio;
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Hosting;
using HitchHaul.Platform.Input;
using HitchHaul.Platform.Links;
using HitchHaul.Platform.Net;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Storage;
using HitchHaul.Platform.Tweens;
using HitchHaul.Platform.UI;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Shell;

/// <summary>
/// The services and frame-loop systems of a run, put together in one place for the host, the
/// benchmarks and the soak tests alike. Drawing-only systems (renderer, overlays) are the host's.
/// </summary>
public sealed class GameServices : IDisposable
{
    private GameServices(GameSettings settings, PreferenceStore store, HttpFetcher http, AdNetwork ads, AdsSystem adsSystem, UiSystem ui)
    {
        Settings = settings;
        Store = store;
        Http = http;
        Ads = ads;
        AdsSystem = adsSystem;
        Ui = ui;
    }

    public GameSettings Settings { get; }
    public PreferenceStore Store { get; }
    public HttpFetcher Http { get; }
    public AdNetwork Ads { get; }
    public AdsSystem AdsSystem { get; }
    public UiSystem Ui { get; }

    public static GameServices Compose(Runtime rt, Log log, GameServiceOptions o)
    {
        var settings = GameSettings.Load(o.SettingsFromDataDir ? o.DataDir : null, log);
        if (o.IconFeed != null) settings.IconFeed = o.IconFeed;
        if (o.PopupFeed != null) settings.PopupFeed = o.PopupFeed;
        rt.Services.Set(settings);
        var store = o.Store ?? (o.StoreInMemory ? PreferenceStore.InMemory(log) : PreferenceStore.Open(o.DataDir, log));
        rt.Services.Set(store);
        rt.Startup?.Mark(o.Store != null ? "settings" : "settings and store");
        var bindings = InputBindings.Of(rt);
        if (store.HasKey(PrefKeys.KeyBindings) && !bindings.TryLoad(store.GetString(PrefKeys.KeyBindings)))
            log.Write("controls: stored key bindings unreadable; using the defaults");
        bindings.Changed += () => store.SetString(PrefKeys.KeyBindings, bindings.ToText());
        var http = new HttpFetcher();
        rt.Services.Set(http);
        rt.Services.Set(MakeLinks(log, !o.Windowed, settings.StoreScheme));
        // Headless runs complete loads on the simulated clock, so timings are exact and repeatable.
        var ads = o.Windowed
            ? AdNetwork.OnWorkerThreads(rt.MainLoop, o.Ads, log)
            : AdNetwork.OnMainLoopClock(rt.MainLoop, o.Ads, log);
        rt.Services.Set(ads);
        rt.Startup?.Mark("bindings, links, ads");
        var adsSystem = rt.AddSystem(new AdsSystem(ads));
        // Ad points follow the widgets' 1920x1080 layout (1.5 pixels a point at 1080p), so a banner
        // covers the same share of the panels in a small window as in a large one.
        adsSystem.UiScale = () => MathF.Max(0.25f, MathF.Min(rt.Input.ScreenSize.X / 1280f, rt.Input.ScreenSize.Y / 720f));
        rt.AddSystem(new PhysicsSystem());
        // A drive over a private little world, beside the level's build, so the level's first seconds
        // run on optimised code; a window starts it once its first frame is up instead.
        if (!o.Windowed) DriveRehearsal.Start(log);
        var ui = rt.AddSystem(new UiSystem(drawing: o.Windowed));
        TweenSystem.Init(rt);
        rt.AddSystem(new GamepadNavigator(drawing: o.Windowed)).BackRequested += () => GamepadBack.Press(rt);
        rt.Startup?.Mark("physics, UI");
        rt.AddSystem(new AudioSystem(useDevice: o.Windowed));
        rt.Startup?.Mark("audio");
        rt.AddSystem(new ScreenSleep());
        // Before the load's collection, so the meshes only the cache still holds go with it.
        rt.SceneLoaded += _ => Content.Level.Shapes.ForgetShared();
        LoadGarbage.Attach(rt);
        rt.AddSystem(new Replay.ReplayRecorder(o.RecordReplays && o.SettingsFromDataDir ? Replay.ReplayLibrary.FolderIn(o.DataDir) : null, o.Ads));
        return new GameServices(settings, store, http, ads, adsSystem, ui);
    }

    /// <summary>The link service with the store's scheme; a scheme it will not take leaves only web links, with one line.</summary>
    private static LinkService MakeLinks(Log log, bool record, string storeScheme)
    {
        if (storeScheme.Length == 0) return new LinkService(log, record);
        try { return new LinkService(log, record, [storeScheme]); }
        catch (ArgumentException e)
        {
            log.Write($"links: store scheme not used ({e.Message}); only web links open");
            return new LinkService(log, record);
        }
    }

    public void Dispose()
    {
        Ads.Dispose();
        Http.Dispose();
        Store.Dispose();
    }
}
