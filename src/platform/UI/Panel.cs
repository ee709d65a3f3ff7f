namespace HitchHaul.Platform.UI;

/// <summary>A backdrop: an image with a dark translucent colour and rounded corners to begin with.</summary>
public sealed class Panel : Image
{
    public Panel()
    {
        Color = new UiColor(24, 28, 38, 225);
        CornerRadius = 18f;
    }
}
