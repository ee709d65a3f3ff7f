/*
 * Lists nine text positions row by row, so Center equals 4.
 */
namespace HitchHaul.Platform.UI;

public enum TextAlignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}
