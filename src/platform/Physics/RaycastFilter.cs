namespace HitchHaul.Platform.Physics;

/// <summary>Which colliders a ray may hit.</summary>
[Flags]
public enum RaycastFilter
{
    /// <summary>Colliders with no rigid body, or on static bodies (ground, buildings, terrain).</summary>
    Static = 1,

    /// <summary>Colliders on dynamic or kinematic bodies.</summary>
    Moving = 2,

    /// <summary>Trigger volumes, which rays pass through unless asked.</summary>
    Triggers = 4,

    Solid = Static | Moving,
}
