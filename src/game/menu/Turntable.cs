using System.Numerics;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Game.Menu;

/// <summary>Turns its object about the vertical at a steady rate in real time (the showroom's display stand).</summary>
public sealed class Turntable : Component
{
    /// <summary>Degrees per second; negative turns clockwise seen from above.</summary>
    public float DegreesPerSecond = 12f;

    protected override void Frame()
    {
        float step = DegreesPerSecond * (float)Clock.RealDeltaTime * MathF.PI / 180f;
        Transform.LocalRotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, step) * Transform.LocalRotation);
    }
}
