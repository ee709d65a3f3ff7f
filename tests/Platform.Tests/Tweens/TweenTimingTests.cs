/*
 * Checks when tweens start, write, loop, complete and die, by stepping a TweenRig a known number
 * of frames and reading the target's scale or the live count. The rig's default step is 0.05 s, so
 * 20 frames make one second, and the expected values follow from that. Tests that read a value
 * midway set a linear ease, so that half the time means half the way.
 */
using System.Numerics;
using HitchHaul.Platform.Tweens;

namespace HitchHaul.Platform.Tests.Tweens;

public class TweenTimingTests
{
    [Fact]
    public void ScaleToEndsExactlyOnTargetAfterItsDurationAndIsDiscarded()
    {
        var rig = new TweenRig();
        var o = rig.Make();
        bool done = false;
        rig.Tweens.ScaleTo(o.Transform, new Vector3(3f), 1f).SetEase(Ease.Linear).OnComplete(() => done = true);
        rig.Step(10);
        Assert.Equal(1f + 2f * 0.5f, o.Transform.LocalScale.X, 4);
        // Frame 19 of 20: the tween must be neither finished nor at its target yet.
        rig.Step(9);
        Assert.False(done);
        Assert.NotEqual(3f, o.Transform.LocalScale.X);
        rig.Step(1);
        Assert.True(done);
        Assert.Equal(new Vector3(3f), o.Transform.LocalScale);
        Assert.Equal(0, rig.Tweens.LiveCount);
    }

    [Fact]
    public void StartValueIsReadWhenTheTweenFirstRuns()
    {
        var rig = new TweenRig();
        var o = rig.Make();
        var t = rig.Tweens.ScaleTo(o.Transform, Vector3.Zero, 1f).SetEase(Ease.Linear);
        o.Transform.LocalScale = new Vector3(2f); // set in the same frame, before the tween's first step
        rig.Step(10);
        // Halfway from 2 to 0 is 1. Had the start been read when the tween was made, it would be
        // halfway from 1 to 0, which is 0.5.
        Assert.Equal(1f, o.Transform.LocalScale.X, 4);
        Assert.True(t.IsAlive);
    }

    [Fact]
    public void TweenStartedLaterWritesLastWhileBothRun()
    {
        var rig = new TweenRig();
        var o = rig.Make();
        rig.Tweens.ScaleTo(o.Transform, new Vector3(5f), 2f).SetEase(Ease.Linear);
        rig.Step(10); // 0.5 s: 1 -> 2
        rig.Tweens.ScaleTo(o.Transform, Vector3.Zero, 0.5f).SetEase(Ease.Linear);
        // Both tweens are live in these frames. At their end the first is halfway from 1 to 5 and
        // would write 3, so a scale of 0 shows that the second one wrote after it.
        rig.Step(10);
        Assert.Equal(0f, o.Transform.LocalScale.X, 5);
    }

    [Fact]
    public void AdditiveScaleBysAddUpWithEachOtherAndWithTheCurrentValue()
    {
        var rig = new TweenRig();
        var o = rig.Make();
        o.Transform.LocalScale = new Vector3(1f, 0f, 2f);
        rig.Tweens.ScaleBy(o.Transform, Vector3.One, 1f);
        rig.Step(5);
        rig.Tweens.ScaleBy(o.Transform, new Vector3(1f, 2f, 3f), 0.5f).SetEase(Ease.OutBounce);
        rig.Step(40);
        // Each axis is its start plus both amounts, whatever the eases and the overlap: X is 1 + 1
        // + 1 = 3, Y is 0 + 1 + 2 = 3 and Z is 2 + 1 + 3 = 6.
        var s = o.Transform.LocalScale;
        Assert.Equal(3f, s.X, 4);
        Assert.Equal(3f, s.Y, 4);
        Assert.Equal(6f, s.Z, 4);
    }

    [Fact]
    public void RealTimeTweensIgnoreTheTimeScaleAndTheDefaultOnlyAffectsNewTweens()
    {
        var rig = new TweenRig();
        var game = rig.Make("game");
        var real = rig.Make("real");
        var gameTween = rig.Tweens.ScaleTo(game.Transform, Vector3.Zero, 1f);
        // Set between the two ScaleTo calls, so the first tween was made under the old default and
        // must keep it.
        rig.Tweens.Defaults.RealTime = true;
        var realTween = rig.Tweens.ScaleTo(real.Transform, Vector3.Zero, 1f);
        Assert.False(gameTween.RealTime);
        Assert.True(realTween.RealTime);
        rig.Runtime.Clock.TimeScale = 0f;
        rig.Step(20);
        Assert.Equal(Vector3.One, game.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, real.Transform.LocalScale);
        // Moves a tween that is already live to real time. It made no progress while the scale was
        // 0, so it needs its full 20 frames from here.
        gameTween.SetUpdate(true);
        rig.Step(20);
        Assert.Equal(Vector3.Zero, game.Transform.LocalScale);
    }

    [Fact]
    public void GameTimeTweensFollowTheTimeScale()
    {
        var rig = new TweenRig();
        var o = rig.Make();
        rig.Runtime.Clock.TimeScale = 0.5f;
        rig.Tweens.ScaleTo(o.Transform, Vector3.Zero, 1f).SetEase(Ease.Linear);
        rig.Step(20); // 1 s real = 0.5 s game
        Assert.Equal(0.5f, o.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void DelayHoldsTheStartUntilItHasPassed()
    {
        var rig = new TweenRig();
        var o = rig.Make();
        rig.Tweens.ScaleTo(o.Transform, Vector3.Zero, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        // These 10 frames use up the 0.5 s delay. The next 10 bring the tween halfway, and the
        // last 10 finish it, at 1.5 s in all.
        rig.Step(10);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        rig.Step(10);
        Assert.Equal(0.5f, o.Transform.LocalScale.X, 4);
        rig.Step(10);
        Assert.Equal(Vector3.Zero, o.Transform.LocalScale);
    }

    /// <summary>
    /// A loop is 20 frames, so three end at frame 60 and two at frame 40. Restart ends on the
    /// target scale of 2, while the second Yoyo loop runs back to the start at 1.
    /// </summary>
    [Theory]
    [InlineData(3, LoopType.Restart, 2f, 60)]
    [InlineData(2, LoopType.Yoyo, 1f, 40)]
    public void CountedLoopsCompleteOnceAtTheEndOfTheLast(int loops, LoopType type, float endScale, int frames)
    {
        var rig = new TweenRig();
        var o = rig.Make();
        int completions = 0;
        rig.Tweens.ScaleTo(o.Transform, new Vector3(2f), 1f).SetLoops(loops, type).OnComplete(() => completions++);
        rig.Step(frames - 1);
        Assert.Equal(0, completions);
        rig.Step(1);
        Assert.Equal(1, completions);
        Assert.Equal(endScale, o.Transform.LocalScale.X, 4);
        // Two more seconds would show a tween that went on looping or completed again.
        rig.Step(40);
        Assert.Equal(1, completions);
        Assert.Equal(0, rig.Tweens.LiveCount);
    }

    [Fact]
    public void EndlessLoopsRestartFromTheStartAndNeverComplete()
    {
        var rig = new TweenRig();
        var o = rig.Make();
        bool done = false;
        rig.Tweens.ScaleTo(o.Transform, new Vector3(2f), 1f).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => done = true);
        rig.Step(45); // 2.25 loops
        // After two whole loops the third is a quarter done: 1 + 0.25 * (2 - 1).
        Assert.Equal(1.25f, o.Transform.LocalScale.X, 3);
        rig.Step(2000);
        Assert.False(done);
        Assert.Equal(1, rig.Tweens.LiveCount);
    }

    [Fact]
    public void KillStopsInPlaceAndKillCompleteJumpsToTheEnd()
    {
        var rig = new TweenRig();
        var a = rig.Make("a");
        var b = rig.Make("b");
        int callbacks = 0;
        var ta = rig.Tweens.ScaleTo(a.Transform, Vector3.Zero, 1f).SetEase(Ease.Linear).OnComplete(() => callbacks++);
        var tb = rig.Tweens.ScaleTo(b.Transform, Vector3.Zero, 1f).OnComplete(() => callbacks += 10);
        rig.Step(10);
        ta.Kill();
        tb.Kill(complete: true);
        rig.Step(20);
        Assert.Equal(0.5f, a.Transform.LocalScale.X, 4);
        Assert.Equal(Vector3.Zero, b.Transform.LocalScale);
        // The callbacks add different amounts, so 10 means that b's ran once and a's, killed
        // without completing, did not run.
        Assert.Equal(10, callbacks);
        Assert.Equal(0, rig.Tweens.LiveCount);
    }

    [Fact]
    public void DestroyingTheTargetOrAnAncestorKillsItsTweens()
    {
        var rig = new TweenRig();
        var parent = rig.Make("parent");
        var child = rig.Make("child", parent);
        var other = rig.Make("other");
        // The shakes are endless and the scale takes 100 frames, so none can finish within the 9
        // frames stepped here, and a fall in the live count comes from the destroy.
        rig.Tweens.ShakePosition(child.Transform, 1f, new Vector3(10, 10, 0)).SetLoops(-1);
        rig.Tweens.ScaleTo(parent.Transform, Vector3.Zero, 5f);
        rig.Tweens.ShakeRotation(other.Transform, 1f, new Vector3(5, 5, 0)).SetLoops(-1);
        rig.Step(3);
        Assert.Equal(3, rig.Tweens.LiveCount);
        // Takes the parent's scale and the child's shake with it; the shake on the unrelated
        // object is the one left.
        rig.Runtime.Destroy(parent);
        rig.Step(1);
        Assert.Equal(1, rig.Tweens.LiveCount);
        rig.Step(5);
        Assert.Equal(1, rig.Tweens.LiveCount);
    }

    [Fact]
    public void TweenMadeInACompletionCallbackStartsOnTheNextFrame()
    {
        var rig = new TweenRig();
        var o = rig.Make();
        rig.Tweens.ScaleTo(o.Transform, new Vector3(2f), 0.5f).OnComplete(() =>
            rig.Tweens.ScaleTo(o.Transform, Vector3.Zero, 0.5f).SetEase(Ease.Linear));
        rig.Step(10);
        Assert.Equal(new Vector3(2f), o.Transform.LocalScale);
        // Five of the new tween's ten frames bring it from 2 to 1. Had it also run in the frame of
        // the callback, it would be at 0.8.
        rig.Step(5);
        Assert.Equal(1f, o.Transform.LocalScale.X, 4);
    }
}
