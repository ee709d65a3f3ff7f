/*
 * Checks which button receives a press, release or click when widgets are scaled, rotated, hidden,
 * covered or disabled. Each test builds a fresh UiRig, places buttons in its 1920 by 1080 window,
 * changes the scene and then sends pointer frames. The results are read from the ClickLog that
 * AddButton returns, or from the button's own hover and pressed flags. Siblings stack in creation
 * order, so a widget added later lies on top of an earlier one.
 */
using System.Numerics;
using HitchHaul.Platform.UI;

namespace HitchHaul.Platform.Tests.UI;

public class HitTestTests
{
    /// <summary>
    /// Four of these make the button vanish from hit testing, so the press falls through; the
    /// cover, NotInteractable and ButtonDisabled still stop it. A new value needs its own
    /// InlineData row, a case in the switch and a decision about passesThrough.
    /// </summary>
    public enum Obstacle { None, OwnScaleZero, ParentScaleZero, ParentScaleZeroY, Inactive, CoveredByLaterPanel, NotInteractable, ButtonDisabled }

    [Theory]
    [InlineData(Obstacle.None, 1, 1)]
    [InlineData(Obstacle.OwnScaleZero, 0, 0)]
    [InlineData(Obstacle.ParentScaleZero, 0, 0)]
    [InlineData(Obstacle.ParentScaleZeroY, 0, 0)]
    [InlineData(Obstacle.Inactive, 0, 0)]
    [InlineData(Obstacle.CoveredByLaterPanel, 0, 0)]
    [InlineData(Obstacle.NotInteractable, 0, 0)]
    [InlineData(Obstacle.ButtonDisabled, 0, 0)]
    public void ClickReachesTheButtonOnlyWhenItIsTheTopMostShownInteractableWidget(Obstacle obstacle, int clicks, int downs)
    {
        var rig = new UiRig();
        // Added first and much larger (200 to 800 on both axes), so it lies under the tested
        // button at the click point and catches whatever that button lets through.
        var back = rig.AddButton("Behind", new Vector2(500, 500), new Vector2(600, 600));
        var group = rig.Add("Group", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // The group is created with zero size; stretching it over the canvas keeps (500, 500) the
        // same point for the button inside it.
        group.GetComponent<UiRect>()!.Stretch();
        var (obj, button, log) = rig.AddButton("OnPlay", new Vector2(500, 500), new Vector2(200, 100), group);
        switch (obstacle)
        {
            case Obstacle.OwnScaleZero: obj.Transform.LocalScale = Vector3.Zero; break;
            case Obstacle.ParentScaleZero: group.Transform.LocalScale = Vector3.Zero; break;
            // One collapsed axis is enough to leave no area, even though x and z keep their scale.
            case Obstacle.ParentScaleZeroY: group.Transform.LocalScale = new Vector3(1, 0, 1); break;
            case Obstacle.Inactive: group.SetActive(false); break;
            case Obstacle.CoveredByLaterPanel:
                // Created after both buttons and stretched over the canvas, so it is topmost at
                // the click point. It has no button of its own, yet neither button below may see
                // the click.
                var cover = rig.Add("Cover", Vector2.Zero, Vector2.Zero, Vector2.Zero);
                cover.GetComponent<UiRect>()!.Stretch();
                cover.AddComponent<Panel>();
                break;
            case Obstacle.NotInteractable: button.Interactable = false; break;
            case Obstacle.ButtonDisabled: button.Enabled = false; break;
        }
        rig.Click(new Vector2(500, 500));
        Assert.Equal(clicks, log.Clicks);
        Assert.Equal(downs, log.Downs);
        // Ups are compared with downs because a press that arrives must also be ended, and one
        // that never arrived must not produce a stray release.
        Assert.Equal(downs, log.Ups);
        // A hidden button lets the press through to the one behind; a shown one (even greyed out) stops it.
        bool passesThrough = obstacle is Obstacle.OwnScaleZero or Obstacle.ParentScaleZero or Obstacle.ParentScaleZeroY or Obstacle.Inactive;
        Assert.Equal(passesThrough ? 1 : 0, back.log.Clicks);
    }

    [Theory]
    [InlineData(500, 500, 500, 500, true)]
    [InlineData(500, 500, 800, 800, false)]   // released elsewhere
    [InlineData(900, 900, 500, 500, false)]   // pressed elsewhere, released on it
    public void ClickNeedsPressAndReleaseOnTheSameButton(float px, float py, float rx, float ry, bool clicked)
    {
        var rig = new UiRig();
        var (_, _, log) = rig.AddButton("B", new Vector2(500, 500), new Vector2(200, 100));
        // The button covers x 400 to 600 and y 450 to 550, so both (800, 800) and (900, 900) miss
        // it. The pointer first arrives with the button up, so the press begins in the second
        // frame.
        rig.Frame(new Vector2(px, py), false);
        rig.Frame(new Vector2(px, py), true);
        rig.Frame(new Vector2(rx, ry), true);
        rig.Frame(new Vector2(rx, ry), false);
        Assert.Equal(clicked ? 1 : 0, log.Clicks);
        // Of the x values in the rows, 500 alone lies on the button. Down and up depend on where
        // the press began, so a release elsewhere still gives one up but no click.
        bool pressedOnIt = px == 500;
        Assert.Equal(pressedOnIt ? 1 : 0, log.Downs);
        Assert.Equal(pressedOnIt ? 1 : 0, log.Ups);
    }

    [Fact]
    public void HoverAndPressedStatesFollowThePointer()
    {
        var rig = new UiRig();
        var (_, button, _) = rig.AddButton("B", new Vector2(500, 500), new Vector2(200, 100));
        rig.Frame(new Vector2(500, 500), false);
        Assert.True(button.IsHovered);
        Assert.False(button.IsPressed);
        rig.Frame(new Vector2(500, 500), true);
        Assert.True(button.IsPressed);
        // Dragging off while still held clears both flags at once, without waiting for the
        // release.
        rig.Frame(new Vector2(900, 900), true);
        Assert.False(button.IsPressed);
        Assert.False(button.IsHovered);
        rig.Frame(new Vector2(900, 900), false);
        Assert.Null(rig.Ui.Pressed);
    }

    [Theory]
    [InlineData(0f, 550f, 500f, true)]     // inside the wide rectangle
    [InlineData(0f, 500f, 540f, false)]
    [InlineData(90f, 550f, 500f, false)]   // turned upright it no longer covers that point
    [InlineData(90f, 500f, 540f, true)]
    public void RotationAboutThePivotTurnsTheHitArea(float degrees, float x, float y, bool hit)
    {
        var rig = new UiRig();
        // Unrotated, the area is x 400 to 600 by y 480 to 520. A quarter turn about the centre
        // swaps that to x 480 to 520 by y 400 to 600, which is why the expected hits swap too.
        var (obj, _, log) = rig.AddButton("B", new Vector2(500, 500), new Vector2(200, 40));
        obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        rig.Click(new Vector2(x, y));
        Assert.Equal(hit ? 1 : 0, log.Clicks);
    }

    [Fact]
    public void HalfScaleShrinksTheHitAreaAboutThePivot()
    {
        var rig = new UiRig();
        var (obj, _, log) = rig.AddButton("B", new Vector2(500, 500), new Vector2(200, 100));
        obj.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        // At half scale the button covers x 450 to 550 and y 475 to 525. The point 580 would hit
        // at full size but now misses, while (540, 520) is inside.
        rig.Click(new Vector2(580, 500));
        Assert.Equal(0, log.Clicks);
        rig.Click(new Vector2(540, 520));
        Assert.Equal(1, log.Clicks);
    }

    [Fact]
    public void TextOverAButtonLetsThePressThroughToIt()
    {
        var rig = new UiRig();
        var (obj, _, log) = rig.AddButton("B", new Vector2(500, 500), new Vector2(200, 100));
        var label = rig.Add("Label", Vector2.Zero, Vector2.Zero, Vector2.Zero, obj);
        // The label covers the whole button and is drawn over it, so a text that took hits would
        // swallow this click.
        label.GetComponent<UiRect>()!.Stretch();
        label.AddComponent<Text>().Content = "Play";
        rig.Click(new Vector2(500, 500));
        Assert.Equal(1, log.Clicks);
    }

    [Fact]
    public void AFaultyHandlerIsLoggedAndTheFrameGoesOn()
    {
        var rig = new UiRig();
        var (_, button, log) = rig.AddButton("B", new Vector2(500, 500), new Vector2(200, 100));
        // Subscribed after the rig's counter. Clicking twice shows that the first exception
        // neither ended the run nor stopped later clicks from being delivered.
        button.Clicked += () => throw new InvalidOperationException("boom");
        rig.Click(new Vector2(500, 500));
        rig.Click(new Vector2(500, 500));
        Assert.Equal(2, log.Clicks);
        Assert.True(rig.Runtime.Log.Contains("boom"));
    }
}
