/*
 * Lets the player pick a control mode by button or number key. Both routes call Choose, which only
 * writes the mode to the vehicle registry; the buttons are redrawn from the registry's
 * ControlModeChanged event, which Created subscribes to and Destroyed releases.
 */
using System.Globalization;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Input;
using HitchHaul.Platform.UI;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Level;

/// <summary>
/// The test track's control-mode chooser: one button per mode (the chosen one not interactable)
/// and the keys 1 to 4.
/// </summary>
public sealed class TestTrackModes : Component
{
    /// <summary>Buttons of modes 0..3, in order.</summary>
    public Button[] ModeButtons = Array.Empty<Button>();

    private VehicleRegistry? _registry;
    private Action<int>? _onMode;

    protected override void Created()
    {
        _registry = VehicleRegistry.Of(Runtime);
        for (int i = 0; i < ModeButtons.Length; i++)
        {
            // Each handler needs its own copy: a lambda capturing i would see the loop's final
            // value, so with four buttons every click would choose 4.
            int mode = i;
            ModeButtons[i].Clicked += () => Choose(mode);
        }
        // Kept in a field so Destroyed can remove this same delegate; ShowChoice reads the mode
        // from the registry, not the argument.
        _onMode = _ => ShowChoice();
        _registry.ControlModeChanged += _onMode;
        ShowChoice();
    }

    protected override void Destroyed()
    {
        if (_registry != null && _onMode != null) _registry.ControlModeChanged -= _onMode;
    }

    public void Choose(int mode)
    {
        if (_registry == null) return;
        _registry.ControlMode = mode;
        Runtime.Log.Write(string.Create(CultureInfo.InvariantCulture, $"control mode {_registry.ControlMode}"));
    }

    protected override void Frame()
    {
        var input = Runtime.Input;
        if (input.WasPressed(Key.D1)) Choose(0);
        else if (input.WasPressed(Key.D2)) Choose(1);
        else if (input.WasPressed(Key.D3)) Choose(2);
        else if (input.WasPressed(Key.D4)) Choose(3);
    }

    private void ShowChoice()
    {
        int mode = _registry?.ControlMode ?? 0;
        // Mode 2 disables button 2 alone; a mode with no button leaves them all clickable.
        for (int i = 0; i < ModeButtons.Length; i++) ModeButtons[i].Interactable = i != mode;
    }
}
