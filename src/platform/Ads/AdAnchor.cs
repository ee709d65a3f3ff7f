namespace HitchHaul.Platform.Ads;

public enum AdAnchor
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Centre,
    /// <summary>Top-left corner at an explicit offset, in density-independent points.</summary>
    Custom,
}
