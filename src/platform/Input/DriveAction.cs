namespace HitchHaul.Platform.Input;

/// <summary>The driving controls a player can rebind.</summary>
public enum DriveAction
{
    Accelerate,
    BrakeReverse,
    SteerLeft,
    SteerRight,
    Handbrake,
    Engine,
    CameraView,
    Horn,
    Headlights,
    Count,
}
