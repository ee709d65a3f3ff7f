namespace HitchHaul.Platform.Vehicles;

/// <summary>
/// One axle: its position along the vehicle (metres, forward is -Z), half the track width, and
/// what its pair of wheels does.
/// </summary>
public sealed record AxleDesign(float Z, float HalfTrack = 1.0f, bool Steerable = false, bool Driven = false, bool Handbrake = false)
{
    /// <summary>Spring rate per wheel (N/m); null works it out from the static load.</summary>
    public float? Spring { get; init; }
}
