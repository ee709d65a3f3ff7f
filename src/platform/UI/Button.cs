using System.Numerics;

namespace HitchHaul.Platform.UI;

/// <summary>
/// A pressable area. <see cref="Clicked"/> fires when a press that began on the button ends over
/// it; <see cref="PressedDown"/> and <see cref="Released"/> bracket every press (hold buttons).
/// Graphics on the same object show its hover, pressed and disabled looks.
/// </summary>
public sealed class Button : Selectable
{
    public event Action? Clicked;
    public event Action? PressedDown;
    public event Action? Released;

    private bool _held;

    internal override void PointerDown(Vector2 screen, in UiPlacement place)
    {
        _held = Interactable;
        if (_held) PressedDown?.Invoke();
    }

    internal override void PointerUp(Vector2 screen, bool over)
    {
        if (!_held) return;
        _held = false;
        // A hold button must hear the release even if it was disabled meanwhile.
        Released?.Invoke();
        if (over && Interactable && IsActiveAndEnabled) Clicked?.Invoke();
    }
}
