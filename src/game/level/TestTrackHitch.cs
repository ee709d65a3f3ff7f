using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Input;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Level;

/// <summary>
/// The test track's hitch volume: a trigger box that rides at the waiting trailer's kingpin. A
/// player truck backed in until its fifth wheel is under the kingpin, lined up, is coupled to the trailer; the
/// uncouple key lets the trailer down again so the manoeuvre can be tried once more.
/// </summary>
public sealed class TestTrackHitch : Component, ITriggerListener
{
    public TrailerController? Trailer;
    public Key UncoupleKey = Key.U;

    private BoxCollider? _volume;

    // After an uncouple the fifth wheel still sits in the box; it must leave before coupling again.
    private bool _armed = true;

    public bool IsCoupled => Trailer is { IsHitched: true };

    protected override void Created()
    {
        _volume = Object.GetComponent<BoxCollider>();
        FollowKingpin();
    }

    protected override void Frame()
    {
        if (Trailer == null) return;
        if (IsCoupled && Runtime.Input.WasPressed(UncoupleKey))
        {
            Trailer.Unhitch();
            _armed = false;
            Runtime.Log.Write("hitch: uncoupled");
        }
        if (!IsCoupled) FollowKingpin();
    }

    private void FollowKingpin()
    {
        if (Trailer == null) return;
        var t = Trailer.Transform;
        Transform.SetPositionAndRotation(t.TransformPoint(Trailer.Kingpin), t.Rotation);
    }

    private bool FifthWheelInBox(VehicleController truck)
    {
        var local = Transform.InverseTransformPoint(truck.Body!.TransformPoint(truck.HitchPoint)) - _volume!.Center;
        var half = _volume.Size * 0.5f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }

    public void TriggerEnter(Collider other) => TryCouple(other);

    public void TriggerStay(Collider other) => TryCouple(other);

    public void TriggerExit(Collider other)
    {
        if (other.AttachedRigidBody?.Object.GetComponent<VehicleController>() != null) _armed = true;
    }

    private void TryCouple(Collider other)
    {
        if (Trailer == null || _volume == null || IsCoupled || !Trailer.IsActiveAndEnabled) return;
        var truck = other.AttachedRigidBody?.Object.GetComponent<VehicleController>();
        if (truck == null || truck != VehicleRegistry.Of(Runtime).ActiveVehicle || truck.Body == null) return;
        // The chassis reaches the box first; the coupling waits for the fifth wheel itself.
        if (!Trailer.CanCouple(truck))
        {
            if (!FifthWheelInBox(truck)) _armed = true;
            return;
        }
        if (!_armed) return;
        Trailer.HitchTo(truck, snap: false);
        Runtime.Log.Write("hitch: coupled");
    }
}
