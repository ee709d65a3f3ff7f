/*
 * Starts up to three tweens once, skipping widgets left null; the loop count of -1 keeps each
 * running without end.
 */
using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Tweens;

namespace HitchHaul.Game.Shell;

/// <summary>Starts one endless tween of each kind on the gallery's sample widgets.</summary>
public sealed class GalleryTweens : Component
{
    public SceneObject? Pop, Shake, Wobble;

    protected override void Started()
    {
        // Yoyo plays every second pass backwards, so the scale eases to 1.25 and back without a
        // jump.
        if (Pop != null) Pop.Transform.ScaleTo(1.25f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        if (Shake != null) Shake.Transform.ShakePosition(1.0f, new Vector3(12, 12, 0)).SetLoops(-1, LoopType.Restart);
        if (Wobble != null) Wobble.Transform.ShakeRotation(1.2f, new Vector3(0, 0, 18)).SetLoops(-1, LoopType.Restart);
    }
}
