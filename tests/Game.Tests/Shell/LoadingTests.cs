/*
 * Times the way from the loading scene to the menu, at launch and on later passes. Boot sets the
 * first-play flag and a leftover time scale before it loads the scene, since both must be in place
 * when the scene starts; the tests then run frames and measure the seconds.
 */
using HitchHaul.Game.Content;
using HitchHaul.Game.Shell;

namespace HitchHaul.Game.Tests.Shell;

public class LoadingTests
{
    private static GameFixture Boot(bool firstPlay, float leftoverTimeScale)
    {
        var f = new GameFixture();
        SceneCatalog.RegisterAll(f.Rt);
        AdsManager.FirstPlay = firstPlay;
        f.Rt.Clock.TimeScale = leftoverTimeScale;
        f.Rt.LoadSceneNow(SceneNames.Loading);
        return f;
    }

    [Fact]
    public void Launch_shows_the_panel_and_reaches_the_menu_after_one_second_with_no_interstitial()
    {
        using var f = Boot(firstPlay: true, leftoverTimeScale: 1);
        Assert.True(f.Rt.FindByName("LoadingPanel")!.ActiveInHierarchy);
        bool noticeSeen = false;
        double t = f.RunUntil(() =>
        {
            // Looked at on every frame and kept once true, because a notice could come and go
            // before the menu appears.
            noticeSeen |= f.Rt.FindByName("AdMayAppearPanel")?.ActiveInHierarchy == true;
            return f.Rt.ActiveScene == SceneNames.Menu;
        });
        Assert.InRange(t, 0.99, 1.04);
        Assert.False(noticeSeen);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.01f)] // left slowed by a level's end panel
    public void Later_passes_request_an_interstitial_after_one_real_second_then_wait_one_game_second(float leftover)
    {
        using var f = Boot(firstPlay: false, leftoverTimeScale: leftover);
        // The scene has to put the time scale back itself: left at 0.01, the one game second
        // before the menu would last 100 real seconds.
        Assert.Equal(1f, f.Rt.Clock.TimeScale);
        double requested = f.RunUntil(() => f.Rt.FindByName("AdMayAppearPanel")?.ActiveInHierarchy == true);
        Assert.InRange(requested, 0.99, 1.04);
        Assert.False(AdsManager.Instance.MoveOnAfterAd());
        double menu = f.RunUntil(() => f.Rt.ActiveScene == SceneNames.Menu);
        Assert.InRange(menu, 0.99, 1.04);
        // The notice and its routine belong to the persistent ad service and carry on into the menu.
        Assert.NotNull(f.Rt.FindByName("AdMayAppearPanel"));
    }
}
