using HitchHaul.Game.Menu;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Ads;
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Links;
using HitchHaul.Platform.Storage;

namespace HitchHaul.Game.Tests;

/// <summary>
/// A headless game runtime with an in-memory store, the simulated ad network on the main-loop
/// clock and recorded links; class-level state starts fresh for every fixture.
/// </summary>
internal sealed class GameFixture : IDisposable
{
    public readonly Log Log = new();
    public readonly Runtime Rt;
    public readonly PreferenceStore Store;
    public readonly AdNetwork Ads;
    public readonly LinkService Links;
    public readonly GameSettings Settings = new();

    public GameFixture(double adLatency = 0.8, double adFill = 1.0, double autoClose = 0)
    {
        ResetClassState();
        Rt = new Runtime(Log);
        Store = PreferenceStore.InMemory(Log);
        Rt.Services.Set(Store);
        Rt.Services.Set(Settings);
        Links = new LinkService(Log, record: true, new[] { "market" });
        Rt.Services.Set(Links);
        Ads = AdNetwork.OnMainLoopClock(Rt.MainLoop, new AdNetworkOptions { Latency = adLatency, FillRate = adFill, AutoCloseSeconds = autoClose }, Log);
        Rt.Services.Set(Ads);
        Rt.AddSystem(new AdsSystem(Ads));
    }

    public static void ResetClassState()
    {
        MainUI.TotalMoney = 0;
        MainUI.TruckShowing = 0;
        MainUI.TrailerShowing = 0;
        MainUI.IsCityMode = false;
        MainUI.IsAd = false;
        AdsManager.FirstPlay = true;
        AdsManager.LevelToPlay = 1;
        AdsManager.IsRewardedClick = false;
        AdsManager.instance = null;
        Game.Level.TrailerAttach.IsAttach = false;
        Game.Level.Autopilot.Engaged = false;
        Game.Level.Autopilot.QuitWhenDone = false;
        Platform.Vehicles.VehicleCamera.IsFixedCam = false;
    }

    /// <summary>Physics, silent audio, tweens and widgets, as a level scene needs them.</summary>
    public GameFixture WithLevelSystems()
    {
        Rt.AddSystem(new Platform.Physics.PhysicsSystem());
        Rt.AddSystem(new Platform.Audio.AudioSystem(useDevice: false));
        Platform.Tweens.TweenSystem.Init(Rt);
        Rt.AddSystem(new Platform.UI.UiSystem());
        return this;
    }

    /// <summary>The real level scene of this mode and level, with physics and widgets that do not draw.</summary>
    public void BuildPlayScene(bool city, int level)
    {
        Platform.Physics.PhysicsSystem.Of(Rt);
        Rt.AddSystem(new Platform.UI.UiSystem(drawing: false));
        MainUI.IsCityMode = city;
        AdsManager.LevelToPlay = level;
        Rt.Build(() => Content.PlayScene.Build(Rt));
    }

    public void Frames(int n, double dt = 1.0 / 60.0)
    {
        for (int i = 0; i < n; i++)
        {
            Rt.Input.BeginFrame();
            Rt.Input.Commit();
            Rt.Frame(dt);
        }
    }

    /// <summary>Runs frames until the condition holds; returns the simulated real seconds it took.</summary>
    public double RunUntil(Func<bool> condition, double limitSeconds = 30, double dt = 1.0 / 60.0)
    {
        double start = Rt.Clock.RealTime;
        while (!condition())
        {
            if (Rt.Clock.RealTime - start > limitSeconds) throw new TimeoutException("condition not met in time");
            Frames(1, dt);
        }
        return Rt.Clock.RealTime - start;
    }

    public void Dispose()
    {
        Ads.Dispose();
        Store.Dispose();
        ResetClassState();
    }
}
