/*
 * Lays out a fixed screen for looking over the UI. Build fills a panel with buttons, fill bars, a
 * slider, text samples and three boxes for tweens, then adds a caption bar at the bottom. Rows are
 * placed by a running offset that grows downwards. Motion and caption are left to two components,
 * GalleryTweens and GalleryController, which are handed the objects Build made.
 */
using System.Numerics;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.UI;
using static HitchHaul.Game.Content.UiKit;

namespace HitchHaul.Game.Content;

/// <summary>
/// A scene for eyes and screenshots: the lit primitives by day and night, fog and the quality
/// levels in turn, every widget state, and a tween of each kind.
/// </summary>
public static class GalleryScene
{
    public const string Name = "Gallery";

    public static void Build(Runtime rt)
    {
        var canvas = Canvas(rt, "GalleryCanvas");
        var side = Box(rt, "WidgetColumn", canvas, TopLeft, new Vector2(30, 30), new Vector2(560, 1020), PanelColour, 24, Vector2.Zero);
        // Top edge of the next row. After a row, y grows by its height plus a gap, so a button 84
        // high moves it by 104. The last row starts at 828 and ends at 938 of the panel's 1020, so
        // a new row has little room left.
        float y = 40;
        Label(rt, "WidgetsTitle", side, Top, new Vector2(0, y), new Vector2(500, 50), "Widgets", 40, Accent, bold: true, pivot: new Vector2(0.5f, 0));
        y += 80;
        Button(rt, "NormalButton", side, Top, new Vector2(0, y), new Vector2(460, 84), "Normal", pivot: new Vector2(0.5f, 0));
        y += 104;
        var disabled = Button(rt, "DisabledButton", side, Top, new Vector2(0, y), new Vector2(460, 84), "Disabled", pivot: new Vector2(0.5f, 0));
        disabled.Interactable = false;
        y += 104;
        // Looks pressed just because of its darker colour; no pressed state is set.
        Button(rt, "HeldButton", side, Top, new Vector2(0, y), new Vector2(460, 84), "Pressed look", colour: AccentDark, pivot: new Vector2(0.5f, 0));
        y += 110;

        var bar = Box(rt, "HorizontalFill", side, Top, new Vector2(0, y), new Vector2(460, 40), Accent, 20, new Vector2(0.5f, 0)).GetComponent<Image>()!;
        bar.Fill = ImageFill.Horizontal;
        bar.FillAmount = 0.65f;
        y += 70;
        var gauge = Box(rt, "RadialFill", side, Top, new Vector2(-120, y), new Vector2(150, 150), UiColor.FromHex("#4FC36B"), 75, new Vector2(0.5f, 0)).GetComponent<Image>()!;
        gauge.Fill = ImageFill.Radial;
        gauge.FillAmount = 0.7f;
        var sliderObj = rt.CreateObject("GallerySlider", side);
        // Shares the gauge's row: the slider spans x from -20 to 220, clear of the gauge at -195
        // to -45.
        sliderObj.AddComponent<UiRect>().Place(Top, new Vector2(100, y + 60), new Vector2(240, 40), new Vector2(0.5f, 0));
        var slider = sliderObj.AddComponent<Slider>();
        slider.MinValue = 0;
        slider.MaxValue = 1;
        slider.Value = 0.4f;
        y += 180;
        Label(rt, "SmallText", side, Top, new Vector2(0, y), new Vector2(500, 30), "Small text, 24 pt", 24, Paper, pivot: new Vector2(0.5f, 0));
        y += 40;
        Label(rt, "LargeText", side, Top, new Vector2(0, y), new Vector2(500, 70), "Large text", 64, Paper, bold: true, pivot: new Vector2(0.5f, 0));
        y += 100;

        // One of each tween kind, looping so a screenshot catches them in motion.
        var pop = Box(rt, "ScaleTween", side, Top, new Vector2(-160, y), new Vector2(110, 110), UiColor.FromHex("#3A7BD5"), 20, new Vector2(0.5f, 0));
        var shake = Box(rt, "ShakeTween", side, Top, new Vector2(0, y), new Vector2(110, 110), UiColor.FromHex("#D9412B"), 20, new Vector2(0.5f, 0));
        var wobble = Box(rt, "WobbleTween", side, Top, new Vector2(160, y), new Vector2(110, 110), UiColor.FromHex("#F2B705"), 20, new Vector2(0.5f, 0));
        var samples = rt.CreateObject("GalleryTweens").AddComponent<GalleryTweens>();
        samples.Pop = pop;
        samples.Shake = shake;
        samples.Wobble = wobble;

        var captionBox = Box(rt, "CaptionBox", canvas, Bottom, new Vector2(300, -30), new Vector2(1200, 70), PanelColour, 20, new Vector2(0.5f, 1));
        // Starts empty and is handed to the controller below; nothing in Build writes text into
        // it.
        var caption = Label(rt, "GalleryCaption", captionBox, Centre, Vector2.Zero, new Vector2(1160, 60), "", 34, Paper);

        var ctl = rt.CreateObject("Gallery").AddComponent<GalleryController>();
        ctl.Caption = caption;
    }
}
