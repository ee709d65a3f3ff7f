/*
 * Forwards each call to the tween system of the runtime that owns the transform's object. Starting
 * a tween adds that system if it is missing, while killing only looks it up.
 */
using System.Numerics;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Platform.Tweens;

/// <summary>Starts tweens straight from a transform, through its run's <see cref="TweenSystem"/>.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// Ends with the same scale on all three axes.
    /// </summary>
    public static Tween ScaleTo(this Transform t, float uniform, float duration) =>
        Sys(t).ScaleTo(t, new Vector3(uniform), duration);

    public static Tween ScaleTo(this Transform t, Vector3 end, float duration) => Sys(t).ScaleTo(t, end, duration);

    public static Tween ScaleBy(this Transform t, Vector3 by, float duration) => Sys(t).ScaleBy(t, by, duration);

    public static Tween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Sys(t).ShakePosition(t, duration, strength, vibrato, randomness, snapping, fadeOut);

    public static Tween ShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Sys(t).ShakeRotation(t, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>
    /// Returns how many live tweens were killed, or 0 when no tween system exists yet; complete
    /// moves them to their end values first.
    /// </summary>
    public static int KillTweens(this Transform t, bool complete = false) =>
        t.Object.Runtime.GetSystem<TweenSystem>()?.KillAll(t, complete) ?? 0;

    private static TweenSystem Sys(Transform t) => TweenSystem.Init(t.Object.Runtime);
}
