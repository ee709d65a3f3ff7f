namespace HitchHaul.Platform.Vehicles;

/// <summary>Which part of a built vehicle a visuals callback is given.</summary>
public enum VehiclePart
{
    /// <summary>The root object (truck or trailer body).</summary>
    Body,

    /// <summary>The drawn wheel under a <see cref="Wheel"/> (moved, steered and spun by the vehicle).</summary>
    Wheel,

    /// <summary>A trailer's landing leg foot.</summary>
    LandingLeg,
}
