/*
 * Drives the menu's scale and shake animations through the runtime's tween system. The showroom
 * calls the Adjust methods with the object to bring in first and the one to send out second, and
 * DoScale for its notices. Objects are only scaled here, so one that has been sent out stays
 * active at scale zero.
 */
using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Tweens;

namespace HitchHaul.Game.Menu;

/// <summary>
/// The scene's panel transitions: panels grow in and shrink out by scale, notices pop, buttons
/// shake for attention. Its own object wobbles for as long as it lives.
/// </summary>
public sealed class MoveUI : Component
{
    private const float PreviewScale = 0.7f;

    /// <summary>
    /// OutBack overshoots full size before settling; InBack swells a little before shrinking.
    /// </summary>
    public Ease EaseInwards = Ease.OutBack;
    public Ease EaseOutwards = Ease.InBack;
    public float InTime = 1f;

    protected override void Started()
    {
        var tweens = TweenSystem.Init(Runtime);
        // Set before the wobble is created, so that it runs in real time whatever the time scale.
        tweens.Defaults.RealTime = true;
        Clock.TimeScale = 1f;
        tweens.ShakeRotation(Transform, 1.5f, new Vector3(20f, 20f, 0f), vibrato: 10, randomness: 0f, fadeOut: true)
            .SetLoops(-1, LoopType.Restart);
    }

    public void AdjustPanel(SceneObject InObj, SceneObject OutObj)
    {
        var tweens = TweenSystem.Init(Runtime);
        tweens.ScaleTo(InObj.Transform, Vector3.One, InTime).SetEase(EaseInwards);
        tweens.ScaleTo(OutObj.Transform, Vector3.Zero, InTime).SetEase(EaseOutwards);
    }

    public void AdjustTrailer(SceneObject InObj, SceneObject OutObj)
    {
        var tweens = TweenSystem.Init(Runtime);
        tweens.ScaleTo(InObj.Transform, new Vector3(PreviewScale), InTime).SetEase(EaseInwards);
        tweens.ScaleTo(OutObj.Transform, Vector3.Zero, InTime).SetEase(EaseOutwards);
    }

    public void DoScale(SceneObject Button) =>
        TweenSystem.Init(Runtime).ScaleBy(Button.Transform, Vector3.One, InTime);

    public void DoShake(SceneObject Button) => StartAttentionShake(Button);

    /// <summary>
    /// Takes the runtime from the target, so it works without a MoveUI instance. The loop count of
    /// -1 repeats the shake without end.
    /// </summary>
    internal static void StartAttentionShake(SceneObject target) =>
        TweenSystem.Init(target.Runtime)
            .ShakePosition(target.Transform, 1f, new Vector3(10f, 10f, 0f), vibrato: 10, randomness: 90f,
                snapping: false, fadeOut: true)
            .SetLoops(-1, LoopType.Restart);
}
