using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Rendering;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Level;

/// <summary>The test track's stop bay: a trigger volume that reports the player truck driving in and out and lights its floor meanwhile.</summary>
public sealed class TestTrackStop : Component, ITriggerListener
{
    /// <summary>The painted floor of the bay, tinted while the truck is inside.</summary>
    public MeshRenderer? Floor;
    public Colour IdleColour = Colour.FromBytes(228, 190, 60);
    public Colour OccupiedColour = Colour.FromBytes(70, 200, 96);

    public bool IsOccupied { get; private set; }

    protected override void Created() => Paint();

    public void TriggerEnter(Collider other)
    {
        if (!IsPlayerTruck(other) || IsOccupied) return;
        IsOccupied = true;
        Runtime.Log.Write("stop: entered");
        Paint();
    }

    public void TriggerStay(Collider other) { }

    public void TriggerExit(Collider other)
    {
        if (!IsPlayerTruck(other) || !IsOccupied) return;
        IsOccupied = false;
        Runtime.Log.Write("stop: left");
        Paint();
    }

    private bool IsPlayerTruck(Collider other)
    {
        var v = other.AttachedRigidBody?.Object.GetComponent<VehicleController>();
        return v != null && v == VehicleRegistry.Of(Runtime).ActiveVehicle;
    }

    private void Paint()
    {
        if (Floor != null) Floor.Material.Colour = IsOccupied ? OccupiedColour : IdleColour;
    }
}
