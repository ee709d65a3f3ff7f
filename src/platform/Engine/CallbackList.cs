namespace HitchHaul.Platform.Engine;

/// <summary>
/// Components that take one kind of step. The frame loop walks a snapshot, so components
/// added during a phase take their first step in the next frame; removal is lazy.
/// </summary>
internal sealed class CallbackList
{
    private readonly List<Component> _items = new();
    private readonly HashSet<Component> _removed = new(ReferenceEqualityComparer.Instance);
    private Component[] _buffer = new Component[64];
    private readonly Predicate<Component> _isRemoved;

    // Made once: a capturing lambda per compaction would allocate on every frame that starts a component.
    public CallbackList() => _isRemoved = c => _removed.Contains(c);

    public int Count => _items.Count - _removed.Count;

    public void Add(Component c)
    {
        if (!_removed.Remove(c)) _items.Add(c);
    }

    public void Remove(Component c)
    {
        if (_items.Count > 0) _removed.Add(c);
    }

    public Component[] Snapshot(out int count)
    {
        count = _items.Count;
        if (_buffer.Length < count) _buffer = new Component[Math.Max(count, _buffer.Length * 2)];
        _items.CopyTo(_buffer);
        return _buffer;
    }

    public void Compact()
    {
        if (_removed.Count == 0) return;
        _items.RemoveAll(_isRemoved);
        _removed.Clear();
    }
}
