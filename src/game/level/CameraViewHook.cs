using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Level;

/// <summary>On the vehicle camera: hands each change of view to the level screen, found when the camera is created.</summary>
public sealed class CameraViewHook : Component
{
    public PlayUI? playui;

    private VehicleCamera? _camera;
    private Action<int, string>? _handler;

    protected override void Created()
    {
        playui = Runtime.FindFirst<PlayUI>();
        _camera = Object.GetComponent<VehicleCamera>();
        if (_camera == null) return;
        _handler = (view, _) => playui?.OnCameraView(view);
        _camera.ViewChanged += _handler;
    }

    protected override void Destroyed()
    {
        if (_camera != null && _handler != null) _camera.ViewChanged -= _handler;
    }
}
