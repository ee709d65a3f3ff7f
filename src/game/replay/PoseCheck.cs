using System.Numerics;
using HitchHaul.Platform.Physics;

namespace HitchHaul.Game.Replay;

/// <summary>A 64-bit hash of every moving body's pose and velocity: equal hashes mean the same world.</summary>
public static class PoseCheck
{
    /// <summary>Physics steps between two checks a recording keeps.</summary>
    public const int Every = 10;

    public static ulong Of(PhysicsSystem physics)
    {
        ulong h = 14695981039346656037UL;
        var bodies = physics.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Kind != RigidBodyKind.Dynamic || !b.IsInWorld) continue;
            h = Mix(h, b.Position);
            var q = b.Rotation;
            h = Mix(h, new Vector3(q.X, q.Y, q.Z));
            h = Mix(h, q.W);
            h = Mix(h, b.Velocity);
            h = Mix(h, b.AngularVelocity);
        }
        return h;
    }

    private static ulong Mix(ulong h, Vector3 v) => Mix(Mix(Mix(h, v.X), v.Y), v.Z);

    private static ulong Mix(ulong h, float f)
    {
        uint bits = BitConverter.SingleToUInt32Bits(f);
        for (int i = 0; i < 4; i++)
        {
            h ^= (bits >> (i * 8)) & 0xFF;
            h *= 1099511628211UL;
        }
        return h;
    }
}
