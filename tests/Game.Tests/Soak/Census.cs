using System.Globalization;

namespace HitchHaul.Game.Tests.Soak;

/// <summary>Live managed bytes and the runtime's live counts at one moment of a run.</summary>
internal sealed record Census(long HeapBytes, int Objects, int Routines, int Tweens, int DelayedCalls)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"heap {HeapBytes / 1024.0 / 1024.0:F2} MiB, {Objects} objects, {Routines} routines, {Tweens} tweens, {DelayedCalls} delayed calls");

    /// <summary>
    /// Fails when anything grew past the baseline: the counts must come back exactly (the same
    /// scene at the same moment), the heap within the slack for allocator and JIT noise.
    /// </summary>
    public void AssertNoGrowthSince(Census baseline, long heapSlackBytes, string what)
    {
        string detail = $"{what}: baseline {baseline}; now {this}";
        Assert.True(Objects <= baseline.Objects, "objects grew. " + detail);
        Assert.True(Routines <= baseline.Routines, "routines grew. " + detail);
        Assert.True(Tweens <= baseline.Tweens, "tweens grew. " + detail);
        Assert.True(DelayedCalls <= baseline.DelayedCalls, "delayed calls grew. " + detail);
        Assert.True(HeapBytes <= baseline.HeapBytes + heapSlackBytes, "managed heap grew. " + detail);
    }
}
