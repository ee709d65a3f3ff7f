using System.Numerics;

namespace HitchHaul.Platform.Vehicles;

/// <summary>
/// The make of a semi-trailer for <see cref="VehicleFactory"/>, in the trailer's frame: origin on the
/// ground under the middle of the box, +Y up, forward -Z.
/// </summary>
public sealed record TrailerDesign
{
    public string Name { get; init; } = "Trailer";
    public string Tag { get; init; } = "Untagged";

    /// <summary>Kilograms; 6 to 12 t.</summary>
    public float Mass { get; init; } = 9000f;

    /// <summary>The body: full size and centre.</summary>
    public Vector3 BoxSize { get; init; } = new(2.5f, 2.7f, 12.5f);
    public Vector3 BoxCenter { get; init; } = new(0, 2.75f, 0);

    public Vector3 CenterOfMass { get; init; } = new(0, 2.0f, 1.0f);

    /// <summary>Under the front of the box; it sits on the truck's fifth wheel.</summary>
    public Vector3 Kingpin { get; init; } = new(0, 1.3f, -5.3f);

    public AxleDesign[] Axles { get; init; } =
    {
        new(3.6f, 0.95f, Handbrake: true),
        new(4.9f, 0.95f, Handbrake: true),
    };

    public float WheelRadius { get; init; } = 0.5f;
    public float SuspensionLength { get; init; } = 0.3f;

    /// <summary>Where the landing legs stand, along the trailer, and their half spread.</summary>
    public float LandingLegZ { get; init; } = -3.6f;
    public float LandingLegHalfSpread { get; init; } = 0.9f;

    public float YawLimit { get; init; } = 75f;

    public float? BrakeForce { get; init; }

    /// <summary>Load the axles are sprung for on top of the trailer's own weight, kg.</summary>
    public float Payload { get; init; } = 8000f;
}
