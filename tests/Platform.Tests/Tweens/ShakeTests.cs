/*
 * Checks that shakes move their target within the given strength and bring it back to where it
 * began. Most tests step a TweenRig frame by frame and look at the transform after each step; the
 * last one examines the points from ShakeTween.BuildPoints without any runtime. Endless loops are
 * used where the return must hold for several rounds and not just when the tween finishes.
 */
using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Tweens;

namespace HitchHaul.Platform.Tests.Tweens;

public class ShakeTests
{
    [Theory]
    [InlineData(1.0, 10, 90f, 0.05)]
    [InlineData(1.0, 10, 90f, 1.0 / 60.0)]
    [InlineData(1.5, 10, 0f, 0.05)]
    public void PositionShakeStaysWithinStrengthAndIsBackAtStartAfterEveryLoop(double duration, int vibrato, float randomness, double dt)
    {
        var rig = new TweenRig(dt);
        var o = rig.Make();
        var start = new Vector3(100f, -40f, 7f);
        o.Transform.LocalPosition = start;
        var strength = new Vector3(10f, 10f, 0f);
        rig.Tweens.ShakePosition(o.Transform, (float)duration, strength, vibrato, randomness).SetLoops(-1);
        // 1 s at 0.05 s a frame is 20 frames, at 1/60 s it is 60, and 1.5 s at 0.05 s is 30.
        int perLoop = rig.FramesFor(duration);
        float maxOffset = 0f;
        for (int loop = 0; loop < 4; loop++)
        {
            // Stops one frame short of the loop's end, so that the separate step below lands on
            // it.
            for (int f = 1; f < perLoop; f++)
            {
                rig.Step();
                var d = o.Transform.LocalPosition - start;
                Assert.True(MathF.Abs(d.X) <= strength.X + 1e-3f && MathF.Abs(d.Y) <= strength.Y + 1e-3f, $"offset {d}");
                Assert.Equal(0f, d.Z);
                maxOffset = MathF.Max(maxOffset, d.Length());
            }
            rig.Step();
            Assert.True(Vector3.Distance(start, o.Transform.LocalPosition) < 0.05f,
                $"loop {loop} ended at {o.Transform.LocalPosition}");
        }
        // A shake that did nothing would pass each check above, so a least movement is required as
        // well.
        Assert.True(maxOffset > 2f, "the shake should move visibly");
        Assert.Equal(1, rig.Tweens.LiveCount);
    }

    [Fact]
    public void FadingOutShrinksTheOffsetsTowardTheEndOfEachLoop()
    {
        var rig = new TweenRig(0.01);
        var o = rig.Make();
        // Linear ease keeps progress in step with the frame number: frames 1 to 30 are the first
        // 0.3 s of the shake, and frames 80 to 100 its last fifth.
        rig.Tweens.ShakePosition(o.Transform, 1f, new Vector3(10f, 10f, 0f)).SetEase(Ease.Linear);
        float early = 0f, late = 0f;
        for (int f = 1; f <= 100; f++)
        {
            rig.Step();
            float len = o.Transform.LocalPosition.Length();
            if (f <= 30) early = MathF.Max(early, len);
            if (f >= 80) late = MathF.Max(late, len);
        }
        Assert.True(late < early * 0.5f, $"early {early}, late {late}");
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
    }

    [Fact]
    public void RotationShakeTurnsOnlyAboutTheShakenAxesAndReturnsToItsStart()
    {
        var rig = new TweenRig(0.05);
        var o = rig.Make();
        var start = MathUtil.FromEulerDegrees(new Vector3(0f, 0f, 30f));
        o.Transform.LocalRotation = start;
        rig.Tweens.ShakeRotation(o.Transform, 1.5f, new Vector3(20f, 20f, 0f), 10, 0f).SetLoops(-1);
        float maxAngle = 0f;
        for (int loop = 0; loop < 3; loop++)
        {
            for (int f = 1; f < 30; f++)
            {
                rig.Step();
                // The turn away from the start, whose angle is twice the arccosine of W. The
                // absolute value is taken because q and -q are the same rotation, and the clamp
                // because rounding can push W past 1, where Acos gives NaN.
                var rel = Quaternion.Inverse(start) * o.Transform.LocalRotation;
                float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(rel.W), 0f, 1f)) * MathUtil.Rad2Deg;
                // Two axes at 20 degrees each combine to about 28.3, with half a degree to spare.
                Assert.True(angle <= 20f * MathF.Sqrt(2f) + 0.5f, $"turned {angle} degrees");
                maxAngle = MathF.Max(maxAngle, angle);
            }
            rig.Step();
            var end = o.Transform.LocalRotation;
            Assert.True(MathF.Abs(Quaternion.Dot(start, end)) > 0.99999f, $"loop {loop} ended at {end}");
        }
        Assert.True(maxAngle > 3f);
    }

    [Fact]
    public void ZeroRandomnessShakesBackAndForthAlongOneLine()
    {
        var points = ShakeTweenPoints(randomness: 0f);
        var dir = Vector3.Normalize(points[1]);
        // The first and last points are zero and have no direction, so normalising them would give
        // NaN; they are checked after the loop.
        for (int i = 1; i < points.Length - 1; i++)
        {
            var n = Vector3.Normalize(points[i]);
            Assert.Equal(1f, MathF.Abs(Vector3.Dot(n, dir)), 3);
            if (i > 1) Assert.True(Vector3.Dot(points[i], points[i - 1]) < 0, "each step turns back");
        }
        Assert.Equal(Vector3.Zero, points[0]);
        Assert.Equal(Vector3.Zero, points[^1]);
    }

    /// <summary>
    /// The fixed seed makes each run examine the same points.
    /// </summary>
    private static Vector3[] ShakeTweenPoints(float randomness) =>
        ShakeTween.BuildPoints(new Random(3), 10, new Vector3(10f, 10f, 0f), randomness, fadeOut: true);
}
