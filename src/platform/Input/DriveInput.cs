namespace HitchHaul.Platform.Input;

/// <summary>
/// Driving axes set by scripts and the autopilot; when active they replace the player's own
/// controls for the vehicle. Throttle -1..1 (negative reverses), steer -1..1 (positive right), brake 0..1.
/// </summary>
public sealed class DriveInput
{
    private bool _active;

    /// <summary>Whether the axes replace the player's controls; never while a layer on top holds the input.</summary>
    public bool Active
    {
        get => _active && !Suspended;
        set => _active = value;
    }

    /// <summary>Set for the frame while a full-screen layer holds every input.</summary>
    internal bool Suspended { get; set; }

    public float Throttle { get; set; }
    public float Steer { get; set; }
    public float Brake { get; set; }
    public bool Handbrake { get; set; }

    public void Set(float throttle, float steer, float brake)
    {
        if (Suspended) return; // the layer on top has the input
        Active = true;
        Throttle = Math.Clamp(throttle, -1f, 1f);
        Steer = Math.Clamp(steer, -1f, 1f);
        Brake = Math.Clamp(brake, 0f, 1f);
    }

    public void Release()
    {
        Active = false;
        Throttle = Steer = Brake = 0;
        Handbrake = false;
    }
}
