using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Level;

/// <summary>
/// On the hitched trailer: when it appears it takes the waiting trailer's heading with its kingpin
/// on the active truck's fifth wheel, and couples on its first physics step.
/// </summary>
public sealed class TrailerCoupler : Component
{
    /// <summary>The waiting trailer this one replaces.</summary>
    public SceneObject? Waiting;

    private TrailerController? _trailer;
    private bool _coupled;

    private VehicleController? Truck => Runtime.Services.TryGet(out VehicleRegistry r) ? r.ActiveVehicle : null;

    protected override void Created()
    {
        _trailer = Object.GetComponent<TrailerController>();
        if (Pose(out var pos, out var rot)) Transform.SetPositionAndRotation(pos, rot);
    }

    protected override void PhysicsStep()
    {
        if (_coupled || _trailer?.Body is not { IsInWorld: true } body) return;
        var truck = Truck;
        if (truck?.Body is not { IsInWorld: true } truckBody || !Pose(out var pos, out var rot)) return;
        body.Teleport(pos, rot);
        body.Velocity = truckBody.GetPointVelocity(truckBody.TransformPoint(truck.HitchPoint));
        _trailer.HitchTo(truck, snap: false);
        _coupled = true;
    }

    /// <summary>The waiting trailer's heading, moved so that the kingpin sits on the fifth wheel.</summary>
    private bool Pose(out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        var truck = Truck;
        if (truck == null || _trailer == null) return false;
        rotation = Waiting?.Transform.Rotation ?? truck.Transform.Rotation;
        var fifth = truck.Transform.TransformPoint(truck.HitchPoint);
        position = fifth - Vector3.Transform(_trailer.Kingpin, rotation);
        return true;
    }
}
