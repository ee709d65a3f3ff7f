namespace HitchHaul.Platform.UI;

public enum ImageFill
{
    /// <summary>The whole image.</summary>
    None,

    /// <summary>From the left edge (the right edge when filled from the end).</summary>
    Horizontal,

    /// <summary>From the bottom edge (the top edge when filled from the end).</summary>
    Vertical,

    /// <summary>A pie from twelve o'clock, clockwise (anticlockwise when filled from the end).</summary>
    Radial,
}
