using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Level;

/// <summary>
/// On the hitched trailer: when it appears it takes the place of the waiting trailer, which is
/// coupled by then, and couples where it stands on its first physics step, so the swap moves
/// nothing. Without a waiting trailer it sits straight behind the truck.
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
        if (!Pose(out var pos, out var rot)) return;
        // The body may already be in the world where the trailer was built.
        if (_trailer?.Body is { IsInWorld: true } body) body.Teleport(pos, rot);
        else Transform.SetPositionAndRotation(pos, rot);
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

    /// <summary>The waiting trailer's place, or straight behind the truck with the kingpin on the fifth wheel.</summary>
    private bool Pose(out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        if (Waiting != null)
        {
            position = Waiting.Transform.Position;
            rotation = Waiting.Transform.Rotation;
            return true;
        }
        var truck = Truck;
        if (truck == null || _trailer == null) return false;
        rotation = truck.Transform.Rotation;
        position = truck.Transform.TransformPoint(truck.HitchPoint) - Vector3.Transform(_trailer.Kingpin, rotation);
        return true;
    }
}
