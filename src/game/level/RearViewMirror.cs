using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Rendering;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Level;

/// <summary>
/// One of a truck's mirrors: its camera draws what is behind only while the driver's view is on
/// (from outside the cab the mirrors cost nothing). Hidden with the Mirrors button, it draws nothing.
/// </summary>
public sealed class RearViewMirror : Component
{
    public Camera? View;

    private VehicleCamera? _driverCamera;

    /// <summary>True while its camera is drawing.</summary>
    public bool Showing => View is { Enabled: true } && Object.ActiveInHierarchy;

    protected override void Started() => _driverCamera = Runtime.FindFirst<VehicleCamera>();

    protected override void Frame()
    {
        if (View == null) return;
        bool want = _driverCamera is { View: VehicleCamera.FirstPersonView };
        if (View.Enabled != want) View.Enabled = want;
    }

    protected override void Deactivated()
    {
        if (View != null) View.Enabled = false;
    }
}
