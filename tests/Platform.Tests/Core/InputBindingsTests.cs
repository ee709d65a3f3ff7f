/*
 * Checks key bindings: moving a key between actions, saving and loading them as text, and refusing
 * reserved keys. Each test starts from a new InputBindings, whose defaults put W and Up on
 * Accelerate and H on Horn.
 */
using HitchHaul.Platform.Input;

namespace HitchHaul.Platform.Tests.Core;

public class InputBindingsTests
{
    [Fact]
    public void Rebinding_moves_a_key_and_the_text_form_round_trips()
    {
        var b = new InputBindings();
        var input = new InputState();
        b.BindKey(DriveAction.Horn, Key.W); // W leaves Accelerate
        Assert.Equal(Key.None, b.Primary(DriveAction.Accelerate));
        Assert.Equal(Key.Up, b.Secondary(DriveAction.Accelerate));

        // IsDown is read after Commit, the same order a real frame follows.
        input.BeginFrame();
        input.SetDeviceKey(Key.W, true);
        input.Commit();
        Assert.True(b.IsDown(input, DriveAction.Horn));
        Assert.False(b.IsDown(input, DriveAction.Accelerate));

        // The copy starts with W on Accelerate, so equal texts show that loading also carries over
        // the emptied slot.
        var copy = new InputBindings();
        Assert.True(copy.TryLoad(b.ToText()));
        Assert.Equal(b.ToText(), copy.ToText());
    }

    /// <summary>
    /// One unknown key name fails the whole load, even when another entry, such as Horn=H, is
    /// readable.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("Accelerate=Nope,Up,-;Horn=H")]
    public void Unreadable_text_keeps_the_defaults(string text)
    {
        var b = new InputBindings();
        string defaults = b.ToText();
        Assert.False(b.TryLoad(text));
        Assert.Equal(defaults, b.ToText());
    }

    [Fact]
    public void Keys_the_desktop_keeps_for_itself_cannot_be_bound()
    {
        var b = new InputBindings();
        // A refused key raises no exception; the old binding simply stays.
        b.BindKey(DriveAction.Horn, Key.Escape);
        b.BindKey(DriveAction.Horn, Key.F1);
        Assert.Equal(Key.H, b.Primary(DriveAction.Horn));
    }
}
