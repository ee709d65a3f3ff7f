using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Input;

namespace HitchHaul.Platform.Engine;

/// <summary>
/// The engine of one run: objects, components, the frame loop, scenes and the services.
/// Everything here runs on the main loop; other threads hand work over through <see cref="MainLoop"/>.
/// </summary>
public sealed class Runtime
{
    private readonly List<SceneObject> _roots = new();
    private readonly CallbackList _startList = new();
    private readonly CallbackList _frameList = new();
    private readonly CallbackList _physicsList = new();
    private readonly CallbackList _lateList = new();
    private readonly List<EngineSystem> _systems = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<SceneObject> _flipped = new();
    private readonly List<SceneObject> _builtRoots = new();
    private int _buildDepth;
    private string? _pendingScene;
    private int _objectCount;

    /// <summary>
    /// The runtime most recently made in this process. Game code with class-level accessors
    /// (services that create themselves on first use) reaches the running game through it.
    /// </summary>
    public static Runtime? Current { get; private set; }

    public Runtime(Log log, InputState? input = null) : this(log, input, becomeCurrent: true)
    {
    }

    /// <summary>
    /// A runtime that may stay out of <see cref="Current"/>: one run beside the game's own, on
    /// another thread, must not take its place.
    /// </summary>
    public Runtime(Log log, InputState? input, bool becomeCurrent)
    {
        if (becomeCurrent) Current = this;
        Log = log;
        Input = input ?? new InputState();
        Routines = new RoutineScheduler(this);
    }

    public Log Log { get; }
    public Clock Clock { get; } = new();
    public InputState Input { get; }
    public MainLoopQueue MainLoop { get; } = new();
    public SceneRegistry Scenes { get; } = new();
    public Services Services { get; } = new();
    public RoutineScheduler Routines { get; }

    /// <summary>Start-up timing while the first frame is made; the frames after it pay nothing for it.</summary>
    public StartupSections? Startup { get; set; }

    /// <summary>The seed of every random choice of the run.</summary>
    public int Seed { get; set; }

    public string ActiveScene { get; private set; } = "";
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }
    public int ObjectCount => _objectCount;
    public IReadOnlyList<SceneObject> Roots => _roots;
    public bool IsBuilding => _buildDepth > 0;

    /// <summary>Stopwatch ticks spent in physics steps (their components and the world), for the bench.</summary>
    internal long PhysicsTicks { get; private set; }

    /// <summary>Entries the frame loop walks each frame: waiting first steps, frame, physics and late steps.</summary>
    internal (int Start, int Frame, int Physics, int Late) ListSizes =>
        (_startList.Count, _frameList.Count, _physicsList.Count, _lateList.Count);

    /// <summary>Raised after a scene is built (its creation steps done).</summary>
    public event Action<string>? SceneLoaded;

    // ---- systems ---------------------------------------------------------------------------

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Runtime = this;
        int i = 0;
        while (i < _systems.Count && _systems[i].Order <= system.Order) i++;
        _systems.Insert(i, system);
        system.Attached();
        return system;
    }

    /// <summary>Takes a system out of the frame loop (from the next phase on).</summary>
    public bool RemoveSystem(EngineSystem system) => _systems.Remove(system);

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    // ---- objects ---------------------------------------------------------------------------

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        _objectCount++;
        if (parent != null)
        {
            o.Transform.SetParentInitial(parent.Transform);
            o.SetActiveInHierarchyDirect(parent.ActiveInHierarchy);
        }
        else
        {
            _roots.Add(o);
            o.SetActiveInHierarchyDirect(true);
        }
        if (_buildDepth > 0 && (parent == null || !_builtSet.Contains(parent))) _builtRoots.Add(o);
        if (_buildDepth > 0) _builtSet.Add(o);
        return o;
    }

    private readonly HashSet<SceneObject> _builtSet = new();

    /// <summary>
    /// Runs a builder: creation steps wait until the whole tree is made and its fields set,
    /// then run in hierarchy order for the objects active in the hierarchy.
    /// </summary>
    public void Build(Action builder)
    {
        _buildDepth++;
        try { builder(); }
        finally { _buildDepth--; }
        if (_buildDepth > 0) return;
        var roots = _builtRoots.ToArray();
        _builtRoots.Clear();
        _builtSet.Clear();
        foreach (var r in roots) RunCreationDeep(r);
    }

    private void RunCreationDeep(SceneObject o)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        NotifyActive(o);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) RunCreationDeep(t.GetChild(i).Object);
    }

    /// <summary>Deep copy of a template tree; the copy's creation steps run if it is active.</summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        SceneObject copy = null!;
        Build(() => copy = ObjectCloner.Clone(this, template, parent));
        return copy;
    }

    /// <summary>Destroys at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        _destroyQueue.Add(obj);
    }

    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys at once, children first notified after their parent.</summary>
    public void DestroyNow(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        TearDown(obj);
        if (obj.Transform.Parent != null) obj.Transform.DetachForDestroy();
        else _roots.Remove(obj);
    }

    /// <summary>
    /// Destroys at once every object under the root (the root stays) whose whole subtree holds no
    /// component: what merging a level's scenery leaves behind, thousands of bare transforms. Each
    /// parent's children are compacted in one pass. Returns the number of objects destroyed.
    /// </summary>
    public int DestroyEmptyDescendants(SceneObject root)
    {
        int destroyed = 0;
        PruneEmpty(root.Transform, ref destroyed);
        return destroyed;
    }

    // Whether the transform's object is left with no component and no child.
    private bool PruneEmpty(Transform t, ref int destroyed)
    {
        bool dropped = false;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!PruneEmpty(child, ref destroyed)) continue;
            TearDown(child.Object);
            destroyed++;
            dropped = true;
        }
        if (dropped) t.DropDestroyedChildren();
        return t.ChildCount == 0 && t.Object.Components.Count == 0;
    }

    private void TearDown(SceneObject obj)
    {
        if (obj.ActiveInHierarchy)
        {
            _flipped.Clear();
            obj.RecomputeActive(false, _flipped);
            using var flipped = new ListSnapshot<SceneObject>(_flipped);
            // Not kept past the walk: a destroyed scene's objects would stay reachable through it.
            _flipped.Clear();
            for (int i = 0; i < flipped.Count; i++) NotifyInactive(flipped[i]);
        }
        DestroyTree(obj);
    }

    private void DestroyTree(SceneObject o)
    {
        o.IsDestroyed = true;
        _objectCount--;
        Routines.StopAllOn(o);
        foreach (var c in o.Components) DestroyComponentCore(c, removeFromObject: false);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) DestroyTree(t.GetChild(i).Object);
        foreach (var s in _systems) s.ObjectDestroyed(o);
    }

    public void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.IsActiveNotified)
        {
            c.IsActiveNotified = false;
            if (!c.WasStarted) _startList.Remove(c);
            Safe(c, static x => x.Deactivated(), "Deactivated");
        }
        DestroyComponentCore(c, removeFromObject: true);
    }

    private void DestroyComponentCore(Component c, bool removeFromObject)
    {
        if (c.IsDestroyed) return;
        Routines.StopAll(c);
        Routines.CancelCallsOf(c);
        if (c.WasCreated) Safe(c, static x => x.Destroyed(), "Destroyed");
        c.IsDestroyed = true;
        // Only from the lists its type was put in (see ComponentAdded): a list told to drop what it
        // never held would keep it, and all it reaches, until its next compaction, and count it off.
        var flags = CallbackFlags.Of(c.GetType());
        if ((flags & CallbackKind.Frame) != 0) _frameList.Remove(c);
        if ((flags & CallbackKind.Physics) != 0) _physicsList.Remove(c);
        if ((flags & CallbackKind.Late) != 0) _lateList.Remove(c);
        if (removeFromObject) c.Object.RemoveComponent(c);
    }

    /// <summary>Keeps a root object (and its subtree) alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        root.IsPersistent = true;
    }

    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    // ---- lookups (active objects only) -----------------------------------------------------

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var r in _roots)
        {
            var f = FindTagIn(r, tag);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindTagIn(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return null;
        if (o.CompareTag(tag)) return o;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var f = FindTagIn(t.GetChild(i).Object, tag);
            if (f != null) return f;
        }
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var r in _roots) CollectTag(r, tag, list);
        return list;
    }

    private static void CollectTag(SceneObject o, string tag, List<SceneObject> into)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        if (o.CompareTag(tag)) into.Add(o);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectTag(t.GetChild(i).Object, tag, into);
    }

    /// <summary>The first component of the type on an active object, in hierarchy order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots) r.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Finds an object by name, active or not (for scripts and tools).</summary>
    public SceneObject? FindByName(string name, bool includeInactive = true)
    {
        foreach (var r in _roots)
        {
            if (!includeInactive && !r.ActiveInHierarchy) continue;
            if (string.Equals(r.Name, name, StringComparison.Ordinal)) return r;
            var f = FindNameIn(r, name, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindNameIn(SceneObject o, string name, bool includeInactive)
    {
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).Object;
            if (!includeInactive && !c.ActiveInHierarchy) continue;
            if (string.Equals(c.Name, name, StringComparison.Ordinal)) return c;
            var f = FindNameIn(c, name, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    // ---- scenes and quitting ---------------------------------------------------------------

    /// <summary>Loads a registered scene at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!Scenes.Contains(name))
        {
            Log.Write($"scene \"{name}\" does not exist");
            return;
        }
        _pendingScene = name;
    }

    public bool IsSceneLoadPending => _pendingScene != null;

    /// <summary>The scene being loaded while the old one unloads (and the active one after).</summary>
    public string NextScene { get; private set; } = "";

    /// <summary>Off while a replay runs frames it does not show: the drawing phase is skipped.</summary>
    public bool DrawEnabled { get; set; } = true;

    /// <summary>
    /// Off for a run that never shows a frame (the headless host): work done only for the picture,
    /// such as placing the view camera or moving the ambient traffic, may be skipped.
    /// </summary>
    public bool Presented { get; set; } = true;

    /// <summary>
    /// When set, the hosts hand each tick to it instead of running one frame: a replay runs the
    /// frames it recorded, several or none per tick.
    /// </summary>
    public IFramePacer? Pacer { get; set; }

    /// <summary>One host tick: the pacer's frames, or one frame of the given length.</summary>
    public void Tick(double realDelta)
    {
        if (Pacer is { } p) p.Tick(this, realDelta);
        else Frame(realDelta);
    }

    /// <summary>Builds the first scene at once (before the first frame).</summary>
    public void LoadSceneNow(string name)
    {
        _pendingScene = name;
        ApplySceneLoad();
    }

    public void Quit(int exitCode = 0)
    {
        if (QuitRequested) return;
        QuitRequested = true;
        ExitCode = exitCode;
    }

    private void ApplySceneLoad()
    {
        var name = _pendingScene!;
        _pendingScene = null;
        NextScene = name;
        foreach (var s in _systems) s.SceneUnloading(ActiveScene);
        var doomed = new List<SceneObject>();
        foreach (var r in _roots) if (!r.IsPersistent) doomed.Add(r);
        foreach (var r in doomed) DestroyNow(r);
        ActiveScene = name;
        try
        {
            Build(() => Scenes.Get(name)(this));
        }
        catch (Exception e)
        {
            Log.Write($"scene \"{name}\" failed to build: {e}");
        }
        foreach (var s in _systems) s.SceneLoaded(name);
        SceneLoaded?.Invoke(name);
    }

    // ---- the frame -------------------------------------------------------------------------

    /// <summary>One frame: worker results, systems, starts, physics steps, frame steps, routines, late steps, drawing, end of frame.</summary>
    public void Frame(double realDelta)
    {
        Clock.BeginFrame(realDelta);
        MainLoop.Drain(_reportMainLoopError ??= e => Log.Write($"main-loop work failed: {e}"));
        foreach (var s in SystemsSnapshot()) SafeSystem(s, static x => x.BeginFrame());

        RunList(_startList, Phase.Start);

        int steps = Clock.TakePhysicsSteps();
        long physicsStart = steps > 0 ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        for (int i = 0; i < steps; i++)
        {
            Clock.InPhysicsStep = true;
            RunList(_physicsList, Phase.Physics);
            foreach (var s in SystemsSnapshot()) SafeSystem(s, static x => x.PhysicsStep(Clock.FixedStep));
            Clock.InPhysicsStep = false;
            Clock.CountPhysicsStep();
        }
        if (steps > 0) PhysicsTicks += System.Diagnostics.Stopwatch.GetTimestamp() - physicsStart;

        RunList(_frameList, Phase.Frame);
        Routines.Tick();
        RunList(_lateList, Phase.Late);
        foreach (var s in SystemsSnapshot()) SafeSystem(s, static x => x.LateFrame());
        if (Startup is { Closed: false } startup) DrawTimed(startup);
        else if (DrawEnabled) foreach (var s in SystemsSnapshot()) SafeSystem(s, static x => x.Draw());

        EndOfFrame();
    }

    /// <summary>The drawing phase of a start-up frame, each system's share timed.</summary>
    private void DrawTimed(StartupSections startup)
    {
        startup.Mark("frame steps");
        if (!DrawEnabled) return;
        foreach (var s in SystemsSnapshot())
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            SafeSystem(s, static x => x.Draw());
            startup.Part(s.GetType().Name, System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        startup.Mark("drawing");
    }

    /// <summary>Draws the scene as it stands without running a frame (a paused or slowed replay).</summary>
    public void Redraw()
    {
        foreach (var s in SystemsSnapshot()) SafeSystem(s, static x => x.Draw());
    }

    private Action<Exception>? _reportMainLoopError;
    private EngineSystem[] _systemSnapshot = Array.Empty<EngineSystem>();

    private EngineSystem[] SystemsSnapshot()
    {
        if (_systemSnapshot.Length != _systems.Count) _systemSnapshot = _systems.ToArray();
        else for (int i = 0; i < _systems.Count; i++) _systemSnapshot[i] = _systems[i];
        return _systemSnapshot;
    }

    private void EndOfFrame()
    {
        if (_componentDestroyQueue.Count > 0)
        {
            using var cs = new ListSnapshot<Component>(_componentDestroyQueue);
            _componentDestroyQueue.Clear();
            for (int i = 0; i < cs.Count; i++) if (!cs[i].IsDestroyed) DestroyNow(cs[i]);
        }
        if (_destroyQueue.Count > 0)
        {
            using var list = new ListSnapshot<SceneObject>(_destroyQueue);
            _destroyQueue.Clear();
            for (int i = 0; i < list.Count; i++) DestroyNow(list[i]);
        }
        if (_pendingScene != null) ApplySceneLoad();
        foreach (var s in SystemsSnapshot()) SafeSystem(s, static x => x.EndFrame());
        _startList.Compact();
        _frameList.Compact();
        _physicsList.Compact();
        _lateList.Compact();
    }

    public void Shutdown()
    {
        foreach (var s in _systems) SafeSystem(s, static x => x.Shutdown());
    }

    private enum Phase { Start, Physics, Frame, Late }

    private void RunList(CallbackList list, Phase phase)
    {
        var items = list.Snapshot(out int n);
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            items[i] = null!;
            if (c.IsDestroyed || !c.Enabled || !c.WasCreated) continue;
            var obj = c.OwnerOrNull;
            if (obj == null || !obj.ActiveInHierarchy) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Start:
                        if (c.WasStarted) continue;
                        c.WasStarted = true;
                        _startList.Remove(c);
                        c.Started();
                        break;
                    case Phase.Physics:
                        if (!c.WasStarted) continue;
                        c.PhysicsStep();
                        break;
                    case Phase.Frame:
                        if (!c.WasStarted) continue;
                        c.Frame();
                        break;
                    case Phase.Late:
                        if (!c.WasStarted) continue;
                        c.LateFrame();
                        break;
                }
            }
            catch (Exception e)
            {
                ReportError(c, phase.ToString(), e);
            }
        }
    }

    // ---- lifecycle plumbing ----------------------------------------------------------------

    internal void ComponentAdded(Component c)
    {
        var flags = CallbackFlags.Of(c.GetType());
        // The start list takes a component when it becomes active and enabled (see NotifyComponentActive):
        // one on an inactive branch or switched off costs no frame anything until then.
        if ((flags & CallbackKind.Frame) != 0) _frameList.Add(c);
        if ((flags & CallbackKind.Physics) != 0) _physicsList.Add(c);
        if ((flags & CallbackKind.Late) != 0) _lateList.Add(c);
        if (_buildDepth == 0 && c.Object.ActiveInHierarchy) NotifyComponentActive(c);
    }

    internal void OnReparenting(SceneObject obj, Transform? oldParent, Transform? newParent)
    {
        if (oldParent == null && newParent != null) _roots.Remove(obj);
        else if (oldParent != null && newParent == null) _roots.Add(obj);
    }

    internal void ApplyActivation(SceneObject obj, bool _)
    {
        _flipped.Clear();
        obj.RecomputeActive(obj.Parent?.ActiveInHierarchy ?? true, _flipped);
        if (_flipped.Count == 0) return;
        using var flipped = new ListSnapshot<SceneObject>(_flipped);
        _flipped.Clear();
        for (int i = 0; i < flipped.Count; i++)
        {
            var f = flipped[i];
            if (f.IsDestroyed) continue;
            if (f.ActiveInHierarchy)
            {
                if (_buildDepth == 0) NotifyActive(f);
            }
            else NotifyInactive(f);
            foreach (var s in _systems) s.ActivationChanged(f, f.ActiveInHierarchy);
        }
    }

    private void NotifyActive(SceneObject o)
    {
        // Copy: a creation step may add components.
        using var comps = new ListSnapshot<Component>(o.Components);
        for (int i = 0; i < comps.Count; i++)
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed) return;
            NotifyComponentActive(comps[i]);
        }
    }

    private void NotifyComponentActive(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.WasCreated)
        {
            c.WasCreated = true;
            Safe(c, static x => x.Created(), "Created");
        }
        if (c.Enabled && !c.IsActiveNotified && !c.IsDestroyed && c.Object.ActiveInHierarchy)
        {
            c.IsActiveNotified = true;
            if (!c.WasStarted) _startList.Add(c);
            Safe(c, static x => x.Activated(), "Activated");
        }
    }

    private void NotifyInactive(SceneObject o)
    {
        using var comps = new ListSnapshot<Component>(o.Components);
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveNotified) continue;
            c.IsActiveNotified = false;
            if (!c.WasStarted) _startList.Remove(c);
            Safe(c, static x => x.Deactivated(), "Deactivated");
        }
        Routines.StopAllOn(o);
    }

    internal void EnabledChanged(Component c)
    {
        if (!c.Object.ActiveInHierarchy || !c.WasCreated) return;
        if (c.Enabled && !c.IsActiveNotified)
        {
            c.IsActiveNotified = true;
            if (!c.WasStarted) _startList.Add(c);
            Safe(c, static x => x.Activated(), "Activated");
        }
        else if (!c.Enabled && c.IsActiveNotified)
        {
            c.IsActiveNotified = false;
            if (!c.WasStarted) _startList.Remove(c);
            Safe(c, static x => x.Deactivated(), "Deactivated");
        }
    }

    internal void ReportError(Component? c, string where, Exception e)
    {
        string who = c == null ? "" : $"{c.GetType().Name} on \"{c.OwnerOrNull?.Name}\" ";
        Log.Write($"error in {who}{where}: {e.GetType().Name}: {e.Message}");
        if (e.StackTrace != null) Log.Write(e.StackTrace);
    }

    private void Safe(Component c, Action<Component> step, string where)
    {
        try { step(c); }
        catch (Exception e) { ReportError(c, where, e); }
    }

    private void SafeSystem(EngineSystem s, Action<EngineSystem> step)
    {
        try { step(s); }
        catch (Exception e) { Log.Write($"error in system {s.GetType().Name}: {e}"); }
    }
}
