/*
 * Tests how the stored count of completed levels opens the level buttons, and the path from the
 * main panel to a launch. MenuFixture seeds the count before the menu is built, then the tests
 * click through truck, trailer, mode and level panels, settling after each click so that the next
 * panel's buttons can be hit. The outcome is read from panel scales, active flags and the static
 * launch state.
 */
using HitchHaul.Game.Menu;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.UI;

namespace HitchHaul.Game.Tests.Menu;

public class LevelsTests
{
    /// <summary>
    /// The rows cover none, some and all of the 15 locks removed. With a count of 4, entries 0 to 3
    /// lose their marker, which are levels 2 to 5.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(15)]
    public void Lock_markers_come_off_the_open_levels_only(int count)
    {
        using var f = new MenuFixture(s => s.SetInt(PrefKeys.LevelCompleteT, count));
        Assert.Equal(15, f.Menu.LevelBtn.Length);
        for (int i = 0; i < f.Menu.LevelBtn.Length; i++)
        {
            var marker = f.Menu.LevelBtn[i].Object.Transform.Find("Image")!.Object;
            bool open = i < count;
            Assert.Equal(!open, marker.ActiveSelf);
            Assert.Equal(!open, marker.GetComponent<Image>()!.Enabled);
            // Entry i is the button of level i + 2.
            Assert.Equal("OnSelectLevel" + (i + 2).ToString(System.Globalization.CultureInfo.InvariantCulture), f.Menu.LevelBtn[i].Object.Name);
        }
        // Level 1 is open from the start, so its button carries no marker and is not part of
        // LevelBtn.
        Assert.Null(f.Obj("OnSelectLevel1").Transform.Find("Image"));
    }

    /// <summary>
    /// A level opens when its number is at most the count plus one: a count of 4 launches level 5
    /// but leaves 6 shut.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(0, 2, false)]
    [InlineData(4, 5, true)]
    [InlineData(4, 6, false)]
    [InlineData(2, 3, true)]
    [InlineData(15, 16, true)]
    public void A_level_launches_when_the_count_has_opened_it_in_either_mode(int count, int level, bool opens)
    {
        foreach (bool city in new[] { true, false })
        {
            // A new menu for each mode, because a successful click leaves the level panel for the
            // loading screen.
            using var f = new MenuFixture(s => s.SetInt(PrefKeys.LevelCompleteT, count));
            f.Click("OnMainPlayButton");
            f.Settle();
            f.Click("TruckScrPlayButton");
            f.Settle();
            f.Click("TrailerScrPlayButton");
            f.Settle();
            f.Click(city ? "CityMode" : "OffroadeMode");
            f.Settle();
            Assert.Equal(city, MainUI.IsCityMode);
            Assert.Equal(1f, f.Scale("LevelSelectionPanel"));
            f.Click("OnSelectLevel" + level.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(opens, f.Obj("Loading").ActiveSelf);
            Assert.Equal(!opens, f.Obj("LevelSelectionPanel").ActiveSelf);
            Assert.Equal(opens ? level : 1, AdsManager.LevelToPlay);
        }
    }

    [Fact]
    public void With_no_ad_the_launch_takes_one_second_three_seconds_of_checks_and_one_second()
    {
        using var f = new MenuFixture(s => s.SetInt(PrefKeys.LevelCompleteT, 6), adFill: 0);
        var lines = new List<string>();
        // Only the menu's own lines: the level scene logs its number again when it sets up.
        f.Game.Log.LineWritten += l => { if (f.Rt.ActiveScene != SceneNames.Play) lines.Add(l); };
        f.Menu.OnSelectLevel(7);
        Assert.Equal(7, AdsManager.LevelToPlay);
        double took = f.RunUntil(() => f.Rt.ActiveScene == SceneNames.Play, 20);
        // The three stages add up to 5 seconds. The range leaves a few frames of 1/60 second on
        // either side for the steps between them.
        Assert.InRange(took, 4.9, 5.15);
        Assert.Single(lines, l => l == "7");
    }

    [Fact]
    public void Back_buttons_move_between_the_mode_level_and_trailer_panels()
    {
        using var f = new MenuFixture();
        f.Click("OnMainPlayButton");
        f.Settle();
        f.Click("TruckScrPlayButton");
        f.Settle();
        f.Click("TrailerScrPlayButton");
        f.Settle();
        f.Click("OffroadeMode");
        f.Settle();
        f.Click("OnBackButtonL");
        f.Settle();
        Assert.Equal(1f, f.Scale("ModePanel"));
        Assert.Equal(0f, f.Scale("LevelSelectionPanel"));
        f.Click("OnBackButtonM");
        f.Settle();
        Assert.Equal(1f, f.Scale("TrailerSelectionPanel"));
        Assert.Equal(0f, f.Scale("ModePanel"));
        // Choosing OffroadeMode cleared the flag, and stepping back through two panels must not
        // set it again.
        Assert.False(MainUI.IsCityMode);
    }
}
