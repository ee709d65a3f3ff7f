namespace HitchHaul.Platform.Physics;

/// <summary>
/// Implemented by components that react to trigger volumes. Called on the object of the collider
/// that meets a volume, on the object of that collider's rigid body, and on the volume's object.
/// The argument is always the other collider of the pair.
/// </summary>
public interface ITriggerListener
{
    void TriggerEnter(Collider other);

    /// <summary>Once per physics step while the pair overlaps, including the step it entered.</summary>
    void TriggerStay(Collider other);

    void TriggerExit(Collider other);
}
