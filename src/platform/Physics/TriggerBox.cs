using System.Numerics;

namespace HitchHaul.Platform.Physics;

/// <summary>A trigger box for the debug view: its world placement (no scale) and half extents.</summary>
public readonly record struct TriggerBox(Matrix4x4 World, Vector3 HalfExtents, Collider Collider);
