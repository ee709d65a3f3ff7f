using BenchmarkDotNet.Attributes;
using HitchHaul.Game.Content;
using HitchHaul.Game.Level;
using HitchHaul.Game.Menu;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Ads;
using HitchHaul.Platform.Audio;
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Hosting;
using HitchHaul.Platform.Links;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Rendering;
using HitchHaul.Platform.Storage;
using HitchHaul.Platform.Tweens;
using HitchHaul.Platform.UI;

namespace HitchHaul.Bench;

/// <summary>
/// Level 1 of each mode played by the autopilot, headless, from scene load to the level-complete
/// panel: the wall time of a whole run (its simulated length is in <see cref="SimulatedSeconds"/>),
/// so simulated seconds per wall second is SimulatedSeconds / Mean. With a display (xvfb-run),
/// <see cref="LevelFrameBenchmarks"/> gives frame times of the same levels while driving.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class LevelBenchmarks
{
    [Params("city", "offroad")]
    public string Mode = "city";

    /// <summary>Simulated seconds the last run took.</summary>
    public static double SimulatedSeconds;

    [Benchmark]
    public double AutopilotLevel1()
    {
        using var level = LevelRun.Start(Mode == "city", 1, window: false);
        var rt = level.Runtime;
        while (rt.FindFirst<Autopilot>() is not { State: Autopilot.Phase.Finished or Autopilot.Phase.Failed } && rt.Clock.RealTime < 300)
            LevelRun.Frame(rt);
        SimulatedSeconds = rt.Clock.RealTime;
        return SimulatedSeconds;
    }
}

/// <summary>Frame time of a level while the autopilot drives it, at quality 0, 2 and 4 (needs a display).</summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 60)]
public class LevelFrameBenchmarks
{
    [Params("city", "offroad")]
    public string Mode = "city";

    [Params(0, 2, 4)]
    public int Quality;

    private LevelRun? _run;

    [GlobalSetup]
    public void Setup()
    {
        if (!WindowedHost.DisplayAvailable()) throw new InvalidOperationException("no display: use xvfb-run");
        FrameTimer.OpenWindow(1280, 720);
        _run = LevelRun.Start(Mode == "city", 1, window: true);
        RenderSettings.For(_run.Runtime).QualityLevel = Quality;
        // Past the hitch, the cargo and the map: the truck on its way to the stop.
        while (_run.Runtime.FindFirst<Autopilot>() is not { State: Autopilot.Phase.Driving } && _run.Runtime.Clock.RealTime < 60)
            FrameTimer.RunFrames(_run.Runtime, 0, 1);
    }

    [Benchmark]
    public void DrivingFrame() => FrameTimer.RunFrames(_run!.Runtime, 0, 1);

    [GlobalCleanup]
    public void Cleanup()
    {
        _run?.Dispose();
        FrameTimer.CloseWindow();
    }
}

/// <summary>A game runtime put together as the real host does, started straight in a level with the autopilot on.</summary>
internal sealed class LevelRun : IDisposable
{
    private readonly PreferenceStore _store;
    private readonly AdNetwork _ads;

    public Runtime Runtime { get; }

    private LevelRun(Runtime rt, PreferenceStore store, AdNetwork ads)
    {
        Runtime = rt;
        _store = store;
        _ads = ads;
    }

    public static LevelRun Start(bool city, int level, bool window)
    {
        var log = new Log();
        var rt = new Runtime(log);
        SceneCatalog.RegisterAll(rt);
        rt.Services.Set(new GameSettings());
        var store = PreferenceStore.InMemory(log);
        rt.Services.Set(store);
        rt.Services.Set(new LinkService(log, record: true));
        var ads = AdNetwork.OnMainLoopClock(rt.MainLoop, new AdNetworkOptions { AutoCloseSeconds = 1 }, log);
        rt.Services.Set(ads);
        rt.AddSystem(new AdsSystem(ads));
        rt.AddSystem(new PhysicsSystem());
        rt.AddSystem(new UiSystem(drawing: window));
        TweenSystem.Init(rt);
        rt.AddSystem(new AudioSystem(useDevice: false));
        if (window) rt.AddSystem(new Renderer());
        AdsManager.LevelToPlay = level;
        MainUI.IsCityMode = city;
        MainUI.TruckShowing = 0;
        MainUI.TrailerShowing = 0;
        Autopilot.Engaged = true;
        Autopilot.QuitWhenDone = false;
        rt.LoadSceneNow(SceneNames.Play);
        return new LevelRun(rt, store, ads);
    }

    public static void Frame(Runtime rt)
    {
        rt.Input.BeginFrame();
        rt.Input.Commit();
        rt.Frame(1.0 / 60.0);
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        Autopilot.Engaged = false;
        AdsManager.instance = null;
        _ads.Dispose();
        _store.Dispose();
    }
}
