namespace Deckhand.Engine;

/// <summary>Services of a run by type (the outside-service stand-ins live here); set up before the first scene loads.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T Get<T>() where T : class => Find<T>() ?? throw new InvalidOperationException($"service {typeof(T).Name} is not set up");
}
