using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Level;

/// <summary>
/// On a drivable truck: turns the cab's steering wheel with the front wheels, shows the cab's inside
/// only from the driver's seat, and while the truck is in play puts that seat's eye at this cab's.
/// </summary>
public sealed class CabFittings : Component
{
    /// <summary>The wheel, turning about its local Y.</summary>
    public Transform? SteeringWheel;

    /// <summary>The cab's inside and the steering column: only drawn from the driver's seat.</summary>
    public SceneObject? Interior, Column;

    /// <summary>The driver's eyes in the truck's frame.</summary>
    public Vector3 Eye;

    /// <summary>Wheel turns for each degree at the road wheels, as a real steering box gears it.</summary>
    public float Ratio = 12f;

    private VehicleController? _vehicle;
    private VehicleCamera? _camera;

    protected override void Activated()
    {
        _vehicle ??= Object.GetComponent<VehicleController>();
        _camera = Runtime.FindFirst<VehicleCamera>();
        if (_camera != null) _camera.CabEye = Eye;
    }

    protected override void Frame()
    {
        bool inside = _camera is { View: VehicleCamera.FirstPersonView };
        if (Interior != null && Interior.ActiveSelf != inside) Interior.SetActive(inside);
        if (Column != null && Column.ActiveSelf != inside) Column.SetActive(inside);
        if (SteeringWheel == null || _vehicle == null) return;
        float turn = -_vehicle.SteerAngle * Ratio * MathF.PI / 180f;
        SteeringWheel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
    }
}
