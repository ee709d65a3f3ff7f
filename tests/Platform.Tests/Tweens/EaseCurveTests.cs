/*
 * Checks the easing functions and their names directly, without running a tween, except for the
 * last test, which uses a TweenRig to read the ease a new tween is given. The theory over AllEases
 * takes its cases from the enum, so a new Ease member is tested without a change here.
 */
using HitchHaul.Platform.Tweens;

namespace HitchHaul.Platform.Tests.Tweens;

public class EaseCurveTests
{
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryCurveStartsAtZeroEndsAtOneAndIsNamed(Ease ease)
    {
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f));
        Assert.True(EaseCurves.TryParse(ease.ToString(), out var parsed));
        Assert.Equal(ease, parsed);
        // The ends are checked exactly above; between them the range leaves half a unit on either
        // side for curves that overshoot.
        for (float t = 0.01f; t < 1f; t += 0.01f)
        {
            float v = EaseCurves.Evaluate(ease, t);
            Assert.True(float.IsFinite(v) && v > -0.5f && v < 1.5f, $"{ease}({t}) = {v}");
        }
    }

    /// <summary>
    /// For example, OutQuad at 0.5 is 1 - 0.5 * 0.5 = 0.75, and OutBounce at 1 / 2.75 = 0.3636 is
    /// where it first touches 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.36363637f, 1f)]
    public void KnownValues(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 4);

    [Theory]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    public void OvershootingCurvesGoPastOne(Ease ease)
    {
        float max = 0f;
        for (float t = 0f; t <= 1f; t += 0.01f) max = MathF.Max(max, EaseCurves.Evaluate(ease, t));
        Assert.True(max > 1.05f);
    }

    /// <summary>
    /// Parsing is case-sensitive: "outquad" fails although OutQuad exists.
    /// </summary>
    [Theory]
    [InlineData("outquad")]
    [InlineData("Bogus")]
    [InlineData("")]
    public void UnknownOrMiscasedNamesAreRejected(string name) => Assert.False(EaseCurves.TryParse(name, out _));

    [Fact]
    public void NewTweensDefaultToOutQuad()
    {
        var rig = new TweenRig();
        var t = rig.Tweens.ScaleTo(rig.Make().Transform, System.Numerics.Vector3.Zero, 1f);
        Assert.Equal(Ease.OutQuad, t.Ease);
    }
}
