using HitchHaul.Game.Content;
using HitchHaul.Game.Menu;
using HitchHaul.Game.Promo;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.UI;

namespace HitchHaul.Game.Tests.Promo;

public class PromoViewTests
{
    private const string IconLink = "https://example.test/icon-title";
    private const string PopUpLink = "https://example.test/popup-title";

    private static List<CPIconAd> Icons(PromoRig rig, int count)
    {
        var icons = new List<CPIconAd>();
        rig.F.Rt.Build(() =>
        {
            var canvas = UiKit.Canvas(rig.F.Rt, "TestCanvas");
            for (int i = 0; i < count; i++)
            {
                var icon = PromoWidgets.BuildIconAd(rig.F.Rt, canvas);
                icon.GetComponent<UiRect>()!.AnchoredPosition = new System.Numerics.Vector2(40 + 260 * i, -40);
                icons.Add(icon.GetComponent<CPIconAd>()!);
            }
        });
        return icons;
    }

    private static CPPopUpAd PopUp(PromoRig rig)
    {
        CPPopUpAd view = null!;
        rig.F.Rt.Build(() => view = PromoWidgets.BuildPopUp(rig.F.Rt, UiKit.Canvas(rig.F.Rt, "TestCanvas")));
        return view;
    }

    private static bool IsOpen(CPPopUpAd v) => v.BgImage!.Enabled && v.AdHolder!.ActiveSelf;

    private static bool IsClosed(CPPopUpAd v) => !v.BgImage!.Enabled && !v.AdHolder!.ActiveSelf;

    // ---- icon ---------------------------------------------------------------------------------

    [Fact]
    public async Task The_icon_is_inert_until_its_feed_is_ready_then_a_tap_opens_the_store_and_removes_it()
    {
        await using var rig = new PromoRig();
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        rig.ServeBoth(iconLink: IconLink);
        rig.Routes["/icon.png"] = async x =>
        {
            await release.Task.WaitAsync(x.Stopping);
            await x.RespondAsync("200 OK", TestPictures.Solid(8, 6, 200, 40, 40));
        };
        rig.Manager();
        var icon = Icons(rig, 1)[0];
        var image = icon.Object.GetComponent<Image>()!;
        var button = icon.Object.GetComponent<Button>()!;
        rig.F.Frames(2);

        Assert.False(image.Enabled);
        Assert.False(button.Enabled);
        Assert.True(rig.Click("CPIconAd"));
        Assert.Empty(rig.F.Links.Opened);
        Assert.True(icon.Object.ActiveSelf);

        release.SetResult();
        rig.Until(() => image.Enabled);
        Assert.True(button.Enabled);
        Assert.Equal((8, 6), (image.Sprite!.Width, image.Sprite.Height));
        Assert.Equal(new System.Numerics.Vector2(0.5f), image.Sprite.Pivot);
        Assert.Equal(200, image.Sprite.Pixels[0]);

        Assert.True(rig.Click("CPIconAd"));
        Assert.Equal([IconLink], rig.F.Links.Opened);
        Assert.False(icon.Object.ActiveSelf);
    }

    [Fact]
    public async Task With_the_feed_ready_every_icon_of_a_new_scene_shows_the_same_promotion_on_its_first_frame()
    {
        await using var rig = new PromoRig();
        rig.ServeBoth(iconLink: IconLink);
        var m = rig.Manager();
        rig.Until(m.IsIconAdReady);

        foreach (var pass in new[] { 1, 2 })
        {
            rig.F.Rt.LoadSceneNow(pass == 1 ? "Other" : "Promo");
            var icons = Icons(rig, 3);
            rig.F.Frames(1);
            Assert.All(icons, i => Assert.True(i.Object.GetComponent<Image>()!.Enabled));
            Assert.All(icons, i => Assert.Equal(IconLink, i.StoreLink));
            var pixels = icons[0].Object.GetComponent<Image>()!.Sprite!.Pixels;
            Assert.All(icons, i => Assert.Equal(pixels, i.Object.GetComponent<Image>()!.Sprite!.Pixels));
            icons[0].OnAdClick();
            Assert.False(icons[0].Object.ActiveSelf);
        }
        Assert.Equal([IconLink, IconLink], rig.F.Links.Opened);
    }

    [Theory]
    [InlineData("javascript:alert(1)", "scheme 'javascript' not allowed")]
    [InlineData("file:///etc/passwd", "scheme 'file' not allowed")]
    [InlineData("https://example.test/$(reboot)", "character '$' not allowed")]
    [InlineData("https://example.test/a`id`", "character '`' not allowed")]
    [InlineData("https://example.test/a|sh", "character '|' not allowed")]
    [InlineData("http://user:pass@example.test/app", "user name or password in link")]
    public async Task A_store_link_the_link_service_refuses_is_not_opened(string storeLink, string reason)
    {
        await using var rig = new PromoRig();
        rig.ServeBoth(iconLink: System.Security.SecurityElement.Escape(storeLink), popUpLink: System.Security.SecurityElement.Escape(storeLink));
        rig.Manager();
        var icon = Icons(rig, 1)[0];
        var popUp = PopUp(rig);
        rig.Until(() => icon.StoreLink != null && popUp.IsAdLoaded);
        Assert.Equal(storeLink, icon.StoreLink);

        icon.OnAdClick();
        popUp.OpenPopUpAd();
        popUp.OnAdClick();

        Assert.Empty(rig.F.Links.Opened);
        Assert.Equal(2, rig.F.Log.Snapshot().Count(l => l == "link refused: " + reason));
        Assert.True(IsClosed(popUp));
    }

    [Fact]
    public async Task A_store_link_with_white_space_around_it_in_the_feed_opens_its_page()
    {
        await using var rig = new PromoRig();
        rig.ServeBoth(iconLink: "\n    " + IconLink + "\n  ", popUpLink: " \t" + IconLink + " ");
        rig.Manager();
        var icon = Icons(rig, 1)[0];
        var popUp = PopUp(rig);
        rig.Until(() => icon.StoreLink != null && popUp.IsAdLoaded);

        icon.OnAdClick();
        popUp.OpenPopUpAd();
        popUp.OnAdClick();

        Assert.Equal([IconLink, IconLink], rig.F.Links.Opened);
        Assert.DoesNotContain(rig.F.Log.Snapshot(), l => l.StartsWith("link refused", StringComparison.Ordinal));
    }

    // ---- pop-up ---------------------------------------------------------------------------------

    [Fact]
    public async Task The_pop_up_loads_hidden_and_shows_nothing_until_opened()
    {
        await using var rig = new PromoRig();
        rig.ServeBoth(popUpLink: PopUpLink);
        rig.Manager();
        var v = PopUp(rig);
        Assert.True(IsClosed(v));
        rig.Until(() => v.IsAdLoaded);
        rig.F.Frames(10);

        Assert.True(IsClosed(v));
        Assert.Equal(PopUpLink, v.StoreLink);
        Assert.Equal((16, 9), (v.AdImage!.Sprite!.Width, v.AdImage.Sprite.Height));
        Assert.False(rig.Click("PopUpAd"));
    }

    // Count-down length, then the texts at 0.5 s, 1.5 s, ... after opening, and when closing is first allowed.
    public static TheoryData<float, string[], double> CountDowns() => new()
    {
        { 3f, ["3", "2", "1"], 3 },
        { 2.5f, ["2.5", "1.5", "0.5"], 3 },
        { 1f, ["1"], 1 },
        { 0f, [], 0 },
        { -2f, [], 0 },
    };

    [Theory]
    [MemberData(nameof(CountDowns))]
    public async Task The_count_down_shows_each_second_in_real_time_then_the_close_control(float seconds, string[] texts, double closable)
    {
        await using var rig = new PromoRig();
        rig.ServeBoth();
        rig.Manager();
        var v = PopUp(rig);
        rig.Until(() => v.IsAdLoaded);
        v.CountDownTime = seconds;
        // Paused: the count-down runs on real time.
        rig.F.Rt.Clock.TimeScale = 0.0001f;
        var label = v.CountDownText!.GetComponent<Text>()!;

        v.OpenPopUpAd();
        Assert.True(IsOpen(v));
        Assert.Equal(texts.Length > 0, v.CountDownText.ActiveSelf);
        Assert.Equal(texts.Length == 0, v.CloseIcon!.ActiveSelf);
        if (texts.Length > 0) Assert.Equal(texts[0], label.Content);

        var seen = new List<string>();
        for (double t = 0.5; t < closable; t += 1)
        {
            rig.Seconds(t == 0.5 ? 0.5 : 1);
            Assert.False(v.CloseIcon.ActiveSelf);
            seen.Add(label.Content);
        }
        Assert.Equal(texts, seen);
        rig.Seconds(closable == 0 ? 0.1 : 1);
        Assert.True(v.CloseIcon.ActiveSelf);
        Assert.False(v.CountDownText.ActiveSelf);
        Assert.True(rig.Click("PopUpClose"));
        Assert.True(IsClosed(v));
        Assert.Empty(rig.F.Links.Opened);
    }

    [Fact]
    public async Task Without_a_count_down_the_close_control_shows_and_works_at_once()
    {
        await using var rig = new PromoRig();
        rig.ServeBoth();
        rig.Manager();
        var v = PopUp(rig);
        v.IsWaitForCountDownToCloseAd = false;
        rig.Until(() => v.IsAdLoaded);

        v.OpenPopUpAd();
        Assert.True(v.CloseIcon!.ActiveSelf);
        Assert.False(v.CountDownText!.ActiveSelf);
        Assert.True(v.ClickableNow);
        v.OnAdClose();
        Assert.True(IsClosed(v));
    }

    [Fact]
    public async Task During_the_count_down_close_does_nothing_a_tap_on_the_picture_opens_the_store_and_the_count_runs_out_unseen()
    {
        await using var rig = new PromoRig();
        rig.ServeBoth(popUpLink: PopUpLink);
        rig.Manager();
        var v = PopUp(rig);
        rig.Until(() => v.IsAdLoaded);

        v.OpenPopUpAd();
        rig.Seconds(0.5);
        v.OnAdClose();
        Assert.True(IsOpen(v));

        Assert.True(rig.Click("PopUpAd"));
        Assert.Equal([PopUpLink], rig.F.Links.Opened);
        Assert.True(IsClosed(v));
        Assert.False(v.ClickableNow);

        rig.Seconds(3);
        Assert.True(v.ClickableNow);
        Assert.True(v.CloseIcon!.ActiveSelf);
        Assert.False(v.CountDownText!.ActiveSelf);
        Assert.True(IsClosed(v));

        // The count is not restored: a second opening can be closed at once.
        v.OpenPopUpAd();
        Assert.True(v.CloseIcon.ActiveSelf);
        Assert.True(rig.Click("PopUpClose"));
        Assert.True(IsClosed(v));
    }

    // ---- menu hook ------------------------------------------------------------------------------

    private static (MainUI Menu, CPPopUpAd PopUp) MenuStart(PromoRig rig)
    {
        rig.F.Rt.LoadSceneNow("Promo");
        MainUI menu = null!;
        CPPopUpAd popUp = null!;
        rig.F.Rt.Build(() =>
        {
            popUp = PromoWidgets.BuildPopUp(rig.F.Rt, UiKit.Canvas(rig.F.Rt, "MenuCanvas"));
            menu = rig.F.Rt.CreateObject("MainUI").AddComponent<MainUI>();
            menu.cppopUpAd = popUp;
        });
        PopUpHook.Arm(menu);
        return (menu, popUp);
    }

    [Fact]
    public async Task The_menu_opens_the_pop_up_a_second_after_its_first_start_and_again_only_after_a_return_home()
    {
        await using var rig = new PromoRig();
        rig.ServeBoth();
        var m = rig.Manager();
        rig.Until(m.IsPopUpAdReady);

        var (_, first) = MenuStart(rig);
        Assert.True(MainUI.IsAd);
        rig.Seconds(0.9);
        Assert.True(first.IsAdLoaded);
        Assert.True(IsClosed(first));
        rig.Seconds(0.2);
        Assert.True(IsOpen(first));
        Assert.Equal("3", first.CountDownText!.GetComponent<Text>()!.Content);

        var (_, second) = MenuStart(rig);
        rig.Seconds(2);
        Assert.True(second.IsAdLoaded);
        Assert.True(IsClosed(second));

        MainUI.IsAd = false; // what the level's home button does
        var (_, third) = MenuStart(rig);
        rig.Seconds(1.1);
        Assert.True(IsOpen(third));
    }

    [Fact]
    public async Task A_pop_up_not_loaded_a_second_after_the_menu_start_is_not_shown_on_that_visit()
    {
        await using var rig = new PromoRig();
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        rig.ServeBoth();
        rig.Routes["/popup.png"] = async x =>
        {
            await release.Task.WaitAsync(x.Stopping);
            await x.RespondAsync("200 OK", TestPictures.Solid(16, 9, 1, 2, 3));
        };
        rig.Manager();
        var (_, popUp) = MenuStart(rig);
        rig.Seconds(1.5);
        Assert.True(IsClosed(popUp));

        release.SetResult();
        rig.Until(() => popUp.IsAdLoaded);
        rig.Seconds(2);
        Assert.True(IsClosed(popUp));
    }
}
