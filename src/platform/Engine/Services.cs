namespace HitchHaul.Platform.Engine;

/// <summary>The platform services of a run (store, links, ads, audio...), one instance per type.</summary>
public sealed class Services
{
    private readonly Dictionary<Type, object> _items = new();

    public void Set<T>(T service) where T : class => _items[typeof(T)] = service;

    public T Get<T>() where T : class =>
        TryGet<T>(out var s) ? s : throw new InvalidOperationException($"no {typeof(T).Name} service in this run");

    public bool TryGet<T>(out T service) where T : class
    {
        if (_items.TryGetValue(typeof(T), out var o)) { service = (T)o; return true; }
        service = null!;
        return false;
    }

    public T? Find<T>() where T : class => TryGet<T>(out var s) ? s : null;
}
