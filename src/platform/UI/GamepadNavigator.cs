using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Input;
using GamepadButton = HitchHaul.Platform.Input.GamepadButton;
using Raylib_cs;

namespace HitchHaul.Platform.UI;

/// <summary>
/// Moves a focus ring between the buttons on screen with the gamepad's d-pad: A presses the
/// focused button, B asks the game to go back. The pointer hides the ring again.
/// </summary>
public sealed class GamepadNavigator : EngineSystem
{
    private readonly List<(Button button, Vector2 min, Vector2 max)> _candidates = new();
    private readonly bool _drawing;
    private Button? _focus;
    private Button? _held;

    public GamepadNavigator(bool drawing) => _drawing = drawing;

    /// <summary>After the widgets have taken the pointer.</summary>
    public override int Order => 1010;

    public Button? Focused => _focus;

    /// <summary>Raised when B (East) is pressed; the game decides what back means on its screen.</summary>
    public event Action? BackRequested;

    protected internal override void BeginFrame()
    {
        var input = Runtime.Input;
        if (input.Captured)
        {
            // A layer on top took the input: a button held down lets go without a click.
            if (_held != null)
            {
                var b = _held;
                _held = null;
                b.PointerUp(default, over: false);
            }
            return;
        }
        if (input.PointerDelta != Vector2.Zero || input.PointerPressed) _focus = null;
        Vector2 dir = default;
        if (input.WasPressed(GamepadButton.DpadUp)) dir = new Vector2(0, -1);
        else if (input.WasPressed(GamepadButton.DpadDown)) dir = new Vector2(0, 1);
        else if (input.WasPressed(GamepadButton.DpadLeft)) dir = new Vector2(-1, 0);
        else if (input.WasPressed(GamepadButton.DpadRight)) dir = new Vector2(1, 0);
        bool press = input.WasPressed(GamepadButton.South);
        bool back = input.WasPressed(GamepadButton.East);
        if (dir == default && !press && !back && _held == null) return;

        var ui = Runtime.GetSystem<UiSystem>();
        if (ui == null) return;
        _candidates.Clear();
        ui.CollectFocusable(_candidates);
        if (_focus != null && !Contains(_focus)) _focus = null;

        if (dir != default) _focus = _focus == null ? First() : Neighbour(_focus, dir) ?? _focus;
        if (press && _focus != null && Bounds(_focus, out var min, out var max))
        {
            _held = _focus;
            _held.PointerDown((min + max) / 2, default);
        }
        if (_held != null && !input.IsDown(GamepadButton.South))
        {
            var b = _held;
            _held = null;
            b.PointerUp(default, over: true);
        }
        if (back) BackRequested?.Invoke();
    }

    private bool Contains(Button b)
    {
        foreach (var c in _candidates) if (c.button == b) return true;
        return false;
    }

    private bool Bounds(Button b, out Vector2 min, out Vector2 max)
    {
        foreach (var c in _candidates)
            if (c.button == b) { min = c.min; max = c.max; return true; }
        min = max = default;
        return false;
    }

    private Button? First()
    {
        // Top-left-most first: what a reader looks at first.
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var (b, min, _) in _candidates)
        {
            float score = min.Y * 4 + min.X;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    /// <summary>The nearest button in the pressed direction, favouring ones straight ahead.</summary>
    internal Button? Neighbour(Button from, Vector2 dir)
    {
        if (!Bounds(from, out var fmin, out var fmax)) return null;
        var here = (fmin + fmax) / 2;
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var (b, min, max) in _candidates)
        {
            if (b == from) continue;
            var d = (min + max) / 2 - here;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float score = along + across * 2.5f;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    protected internal override void Draw()
    {
        if (!_drawing || _focus == null || !Bounds(_focus, out var min, out var max))
        {
            if (_drawing && _focus != null && _candidates.Count == 0) _focus = null;
            return;
        }
        float pulse = 0.5f + 0.5f * MathF.Sin((float)Runtime.Clock.RealTime * 6f);
        var rect = new Rectangle(min.X - 6, min.Y - 6, max.X - min.X + 12, max.Y - min.Y + 12);
        Raylib.DrawRectangleRoundedLinesEx(rect, 0.3f, 8, 4, new Color((byte)255, (byte)255, (byte)255, (byte)(160 + 90 * pulse)));
    }
}
