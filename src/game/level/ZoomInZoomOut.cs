using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Rendering;
using HitchHaul.Platform.UI;

namespace HitchHaul.Game.Level;

/// <summary>
/// Zooms the map camera: a two-finger pinch changes its field of view, and on the desktop the
/// mouse wheel over the map does the same, a notch standing for a spread of the fingers.
/// </summary>
public sealed class ZoomInZoomOut : Component
{
    public const float MinFieldOfView = 22f;
    public const float MaxFieldOfView = 130f;

    public float ZoomSpeed = 0.3f;
    public Camera? Cam;

    /// <summary>Change in finger distance, in pixels, that one wheel notch away from the user stands for.</summary>
    public float WheelPixels = 20f;

    protected override void Frame()
    {
        if (Cam == null) return;
        var input = Runtime.Input;
        var touches = input.Touches;
        if (touches.Count == 2)
        {
            var t0 = touches[0];
            var t1 = touches[1];
            float before = Vector2.Distance(t0.Position - t0.Delta, t1.Position - t1.Delta);
            float now = Vector2.Distance(t0.Position, t1.Position);
            Zoom(before - now);
        }
        else if (touches.Count == 0 && input.Wheel != 0 && PointerOverMap(input.PointerPosition))
        {
            Zoom(-input.Wheel * WheelPixels);
        }
    }

    private void Zoom(float pinchPixels)
    {
        Cam!.FieldOfView = Math.Clamp(Cam.FieldOfView + pinchPixels * ZoomSpeed, MinFieldOfView, MaxFieldOfView);
    }

    private bool PointerOverMap(Vector2 pointer)
    {
        var ui = Runtime.GetSystem<UiSystem>();
        if (ui == null || !ui.TryGetScreenBounds(Object, out var min, out var max)) return false;
        return pointer.X >= min.X && pointer.X <= max.X && pointer.Y >= min.Y && pointer.Y <= max.Y;
    }
}
