namespace HitchHaul.Platform.UI;

public enum CanvasScaleMode
{
    /// <summary>The whole reference rectangle fits in the window; the extra room goes to the sides or top and bottom.</summary>
    Fit,

    /// <summary>Reference height fills the window height; wide windows add room at the sides, narrow ones crop.</summary>
    MatchHeight,

    MatchWidth,
}
