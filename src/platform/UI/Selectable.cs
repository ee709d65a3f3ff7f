using System.Numerics;

namespace HitchHaul.Platform.UI;

/// <summary>
/// A widget the player presses. While it is not interactable it still stops presses but ignores
/// them, and it and everything under it are drawn greyed and faded.
/// </summary>
public abstract class Selectable : UiWidget
{
    public bool Interactable = true;

    /// <summary>How far the colours move toward white while the pointer is over it.</summary>
    public float HoverLighten = 0.22f;

    /// <summary>How far the colours move toward black while held.</summary>
    public float PressedDarken = 0.3f;

    public float DisabledAlpha = 0.5f;

    public bool IsHovered { get; internal set; }

    /// <summary>Held by the pointer, which is still over it.</summary>
    public bool IsPressed { get; internal set; }

    internal override bool TakesPointer => true;

    internal PaintState OwnState()
    {
        if (!Interactable) return new PaintState(DisabledAlpha, 0f, 0.15f, 0.85f);
        if (IsPressed) return new PaintState(1f, 0f, PressedDarken, 0f);
        if (IsHovered) return new PaintState(1f, HoverLighten, 0f, 0f);
        return PaintState.Normal;
    }

    internal virtual void PointerDown(Vector2 screen, in UiPlacement place) { }

    internal virtual void PointerDrag(Vector2 screen, in UiPlacement place) { }

    /// <param name="over">The pointer went up over this widget.</param>
    internal virtual void PointerUp(Vector2 screen, bool over) { }
}
