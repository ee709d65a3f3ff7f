namespace HitchHaul.Platform.UI;

/// <summary>A coloured rectangle or a sprite tinted by <see cref="Graphic.Color"/>, optionally filled only in part.</summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite;
    public ImageFill Fill = ImageFill.None;
    public bool FillFromEnd;

    /// <summary>Corner radius in reference units (colour and horizontal or vertical fills).</summary>
    public float CornerRadius;

    /// <summary>Shows the sprite at its own aspect ratio, centred, instead of stretched.</summary>
    public bool PreserveAspect;

    /// <summary>Part shown, kept within 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    internal override void Paint(UiPainter painter, in UiPlacement place, in PaintState state) =>
        painter.PaintImage(this, place, state);
}
