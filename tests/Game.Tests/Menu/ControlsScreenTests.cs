/*
 * Tests rebinding a driving key on the controls screen: Listen waits for a key, the next press
 * either becomes the binding or, for Backspace, cancels, and ResetDefaults brings the first
 * binding back. Keys are fed in frame by frame, and the result is read from both the bindings and
 * the screen's labels.
 */
using HitchHaul.Game.Menu;
using HitchHaul.Platform.Input;
using HitchHaul.Platform.UI;

namespace HitchHaul.Game.Tests.Menu;

public class ControlsScreenTests
{
    /// <summary>
    /// Runs one whole input frame by hand, with the key change placed between BeginFrame and
    /// Commit. The method hides the enum of the same name in expressions, hence the fully qualified
    /// key names below.
    /// </summary>
    private static void Key(GameFixture f, Key k, bool down)
    {
        f.Rt.Input.BeginFrame();
        f.Rt.Input.SetVirtualKey(k, down);
        f.Rt.Input.Commit();
        f.Rt.Frame(1.0 / 60.0);
    }

    [Fact]
    public void Change_binds_the_next_key_and_backspace_cancels()
    {
        using var f = new GameFixture();
        ControlsScreen screen = null!;
        f.Rt.Build(() =>
        {
            screen = f.Rt.CreateObject("ControlsScreen").AddComponent<ControlsScreen>();
            // Labels are looked up by action number, so there must be one for each value below
            // Count, in enum order.
            screen.KeyTexts = Enumerable.Range(0, (int)DriveAction.Count).Select(i => f.Rt.CreateObject("k" + i).AddComponent<Text>()).ToArray();
        });
        f.Frames(1);
        Assert.Equal("H", screen.KeyTexts[(int)DriveAction.Horn].Content);

        screen.Listen((int)DriveAction.Horn);
        Key(f, HitchHaul.Platform.Input.Key.J, true);
        Key(f, HitchHaul.Platform.Input.Key.J, false);
        Assert.False(screen.IsListening);
        Assert.Equal(HitchHaul.Platform.Input.Key.J, InputBindings.Of(f.Rt).Primary(DriveAction.Horn));
        Assert.Equal("J", screen.KeyTexts[(int)DriveAction.Horn].Content);

        screen.Listen((int)DriveAction.Horn);
        Key(f, HitchHaul.Platform.Input.Key.Backspace, true);
        Key(f, HitchHaul.Platform.Input.Key.Backspace, false);
        Assert.False(screen.IsListening);
        Assert.Equal(HitchHaul.Platform.Input.Key.J, InputBindings.Of(f.Rt).Primary(DriveAction.Horn));

        screen.ResetDefaults();
        Assert.Equal(HitchHaul.Platform.Input.Key.H, InputBindings.Of(f.Rt).Primary(DriveAction.Horn));
    }
}
