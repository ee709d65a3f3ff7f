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
using HitchHaul.Platform.Storage;
using HitchHaul.Platform.Tweens;
using HitchHaul.Platform.UI;

namespace HitchHaul.Game.Tests.Soak;

/// <summary>
/// The whole game in one headless runtime, put together with the services and systems the real
/// host adds, with a file store in its own folder. Frames advance 1/60 s of real time each.
/// </summary>
internal sealed class HeadlessGame : IDisposable
{
    public const double Dt = 1.0 / 60.0;

    // A small ring: it fills during warm-up, so log lines do not read as growth afterwards.
    public readonly Log Log = new(512);
    public readonly Runtime Rt;
    public readonly PreferenceStore Store;
    public readonly string DataDir;
    private readonly GameServices _services;

    public HeadlessGame(double adLatency = 0.3, double adAutoClose = 0.5)
    {
        GameFixture.ResetClassState();
        DataDir = Path.Combine(Path.GetTempPath(), "hh-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Rt = new Runtime(Log);
        SceneCatalog.RegisterAll(Rt);
        _services = GameServices.Compose(Rt, Log, new GameServiceOptions
        {
            DataDir = DataDir,
            Ads = new AdNetworkOptions { FillRate = 1, Latency = adLatency, AutoCloseSeconds = adAutoClose },
        });
        Store = _services.Store;
        if (Store.IsInMemory) throw new InvalidOperationException("soak store fell back to memory");
    }

    /// <summary>Sets the choices the menu would leave and loads the level scene at once.</summary>
    public void StartLevel(int level, bool city, int truck = 0, int trailer = 0)
    {
        AdsManager.LevelToPlay = level;
        MainUI.IsCityMode = city;
        MainUI.TruckShowing = truck;
        MainUI.TrailerShowing = trailer;
        Rt.LoadSceneNow(SceneNames.Play);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Rt.Input.BeginFrame();
            Rt.Input.Commit();
            Rt.Frame(Dt);
        }
    }

    /// <summary>Runs frames until the condition holds; fails the test after the given simulated seconds.</summary>
    public void RunUntil(Func<bool> condition, double limitSeconds, string what)
    {
        double start = Rt.Clock.RealTime;
        while (!condition())
        {
            if (Rt.Clock.RealTime - start > limitSeconds)
                Assert.Fail($"{what}: not reached in {limitSeconds} s; last log lines:\n{string.Join('\n', Log.Snapshot().TakeLast(15))}");
            Frames(1);
        }
    }

    public bool InScene(string name) => string.Equals(Rt.ActiveScene, name, StringComparison.Ordinal);

    public Autopilot? Pilot => Rt.FindFirst<Autopilot>();

    /// <summary>What a leak would grow: the managed heap after a full collection, and the runtime's live counts.</summary>
    public Census Count()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return new Census(GC.GetTotalMemory(forceFullCollection: true), Rt.ObjectCount, Rt.Routines.LiveCount,
            Rt.GetSystem<TweenSystem>()!.LiveCount, Rt.Routines.PendingCallCount);
    }

    public void Dispose()
    {
        Rt.Shutdown();
        _services.Dispose();
        Log.Dispose();
        GameFixture.ResetClassState();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}
