namespace HitchHaul.Platform.Vehicles;

/// <summary>What the owner of a wheel set asks of one wheel for the coming step.</summary>
internal struct WheelCommand
{
    /// <summary>Drive force at the contact, N (negative backwards).</summary>
    public float DriveForce;

    /// <summary>Most force the brakes may give, N.</summary>
    public float BrakeForce;

    /// <summary>Steering angle, degrees, positive right.</summary>
    public float SteerAngle;

    /// <summary>Multiplier on the tyre's grip (a locked handbrake wheel slides).</summary>
    public float GripScale;

    /// <summary>Off the ground by choice (a trailer's landing legs while it is hitched).</summary>
    public bool Lifted;

    /// <summary>Parked: the tyre holds its spot on the ground.</summary>
    public bool Hold;

    /// <summary>Anti-lock: past the grip the brake gives way first, so the tyre keeps rolling and steering.</summary>
    public bool AntiLock;
}
