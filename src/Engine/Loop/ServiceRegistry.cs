namespace Mosswick.Engine;

/// <summary>
/// The services one loop owns, by type. The composition root (the app, the simulator, a test)
/// sets them; game code asks its loop for them, so two loops in one process never share one.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>Puts (or replaces) the service of type <typeparamref name="T"/>.</summary>
    public void Set<T>(T service) where T : class => _services[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));

    /// <summary>The service of type <typeparamref name="T"/>; throws when none was set.</summary>
    public T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} service is set on this loop");

    public T? TryGet<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service of type <typeparamref name="T"/>, made with its default constructor the first time it is asked for.</summary>
    public T GetOrAdd<T>() where T : class, new()
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        _services[typeof(T)] = made;
        return made;
    }

    public bool Remove<T>() where T : class => _services.Remove(typeof(T));
}
