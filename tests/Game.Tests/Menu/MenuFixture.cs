using System.Numerics;
using HitchHaul.Game.Content;
using HitchHaul.Game.Menu;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Audio;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Hosting;
using HitchHaul.Platform.Storage;
using HitchHaul.Platform.Tweens;
using HitchHaul.Platform.UI;

namespace HitchHaul.Game.Tests.Menu;

/// <summary>
/// The real menu scene, headless at 1920x1080, over the game fixture: a configured ad service,
/// a silent audio system, a screen-sleep keeper that starts nothing. Buttons are pressed through
/// the widget system by object name, as a player (or a script) would.
/// </summary>
internal sealed class MenuFixture : IDisposable
{
    public const double Dt = 1.0 / 60.0;

    public readonly GameFixture Game;
    public readonly UiSystem Ui;
    public readonly AudioSystem Audio;
    public MainUI Menu = null!;

    public MenuFixture(Action<PreferenceStore>? seed = null, double adFill = 1.0, double adAutoClose = 0, bool start = true)
    {
        Game = new GameFixture(adLatency: 0.5, adFill: adFill, autoClose: adAutoClose);
        Rt.Input.ScreenSize = new Vector2(1920, 1080);
        Ui = Rt.AddSystem(new UiSystem());
        Audio = Rt.AddSystem(new AudioSystem(useDevice: false));
        Rt.AddSystem(new ScreenSleep(_ => false, (_, _) => { }));
        TweenSystem.Init(Rt);
        seed?.Invoke(Store);
        BuildAdService();
        SceneCatalog.RegisterAll(Rt);
        if (start) Start();
    }

    public Runtime Rt => Game.Rt;
    public PreferenceStore Store => Game.Store;

    /// <summary>Builds "MainScene" (its creation steps run) and runs its first frame.</summary>
    public void Start(bool firstFrame = true)
    {
        Rt.LoadSceneNow(SceneNames.Menu);
        Menu = Rt.FindFirst<MainUI>()!;
        if (firstFrame) Frames(1);
    }

    private void BuildAdService()
    {
        Rt.Build(() =>
        {
            var o = Rt.CreateObject("AdsManager");
            var ads = o.AddComponent<AdsManager>();
            ads.InterstitialAdId = "inter";
            ads.RewardedVideoId = "video";
            ads.BannerHandler = new[]
            {
                new BannerClass { Id = "top", UseBannerSampleSize = true },
                new BannerClass { Id = "corner", UseBannerSampleSize = true, Banner_Sample_Position = BannerSamplePositions.BottomRight },
            };
        });
    }

    public void Frames(int n) => Game.Frames(n, Dt);

    public void Seconds(double s) => Frames((int)Math.Round(s / Dt));

    public double RunUntil(Func<bool> condition, double limit = 30) => Game.RunUntil(condition, limit, Dt);

    public SceneObject Obj(string name) => Rt.FindByName(name) ?? throw new InvalidOperationException($"no object \"{name}\"");

    public float Scale(string name) => Obj(name).Transform.LocalScale.X;

    /// <summary>A press and release at the centre of the named visible widget.</summary>
    public void Click(string name)
    {
        Assert.True(Ui.TryGetScreenCenter(name, out var at), $"no visible widget \"{name}\"");
        Pointer(at, true);
        Pointer(at, false);
        Rt.Input.ReleaseVirtualPointer();
        Frames(1);
    }

    private void Pointer(Vector2 at, bool down)
    {
        Rt.Input.BeginFrame();
        Rt.Input.SetVirtualPointer(at, down);
        Rt.Input.Commit();
        Rt.Frame(Dt);
    }

    /// <summary>Lets the panel tweens finish.</summary>
    public void Settle() => Seconds(0.8);

    public void Dispose() => Game.Dispose();
}
