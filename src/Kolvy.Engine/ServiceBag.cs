/*
 * Keys each service by the type argument named at the call, not by its runtime class, so one set
 * as an interface is found only under that interface.
 */
namespace Kolvy.Engine;

/// <summary>The service clients of one world, by interface type.</summary>
public sealed class ServiceBag
{
    private readonly Dictionary<Type, object> _items = new();

    public void Set<T>(T service) where T : class => _items[typeof(T)] = service;

    public T Get<T>() where T : class =>
        TryGet<T>(out var s) ? s : throw new InvalidOperationException($"no {typeof(T).Name} in this world");

    public bool TryGet<T>(out T service) where T : class
    {
        // The cast holds because Set stores only a T under typeof(T).
        if (_items.TryGetValue(typeof(T), out var o)) { service = (T)o; return true; }
        service = null!;
        return false;
    }

    public T? Find<T>() where T : class => _items.TryGetValue(typeof(T), out var o) ? (T)o : null;
}
