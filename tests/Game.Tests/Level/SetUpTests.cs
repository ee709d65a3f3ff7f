/*
 * Checks what building a level does with the player's choices. Each test puts the choices in
 * static fields or stored keys, builds the level through LevelRig, then reads the result from the
 * scene objects, render settings, store, log or clock. Inputs must be in place before Build,
 * because set-up reads them then. The last test also runs frames afterwards, to follow the map's
 * timed switch-off.
 */
using HitchHaul.Game.Menu;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Graphics;

namespace HitchHaul.Game.Tests.Level;

public class SetUpTests
{
    /// <summary>
    /// levelNo is a separate number looked up by mode and level, not the level itself: off-road
    /// levels 3 and 12 both store 3, and city levels 7 and 16 both store 2.
    /// </summary>
    [Theory]
    [InlineData(false, 4, 110f, 1)]
    [InlineData(true, 16, 170f, 2)]
    [InlineData(true, 1, 170f, 1)]
    [InlineData(false, 3, 110f, 3)]
    [InlineData(true, 7, 170f, 2)]
    [InlineData(false, 12, 110f, 3)]
    public void The_chosen_level_truck_and_trailer_are_switched_on_with_the_modes_view(bool city, int level, float far, int levelNo)
    {
        using var f = new GameFixture();
        MainUI.IsCityMode = city;
        AdsManager.LevelToPlay = level;
        MainUI.TruckShowing = 2;
        MainUI.TrailerShowing = 3;
        var rig = new LevelRig(f).Build();

        var roots = city ? rig.CityLevels : rig.Levels;
        var others = city ? rig.Levels : rig.CityLevels;
        // Levels count from 1 but the arrays from 0, so level 4 switches on roots[3]. Truck and
        // trailer choices already count from 0.
        for (int i = 0; i < 16; i++) Assert.Equal(i == level - 1, roots[i].ActiveSelf);
        Assert.All(others, o => Assert.False(o.ActiveSelf));
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(i == 2, rig.Trucks[i].ActiveSelf);
            Assert.Equal(i == 3, rig.Trailers[i].ActiveSelf);
        }
        Assert.Equal(far, rig.Cam.FarClip);
        Assert.Equal(levelNo, f.Store.GetInt(PrefKeys.LevelNo));
        Assert.Equal(level, rig.Ui.leveltoplay);
        // One copy of the mode's scenery, none of the other.
        Assert.Single(f.Rt.Roots, r => r.Name == (city ? "City" : "Offroad"));
        Assert.DoesNotContain(f.Rt.Roots, r => r.Name == (city ? "Offroad" : "City"));
    }

    /// <summary>
    /// 0 and 17 are the values just outside the valid range of 1 to 16. Set-up must still run
    /// through and leave FirstPlay false.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(17)]
    public void A_level_number_outside_the_table_stores_nothing(int level)
    {
        using var f = new GameFixture();
        AdsManager.LevelToPlay = level;
        new LevelRig(f).Build();
        Assert.False(f.Store.HasKey(PrefKeys.LevelNo));
        Assert.False(AdsManager.FirstPlay);
    }

    /// <summary>
    /// A missing key acts like 1 and gives level 0, but a stored 0 does not: like 4 and -1 it
    /// matches no choice and leaves the quality alone.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(0, 5)]
    [InlineData(4, 5)]
    [InlineData(-1, 5)]
    public void Quality_comes_from_its_key(int? stored, int expected)
    {
        using var f = new GameFixture();
        // 5 is a level that no key value selects, so finding it afterwards proves that set-up did
        // not touch it.
        RenderSettings.For(f.Rt).QualityLevel = 5;
        if (stored is int v) f.Store.SetInt(PrefKeys.QualitySetting, v);
        new LevelRig(f).Build();
        Assert.Equal(expected, RenderSettings.For(f.Rt).QualityLevel);
    }

    [Theory]
    [InlineData(null, null, false, false)]
    [InlineData(1, 2, true, false)]
    [InlineData(2, 1, false, true)]
    [InlineData(7, 3, false, false)]
    public void Fog_and_the_day_or_night_look_come_from_their_keys(int? fog, int? day, bool fogOn, bool night)
    {
        using var f = new GameFixture();
        var render = RenderSettings.For(f.Rt);
        // Starts as the opposite of what is expected, so set-up has to write the value even when
        // the result is off.
        render.FogEnabled = !fogOn;
        if (fog is int fv) f.Store.SetInt(PrefKeys.Fog, fv);
        if (day is int dv) f.Store.SetInt(PrefKeys.Day, dv);
        var rig = new LevelRig(f).Build();
        Assert.Equal(fogOn, render.FogEnabled);
        // Only a stored 2 gives night. A missing key, 1 and an unknown 3 all give day.
        Assert.Equal(night ? 0.2f : 0.45f, rig.Light.Intensity);
        Assert.Same(night ? rig.Ui.SkyboxNight : rig.Ui.SkyboxDay, render.Sky);
        Assert.Equal(night ? rig.Ui.Night : rig.Ui.Day, render.AmbientColour);
    }

    [Fact]
    public void Set_up_logs_truck_trailer_and_level_in_order_clears_first_play_and_restores_full_speed()
    {
        using var f = new GameFixture();
        f.Rt.Clock.TimeScale = 0.0001f;
        AdsManager.LevelToPlay = 9;
        MainUI.TruckShowing = 4;
        MainUI.TrailerShowing = 1;
        new LevelRig(f).Build();
        // Drops everything up to the first space. A line without one is kept whole, since IndexOf
        // gives -1 and the slice starts at 0, so "Truck4" survives.
        var lines = f.Log.Snapshot(50).Select(l => l[(l.IndexOf(' ') + 1)..]).ToList();
        int truck = lines.IndexOf("Truck4"), trailer = lines.IndexOf("Trailer1"), level = lines.IndexOf("9");
        // A missing line has index -1, so the chain of comparisons also proves that all three
        // lines were found.
        Assert.True(truck >= 0 && truck < trailer && trailer < level, string.Join(" | ", lines));
        Assert.False(AdsManager.FirstPlay);
        Assert.Equal(1f, f.Rt.Clock.TimeScale);
    }

    [Fact]
    public void The_map_goes_off_after_three_tenths_of_a_second_of_game_time_and_a_pause_delays_it()
    {
        using var f = new GameFixture();
        var rig = new LevelRig(f).Build();
        f.Frames(1, 0.1);
        Assert.True(rig.Ui.Map!.ActiveSelf);
        f.Rt.Clock.TimeScale = 0.0001f;
        // Six seconds of frames at this scale add only 0.0006 s of game time, so the total stays
        // near 0.1 s. The next frame brings it to about 0.2 and the two after that to about 0.4,
        // past the 0.3 mark.
        f.Frames(60, 0.1);
        Assert.True(rig.Ui.Map.ActiveSelf);
        f.Rt.Clock.TimeScale = 1f;
        f.Frames(1, 0.1);
        Assert.True(rig.Ui.Map.ActiveSelf);
        f.Frames(2, 0.1);
        Assert.False(rig.Ui.Map.ActiveSelf);
    }
}
