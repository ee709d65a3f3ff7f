/*
 * Holds the runtime's routines and delayed calls in two lists, which components fill and cancel
 * from. Tick resumes each routine whose wait is over, compacts the list, then runs the calls that
 * are due. A stopped routine is only marked and stays listed until that compaction, so code
 * running inside a step can stop routines without shifting the list.
 */
namespace HitchHaul.Platform.Engine;

/// <summary>Runs every routine and delayed call of the runtime once per frame.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = new();
    private readonly List<DelayedCall> _calls = new();
    private Routine[] _snapshot = new Routine[64];
    private bool _needsCompaction;

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    /// <summary>Routines started and not yet finished or stopped.</summary>
    public int LiveCount
    {
        get
        {
            int n = 0;
            foreach (var r in _routines) if (r.IsRunning) n++;
            return n;
        }
    }

    public int PendingCallCount => _calls.Count;

    internal Routine Start(Component owner, string name, IEnumerator<Wait> body)
    {
        var r = new Routine(owner, name, body);
        // An inactive or destroyed owner still gets a Routine back, already stopped and not
        // listed; none of its body has run.
        if (owner.IsDestroyed || !owner.Object.ActiveInHierarchy)
        {
            _runtime.Log.Write($"routine {name} not started: \"{owner.Object.Name}\" is inactive");
            r.Stop();
            return r;
        }
        // Listed before its first step, so a body that stops its owner's routines by name or all
        // at once also finds itself.
        _routines.Add(r);
        // Runs to its first wait at once, as callers expect the first part to happen inside the start.
        if (!r.Step(_runtime.Clock)) _needsCompaction = true;
        return r;
    }

    internal Routine Finished(Component owner, string name)
    {
        var r = new Routine(owner, name, Enumerable.Empty<Wait>().GetEnumerator());
        r.Stop();
        return r;
    }

    internal void StopByName(Component owner, string name)
    {
        foreach (var r in _routines)
            if (r.IsRunning && r.Owner == owner && string.Equals(r.Name, name, StringComparison.Ordinal))
                r.Stop();
        _needsCompaction = true;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.IsRunning && r.Owner == owner) r.Stop();
        _needsCompaction = true;
    }

    /// <summary>Stops the routines of every component on the object (deactivation, destruction).</summary>
    internal void StopAllOn(SceneObject obj)
    {
        bool any = false;
        // OwnerOrNull is used because Object throws on a component without an owner.
        foreach (var r in _routines)
            if (r.IsRunning && r.Owner.OwnerOrNull == obj) { r.Stop(); any = true; }
        if (any) _needsCompaction = true;
    }

    internal void CallLater(Component owner, string method, double delay)
    {
        // A negative delay counts as zero. The frame number keeps a call out of the frame that
        // asked for it: with delay 0 in frame 10 it is due at once, yet runs in frame 11 at the
        // earliest.
        _calls.Add(new DelayedCall(owner, method, _runtime.Clock.Time + Math.Max(0, delay), _runtime.Clock.FrameCount));
    }

    internal void CancelCalls(Component owner, string method)
    {
        _calls.RemoveAll(c => c.Owner == owner && string.Equals(c.Method, method, StringComparison.Ordinal));
    }

    internal bool IsCallPending(Component owner, string method)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && string.Equals(c.Method, method, StringComparison.Ordinal)) return true;
        return false;
    }

    internal void CancelCallsOf(Component owner) => _calls.RemoveAll(c => c.Owner == owner);

    internal void Tick()
    {
        var clock = _runtime.Clock;
        int n = _routines.Count;
        // Grows to at least double, so 65 routines replace the 64 slots with max(65, 128) = 128.
        // Routines started during the loop are not in the snapshot and are first looked at in the
        // next Tick.
        if (_snapshot.Length < n) _snapshot = new Routine[Math.Max(n, _snapshot.Length * 2)];
        _routines.CopyTo(_snapshot);
        for (int i = 0; i < n; i++)
        {
            var r = _snapshot[i];
            // The array is reused, so a slot left filled would keep a finished routine alive.
            _snapshot[i] = null!;
            if (!r.IsRunning) { _needsCompaction = true; continue; }
            bool ready;
            // An Until or While condition is caller code and may throw; that stops its own routine
            // and the rest go on.
            try { ready = r.ReadyToResume(clock); }
            catch (Exception e)
            {
                _runtime.ReportError(r.Owner, "routine " + r.Name + " wait", e);
                r.Stop();
                _needsCompaction = true;
                continue;
            }
            if (ready && !r.Step(clock)) _needsCompaction = true;
        }
        if (_needsCompaction)
        {
            _routines.RemoveAll(static r => !r.IsRunning);
            _needsCompaction = false;
        }
        RunDueCalls(clock);
    }

    private void RunDueCalls(Clock clock)
    {
        if (_calls.Count == 0) return;
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (c.Due > clock.Time || c.Frame == clock.FrameCount) continue;
            // Removed before the invoke, so the method can schedule itself again. After removing
            // index 2, the old index 3 sits at 2; i drops to 1 and the loop's increment brings it
            // back to 2.
            _calls.RemoveAt(i--);
            if (c.Owner.IsDestroyed) continue;
            var m = RoutineMethods.FindCallable(c.Owner.GetType(), c.Method);
            if (m == null)
            {
                _runtime.Log.Write($"delayed call {c.Method} not found on {c.Owner.GetType().Name}");
                continue;
            }
            try { m.Invoke(c.Owner, null); }
            catch (System.Reflection.TargetInvocationException e)
            {
                _runtime.ReportError(c.Owner, "delayed call " + c.Method, e.InnerException ?? e);
            }
        }
    }

    private readonly record struct DelayedCall(Component Owner, string Method, double Due, long Frame);
}
