using HitchHaul.Platform.Engine;

namespace HitchHaul.Platform.UI;

/// <summary>
/// A component that draws into or takes pointer presses on its object's rectangle. Widgets draw in
/// hierarchy order; the last one drawn under the pointer that takes presses gets the press.
/// </summary>
public abstract class UiWidget : Component
{
    /// <summary>Whether presses on this widget's rectangle stop here (they go to the nearest button or slider at or above it).</summary>
    internal abstract bool TakesPointer { get; }

    internal virtual void Paint(UiPainter painter, in UiPlacement place, in PaintState state) { }
}
