using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Rendering;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Level;

/// <summary>Gives the drawing camera the field of view the vehicle camera wants for its current view.</summary>
public sealed class CameraLensFollower : Component
{
    private Camera? _camera;
    private VehicleCamera? _follow;

    protected override void Started()
    {
        _camera = Object.GetComponent<Camera>();
        _follow = Object.GetComponent<VehicleCamera>();
    }

    protected override void LateFrame()
    {
        if (_camera != null && _follow != null) _camera.FieldOfView = _follow.FieldOfView;
    }
}
