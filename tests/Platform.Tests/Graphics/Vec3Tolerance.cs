/*
 * Treats vectors within the given distance as equal; the constant hash leaves the decision to
 * Equals.
 */
using System.Numerics;

namespace HitchHaul.Platform.Tests.Graphics;

internal sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}
