using System.Numerics;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Platform.Tweens;

/// <summary>Moves the local scale from its value at the start to a fixed end value.</summary>
internal sealed class ScaleToTween : Tween
{
    private readonly Vector3 _end;
    private Vector3 _start;

    public ScaleToTween(TweenSystem system, Transform target, Vector3 end, float duration)
        : base(system, target, duration) => _end = end;

    protected override void Begin() => _start = Target.LocalScale;

    protected override void Apply(float p)
    {
        Target.LocalScale = p == 1f ? _end : p == 0f ? _start : Vector3.Lerp(_start, _end, p);
    }
}
