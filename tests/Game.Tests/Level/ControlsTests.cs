using System.Numerics;
using HitchHaul.Game.Level;
using HitchHaul.Game.Menu;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Audio;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Tests.Level;

public class ControlsTests
{
    /// <summary>
    /// The AdsManager gets its banner slots before the rig is built. The caller owns the returned
    /// fixture and must dispose it, which also resets the class-level state for the next test.
    /// </summary>
    private static (GameFixture F, LevelRig Rig, BannerClass[] Slots) Level()
    {
        var f = new GameFixture().WithLevelSystems();
        var o = f.Rt.CreateObject("AdsManager");
        var ads = o.AddComponent<AdsManager>();
        ads.BannerHandler = new[] { new BannerClass { Id = "top", UseBannerSampleSize = true }, new BannerClass { Id = "corner", UseBannerSampleSize = true } };
        var rig = new LevelRig(f).Build();
        return (f, rig, ads.BannerHandler);
    }

    private static float Scale(SceneObject? o) => o!.Transform.LocalScale.X;

    [Fact]
    public void Pause_nearly_stops_the_world_at_once_then_the_ad_break_brings_the_pause_panel_banner_and_silence_and_resume_undoes_it()
    {
        var (f, rig, slots) = Level();
        using var _ = f;
        var audio = f.Rt.GetSystem<AudioSystem>()!;
        f.Frames(2);
        // The slot may have no banner object yet, which counts as not visible.
        Assert.False(slots[1].SdkBanner?.IsVisible ?? false);
        rig.Ui.OnPause();
        Assert.Equal(0.0001f, f.Rt.Clock.TimeScale);
        // 59 frames are about 0.98 seconds: just short of one second the panels are unchanged and
        // the sound still plays, and only the clock has slowed.
        f.Frames(59);
        Assert.Equal(1f, Scale(rig.Ui.PlayPanel));
        Assert.Equal(0f, Scale(rig.Ui.PausePanel));
        Assert.False(audio.Paused);
        // The limit is in real seconds, so the wait works although game time almost stands still.
        f.RunUntil(() => Scale(rig.Ui.PausePanel) > 0.999f && Scale(rig.Ui.PlayPanel) < 0.001f, 10);
        Assert.True(audio.Paused);
        Assert.True(slots[1].SdkBanner!.IsVisible);
        Assert.Equal(0.0001f, f.Rt.Clock.TimeScale);

        rig.Ui.OnResume();
        // Time, sound and banner return within the call itself, with no frame in between; the
        // panels follow later.
        Assert.Equal(1f, f.Rt.Clock.TimeScale);
        Assert.False(audio.Paused);
        Assert.False(slots[1].SdkBanner!.IsVisible);
        f.RunUntil(() => Scale(rig.Ui.PlayPanel) > 0.999f && Scale(rig.Ui.PausePanel) < 0.001f, 5);
    }

    [Fact]
    public void Horn_and_brake_sound_exactly_while_held_headlights_and_mirrors_toggle()
    {
        var (f, rig, _) = Level();
        using var __ = f;
        var ui = rig.Ui;
        ui.OnHornDown();
        Assert.True(ui.HornMusic!.ActiveSelf);
        ui.onHornup();
        Assert.False(ui.HornMusic.ActiveSelf);
        ui.OnBrakeDown();
        Assert.True(ui.BrakeMusic!.ActiveSelf);
        ui.OnBrakeUp();
        Assert.False(ui.BrakeMusic.ActiveSelf);

        foreach (bool on in new[] { true, false, true })
        {
            ui.OnHeadlight();
            Assert.Equal(on, ui.ISLight);
            Assert.All(rig.Beams, b => Assert.Equal(on, b.ActiveSelf));
        }
        // The mirrors start out shown, so the first press hides them.
        foreach (bool shown in new[] { false, true })
        {
            ui.OnPlayUiButtons("Mirror");
            Assert.Equal(shown, ui.Ismirror);
            Assert.Equal(shown, ui.CrossImage!.ActiveSelf);
            Assert.All(rig.Mirrors, m => Assert.Equal(shown, m.ActiveSelf));
        }
        // Names are matched with case and unknown ones are ignored: after the loop the mirrors are
        // shown, and neither call may change that.
        ui.OnPlayUiButtons("mirror");
        ui.OnPlayUiButtons("OnPause");
        Assert.True(ui.Ismirror);
    }

    /// <summary>
    /// The body is added before the controller, and torque and speed are set inside the same build,
    /// so the vehicle starts with the values the slider cases count from.
    /// </summary>
    private static VehicleController Truck(GameFixture f, float torque, float speed)
    {
        VehicleController v = null!;
        f.Rt.Build(() =>
        {
            var o = f.Rt.CreateObject("Truck");
            o.AddComponent<HitchHaul.Platform.Physics.RigidBody>().Mass = 8000;
            v = o.AddComponent<VehicleController>();
            v.EngineTorque = torque;
            v.MaxSpeed = speed;
        });
        return v;
    }

    /// <summary>
    /// A value of 1 adds 12000 torque and 20 speed to what the truck has now; a lower value sets
    /// the truck's table entry. Truck 0 starts at 10000 and 25: 1 gives 22000 and 45, 0 sets 28000
    /// and 35, and 1 again gives 40000 and 55. Truck 5 keeps its own values at 0.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0.5f, 1f, 0f }, new[] { 32000f, 44000f, 32000f }, new[] { 65f, 85f, 65f })]
    [InlineData(0, new[] { 1f, 0f, 1f }, new[] { 22000f, 28000f, 40000f }, new[] { 45f, 35f, 55f })]
    [InlineData(4, new[] { 1f, 0f }, new[] { 22000f, 34000f }, new[] { 45f, 75f })]
    [InlineData(5, new[] { 0f, 1f }, new[] { 10000f, 22000f }, new[] { 25f, 45f })]
    public void The_engine_slider_sets_the_table_or_adds_the_boost(int truck, float[] values, float[] torques, float[] speeds)
    {
        var (f, rig, _) = Level();
        using var __ = f;
        MainUI.TruckShowing = truck;
        var v = Truck(f, 10000, 25);
        Assert.Same(v, VehicleRegistry.Of(f.Rt).ActiveVehicle);
        // In whole-number mode the slider could not hold the 0.5 of the first case.
        rig.Slider.WholeNumbers = false;
        rig.Slider.ValueChanged += _ => rig.Ui.OnChangeSlider();
        for (int i = 0; i < values.Length; i++)
        {
            rig.Slider.Value = values[i];
            Assert.Equal((torques[i], speeds[i]), (v.EngineTorque, v.MaxSpeed));
        }
    }

    [Fact]
    public void The_engine_button_swaps_the_complete_panel_for_the_driving_panel_and_leaves_time_and_sound_alone()
    {
        var (f, rig, _) = Level();
        using var __ = f;
        var audio = f.Rt.GetSystem<AudioSystem>()!;
        f.Frames(1);
        // Sets up the state after a finished level by hand: complete panel up, driving panel
        // hidden, time slow and sound paused.
        rig.Ui.PlayPanel!.Transform.LocalScale = Vector3.Zero;
        rig.Ui.LevelCompletePanel!.Transform.LocalScale = Vector3.One;
        f.Rt.Clock.TimeScale = 0.01f;
        audio.Paused = true;
        rig.Ui.OnEngineButton();
        // Five real seconds at this time scale are 0.05 seconds of game time, so the swap has to
        // run on real time to finish here.
        f.RunUntil(() => Scale(rig.Ui.PlayPanel) > 0.999f && Scale(rig.Ui.LevelCompletePanel) < 0.001f, 5);
        Assert.Equal(0.01f, f.Rt.Clock.TimeScale);
        Assert.True(audio.Paused);
    }

    [Fact]
    public void Store_links_and_the_click_go_where_they_should()
    {
        using var f = new GameFixture();
        var settings = new GameSettings();
        settings.ApplyText("""{ "links": { "rateUs": "https://example.test/rate", "moreGames": "https://example.test/dev" } }""", "test", f.Log);
        // Replaces the settings the fixture registered, and does so before the rig is built.
        f.Rt.Services.Set(settings);
        var rig = new LevelRig(f).Build();
        rig.Ui.RateUs();
        rig.Ui.MoreGames();
        // The link service records addresses in order, so the list also shows that each button
        // opened one link.
        Assert.Equal(new[] { "https://example.test/rate", "https://example.test/dev" }, f.Links.Opened);
        rig.Ui.OnButtonSound();
        rig.Ui.OnButtonSound();
        Assert.Equal(2, rig.Ui.Object.GetComponent<AudioSource>()!.OneShotCount);
    }

    [Fact]
    public void Changing_the_camera_view_hides_the_driver_only_in_the_cab_and_logs_it()
    {
        using var f = new GameFixture();
        LevelRig rig = null!;
        VehicleCamera cam = null!;
        // The camera and its hook are created within the rig's own build, and the hook must then
        // have found the rig's PlayUI.
        rig = new LevelRig(f).Build(rt =>
        {
            var o = rt.CreateObject("Follow");
            cam = o.AddComponent<VehicleCamera>();
            o.AddComponent<CameraViewHook>();
        });
        Assert.Same(rig.Ui, cam.Object.GetComponent<CameraViewHook>()!.playui);
        var seen = new List<bool>();
        for (int view = 1; view <= 5; view++)
        {
            cam.SetView(view);
            // True when all drivers are visible; the expected list below has false for view 1, the
            // first-person view.
            seen.Add(rig.Drivers.All(d => d.ActiveSelf));
            if (view == VehicleCamera.FixedView) Assert.True(VehicleCamera.IsFixedCam);
        }
        // Leaving the fixed view by way of others must also clear IsFixedCam, which is a
        // class-level flag.
        cam.SetView(VehicleCamera.ChaseView);
        // first person, wheel, fixed, cinematic, top
        Assert.Equal(new[] { false, true, true, true, true }, seen);
        Assert.True(rig.Drivers.All(d => d.ActiveSelf));
        Assert.False(VehicleCamera.IsFixedCam);
        // Six view changes leave exactly one such line in the log.
        Assert.Equal(1, f.Log.Snapshot().Count(l => l.EndsWith("fffffffffffffffffffffffffffffff", StringComparison.Ordinal)));
    }
}
