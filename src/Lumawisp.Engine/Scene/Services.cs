namespace Lumawisp.Engine;

/// <summary>
/// What the scene's parts look up by type: the platform pieces the host hands to the scene (folders,
/// codecs, devices), and the app's own registry of its components.
/// </summary>
public sealed class Services
{
    private readonly Dictionary<Type, object> _byType = [];

    public void Register<T>(T service) where T : class => _byType[typeof(T)] = service;

    public T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} was given to the scene.");

    public T? TryGet<T>() where T : class => _byType.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
