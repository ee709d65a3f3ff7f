using System.Numerics;

namespace HitchHaul.Platform.Vehicles;

/// <summary>
/// The make of a truck for <see cref="VehicleFactory"/>. Lengths in metres in the truck's frame: the
/// origin lies on the ground under the middle of the truck, +Y up, forward -Z.
/// </summary>
public sealed record TruckDesign
{
    public string Name { get; init; } = "Truck";
    public string Tag { get; init; } = "Untagged";

    /// <summary>Kilograms; a tractor unit weighs about 8 t.</summary>
    public float Mass { get; init; } = 8000f;

    /// <summary>The frame rails: full size and centre.</summary>
    public Vector3 ChassisSize { get; init; } = new(2.4f, 0.5f, 6.6f);
    public Vector3 ChassisCenter { get; init; } = new(0, 0.9f, 0.1f);

    /// <summary>The cab: full size and centre.</summary>
    public Vector3 CabSize { get; init; } = new(2.5f, 2.4f, 2.2f);
    public Vector3 CabCenter { get; init; } = new(0, 2.3f, -2.1f);

    public Vector3 CenterOfMass { get; init; } = new(0, 0.9f, -0.4f);

    public AxleDesign[] Axles { get; init; } =
    {
        new(-2.2f, 1.0f, Steerable: true),
        new(1.35f, 0.95f, Driven: true, Handbrake: true),
        new(2.65f, 0.95f, Driven: true, Handbrake: true),
    };

    public float WheelRadius { get; init; } = 0.52f;
    public float SuspensionLength { get; init; } = 0.3f;

    /// <summary>Extra load the driven axles are sprung for (a loaded trailer's kingpin), kg.</summary>
    public float KingpinLoad { get; init; } = 6000f;

    public float EngineTorque { get; init; } = 28000f;

    /// <summary>km/h.</summary>
    public float MaxSpeed { get; init; } = 60f;
    public float MaxReverseSpeed { get; init; } = 15f;

    /// <summary>Total service brake force, N (null: about 0.8 g for the truck alone).</summary>
    public float? BrakeForce { get; init; }

    public float MaxSteerAngle { get; init; } = 35f;

    /// <summary>The fifth wheel where a trailer's kingpin sits.</summary>
    public Vector3 HitchPoint { get; init; } = new(0, 1.3f, 1.9f);

    public float TyreGrip { get; init; } = 1f;
}
