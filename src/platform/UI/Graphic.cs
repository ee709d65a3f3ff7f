namespace HitchHaul.Platform.UI;

/// <summary>A widget that draws something in its rectangle.</summary>
public abstract class Graphic : UiWidget
{
    public UiColor Color = UiColor.White;

    /// <summary>Presses on this graphic stop here instead of reaching the widgets behind it.</summary>
    public bool RaycastTarget = true;

    internal override bool TakesPointer => RaycastTarget;
}
