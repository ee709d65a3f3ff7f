using Raylib_cs;

namespace HitchHaul.Platform.UI;

/// <summary>Shows a texture that something else draws into, such as a camera's render target.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>Asked each draw; nothing is drawn while it gives no texture.</summary>
    public Func<Texture2D?>? Source;

    /// <summary>Render targets are stored bottom row first; this turns them the right way up.</summary>
    public bool FlipY = true;

    /// <summary>The part of the texture shown, 0..1 from its top left (a map pans over a larger picture).</summary>
    public System.Numerics.Vector2 UvMin = System.Numerics.Vector2.Zero, UvMax = System.Numerics.Vector2.One;

    internal override void Paint(UiPainter painter, in UiPlacement place, in PaintState state) =>
        painter.PaintRaw(this, place, state);
}
