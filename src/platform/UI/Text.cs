namespace HitchHaul.Platform.UI;

/// <summary>
/// A text in its rectangle. Glyphs are drawn from a font atlas made at the size the text takes on
/// screen, so it stays sharp at any window size.
/// </summary>
public sealed class Text : Graphic
{
    public string Content = "";

    /// <summary>Height of a line's glyph box, in reference units.</summary>
    public float FontSize = 36f;

    public bool Bold;
    public TextAlignment Alignment = TextAlignment.Center;

    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap = true;

    /// <summary>
    /// Draws smaller than <see cref="FontSize"/> where the longest line would pass the rectangle's
    /// width, so a long figure such as a big coin balance stays inside its box.
    /// </summary>
    public bool ShrinkToFit;

    /// <summary>Line distance as a multiple of the font size.</summary>
    public float LineSpacing = 1.15f;

    public Text() => RaycastTarget = false;

    internal override void Paint(UiPainter painter, in UiPlacement place, in PaintState state) =>
        painter.PaintText(this, place, state);
}
