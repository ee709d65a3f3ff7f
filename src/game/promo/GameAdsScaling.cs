using System.Numerics;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Game.Promo;

/// <summary>Eases a board's width and height scale toward <see cref="LerpValue"/>, a fixed share of the gap each frame.</summary>
public sealed class GameAdsScaling : Component
{
    internal const float Share = 0.05f;

    public float LerpValue = 1f;

    protected override void Frame()
    {
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(s.X + Share * (LerpValue - s.X), s.Y + Share * (LerpValue - s.Y), s.Z);
    }
}
