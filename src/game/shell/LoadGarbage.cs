using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Hosting;

namespace HitchHaul.Game.Shell;

/// <summary>
/// Collects the garbage a heavy scene load leaves (builder temporaries, the outgoing scene) before
/// the new scene's first frame, and once more after its first frames, which upload what the scene
/// drew for the first time and leave their own one-off garbage. Otherwise it sits in the heap until
/// the next full collection, which in a level may never come, under what the graphics driver
/// allocates as the level goes on. Each collection also hands the C allocator's free memory back.
/// Light loads are left alone, so the start-up screen is not delayed.
/// </summary>
public sealed class LoadGarbage : EngineSystem
{
    /// <summary>Bytes allocated since the last collection above which a load counts as heavy.</summary>
    public const long HeavyLoadBytes = 32L << 20;

    /// <summary>Frames of the loaded scene after which the second collection runs.</summary>
    public const int SettleFrames = 2;

    private readonly Func<long> _allocated;
    private readonly Action _collect;
    private readonly Func<bool> _drawn;
    private long _mark;
    // Frames begun since a heavy load, until the second collection; -1 when none is due.
    private int _framesSinceLoad = -1;

    /// <param name="drawn">Whether the run draws its frames: a run that shows none uploads nothing on
    /// them, so it is not collected again after them (a headless drive would pay for it in its time).</param>
    public LoadGarbage(Func<long> allocated, Action collect, Func<bool>? drawn = null)
    {
        _allocated = allocated;
        _collect = collect;
        _drawn = drawn ?? (static () => true);
        _mark = allocated();
    }

    /// <summary>Collects after every heavy load of the runtime's scenes; call on the thread that runs its frames.</summary>
    public static LoadGarbage Attach(Runtime rt)
    {
        // Scenes are built on the frame thread, so its own count is the load's, undisturbed by workers.
        var g = new LoadGarbage(
            () => GC.GetAllocatedBytesForCurrentThread(),
            () =>
            {
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                NativeHeap.Trim();
            },
            () => rt.Presented);
        rt.AddSystem(g);
        // After the other handlers of the load, so what they let go is collected with the rest.
        rt.SceneLoaded += _ => g.SceneLoaded();
        return g;
    }

    public int Collections { get; private set; }

    public void SceneLoaded()
    {
        long now = _allocated();
        if (now - _mark < HeavyLoadBytes) return;
        Collect();
        _framesSinceLoad = _drawn() ? 0 : -1;
    }

    /// <summary>Arrays let go at once, above which they are collected straight away.</summary>
    public const long ReleasedBytesWorthCollecting = 4L << 20;

    /// <summary>
    /// The renderer put a scene's merged scenery on the device on its first draw and let the arrays
    /// go: collected before that frame's drawing, they are not under what the driver takes for it.
    /// </summary>
    public void ArraysReleased(long bytes)
    {
        if (bytes >= ReleasedBytesWorthCollecting) Collect();
    }

    public void FrameBegan()
    {
        if (_framesSinceLoad >= 0) _framesSinceLoad++;
    }

    /// <summary>The end of a frame: the second collection once the loaded scene's first frames are done.</summary>
    public void FrameEnded()
    {
        if (_framesSinceLoad < SettleFrames) return;
        _framesSinceLoad = -1;
        Collect();
    }

    protected override void BeginFrame() => FrameBegan();

    protected override void EndFrame() => FrameEnded();

    private void Collect()
    {
        _collect();
        Collections++;
        _mark = _allocated();
    }
}
