using System.Numerics;

namespace HitchHaul.Platform.Graphics;

/// <summary>An oriented box for the debug view (a trigger volume, a collider).</summary>
public readonly record struct DebugBox(Vector3 Center, Vector3 HalfExtents, Quaternion Rotation, Colour Colour);
