namespace Vandra.Engine;

/// <summary>
/// A world's services by type: managers register themselves, callers look them up. A destroyed
/// component reads as missing. Plain state objects can be made on first use with <see cref="GetOrAdd{T}"/>.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _byType = new();

    /// <summary>Stores <paramref name="service"/> under <typeparamref name="T"/>, replacing any other; null clears the slot.</summary>
    public void Set<T>(T? service) where T : class
    {
        if (service == null) _byType.Remove(typeof(T));
        else _byType[typeof(T)] = service;
    }

    /// <summary>The service under <typeparamref name="T"/>, or null when none is set or it was destroyed.</summary>
    public T? Get<T>() where T : class
    {
        if (!_byType.TryGetValue(typeof(T), out var o)) return null;
        if (o is EngineObject e && e.IsDestroyed) return null;
        return (T)o;
    }

    /// <summary>Clears the slot only when it still holds <paramref name="service"/> (a manager leaving).</summary>
    public void Remove<T>(T service) where T : class
    {
        if (_byType.TryGetValue(typeof(T), out var o) && ReferenceEquals(o, service)) _byType.Remove(typeof(T));
    }

    /// <summary>The plain state object under <typeparamref name="T"/>, made on first use.</summary>
    public T GetOrAdd<T>() where T : class, new()
    {
        if (_byType.TryGetValue(typeof(T), out var o)) return (T)o;
        var made = new T();
        _byType[typeof(T)] = made;
        return made;
    }

    public void Clear() => _byType.Clear();
}
