using System.Reflection;

namespace HitchHaul.Platform.Engine;

/// <summary>
/// A behaviour attached to a scene object. Override the steps you need; the runtime calls
/// only the ones a type overrides.
/// </summary>
public abstract class Component
{
    private SceneObject? _object;
    private bool _enabled = true;

    public SceneObject Object => _object ?? throw new InvalidOperationException("component is not attached");
    internal SceneObject? OwnerOrNull => _object;
    public Transform Transform => Object.Transform;
    public Runtime Runtime => Object.Runtime;
    public Clock Clock => Object.Runtime.Clock;
    public string Name => Object.Name;

    internal bool WasCreated;
    internal bool WasStarted;
    internal bool IsActiveNotified;
    public bool IsDestroyed { get; internal set; }

    /// <summary>A disabled component gets no steps; its routines keep running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_object != null && !IsDestroyed) Runtime.EnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && _object != null && _object.ActiveInHierarchy && !IsDestroyed;

    internal void Attach(SceneObject owner)
    {
        _object = owner;
        ClonedFrom = null;
    }

    /// <summary>While a copy is being made: the object its template sat on.</summary>
    internal SceneObject? ClonedFrom;

    internal void ResetForClone(SceneObject templateOwner)
    {
        _object = null;
        WasCreated = false;
        WasStarted = false;
        IsActiveNotified = false;
        IsDestroyed = false;
        ClonedFrom = templateOwner;
    }

    /// <summary>Creation step: once, when the object is first active in the hierarchy.</summary>
    protected internal virtual void Created() { }

    /// <summary>Once, before the first per-frame step, if enabled.</summary>
    protected internal virtual void Started() { }

    protected internal virtual void Frame() { }
    protected internal virtual void PhysicsStep() { }
    protected internal virtual void LateFrame() { }

    /// <summary>On becoming active and enabled (after the creation step).</summary>
    protected internal virtual void Activated() { }

    /// <summary>On ceasing to be active and enabled.</summary>
    protected internal virtual void Deactivated() { }

    protected internal virtual void Destroyed() { }

    // ---- routines -------------------------------------------------------------------------

    /// <summary>Starts the routine method of this name (returning IEnumerator&lt;Wait&gt;) with the arguments.</summary>
    public Routine StartRoutine(string name, params object?[] args)
    {
        var method = RoutineMethods.Find(GetType(), name, args.Length);
        if (method == null)
        {
            Runtime.Log.Write($"routine {name} not found on {GetType().Name}");
            return Runtime.Routines.Finished(this, name);
        }
        IEnumerator<Wait> body;
        try
        {
            body = (IEnumerator<Wait>)method.Invoke(this, args.Length == 0 ? null : args)!;
        }
        catch (TargetInvocationException e)
        {
            Runtime.ReportError(this, "routine " + name, e.InnerException ?? e);
            return Runtime.Routines.Finished(this, name);
        }
        return Runtime.Routines.Start(this, name, body);
    }

    /// <summary>Starts a routine body; a name lets it be stopped by name.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body, string name = "")
    {
        return Runtime.Routines.Start(this, name, body);
    }

    /// <summary>Stops every routine of this name started on this component.</summary>
    public void StopRoutine(string name) => Runtime.Routines.StopByName(this, name);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    // ---- delayed calls --------------------------------------------------------------------

    /// <summary>Calls the parameterless method of this name after a delay in game time.</summary>
    public void CallLater(string methodName, double delaySeconds) =>
        Runtime.Routines.CallLater(this, methodName, delaySeconds);

    /// <summary>Cancels the pending delayed calls of this name.</summary>
    public void CancelCall(string methodName) => Runtime.Routines.CancelCalls(this, methodName);

    public bool IsCallPending(string methodName) => Runtime.Routines.IsCallPending(this, methodName);

    public override string ToString() => _object == null ? GetType().Name : $"{_object.Name} ({GetType().Name})";
}
