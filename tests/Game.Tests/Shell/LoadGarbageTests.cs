/*
 * Checks when LoadGarbage collects: after a load that follows heavy allocation, once more when
 * that scene has run its first frames, and at once when the renderer lets go of enough array
 * bytes. Some tests pass in counters of their own, so the real heap plays no part; the others
 * attach it to a runtime and load scenes that really allocate.
 */
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Game.Tests.Shell;

public class LoadGarbageTests
{
    private const long MB = 1L << 20;

    [Theory]
    // Megabytes allocated before each load, and whether that load collects.
    [InlineData(new long[] { 4, 10, 17 }, new[] { false, false, false })]
    [InlineData(new long[] { 40, 10, 30 }, new[] { true, false, true })]
    [InlineData(new long[] { 20, 20, 20 }, new[] { false, true, false })]
    public void Collects_only_once_a_heavy_amount_was_allocated_since_the_last_collection(long[] allocatedMb, bool[] collects)
    {
        long allocated = 0;
        int collections = 0;
        var g = new LoadGarbage(() => allocated, () => collections++);
        for (int i = 0; i < allocatedMb.Length; i++)
        {
            allocated += allocatedMb[i] * MB;
            int before = collections;
            g.SceneLoaded();
            Assert.Equal(collects[i], collections > before);
        }
        Assert.Equal(collections, g.Collections);
    }

    [Fact]
    public void A_loaded_scene_that_allocates_heavily_is_collected_before_its_first_frame()
    {
        var rt = new Runtime(new Log());
        var g = LoadGarbage.Attach(rt);
        RegisterLightAndHeavy(rt);
        rt.LoadSceneNow("Light");
        Assert.Equal(0, g.Collections);
        rt.LoadSceneNow("Heavy");
        Assert.Equal(1, g.Collections);
    }

    [Fact]
    public void A_heavy_load_is_collected_again_after_the_first_frames_of_its_scene_and_a_light_one_never()
    {
        var rt = new Runtime(new Log());
        var g = LoadGarbage.Attach(rt);
        RegisterLightAndHeavy(rt);
        rt.LoadSceneNow("Heavy");
        Assert.Equal(1, g.Collections);
        // Starts at 1, so this runs one frame fewer than SettleFrames; the single frame after it
        // is the one that collects.
        for (int f = 1; f < LoadGarbage.SettleFrames; f++) rt.Frame(1 / 60.0);
        Assert.Equal(1, g.Collections);
        rt.Frame(1 / 60.0);
        Assert.Equal(2, g.Collections);
        for (int f = 0; f < 10; f++) rt.Frame(1 / 60.0);
        Assert.Equal(2, g.Collections);
        // A scene asked for mid-frame loads at that frame's end: its own frames are counted from the next.
        rt.LoadScene("Light");
        for (int f = 0; f < 10; f++) rt.Frame(1 / 60.0);
        Assert.Equal(2, g.Collections);
        rt.LoadScene("Heavy");
        // This frame carries out the load at its end and collects for it. It does not count as one
        // of the scene's own frames, so the full SettleFrames still follow.
        rt.Frame(1 / 60.0);
        Assert.Equal(3, g.Collections);
        for (int f = 1; f < LoadGarbage.SettleFrames; f++) rt.Frame(1 / 60.0);
        Assert.Equal(3, g.Collections);
        rt.Frame(1 / 60.0);
        Assert.Equal(4, g.Collections);
    }

    [Fact]
    public void A_run_that_shows_no_frame_is_not_collected_again_after_the_load()
    {
        long allocated = 0;
        int collections = 0;
        // With drawn returning false the frames below do not lead to the second collection, though
        // twice the settling number go by.
        var g = new LoadGarbage(() => allocated, () => collections++, drawn: () => false);
        allocated += 40 * MB;
        g.SceneLoaded();
        for (int f = 0; f < 2 * LoadGarbage.SettleFrames; f++)
        {
            g.FrameBegan();
            g.FrameEnded();
        }
        Assert.Equal(1, collections);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(LoadGarbage.ReleasedBytesWorthCollecting - 1, false)]
    [InlineData(LoadGarbage.ReleasedBytesWorthCollecting, true)]
    [InlineData(40L << 20, true)]
    public void Arrays_the_renderer_let_go_are_collected_at_once_when_there_are_enough(long bytes, bool collects)
    {
        int collections = 0;
        var g = new LoadGarbage(() => 0, () => collections++);
        g.ArraysReleased(bytes);
        Assert.Equal(collects ? 1 : 0, collections);
        Assert.Equal(collections, g.Collections);
    }

    /// <summary>"Light" makes one object; "Heavy" allocates 48 MB of garbage while it builds.</summary>
    private static void RegisterLightAndHeavy(Runtime rt)
    {
        // Holds the arrays until the end of the build, so that all 48 MB are live at once and
        // become garbage together just before the load is judged.
        var keep = new List<byte[]>();
        rt.Scenes.Register("Light", r => r.CreateObject("small"));
        rt.Scenes.Register("Heavy", r =>
        {
            r.CreateObject("big");
            for (int i = 0; i < 48; i++) keep.Add(new byte[1 << 20]);
            keep.Clear();
        });
    }
}
