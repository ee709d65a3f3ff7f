using System.Numerics;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Platform.Tweens;

/// <summary>
/// Adds a change to the local scale bit by bit: each step adds only the difference since its last
/// step, so other tweens of the same scale keep their effect and several of these add up.
/// </summary>
internal sealed class ScaleByTween : Tween
{
    private readonly Vector3 _by;
    private float _applied;

    public ScaleByTween(TweenSystem system, Transform target, Vector3 by, float duration)
        : base(system, target, duration) => _by = by;

    protected override void Begin() => _applied = 0f;

    protected override void Apply(float p)
    {
        float step = p - _applied;
        if (step == 0f) return;
        _applied = p;
        Target.LocalScale += _by * step;
    }
}
