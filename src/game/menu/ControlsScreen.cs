/*
 * Shows and edits the driving bindings that InputBindings holds; the screen keeps no copy of them.
 * One field, _listening, carries the state: -1 when idle, otherwise the DriveAction value waiting
 * for a press. Listen sets it, Frame then polls the input until a press binds or cancels, and
 * Refresh rewrites the texts from the bindings. Open and Close swap the panel with ReturnPanel
 * through MoveUI.
 */
using System.Globalization;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Input;
using HitchHaul.Platform.UI;

namespace HitchHaul.Game.Menu;

/// <summary>
/// The controls screen: each driving action with its key and gamepad button; choosing "change"
/// waits for the next key or button press and binds it (Backspace cancels).
/// </summary>
public sealed class ControlsScreen : Component
{
    public SceneObject? Panel;
    public SceneObject? ReturnPanel;
    public Text[] KeyTexts = Array.Empty<Text>();
    public Text[] PadTexts = Array.Empty<Text>();
    public Text? Prompt;

    private int _listening = -1;

    /// <summary>
    /// Listen indexes this by DriveAction value, so its order and length must follow that enum.
    /// </summary>
    public static readonly string[] ActionNames =
    {
        "Accelerate", "Brake / reverse", "Steer left", "Steer right", "Handbrake", "Engine on/off", "Camera view", "Horn", "Headlights",
    };

    public bool IsListening => _listening >= 0;

    protected override void Started() => Refresh();

    public void Open()
    {
        Refresh();
        if (Panel != null && ReturnPanel != null) Runtime.FindFirst<MoveUI>()?.AdjustPanel(Panel, ReturnPanel);
    }

    public void Close()
    {
        // Drops a pending wait, so a press after closing binds nothing; the prompt is rewritten by
        // the next Open.
        _listening = -1;
        if (Panel != null && ReturnPanel != null) Runtime.FindFirst<MoveUI>()?.AdjustPanel(ReturnPanel, Panel);
    }

    public void Listen(int action)
    {
        // An out-of-range action is pulled to the nearest valid one: -4 listens for action 0.
        _listening = Math.Clamp(action, 0, (int)DriveAction.Count - 1);
        if (Prompt != null) Prompt.Content = "Press a key or gamepad button for " + ActionNames[_listening] + "  (Backspace cancels)";
    }

    public void ResetDefaults()
    {
        InputBindings.Of(Runtime).ResetToDefaults();
        _listening = -1;
        Refresh();
    }

    protected override void Frame()
    {
        if (_listening < 0) return;
        var input = Runtime.Input;
        var bindings = InputBindings.Of(Runtime);
        var action = (DriveAction)_listening;
        // Tested before the scan, so Backspace cancels and is not bound.
        if (input.WasPressed(Key.Backspace))
        {
            _listening = -1;
            Refresh();
            return;
        }
        // The first pressed key in enum order wins and ends the wait, so one press makes one
        // binding; keys are tried before gamepad buttons.
        for (var k = Key.A; k < Key.Count; k++)
        {
            if (k == Key.P || !input.WasPressed(k)) continue; // P pauses a level
            bindings.BindKey(action, k);
            _listening = -1;
            Refresh();
            return;
        }
        for (var b = GamepadButton.South; b < GamepadButton.Count; b++)
        {
            // Relies on the four D-pad values being consecutive in GamepadButton.
            if (b is >= GamepadButton.DpadUp and <= GamepadButton.DpadRight) continue; // they move the focus
            if (b == GamepadButton.Start) continue; // it pauses a level
            if (!input.WasPressed(b)) continue;
            bindings.BindPad(action, b);
            _listening = -1;
            Refresh();
            return;
        }
    }

    /// <summary>
    /// Callers clear _listening before calling this; otherwise the prompt would keep asking for a
    /// press. Actions beyond the end of either text array are skipped.
    /// </summary>
    private void Refresh()
    {
        var bindings = InputBindings.Of(Runtime);
        for (int i = 0; i < (int)DriveAction.Count; i++)
        {
            var a = (DriveAction)i;
            if (i < KeyTexts.Length)
            {
                var p = bindings.Primary(a);
                var s = bindings.Secondary(a);
                KeyTexts[i].Content = s == Key.None ? KeyName(p) : KeyName(p) + " / " + KeyName(s);
            }
            if (i < PadTexts.Length) PadTexts[i].Content = PadName(bindings.Pad(a));
        }
        if (Prompt != null && _listening < 0) Prompt.Content = "Choose CHANGE, then press the new key.";
    }

    private static string PadName(GamepadButton? b) => b switch
    {
        null => "-",
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftBumper => "LB",
        GamepadButton.RightBumper => "RB",
        GamepadButton.LeftStick => "LS",
        GamepadButton.RightStick => "RS",
        _ => b.Value.ToString(),
    };

    /// <summary>
    /// Digit keys are shown by their distance from D0, so D7 gives "7" instead of the enum name.
    /// </summary>
    private static string KeyName(Key k) => k switch
    {
        Key.None => "-",
        >= Key.D0 and <= Key.D9 => ((int)(k - Key.D0)).ToString(CultureInfo.InvariantCulture),
        _ => k.ToString(),
    };
}
