using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Level;

/// <summary>
/// On a drivable truck: turns the cab's steering wheel with the front wheels, and while the truck
/// is in play puts the first-person eye at this cab's driving seat.
/// </summary>
public sealed class CabFittings : Component
{
    /// <summary>The wheel, turning about its local Y.</summary>
    public Transform? SteeringWheel;

    /// <summary>The driver's eyes in the truck's frame.</summary>
    public Vector3 Eye;

    /// <summary>Wheel turns for each degree at the road wheels, as a real steering box gears it.</summary>
    public float Ratio = 12f;

    private VehicleController? _vehicle;

    protected override void Activated()
    {
        _vehicle ??= Object.GetComponent<VehicleController>();
        var camera = Runtime.FindFirst<VehicleCamera>();
        if (camera != null) camera.CabEye = Eye;
    }

    protected override void Frame()
    {
        if (SteeringWheel == null || _vehicle == null) return;
        float turn = -_vehicle.SteerAngle * Ratio * MathF.PI / 180f;
        SteeringWheel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
    }
}
