/*
 * Checks moving focus and clicking with a gamepad by feeding button states to the runtime's input
 * and running whole frames. Pad plays one frame with at most one button held, and Tap plays a
 * press and then a release. A GamepadNavigator added as a system reacts to them, and the tests
 * read its focus and the clicks logged by the buttons.
 */
using System.Numerics;
using HitchHaul.Platform.Input;
using HitchHaul.Platform.UI;

namespace HitchHaul.Platform.Tests.UI;

public class GamepadNavigatorTests
{
    private static void Pad(UiRig rig, GamepadButton? held)
    {
        var input = rig.Runtime.Input;
        input.BeginFrame();
        // Each button is set every frame, so one held before is let go unless it is named again; a
        // null held matches none and releases them all.
        for (var b = GamepadButton.South; b < GamepadButton.Count; b++) input.SetDeviceGamepad(b, b == held);
        // The pointer rests unpressed in a corner away from the test buttons, so it plays no part
        // in the clicks.
        input.SetVirtualPointer(new Vector2(5, 5), false);
        input.Commit();
        rig.Runtime.Frame(1.0 / 60.0);
    }

    private static void Tap(UiRig rig, GamepadButton b)
    {
        Pad(rig, b);
        Pad(rig, null);
    }

    [Fact]
    public void Dpad_moves_focus_to_the_nearest_button_in_that_direction_and_A_clicks_it()
    {
        var rig = new UiRig();
        var nav = rig.Runtime.AddSystem(new GamepadNavigator(drawing: false));
        var (_, topLeft, _) = rig.AddButton("TopLeft", new Vector2(300, 200), new Vector2(200, 80));
        var (_, topRight, rightLog) = rig.AddButton("TopRight", new Vector2(1500, 220), new Vector2(200, 80));
        var (_, below, belowLog) = rig.AddButton("Below", new Vector2(320, 700), new Vector2(200, 80));
        var (_, disabled, _) = rig.AddButton("Disabled", new Vector2(900, 210), new Vector2(200, 80));
        disabled.Interactable = false;
        Pad(rig, null);

        Tap(rig, GamepadButton.DpadRight); // the first press picks the top-left button
        Assert.Same(topLeft, nav.Focused);
        // The disabled button is at x 900, between the two and almost level with them, so it would
        // be the nearest if it counted.
        Tap(rig, GamepadButton.DpadRight); // skips the disabled one
        Assert.Same(topRight, nav.Focused);
        Tap(rig, GamepadButton.South);
        Assert.Equal(1, rightLog.Clicks);

        // Left goes back over the disabled button to TopLeft, from which Below is almost straight
        // down.
        Tap(rig, GamepadButton.DpadLeft);
        Tap(rig, GamepadButton.DpadDown);
        Assert.Same(below, nav.Focused);
        Tap(rig, GamepadButton.DpadDown); // nothing further down: focus stays
        Assert.Same(below, nav.Focused);
        Tap(rig, GamepadButton.South);
        Assert.Equal(1, belowLog.Clicks);
    }

    [Fact]
    public void A_button_held_with_A_when_a_layer_on_top_takes_the_input_lets_go_without_a_click()
    {
        var rig = new UiRig();
        rig.Runtime.AddSystem(new GamepadNavigator(drawing: false));
        var (_, _, log) = rig.AddButton("Only", new Vector2(300, 200), new Vector2(200, 80));
        Pad(rig, null);
        Tap(rig, GamepadButton.DpadDown);
        Pad(rig, GamepadButton.South);
        var input = rig.Runtime.Input;
        // Written out instead of calling Pad because Capture has to come after Commit and before
        // the frame runs. South stays held, so the press from the frame before is still open when
        // the input is taken.
        input.BeginFrame();
        input.SetDeviceGamepad(GamepadButton.South, true);
        input.Commit();
        input.Capture(); // as a full-screen ad does
        rig.Runtime.Frame(1.0 / 60.0);
        // South is released here, which would otherwise finish the click.
        Pad(rig, null);
        Assert.Equal(0, log.Clicks);
    }

    [Fact]
    public void B_asks_for_back_and_a_hidden_button_loses_focus()
    {
        var rig = new UiRig();
        var nav = rig.Runtime.AddSystem(new GamepadNavigator(drawing: false));
        var (obj, _, log) = rig.AddButton("Only", new Vector2(300, 200), new Vector2(200, 80));
        int backs = 0;
        nav.BackRequested += () => backs++;
        Pad(rig, null);
        Tap(rig, GamepadButton.DpadDown);
        Assert.NotNull(nav.Focused);
        Tap(rig, GamepadButton.East);
        Assert.Equal(1, backs);

        // Zero scale hides the button while it has focus, so the next South press must drop the
        // focus and click nothing.
        obj.Transform.LocalScale = Vector3.Zero;
        Tap(rig, GamepadButton.South);
        Assert.Null(nav.Focused);
        Assert.Equal(0, log.Clicks);
    }
}
