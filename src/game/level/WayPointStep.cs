using System.Numerics;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Game.Level;

/// <summary>The moving step both waypoint movers share.</summary>
internal static class WayPointStep
{
    /// <summary>
    /// Turns the mover's forward toward the target by at most step radians and moves it toward
    /// the target by at most step units. Returns whether it now stands on the target.
    /// </summary>
    public static bool TurnAndMove(Transform mover, Vector3 target, float step)
    {
        var pos = mover.Position;
        var to = target - pos;
        if (to.LengthSquared() > 1e-12f)
        {
            var forward = RotateTowards(mover.Forward, Vector3.Normalize(to), step);
            mover.Rotation = MathUtil.LookRotation(forward, Vector3.UnitY);
        }
        var next = MathUtil.MoveTowards(pos, target, step);
        mover.Position = next;
        // Compared on the value set, not read back through a parent's matrix.
        return next == target;
    }

    /// <summary>
    /// <see cref="TurnAndMove"/> followed by <see cref="Face"/> on the same transform, with the same
    /// result: the position is set first (a world position does not depend on the object's own
    /// rotation), then the one rotation that facing would leave.
    /// </summary>
    public static bool MoveFacing(Transform mover, Vector3 target, float step)
    {
        var pos = mover.Position;
        var to = target - pos;
        Quaternion? turned = null;
        if (to.LengthSquared() > 1e-12f)
        {
            var forward = RotateTowards(mover.Forward, Vector3.Normalize(to), step);
            turned = MathUtil.LookRotation(forward, Vector3.UnitY);
        }
        var next = MathUtil.MoveTowards(pos, target, step);
        mover.Position = next;
        var dir = target - mover.Position;
        if (dir.LengthSquared() >= 1e-12f) mover.Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        else if (turned is { } q) mover.Rotation = q;
        return next == target;
    }

    /// <summary>Faces the target with the world's up; a target on the object's own place leaves it as it is.</summary>
    public static void Face(Transform t, Vector3 target) => t.LookAt(target, Vector3.UnitY);

    /// <summary>Rotates unit vector from toward unit vector to by at most maxRadians; the result has unit length.</summary>
    public static Vector3 RotateTowards(Vector3 from, Vector3 to, float maxRadians)
    {
        from = Vector3.Normalize(from);
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        float angle = MathF.Acos(dot);
        if (angle <= maxRadians || angle < 1e-6f) return to;
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-12f)
        {
            // Opposite directions: any perpendicular axis will do; prefer turning about up.
            axis = Vector3.Cross(from, Vector3.UnitY);
            if (axis.LengthSquared() < 1e-12f) axis = Vector3.Cross(from, Vector3.UnitX);
        }
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadians);
        return Vector3.Normalize(Vector3.Transform(from, q));
    }

    /// <summary>An entry that is missing or whose object is gone.</summary>
    public static bool IsAbsent(Transform? t) => t == null || t.Object.IsDestroyed;
}
