namespace HitchHaul.Platform.Engine;

/// <summary>
/// A node of the scene: name, tag, own active flag, a transform and components.
/// Made through <see cref="Runtime.CreateObject"/>; lives until destroyed or its scene unloads.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    internal SceneObject(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public SceneObject? Parent => Transform.Parent?.Object;
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued { get; set; }

    /// <summary>Survives scene loads (only meaningful on root objects).</summary>
    public bool IsPersistent { get; internal set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>
    /// Sets the own active flag. An object that becomes active in the hierarchy runs the
    /// creation step of components that have not had it yet, at once, inside this call.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool was = _activeInHierarchy;
        _activeSelf = value;
        HierarchyChanged(was);
    }

    internal void HierarchyChanged(bool wasActive)
    {
        bool now = _activeSelf && (Parent?.ActiveInHierarchy ?? true);
        if (now == wasActive && now == _activeInHierarchy) return;
        Runtime.ApplyActivation(this, now);
    }

    /// <summary>Sets the cached flag down the subtree; collects the objects whose state flipped, parents first.</summary>
    internal void RecomputeActive(bool parentActive, List<SceneObject> flipped)
    {
        bool now = _activeSelf && parentActive;
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            flipped.Add(this);
        }
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).Object.RecomputeActive(now, flipped);
    }

    internal void SetActiveInHierarchyDirect(bool value) => _activeInHierarchy = value;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    /// <summary>Adds an instance made by the caller (fields already set).</summary>
    public T Add<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (c.OwnerOrNull != null) throw new InvalidOperationException("component already attached");
        c.Attach(this);
        _components.Add(c);
        ComponentsVersion++;
        Runtime.ComponentAdded(c);
    }

    internal void RemoveComponent(Component c)
    {
        if (_components.Remove(c)) ComponentsVersion++;
    }

    /// <summary>Bumped whenever a component is added or removed, so what the object carries can be cached.</summary>
    internal int ComponentsVersion { get; private set; }

    // Whether the object had trigger listeners at that version: the physics sends overlap events to
    // both sides of every pair each step, and most objects in a volume (props in a zone) have none.
    internal int TriggerListenersSeenAt = -1;
    internal bool HasTriggerListeners;

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) into.Add(t);
    }

    /// <summary>First component of the type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).Object.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(into);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).Object.GetComponentsInChildren(into, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant (any depth, active or not) by name, depth first.</summary>
    public SceneObject? FindDescendant(string name)
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).Object;
            if (string.Equals(c.Name, name, StringComparison.Ordinal)) return c;
            var deeper = c.FindDescendant(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    public override string ToString() => Name;
}
