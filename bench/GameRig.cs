using HitchHaul.Game.Content;
using HitchHaul.Game.Level;
using HitchHaul.Game.Menu;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Ads;
using HitchHaul.Platform.Audio;
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Hosting;
using HitchHaul.Platform.Input;
using HitchHaul.Platform.Links;
using HitchHaul.Platform.Net;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Rendering;
using HitchHaul.Platform.Storage;
using HitchHaul.Platform.Tweens;
using HitchHaul.Platform.UI;

namespace HitchHaul.Bench;

/// <summary>
/// The game's runtime put together as the real host does it (services, systems and, for a window,
/// the renderer and overlays), over a fresh data folder, for the harness entries to drive.
/// </summary>
internal sealed class GameRig : IDisposable
{
    public readonly Log Log = new(512);
    public readonly Runtime Rt;
    public readonly PreferenceStore Store;
    private readonly string _data;
    private readonly GameServices _services;

    public GameRig(bool windowed)
    {
        MainUI.TotalMoney = 0;
        MainUI.TruckShowing = 0;
        MainUI.TrailerShowing = 0;
        MainUI.IsCityMode = false;
        MainUI.IsAd = false;
        AdsManager.FirstPlay = true;
        AdsManager.LevelToPlay = 1;
        AdsManager.instance = null;
        TrailerAttach.IsAttach = false;
        Autopilot.Engaged = false;
        Autopilot.QuitWhenDone = false;

        _data = Path.Combine(Path.GetTempPath(), "hh-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        // As the game's hosts have it: the headless host shows no frame.
        Rt = new Runtime(Log) { Presented = windowed };
        SceneCatalog.RegisterAll(Rt);
        _services = GameServices.Compose(Rt, Log, new GameServiceOptions
        {
            DataDir = _data,
            Windowed = windowed,
            Ads = new AdNetworkOptions { FillRate = 1, Latency = 0.3, AutoCloseSeconds = 0.5 },
        });
        Store = _services.Store;
        if (windowed)
        {
            Rt.AddSystem(new Renderer());
            Rt.AddSystem(new AdOverlayView(_services.Ads));
        }
    }

    /// <summary>Loads a scene of the catalog: "MainScene", or the level scene with the menu's choices.</summary>
    public void Load(string scene, int level = 1, bool city = true, bool autopilot = false)
    {
        AdsManager.LevelToPlay = level;
        MainUI.IsCityMode = city;
        Autopilot.Engaged = autopilot;
        Rt.LoadSceneNow(scene);
    }

    public void Frame()
    {
        Rt.Input.BeginFrame();
        Rt.Input.Commit();
        Rt.Frame(1.0 / 60.0);
    }

    public void Dispose()
    {
        _services.Dispose();
        Log.Dispose();
        Autopilot.Engaged = false;
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }
}
