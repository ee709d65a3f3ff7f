/*
 * Checks where anchored, stretched and scaled widgets land on screen. Each test builds a UiRig for
 * a window size, adds widgets in canvas units and compares the pixel bounds or centre the UI
 * reports with values worked out by hand. The canvas scale turns units into pixels, so the
 * expected numbers multiply offsets and sizes by it. Two tests go further and use the result, for
 * a click and for visibility.
 */
using System.Numerics;
using HitchHaul.Platform.UI;

namespace HitchHaul.Platform.Tests.UI;

public class CanvasLayoutTests
{
    /// <summary>
    /// The scales are the smaller of w / 1920 and h / 1080: 2560x1080 gives min(1.33, 1) = 1, and
    /// 1440x1080 gives min(0.75, 1) = 0.75.
    /// </summary>
    [Theory]
    [InlineData(1280f, 720f, 2f / 3f)]
    [InlineData(1920f, 1080f, 1f)]
    [InlineData(2560f, 1080f, 1f)]
    [InlineData(1440f, 1080f, 0.75f)]   // 4:3: the full reference width still fits
    [InlineData(3840f, 2160f, 2f)]
    public void CornerAnchoredWidgetsStayInTheirCornersAtAnyWindowSize(float w, float h, float scale)
    {
        var rig = new UiRig(w, h);
        Assert.Equal(scale, rig.Canvas.ScaleFor(new Vector2(w, h)), 4);
        var size = new Vector2(200, 100);
        var tl = rig.Add("TopLeft", new Vector2(0, 0), new Vector2(20, 30), size);
        // A widget is placed by the same corner it is anchored to, and Y grows downward, so
        // negative offsets move it inward from the right and bottom edges.
        var br = rig.Add("BottomRight", new Vector2(1, 1), new Vector2(-20, -30), size);
        var tr = rig.Add("TopRight", new Vector2(1, 0), new Vector2(-20, 30), size);
        var mid = rig.Add("Middle", new Vector2(0.5f, 0.5f), Vector2.Zero, size);

        AssertBounds(rig, tl, new Vector2(20, 30) * scale, (new Vector2(20, 30) + size) * scale);
        AssertBounds(rig, br, new Vector2(w, h) - (new Vector2(20, 30) + size) * scale, new Vector2(w, h) - new Vector2(20, 30) * scale);
        // 220 is the 20 margin plus the 200 width, and 130 is the 30 margin plus the 100 height.
        AssertBounds(rig, tr, new Vector2(w - 220 * scale, 30 * scale), new Vector2(w - 20 * scale, 130 * scale));
        Assert.True(rig.Ui.TryGetScreenCenter("Middle", out var c));
        Assert.Equal(w / 2, c.X, 2);
        Assert.Equal(h / 2, c.Y, 2);
        Assert.True(rig.Ui.IsVisible(mid));
    }

    [Fact]
    public void ClickAtTheLocatedCentreHitsTheButtonAtEverySize()
    {
        foreach (var (w, h) in new[] { (1280f, 720f), (1920f, 1080f), (2560f, 1080f) })
        {
            var rig = new UiRig(w, h);
            // In the 1920x1080 window the centre is at 1920 - 40 - 120 = 1760 and 1080 - 40 - 45 =
            // 995.
            var o = rig.Add("OnNext", new Vector2(1, 1), new Vector2(-40, -40), new Vector2(240, 90));
            o.AddComponent<Image>();
            int clicks = 0;
            o.AddComponent<Button>().Clicked += () => clicks++;
            Assert.True(rig.Ui.TryGetScreenCenter("OnNext", out var at));
            rig.Click(at);
            Assert.Equal(1, clicks);
        }
    }

    [Fact]
    public void StretchedChildFillsItsParentLessMargins()
    {
        var rig = new UiRig(1280, 720);
        var panel = rig.Add("Panel", new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 600));
        var inner = rig.Add("Inner", Vector2.Zero, Vector2.Zero, Vector2.Zero, panel);
        inner.GetComponent<UiRect>()!.Stretch(left: 10, top: 20, right: 30, bottom: 40);
        float s = 2f / 3f;
        // Half the panel's size, scaled, is taken from the window's centre, giving about (306.67,
        // 160). The right and bottom margins then come off the panel's far edges, not off the
        // child's own size.
        var panelMin = new Vector2(640, 360) - new Vector2(500, 300) * s;
        AssertBounds(rig, inner, panelMin + new Vector2(10, 20) * s, panelMin + new Vector2(1000 - 30, 600 - 40) * s);
    }

    [Fact]
    public void MatchHeightCropsNarrowWindows()
    {
        var rig = new UiRig(1440, 1080);
        rig.Canvas.ScaleMode = CanvasScaleMode.MatchHeight;
        Assert.Equal(1f, rig.Canvas.ScaleFor(new Vector2(1440, 1080)));
        // At scale 1 the centre is at 720 - 900 = -180, so the widget spans -205 to -155, wholly
        // off the left edge. At the 0.75 expected for this window in the first test, it would be
        // at 45 and in view.
        var edge = rig.Add("FarLeft", new Vector2(0.5f), new Vector2(-900, 0), new Vector2(50, 50));
        Assert.False(rig.Ui.IsVisible(edge));
    }

    [Fact]
    public void ParentScaleShrinksChildrenTowardTheParentsPivot()
    {
        var rig = new UiRig();
        var panel = rig.Add("Panel", new Vector2(0.5f), Vector2.Zero, new Vector2(800, 400));
        var child = rig.Add("Child", new Vector2(1, 1), Vector2.Zero, new Vector2(100, 100), panel);
        panel.Transform.LocalScale = new Vector3(0.5f);
        // At half scale the panel reaches 200 by 100 from its centre at (960, 540), so its corner
        // is at (1160, 640). The child shrinks to 50 by 50 and stays in that corner.
        AssertBounds(rig, child, new Vector2(960 + 150, 540 + 50), new Vector2(960 + 200, 540 + 100));
    }

    private static void AssertBounds(UiRig rig, HitchHaul.Platform.Engine.SceneObject o, Vector2 min, Vector2 max)
    {
        Assert.True(rig.Ui.TryGetScreenBounds(o, out var a, out var b));
        Assert.Equal(min.X, a.X, 2);
        Assert.Equal(min.Y, a.Y, 2);
        Assert.Equal(max.X, b.X, 2);
        Assert.Equal(max.Y, b.Y, 2);
    }
}
