namespace HitchHaul.Platform.Hosting;

/// <summary>
/// Draws one frame inside the window's begin/end pair. The renderer implements it; the
/// windowed host falls back to a plain clear when none is registered.
/// </summary>
public interface IFrameDrawer
{
    void DrawFrame();
}
