using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Rendering;

namespace HitchHaul.Game.Menu;

/// <summary>
/// Keeps the showroom camera's horizontal view at least as wide as at 16:9, so in a squarer window
/// the vehicles on the stand keep their place between the panel's arrows instead of growing past them.
/// </summary>
public sealed class WidthFov : Component
{
    private const float WideAspect = 16f / 9f;

    /// <summary>Vertical field of view, in degrees, at 16:9 and wider.</summary>
    public float BaseFieldOfView = 40f;

    private Camera? _camera;

    protected override void Created() => _camera = Object.GetComponent<Camera>();

    protected override void LateFrame()
    {
        if (_camera == null) return;
        var size = Runtime.Input.ScreenSize;
        float aspect = size.Y > 0 ? size.X / size.Y : WideAspect;
        _camera.FieldOfView = For(BaseFieldOfView, aspect);
    }

    internal static float For(float baseFov, float aspect)
    {
        if (aspect >= WideAspect || aspect <= 0) return baseFov;
        float half = MathF.Atan(MathF.Tan(baseFov * MathF.PI / 360f) * WideAspect / aspect);
        return half * 360f / MathF.PI;
    }
}
