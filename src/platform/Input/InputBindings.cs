/*
 * Keeps three parallel arrays indexed by action, and answers whether an action is held or newly
 * pressed by asking an InputState about the keys and button stored there. Of shares one instance
 * through the runtime's services. Resetting, rebinding and loading all write the arrays first and
 * raise Changed afterwards, so a listener reads the new values. ToText and TryLoad carry the table
 * to and from a single line of text.
 */
using System.Text;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Platform.Input;

/// <summary>
/// Which keys and gamepad button drive each action: two keys and one button per action.
/// Kept as a line of text ("Accelerate=W,Up,-;...") so the game can store it.
/// </summary>
public sealed class InputBindings
{
    /// <summary>
    /// Count follows the last real action, so N is 9 and an action's own value is its index in the
    /// three arrays.
    /// </summary>
    private const int N = (int)DriveAction.Count;
    private readonly Key[] _primary = new Key[N];
    private readonly Key[] _secondary = new Key[N];
    private readonly GamepadButton?[] _pad = new GamepadButton?[N];

    public InputBindings() => ResetToDefaults();

    /// <summary>The run's bindings, made with the defaults on first use.</summary>
    public static InputBindings Of(Runtime runtime)
    {
        if (!runtime.Services.TryGet(out InputBindings b))
        {
            b = new InputBindings();
            runtime.Services.Set(b);
        }
        return b;
    }

    public event Action? Changed;

    public void ResetToDefaults()
    {
        Set(DriveAction.Accelerate, Key.W, Key.Up, null);
        Set(DriveAction.BrakeReverse, Key.S, Key.Down, null);
        Set(DriveAction.SteerLeft, Key.A, Key.Left, null);
        Set(DriveAction.SteerRight, Key.D, Key.Right, null);
        Set(DriveAction.Handbrake, Key.Space, Key.None, GamepadButton.South);
        Set(DriveAction.Engine, Key.E, Key.None, GamepadButton.North);
        Set(DriveAction.CameraView, Key.C, Key.None, GamepadButton.LeftBumper);
        Set(DriveAction.Horn, Key.H, Key.None, GamepadButton.West);
        Set(DriveAction.Headlights, Key.L, Key.None, GamepadButton.RightBumper);
        Changed?.Invoke();
    }

    /// <summary>
    /// Overwrites all three slots without raising Changed or taking the key from other actions;
    /// callers raise the event once after their whole batch.
    /// </summary>
    private void Set(DriveAction a, Key primary, Key secondary, GamepadButton? pad)
    {
        _primary[(int)a] = primary;
        _secondary[(int)a] = secondary;
        _pad[(int)a] = pad;
    }

    public Key Primary(DriveAction a) => _primary[(int)a];
    public Key Secondary(DriveAction a) => _secondary[(int)a];
    public GamepadButton? Pad(DriveAction a) => _pad[(int)a];

    /// <summary>Binds a key as the action's primary key; a key moves away from any other action that had it.</summary>
    public void BindKey(DriveAction action, Key key)
    {
        // These keys are refused silently: the old binding stays and Changed is not raised.
        if (key is Key.None or Key.Count or Key.Escape or Key.Backspace or Key.F1 or Key.F2 or Key.F3 or Key.F11 or Key.F12) return;
        // Clearing both slots everywhere, the action's own included, leaves the key in one place.
        // Binding W to BrakeReverse from the defaults leaves Accelerate with None and Up, and
        // BrakeReverse with W and Down.
        for (int i = 0; i < N; i++)
        {
            if (_primary[i] == key) _primary[i] = Key.None;
            if (_secondary[i] == key) _secondary[i] = Key.None;
        }
        _primary[(int)action] = key;
        Changed?.Invoke();
    }

    public void BindPad(DriveAction action, GamepadButton button)
    {
        for (int i = 0; i < N; i++) if (_pad[i] == button) _pad[i] = null;
        _pad[(int)action] = button;
        Changed?.Invoke();
    }

    public bool IsDown(InputState input, DriveAction a)
    {
        int i = (int)a;
        return (_primary[i] != Key.None && input.IsDown(_primary[i]))
               || (_secondary[i] != Key.None && input.IsDown(_secondary[i]))
               || (_pad[i] is GamepadButton b && input.IsDown(b));
    }

    /// <summary>
    /// Each slot is tested for its own press, so with W held, pressing Up reports Accelerate as
    /// pressed again.
    /// </summary>
    public bool WasPressed(InputState input, DriveAction a)
    {
        int i = (int)a;
        return (_primary[i] != Key.None && input.WasPressed(_primary[i]))
               || (_secondary[i] != Key.None && input.WasPressed(_secondary[i]))
               || (_pad[i] is GamepadButton b && input.WasPressed(b));
    }

    /// <summary>
    /// Entries follow enum order and a missing button is written as "-", for example
    /// "Handbrake=Space,None,South;Engine=E,None,North".
    /// </summary>
    public string ToText()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < N; i++)
        {
            if (i > 0) sb.Append(';');
            sb.Append((DriveAction)i).Append('=').Append(_primary[i]).Append(',').Append(_secondary[i]).Append(',')
              .Append(_pad[i]?.ToString() ?? "-");
        }
        return sb.ToString();
    }

    /// <summary>Reads bindings from text; unknown or malformed entries keep their defaults. False when nothing could be read.</summary>
    public bool TryLoad(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        int read = 0;
        // Entries are applied one at a time, and a skipped one leaves whatever binding the action
        // already had. If an action appears twice, the later valid entry wins.
        foreach (var entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = entry.Split('=');
            if (kv.Length != 2 || !Enum.TryParse(kv[0], out DriveAction action) || action == DriveAction.Count) continue;
            var parts = kv[1].Split(',');
            if (parts.Length != 3) continue;
            if (!Enum.TryParse(parts[0], out Key p) || !Enum.TryParse(parts[1], out Key s) || p == Key.Count || s == Key.Count) continue;
            GamepadButton? pad = null;
            if (parts[2] != "-")
            {
                // An unreadable button rejects the whole entry, keys included, because Set runs
                // only once all three parts have parsed.
                if (!Enum.TryParse(parts[2], out GamepadButton g) || g == GamepadButton.Count) continue;
                pad = g;
            }
            Set(action, p, s, pad);
            read++;
        }
        if (read > 0) Changed?.Invoke();
        return read > 0;
    }
}
