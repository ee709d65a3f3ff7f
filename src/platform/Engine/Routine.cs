namespace HitchHaul.Platform.Engine;

/// <summary>
/// A running routine: an iterator of <see cref="Wait"/> values owned by a component.
/// It runs to its first wait inside the start call, then is resumed once per frame when its wait is over.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator<Wait>> _stack = new(2);
    private WaitKind _kind;
    private double _due;
    private Func<bool>? _condition;
    private long _lastStepFrame = -1;

    internal Routine(Component owner, string name, IEnumerator<Wait> body)
    {
        Owner = owner;
        Name = name;
        _stack.Push(body);
    }

    public Component Owner { get; }
    public string Name { get; }
    public bool IsRunning { get; private set; } = true;

    /// <summary>Stops it and disposes its iterators (their finally blocks run).</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        while (_stack.Count > 0)
        {
            var e = _stack.Pop();
            try { e.Dispose(); }
            catch (Exception ex) { Owner.Runtime.ReportError(Owner, "routine " + Name, ex); }
        }
    }

    internal bool ReadyToResume(Clock clock)
    {
        if (clock.FrameCount <= _lastStepFrame) return false;
        return _kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.GameSeconds => clock.Time >= _due,
            WaitKind.RealSeconds => clock.RealTime >= _due,
            WaitKind.Until => _condition!(),
            WaitKind.While => !_condition!(),
            _ => true,
        };
    }

    /// <summary>Advances to the next wait; returns false when finished.</summary>
    internal bool Step(Clock clock)
    {
        _lastStepFrame = clock.FrameCount;
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                Owner.Runtime.ReportError(Owner, "routine " + Name, ex);
                Stop();
                return false;
            }
            if (!IsRunning) return false; // stopped itself from inside
            if (!more)
            {
                _stack.Pop().Dispose();
                continue; // the enclosing routine goes on at once
            }
            var w = top.Current;
            if (w.Kind == WaitKind.Nested)
            {
                if (w.Inner != null) _stack.Push(w.Inner);
                continue;
            }
            _kind = w.Kind;
            _condition = w.Condition;
            _due = w.Kind switch
            {
                WaitKind.GameSeconds => clock.Time + w.Amount,
                WaitKind.RealSeconds => clock.RealTime + w.Amount,
                _ => 0,
            };
            // A condition that already holds still waits for the next frame's test.
            return true;
        }
        IsRunning = false;
        return false;
    }
}
