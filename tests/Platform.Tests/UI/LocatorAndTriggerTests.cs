/*
 * Checks three things the UI system works out from widget rectangles: where a named widget is on
 * screen and whether it can be seen, which canvas is on top, and which colliders overlap a trigger
 * area. The tests build their scenes through UiRig, change a transform, canvas or rectangle, then
 * query the system directly or run a frame. The locator answers without a frame having run,
 * whereas trigger events arrive during frames.
 */
using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.UI;

namespace HitchHaul.Platform.Tests.UI;

public class LocatorAndTriggerTests
{
    public enum Hide { None, Inactive, ParentInactive, ScaleZero, OffScreen, CanvasDisabled, NoCanvas }

    [Theory]
    [InlineData(Hide.None, true)]
    [InlineData(Hide.Inactive, false)]
    [InlineData(Hide.ParentInactive, false)]
    [InlineData(Hide.ScaleZero, false)]
    [InlineData(Hide.OffScreen, false)]
    [InlineData(Hide.CanvasDisabled, false)]
    [InlineData(Hide.NoCanvas, false)]
    public void LocatorFindsOnlyWidgetsThePlayerCouldSee(Hide hide, bool found)
    {
        // This window is two thirds of the 1920 by 1080 size the canvas is laid out in, so a
        // locator that forgot the canvas scale would return the wrong point.
        var rig = new UiRig(1280, 720);
        var parent = rig.Add("PausePanel", new Vector2(0.5f), Vector2.Zero, new Vector2(800, 600));
        var o = rig.Add("OnResume", new Vector2(0.5f), new Vector2(0, 100), new Vector2(200, 80), parent);
        switch (hide)
        {
            case Hide.Inactive: o.SetActive(false); break;
            case Hide.ParentInactive: parent.SetActive(false); break;
            case Hide.ScaleZero: parent.Transform.LocalScale = Vector3.Zero; break;
            case Hide.OffScreen: o.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(5000, 0); break;
            case Hide.CanvasDisabled: rig.Canvas.Enabled = false; break;
            // Without a parent the widget has no canvas above it, so it has no place on the screen
            // although it is still active.
            case Hide.NoCanvas: o.Transform.SetParent(null); break;
        }
        Assert.Equal(found, rig.Ui.TryGetScreenCenter("OnResume", out var at));
        // Both queries must agree in every row, since a position for an unseen widget would send a
        // click to nothing.
        Assert.Equal(found, rig.Ui.IsVisible(o));
        if (!found) return;
        Assert.Equal(640f, at.X, 3);
        // The panel's centre is the window's, (640, 360). The button sits 100 canvas units below
        // it, or 66.67 pixels, giving y = 426.67.
        Assert.Equal(360f + 100f * 2f / 3f, at.Y, 3);
    }

    [Fact]
    public void LocatorPrefersTheTopMostOfSameNamedWidgets()
    {
        var rig = new UiRig();
        rig.Add("OnHome", Vector2.Zero, new Vector2(100, 100), new Vector2(50, 50));
        var hidden = rig.Add("OnHome", Vector2.Zero, new Vector2(900, 900), new Vector2(50, 50));
        // Last added, so topmost. With a zero pivot its 50 by 50 box starts at (500, 500), which
        // puts the centre at (525, 525).
        rig.Add("OnHome", Vector2.Zero, new Vector2(500, 500), new Vector2(50, 50));
        hidden.Transform.LocalScale = Vector3.Zero;
        Assert.True(rig.Ui.TryGetScreenCenter("OnHome", out var at));
        Assert.Equal(new Vector2(525, 525), at);
        // Names are matched with case.
        Assert.False(rig.Ui.TryGetScreenCenter("onhome", out _));
    }

    [Fact]
    public void LaterCanvasSortOrderDrawsAndHitsOnTop()
    {
        var rig = new UiRig();
        var (_, _, under) = rig.AddButton("Under", new Vector2(500, 500), new Vector2(200, 200));
        SceneObject top = null!;
        rig.Runtime.Build(() =>
        {
            top = rig.Runtime.CreateObject("Overlay");
            top.AddComponent<Canvas>().SortOrder = 10;
        });
        var (_, _, over) = rig.AddButton("Over", new Vector2(500, 500), new Vector2(200, 200), top);
        // Raised above the overlay's 10 after both canvases exist, so the click must follow the
        // sort order and not the order of creation.
        rig.Canvas.SortOrder = 20;
        rig.Click(new Vector2(500, 500));
        Assert.Equal(1, under.Clicks);
        Assert.Equal(0, over.Clicks);
    }

    [Fact]
    public void TriggerAreaReportsCollidersEnteringAndLeaving()
    {
        var rig = new UiRig();
        // Covers x 800 to 1100 and y 300 to 600. Board1 ends at x = 200, well outside; Board2 lies
        // wholly within.
        var area = rig.Add("Highlight", Vector2.Zero, new Vector2(800, 300), new Vector2(300, 300));
        var trigger = area.AddComponent<UiTrigger2D>();
        var a = rig.Add("Board1", Vector2.Zero, new Vector2(100, 350), new Vector2(100, 100));
        a.AddComponent<UiCollider2D>();
        var b = rig.Add("Board2", Vector2.Zero, new Vector2(850, 350), new Vector2(100, 100));
        b.AddComponent<UiCollider2D>();
        var events = new List<string>();
        trigger.Entered += o => events.Add("in " + o.Name);
        trigger.Exited += o => events.Add("out " + o.Name);

        rig.Frame(Vector2.Zero, false);
        Assert.Equal(new[] { "in Board2" }, events);
        a.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(750, 350); // overlaps the area's left edge
        rig.Frame(Vector2.Zero, false);
        // A second frame with nothing moved: an overlap that goes on must not be reported again.
        rig.Frame(Vector2.Zero, false);
        Assert.Equal(new[] { "in Board2", "in Board1" }, events);
        // Shrinking to nothing counts as leaving, just as Board1's move away does.
        b.Transform.LocalScale = Vector3.Zero;
        a.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(100, 350);
        rig.Frame(Vector2.Zero, false);
        Assert.Equal(4, events.Count);
        // Both exits happen in one frame and their order is not part of the rule, so the names are
        // sorted before comparing.
        Assert.Equal(new[] { "out Board1", "out Board2" }, events.Skip(2).Order(StringComparer.Ordinal));
        Assert.Empty(trigger.Overlapping);
    }
}
