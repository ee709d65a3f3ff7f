using HitchHaul.Platform.Engine;

namespace HitchHaul.Game.Shell;

/// <summary>
/// Collects the garbage a heavy scene load leaves (builder temporaries, the outgoing scene) before
/// the new scene's first frame. Otherwise it sits in the heap until the next full collection, which
/// in a level may never come, on top of what the graphics driver allocates for that first frame.
/// Light loads are left alone, so the start-up screen is not delayed.
/// </summary>
public sealed class LoadGarbage
{
    /// <summary>Bytes allocated since the last collection above which a load counts as heavy.</summary>
    public const long HeavyLoadBytes = 32L << 20;

    private readonly Func<long> _allocated;
    private readonly Action _collect;
    private long _mark;

    public LoadGarbage(Func<long> allocated, Action collect)
    {
        _allocated = allocated;
        _collect = collect;
        _mark = allocated();
    }

    /// <summary>Collects after every heavy load of the runtime's scenes; call on the thread that runs its frames.</summary>
    public static LoadGarbage Attach(Runtime rt)
    {
        // Scenes are built on the frame thread, so its own count is the load's, undisturbed by workers.
        var g = new LoadGarbage(
            () => GC.GetAllocatedBytesForCurrentThread(),
            () => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true));
        rt.SceneLoaded += _ => g.SceneLoaded();
        return g;
    }

    public int Collections { get; private set; }

    public void SceneLoaded()
    {
        long now = _allocated();
        if (now - _mark < HeavyLoadBytes) return;
        _collect();
        Collections++;
        _mark = _allocated();
    }
}
