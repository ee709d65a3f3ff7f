using HitchHaul.Platform.Engine;

namespace HitchHaul.Game.Shell;

/// <summary>Turns its widget steadily in real time, so it spins while the game is paused.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond = 240f;

    protected override void Frame()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = e with { Z = MathUtil.Wrap360(e.Z - DegreesPerSecond * Clock.RealDeltaTime) };
    }
}
