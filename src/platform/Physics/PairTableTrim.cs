using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;

namespace HitchHaul.Platform.Physics;

/// <summary>
/// Keeps the broad phase's table of overlapping pairs near the size its pairs need. The physics
/// world walks every slot of that table on every step, and the library never lets it fall below
/// 16,384 slots (128 KiB) while a level has a few dozen pairs: the walk cost more than the contact
/// search it feeds. The table is an open-addressed set of 8-byte pair ids (0 = empty) hashed with
/// <see cref="HashCode.Combine{T1,T2}"/> and probed linearly; it is rebuilt smaller the same way,
/// and the library's own growth still takes it back up when the pairs need room. The order the
/// world meets the pairs in follows the slots, which already hash with a per-process seed: the
/// deterministic solver orders its contacts itself, so the simulation is unchanged.
/// The library keeps the set internal, so it is reached by reflection; if a later version lays it
/// out differently, <see cref="Works"/> is false and nothing is touched.
/// </summary>
internal sealed class PairTableTrim
{
    /// <summary>
    /// Fewest slots kept (8 KiB; a drive has a few dozen pairs, so the library does not have to grow
    /// it, which would allocate in the middle of a run), and slots per pair.
    /// </summary>
    private const int Smallest = 1024;
    private const int Spare = 8;

    /// <summary>Steps between two looks at the table.</summary>
    private const int Recheck = 16;

    private static readonly FieldInfo? PairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);

    private readonly DynamicTree _tree;
    private readonly object? _set;
    private readonly FieldInfo? _slots;
    private int _wait;
    private Array? _spare;

    public PairTableTrim(DynamicTree tree)
    {
        _tree = tree;
        var set = PairsField?.GetValue(tree);
        var slots = set?.GetType().GetField("Slots", BindingFlags.Public | BindingFlags.Instance);
        var element = slots?.FieldType.GetElementType();
        if (set == null || slots == null || element == null || !element.IsValueType || Marshal.SizeOf(element) != sizeof(long)) return;
        _set = set;
        _slots = slots;
    }

    /// <summary>Whether this build of the physics library lets the table be trimmed.</summary>
    public bool Works => _set != null;

    /// <summary>Slots in the table now.</summary>
    public int Slots => _tree.HashSetInfo.TotalSize;

    /// <summary>Rebuilds the table smaller when it holds far more slots than its pairs need (looked at every few steps).</summary>
    public void Trim()
    {
        if (_set == null) return;
        var (size, count) = _tree.HashSetInfo;
        if (size <= Smallest || --_wait > 0) return;
        _wait = Recheck;
        int want = Smallest;
        while (want < count * Spare) want *= 2;
        if (want >= size) return;
        var array = (Array)_slots!.GetValue(_set)!;
        var old = Unsafe.As<long[]>(array);
        // The table this replaced last time is taken again when it has the size wanted: a burst of pairs
        // and its fall allocate once.
        var fresh = _spare is { } spare && spare.Length == want && !ReferenceEquals(spare, array) ? spare : Array.CreateInstance(array.GetType().GetElementType()!, want);
        var slots = Unsafe.As<long[]>(fresh);
        Array.Clear(slots);
        int mask = want - 1;
        for (int i = 0; i < old.Length; i++)
        {
            long id = old[i];
            if (id == 0) continue;
            int h = HashCode.Combine((int)id, (int)(id >> 32)) & mask;
            while (slots[h] != 0) h = (h + 1) & mask;
            slots[h] = id;
        }
        _slots.SetValue(_set, fresh);
        _spare = fresh;
    }
}
