namespace HitchHaul.Platform.Physics;

/// <summary>How a body takes part in the simulation.</summary>
public enum RigidBodyKind
{
    /// <summary>Moved by forces, contacts and joints.</summary>
    Dynamic,

    /// <summary>Moved by its transform (or velocity); pushes dynamic bodies, is never pushed.</summary>
    Kinematic,

    /// <summary>Never moves by itself; placed by its transform.</summary>
    Static,
}
