/*
 * Builds a zigzag of offsets once, in the constructor, and plays it back by interpolating between
 * neighbouring points. Begin captures the start pose and Apply writes that pose plus the current
 * offset, so nothing accumulates between frames. Since the points stay fixed, each loop repeats
 * the same shake. The random numbers come from the tween system's shared generator, so creating a
 * shake with a nonzero strength shifts what later ones draw.
 */
using System.Numerics;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Platform.Tweens;

/// <summary>
/// Shakes the local position or rotation through a row of random offsets, one step per
/// 1/vibrato seconds. Each step turns back from the previous direction by 180 degrees give or take
/// the randomness; every play starts and ends at the start value.
/// </summary>
internal sealed class ShakeTween : Tween
{
    private readonly bool _rotation;
    private readonly bool _snapping;
    private readonly Vector3[] _points;
    private Vector3 _startPosition;
    private Quaternion _startRotation;

    public ShakeTween(TweenSystem system, Transform target, bool rotation, float duration, Vector3 strength,
        int vibrato, float randomness, bool snapping, bool fadeOut)
        : base(system, target, duration)
    {
        _rotation = rotation;
        _snapping = snapping;
        // At least two steps, so one point lies between the zero ends; vibrato 10 over 0.5 s gives
        // 5 steps and 6 points.
        int steps = Math.Max(2, (int)MathF.Round(Math.Max(1, vibrato) * Duration));
        _points = BuildPoints(system.Random, steps, strength, Math.Clamp(randomness, 0f, 180f), fadeOut);
    }

    protected override void Begin()
    {
        _startPosition = Target.LocalPosition;
        _startRotation = Target.LocalRotation;
    }

    protected override void Apply(float p)
    {
        int steps = _points.Length - 1;
        Vector3 offset;
        // Eased progress can overshoot; anything outside the range rests at the start value.
        if (p <= 0f || p >= 1f) offset = Vector3.Zero;
        else
        {
            float x = p * steps;
            // With 5 steps, p = 0.5 gives x = 2.5, halfway from point 2 to point 3. The cap keeps
            // s + 1 inside the array if the product rounds up to steps.
            int s = Math.Min((int)x, steps - 1);
            offset = Vector3.Lerp(_points[s], _points[s + 1], x - s);
        }
        if (_snapping) offset = new Vector3(MathF.Round(offset.X), MathF.Round(offset.Y), MathF.Round(offset.Z));
        if (_rotation)
            Target.LocalRotation = offset == Vector3.Zero ? _startRotation : _startRotation * MathUtil.FromEulerDegrees(offset);
        else
            Target.LocalPosition = offset == Vector3.Zero ? _startPosition : _startPosition + offset;
    }

    /// <summary>Offsets at each step boundary; the first and last are zero.</summary>
    internal static Vector3[] BuildPoints(Random rng, int steps, Vector3 strength, float randomness, bool fadeOut)
    {
        var points = new Vector3[steps + 1];
        int activeAxes = (strength.X != 0 ? 1 : 0) + (strength.Y != 0 ? 1 : 0) + (strength.Z != 0 ? 1 : 0);
        // Without an axis there is no direction to normalise, so every offset stays zero.
        if (activeAxes == 0) return points;
        Vector3 dir = RandomDirection(rng, strength);
        for (int i = 1; i < steps; i++)
        {
            if (i > 1) dir = Turn(rng, -dir, strength, activeAxes, randomness);
            // With 5 steps the fades are 0.8, 0.6, 0.4 and 0.2.
            float fade = fadeOut ? (steps - i) / (float)steps : 1f;
            points[i] = dir * strength * fade;
        }
        return points;
    }

    private static Vector3 RandomDirection(Random rng, Vector3 strength)
    {
        // Retries until the sample falls inside the unit ball, which avoids favouring the corners
        // of the cube; very short vectors are rejected before the division.
        for (int tries = 0; tries < 32; tries++)
        {
            var v = new Vector3(
                strength.X != 0 ? (float)(rng.NextDouble() * 2 - 1) : 0f,
                strength.Y != 0 ? (float)(rng.NextDouble() * 2 - 1) : 0f,
                strength.Z != 0 ? (float)(rng.NextDouble() * 2 - 1) : 0f);
            float len = v.Length();
            if (len > 0.1f && len <= 1f) return v / len;
        }
        return Vector3.Normalize(new Vector3(strength.X != 0 ? 1 : 0, strength.Y != 0 ? 1 : 0, strength.Z != 0 ? 1 : 0));
    }

    /// <summary>Turns a direction by up to ±randomness degrees, staying on the axes that shake.</summary>
    private static Vector3 Turn(Random rng, Vector3 dir, Vector3 strength, int activeAxes, float randomness)
    {
        if (randomness <= 0f || activeAxes == 1) return dir;
        float angle = (float)(rng.NextDouble() * 2 - 1) * randomness * MathUtil.Deg2Rad;
        Vector3 axis;
        // With two active axes, turning about the unused one keeps the direction in their plane.
        if (activeAxes == 2)
            axis = strength.X == 0 ? Vector3.UnitX : strength.Y == 0 ? Vector3.UnitY : Vector3.UnitZ;
        else
        {
            var any = RandomDirection(rng, Vector3.One);
            axis = Vector3.Cross(dir, any);
            // A cross product near zero means the vectors are almost parallel; dir cannot be
            // parallel to both X and Y.
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(dir, Vector3.UnitX);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(dir, Vector3.UnitY);
            axis = Vector3.Normalize(axis);
        }
        var turned = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(axis, angle));
        return Vector3.Normalize(turned);
    }
}
