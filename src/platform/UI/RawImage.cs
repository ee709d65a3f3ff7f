using Raylib_cs;

namespace HitchHaul.Platform.UI;

/// <summary>Shows a texture that something else draws into, such as a camera's render target.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>Asked each draw; nothing is drawn while it gives no texture.</summary>
    public Func<Texture2D?>? Source;

    /// <summary>Render targets are stored bottom row first; this turns them the right way up.</summary>
    public bool FlipY = true;

    /// <summary>Left for right, as a mirror shows what is behind.</summary>
    public bool FlipX;

    internal override void Paint(UiPainter painter, in UiPlacement place, in PaintState state) =>
        painter.PaintRaw(this, place, state);
}
