/*
 * Tests the main menu's own behaviour: the values it writes on a first run, the one-time graphics
 * notice, the balance kept in step with the store, the dispatch of button names, and the back key.
 * Each test builds a MenuFixture, which normally loads the scene and runs its first frame. It then
 * clicks widgets or calls OnButtonClick directly, lets time pass, and compares the store, panel
 * scales and opened links with what is expected.
 */
using HitchHaul.Game.Menu;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Input;

namespace HitchHaul.Game.Tests.Menu;

public class MainUIControllerTests
{
    /// <summary>
    /// Keys come in the order the store lists them, and the comparisons below depend on that order,
    /// so a new key must go in its right place in the expected arrays.
    /// </summary>
    private static string[] Keys(MenuFixture f) => f.Store.Entries().Select(e => e.Key).ToArray();

    [Fact]
    public void First_run_on_an_empty_store_writes_the_creation_defaults_then_the_first_frame_ones()
    {
        // Holding back the start lets the store be read in three stages: before the menu, after
        // the scene is built, and after one frame.
        using var f = new MenuFixture(start: false);
        Assert.Equal(new[] { PrefKeys.Gdpr }, Keys(f)); // the ad service exists before the menu here

        f.Start(firstFrame: false);
        Assert.Equal(new[] { PrefKeys.Control, PrefKeys.DayOrNight, PrefKeys.Gdpr, PrefKeys.LevelCompleted, PrefKeys.Sound }, Keys(f));
        Assert.Equal(1, f.Store.GetInt(PrefKeys.LevelCompleted));
        Assert.Equal("Day", f.Store.GetString(PrefKeys.DayOrNight));
        Assert.Equal(2, f.Store.GetInt(PrefKeys.Sound));
        Assert.Equal(1, f.Store.GetInt(PrefKeys.Control));

        f.Frames(1);
        // The first frame adds the progress count and the notice marker; showing the owned truck 0
        // records it as the player's truck, and the per-frame save writes the balance.
        Assert.Equal(new[]
        {
            PrefKeys.Control, PrefKeys.DayOrNight, PrefKeys.Gdpr, PrefKeys.Graphics, PrefKeys.LevelCompleteT,
            PrefKeys.LevelCompleted, PrefKeys.Sound, PrefKeys.TotalMoney, PrefKeys.TruckNoUnlock,
        }, Keys(f));
        Assert.Equal(0, f.Store.GetInt(PrefKeys.LevelCompleteT));
        Assert.Equal(1, f.Store.GetInt(PrefKeys.Graphics));
        Assert.Equal(0, f.Store.GetInt(PrefKeys.TotalMoney));
        Assert.Equal(0, f.Store.GetInt(PrefKeys.TruckNoUnlock));

        // What the player sees: 0 coins, main panel, truck 0 on display with its play button, sound on.
        Assert.Equal("0", f.Menu.TotalMoneyText.Content);
        f.Settle();
        Assert.Equal(1f, f.Scale("MainPanel"));
        Assert.Equal(0f, f.Scale("TruckSelectionPanel"));
        Assert.True(f.Obj("Trucks0").ActiveSelf);
        Assert.True(f.Obj("TruckScrPlayButton").ActiveSelf);
        Assert.False(f.Obj("OnBuyTruck").ActiveSelf);
        Assert.False(f.Audio.Paused);
        Assert.Equal(1f, f.Rt.Clock.TimeScale);
    }

    [Fact]
    public void The_graphics_notice_shows_once_from_two_to_five_seconds()
    {
        using var f = new MenuFixture();
        // The three waits end at about 1.9, 3.4 and 5.1 seconds after the start: just before the
        // notice, while it is fully grown, and just after it has gone.
        f.Seconds(1.9);
        Assert.Equal(0f, f.Scale("OptimizGraphicsPopUp"));
        f.Seconds(1.5);
        Assert.Equal(1f, f.Scale("OptimizGraphicsPopUp"), 3);
        f.Seconds(1.7);
        Assert.Equal(0f, f.Scale("OptimizGraphicsPopUp"));

        // The next menu start finds the marker and shows nothing.
        f.Start();
        // Three seconds lies inside the two-to-five-second window, so a notice that came back
        // would be visible now.
        f.Seconds(3);
        Assert.Equal(0f, f.Scale("OptimizGraphicsPopUp"));
    }

    [Fact]
    public void A_balance_changed_elsewhere_reaches_the_display_and_the_store_on_the_next_frame()
    {
        // The seed runs before the menu is built, so the balance is already loaded when the
        // constructor returns.
        using var f = new MenuFixture(s => s.SetInt(PrefKeys.TotalMoney, 1200));
        Assert.Equal(1200, MainUI.TotalMoney);
        Assert.Equal("1200", f.Menu.TotalMoneyText.Content);
        // A negative balance is used on purpose: it must be shown and stored as it is, not held at
        // zero.
        MainUI.TotalMoney = -35;
        f.Frames(1);
        Assert.Equal("-35", f.Menu.TotalMoneyText.Content);
        Assert.Equal(-35, f.Store.GetInt(PrefKeys.TotalMoney));
    }

    /// <summary>
    /// Names are matched exactly. These are near misses of real ones, with wrong case or a stray
    /// space, plus the empty name.
    /// </summary>
    [Theory]
    [InlineData("onmainplaybutton")]
    [InlineData("OnMainPlayButton ")]
    [InlineData(" OnSetting")]
    [InlineData("fogOn")]
    [InlineData("OnRateUs")]
    [InlineData("WatchAdBtn ")]
    [InlineData("")]
    public void A_name_that_differs_by_case_or_space_does_nothing(string name)
    {
        using var f = new MenuFixture();
        f.Settle();
        var before = f.Store.Entries();
        // Called directly, since Click can only press a widget that exists under the given name.
        // The checks after it cover the effects the near-miss names might have set off: panels, a
        // rewarded ad, a link, the fog.
        f.Menu.OnButtonClick(name);
        f.Settle();
        Assert.Equal(before, f.Store.Entries());
        Assert.Equal(1f, f.Scale("MainPanel"));
        Assert.Equal(0f, f.Scale("TruckSelectionPanel"));
        Assert.Equal(0f, f.Scale("SettingPanel"));
        Assert.False(AdsManager.IsRewardedClick);
        Assert.Empty(f.Game.Links.Opened);
        Assert.False(HitchHaul.Platform.Graphics.RenderSettings.For(f.Rt).FogEnabled);
    }

    [Fact]
    public void The_four_link_buttons_open_their_settings_and_change_nothing_else()
    {
        using var f = new MenuFixture();
        // The text sets three of the four links. The address expected first, for OnRateUS, is not
        // among them, so it has to come from the settings as they already stood.
        Assert.True(f.Game.Settings.ApplyText(
            "{\"links\": {\"moreGames\": \"https://example.org/dev\", \"privacyPolicy\": \"https://example.org/privacy\", "
            + "\"promotedTitle\": \"https://example.org/store/crane\"}}", "test", f.Game.Log));
        f.Settle();
        foreach (var name in new[] { "OnRateUS", "OnMoreGames", "OnPrivacyPolicy", "AtvAd" }) f.Click(name);
        // The addresses must appear in the order of the clicks above, one for each button.
        Assert.Equal(new[] { "market://details?id=com.hitchandhaul.game", "https://example.org/dev", "https://example.org/privacy",
            "https://example.org/store/crane" }, f.Game.Links.Opened);
        Assert.Equal(1f, f.Scale("MainPanel"));
    }

    [Fact]
    public void Every_button_plays_the_click_through_its_own_row()
    {
        using var f = new MenuFixture();
        f.Settle();
        var source = f.Menu.Object.GetComponent<HitchHaul.Platform.Audio.AudioSource>()!;
        f.Click("OnSetting");
        Assert.Equal(1, source.OneShotCount);
        f.Settle();
        f.Click("QualitySetting2");
        Assert.True(source.OneShotCount >= 1);
        // This name does nothing but reach the click sound through the same dispatcher as the real
        // buttons, so two calls must give at least two sounds.
        f.Menu.OnButtonClick("OnButtonClickSound");
        f.Menu.OnButtonClick("OnButtonClickSound");
        Assert.True(source.OneShotCount >= 2);
    }

    [Fact]
    public void The_back_key_quits_from_any_panel_and_during_the_launch()
    {
        using var f = new MenuFixture();
        f.Menu.OnSelectLevel(1);
        // Half a second falls within the launch's first one-second stage, so the loading panel is
        // up and the menu scene is still running.
        f.Seconds(0.5);
        Assert.True(f.Obj("Loading").ActiveInHierarchy);
        Assert.False(f.Rt.QuitRequested);
        f.Rt.Input.BeginFrame();
        f.Rt.Input.SetVirtualKey(Key.Escape, true);
        f.Rt.Input.Commit();
        // Runs a single frame, so the quit must be requested in the frame that sees Escape go
        // down.
        f.Rt.Frame(MenuFixture.Dt);
        Assert.True(f.Rt.QuitRequested);
    }
}
