/*
 * Checks that the menu's settings reach the render settings, the vehicle registry, the light and
 * the audio, that the choice is written to the store, and that a further menu start restores it. A
 * test seeds the store before the fixture starts the menu, or calls the handlers and then
 * f.Start() to run the start again over the same store. In each button group the current choice is
 * the button that is not interactable. Stored codes are not always the applied values, so tests
 * assert both.
 */
using HitchHaul.Game.Menu;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Rendering;
using HitchHaul.Platform.UI;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Tests.Menu;

public class SettingsTests
{
    /// <summary>
    /// The result follows the argument order, so expected arrays must list the buttons in that same
    /// order; false marks the current choice.
    /// </summary>
    private static bool[] Flags(params Button[] buttons) => buttons.Select(b => b.Interactable).ToArray();

    private static int Mode(MenuFixture f) => VehicleRegistry.Of(f.Rt).ControlMode;

    private static float Intensity(MenuFixture f) => f.Menu.direcLight.GetComponent<DirectionalLight>()!.Intensity;

    /// <summary>
    /// Quality 1, 2 and 3 map to levels 0, 2 and 4, which is (quality - 1) * 2, while the key keeps
    /// the quality number and not the level.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false, true, true)]
    [InlineData(2, 2, true, false, true)]
    [InlineData(3, 4, true, true, false)]
    public void Quality_buttons_set_the_level_the_group_and_the_key(int quality, int level, bool fast, bool normal, bool awesome)
    {
        // Starts from a different quality than the one under test (1 for row 3, otherwise 3), so
        // the assertions cannot pass on what the start left behind.
        using var f = new MenuFixture(s => s.SetInt(PrefKeys.QualitySetting, quality == 3 ? 1 : 3));
        f.Menu.QualitySetting(quality);
        Assert.Equal(level, RenderSettings.For(f.Rt).QualityLevel);
        Assert.Equal(new[] { fast, normal, awesome }, Flags(f.Menu.QualityFast, f.Menu.QualityNormal, f.Menu.QualityAwesome));
        Assert.Equal(quality, f.Store.GetInt(PrefKeys.QualitySetting));

        // The next menu start applies it again from the store.
        RenderSettings.For(f.Rt).QualityLevel = 5;
        // Level 5 belongs to no quality, so the expected level can return only if the start
        // reapplies the key.
        f.Start();
        Assert.Equal(level, RenderSettings.For(f.Rt).QualityLevel);
        Assert.Equal(new[] { fast, normal, awesome }, Flags(f.Menu.QualityFast, f.Menu.QualityNormal, f.Menu.QualityAwesome));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    public void Quality_values_outside_the_table_change_nothing(int quality)
    {
        using var f = new MenuFixture(s => s.SetInt(PrefKeys.QualitySetting, 2));
        // Taken while quality 2 is applied, so an equal array afterwards shows that the refused
        // call did not touch the group.
        var flags = Flags(f.Menu.QualityFast, f.Menu.QualityNormal, f.Menu.QualityAwesome);
        f.Menu.QualitySetting(quality);
        Assert.Equal(2, RenderSettings.For(f.Rt).QualityLevel);
        Assert.Equal(flags, Flags(f.Menu.QualityFast, f.Menu.QualityNormal, f.Menu.QualityAwesome));
        Assert.Equal(2, f.Store.GetInt(PrefKeys.QualitySetting));
    }

    [Fact]
    public void A_stored_quality_outside_the_table_leaves_the_level_and_buttons_alone()
    {
        // Holding back the start lets the test plant level 3 first. No quality maps to 3, so
        // finding it afterwards shows that nothing was applied.
        using var f = new MenuFixture(s => s.SetInt(PrefKeys.QualitySetting, 7), start: false);
        RenderSettings.For(f.Rt).QualityLevel = 3;
        f.Start();
        Assert.Equal(3, RenderSettings.For(f.Rt).QualityLevel);
        // With no matching quality, no button is marked as the current choice.
        Assert.Equal(new[] { true, true, true }, Flags(f.Menu.QualityFast, f.Menu.QualityNormal, f.Menu.QualityAwesome));
    }

    /// <summary>
    /// The key holds the index plus one: mode 0 is stored as 1 and mode 2 as 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false, true, true)]
    [InlineData(1, 2, true, false, true)]
    [InlineData(2, 3, true, true, false)]
    public void Control_buttons_set_the_mode_the_group_and_the_key(int index, int stored, bool arrow, bool tilt, bool steering)
    {
        using var f = new MenuFixture();
        f.Menu.SetMobileController(index);
        Assert.Equal(index, Mode(f));
        Assert.Equal(new[] { arrow, tilt, steering }, Flags(f.Menu.ArrowB, f.Menu.TiltB, f.Menu.SteeringB));
        Assert.Equal(stored, f.Store.GetInt(PrefKeys.Control));
        // Mode 3 matches no row's index, so the start must overwrite it from the key for the next
        // assertion to hold.
        VehicleRegistry.Of(f.Rt).ControlMode = 3;
        f.Start();
        Assert.Equal(index, Mode(f));
    }

    [Fact]
    public void The_joystick_holds_for_the_visit_only_and_other_values_do_nothing()
    {
        using var f = new MenuFixture(s => s.SetInt(PrefKeys.Control, 2));
        // Stored 2 is mode 1, because the key is one higher than the mode.
        Assert.Equal(1, Mode(f));
        f.Menu.SetMobileController(3);
        Assert.Equal(3, Mode(f));
        // Mode 3 reaches the registry, but tilt stays marked and the key stays at 2, so neither
        // tells that the joystick is active.
        Assert.Equal(new[] { true, false, true }, Flags(f.Menu.ArrowB, f.Menu.TiltB, f.Menu.SteeringB));
        Assert.Equal(2, f.Store.GetInt(PrefKeys.Control));
        // 4 and -1 lie just outside the accepted modes 0 to 3.
        f.Menu.SetMobileController(4);
        f.Menu.SetMobileController(-1);
        Assert.Equal(3, Mode(f));
        Assert.Equal(2, f.Store.GetInt(PrefKeys.Control));
        f.Start();
        Assert.Equal(1, Mode(f));
    }

    /// <summary>
    /// Stored values 1 to 3 are accepted. By the plus-one rule 4 would be the joystick, mode 3, yet
    /// the start refuses it and the planted mode 2 stays.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void A_stored_control_outside_the_table_keeps_the_controllers_mode(int stored)
    {
        using var f = new MenuFixture(s => s.SetInt(PrefKeys.Control, stored), start: false);
        VehicleRegistry.Of(f.Rt).ControlMode = 2;
        f.Start();
        Assert.Equal(2, Mode(f));
        Assert.Equal(stored, f.Store.GetInt(PrefKeys.Control));
    }

    [Fact]
    public void Night_is_0_3_by_button_and_0_2_when_the_menu_starts_again()
    {
        using var f = new MenuFixture();
        var render = RenderSettings.For(f.Rt);
        Assert.Equal(0.6f, Intensity(f));
        Assert.Same(f.Menu.SkyBoxDay, render.Sky);
        Assert.Equal(f.Menu.Day, render.AmbientColour);
        // The look defaults to day without a key, and the start does not write that default back.
        Assert.False(f.Store.HasKey(PrefKeys.Day));
        f.Menu.OnButtonClick("OnDayNightSystemOn");
        Assert.Equal(0.3f, Intensity(f));
        Assert.Same(f.Menu.SkyboxNight, render.Sky);
        Assert.Equal(f.Menu.Night, render.AmbientColour);
        Assert.Equal(new[] { false, true }, Flags(f.Menu.EnvOnB, f.Menu.EnvOffB));
        Assert.Equal(1, f.Store.GetInt(PrefKeys.Day));

        f.Start();
        Assert.Equal(0.2f, Intensity(f));
        Assert.Same(f.Menu.SkyboxNight, RenderSettings.For(f.Rt).Sky);
        Assert.Equal(new[] { false, true }, Flags(f.Menu.EnvOnB, f.Menu.EnvOffB));

        f.Menu.OnButtonClick("OnDayNightSystemOff");
        Assert.Equal(0.6f, Intensity(f));
        Assert.Same(f.Menu.SkyBoxDay, render.Sky);
        Assert.Equal(new[] { true, false }, Flags(f.Menu.EnvOnB, f.Menu.EnvOffB));
        // Going back to day writes 2 and does not remove the key; night is 1.
        Assert.Equal(2, f.Store.GetInt(PrefKeys.Day));
    }

    /// <summary>
    /// The buttons write 1 for night or fog and 2 for the opposite. 0 and 7 are neither, yet give
    /// the same result as 2.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(0)]
    public void Look_and_fog_values_other_than_1_count_as_day_and_off(int stored)
    {
        using var f = new MenuFixture(s =>
        {
            s.SetInt(PrefKeys.Day, stored);
            s.SetInt(PrefKeys.Fog, stored);
        });
        Assert.Equal(0.6f, Intensity(f));
        Assert.False(RenderSettings.For(f.Rt).FogEnabled);
        Assert.Equal(new[] { true, false }, Flags(f.Menu.FogOn, f.Menu.FogOFf));
        Assert.Equal(new[] { true, false }, Flags(f.Menu.EnvOnB, f.Menu.EnvOffB));
    }

    [Fact]
    public void Fog_and_sound_buttons_apply_store_and_come_back_at_the_next_start()
    {
        using var f = new MenuFixture();
        Assert.Equal(new[] { false, true }, Flags(f.Menu.SoundOnB, f.Menu.SoundOffB));
        f.Menu.OnButtonClick("FogOn");
        f.Menu.OnButtonClick("OnSoundOff");
        Assert.True(RenderSettings.For(f.Rt).FogEnabled);
        Assert.True(f.Audio.Paused);
        Assert.Equal(1, f.Store.GetInt(PrefKeys.Fog));
        // The sound codes run the other way from fog: 1 means sound off, while 1 means fog on.
        Assert.Equal(1, f.Store.GetInt(PrefKeys.Sound));

        f.Start();
        Assert.True(RenderSettings.For(f.Rt).FogEnabled);
        Assert.True(f.Audio.Paused);
        Assert.Equal(new[] { false, true }, Flags(f.Menu.FogOn, f.Menu.FogOFf));
        Assert.Equal(new[] { true, false }, Flags(f.Menu.SoundOnB, f.Menu.SoundOffB));

        f.Menu.OnButtonClick("FogOff");
        f.Menu.OnButtonClick("OnSoundOn");
        Assert.False(RenderSettings.For(f.Rt).FogEnabled);
        Assert.False(f.Audio.Paused);
        Assert.Equal(2, f.Store.GetInt(PrefKeys.Fog));
        Assert.Equal(2, f.Store.GetInt(PrefKeys.Sound));
    }

    [Fact]
    public void Settings_buttons_are_reached_through_the_panel_and_the_current_choice_is_marked()
    {
        using var f = new MenuFixture();
        f.Click("OnSetting");
        f.Settle();
        f.Click("QualitySetting3");
        f.Click("SetMobileController1");
        // Quality 3 is level 4, and controller index 1 is mode 1.
        Assert.Equal(4, RenderSettings.For(f.Rt).QualityLevel);
        Assert.Equal(1, Mode(f));
        // The markers are read after one more frame, so they need not change within the click
        // itself.
        f.Frames(1);
        // Each marker is found by its button's name plus "Chosen", so renaming a button object
        // breaks this lookup.
        Assert.Equal(new[] { false, false, true }, new[] { "QualitySetting1", "QualitySetting2", "QualitySetting3" }.Select(n => f.Obj(n + "Chosen").ActiveSelf));
        Assert.Equal(new[] { false, true, false }, new[] { "SetMobileController0", "SetMobileController1", "SetMobileController2" }.Select(n => f.Obj(n + "Chosen").ActiveSelf));
        f.Click("OnBackFromSetting");
        f.Settle();
        Assert.Equal(1f, f.Scale("MainPanel"));
        Assert.Equal(0f, f.Scale("SettingPanel"));
    }
}
