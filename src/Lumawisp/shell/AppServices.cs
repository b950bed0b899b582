using Lumawisp.Engine;

namespace Lumawisp.Shell;

/// <summary>
/// The app's components that every part of one scene reaches: at most one of each class a scene,
/// each registered by itself when it is created (a later one of the same class removes itself).
/// The base's own are properties here; each feature adds its own as extension properties in its
/// namespace (<c>Scene.App.TargetManager</c>), so the base names no feature. The top of the app
/// says which every app scene has and checks them once the scene is built.
/// </summary>
public sealed class AppServices
{
    private readonly Dictionary<Type, Component> _byType = [];

    public ErrorModal ErrorModal => Get<ErrorModal>();
    public Loading Loading => Get<Loading>();
    public StartupMessages StartupMessages => Get<StartupMessages>();
    public SoundEffects SoundEffects => Get<SoundEffects>();
    public PermissionService PermissionService => Get<PermissionService>();

    /// <summary>The screen changes a feature asks of the top of the app.</summary>
    public IScreens Screens => Get<IScreens>();

    /// <summary>Registers the component as the scene's <typeparamref name="T"/>; false when a live one is registered already.</summary>
    public bool Register<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (Find<T>() != null) return false;
        _byType[typeof(T)] = component;
        return true;
    }

    /// <summary>A stand-in (a test's) takes the place of the registered <typeparamref name="T"/>.</summary>
    public void Replace<T>(T component) where T : Component => _byType[typeof(T)] = component ?? throw new ArgumentNullException(nameof(component));

    /// <summary>
    /// The registered <typeparamref name="T"/>, or for an interface the registered component that
    /// implements it; one whose component has been destroyed counts as none.
    /// </summary>
    public T? Find<T>() where T : class => (T?)(object?)Find(typeof(T));

    /// <exception cref="InvalidOperationException">The scene has no live <typeparamref name="T"/>.</exception>
    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"This scene has no {typeof(T).Name}: the scene's builder adds one.");

    /// <summary>Run once the scene is built: the scene has a live component for each of <paramref name="required"/>.</summary>
    /// <exception cref="InvalidOperationException">Names the classes the scene has none of.</exception>
    public void CheckComplete(IEnumerable<Type> required)
    {
        if (Missing(required) is { Count: > 0 } missing)
            throw new InvalidOperationException($"The scene was built without {string.Join(", ", missing)}: every app scene has one of each.");
    }

    /// <summary>The classes of <paramref name="required"/> that the scene has no live component of.</summary>
    public IReadOnlyList<string> Missing(IEnumerable<Type> required) =>
        [.. required.Where(t => Find(t) == null).Select(t => t.Name)];

    private Component? Find(Type type)
    {
        if (_byType.TryGetValue(type, out var c)) return c.IsDestroyed ? null : c;
        if (!type.IsInterface) return null;
        return _byType.Values.FirstOrDefault(v => !v.IsDestroyed && type.IsInstanceOfType(v));
    }
}

/// <summary>How a component, a builder or a test gets the app's X of its scene: <c>Scene.App.X</c>.</summary>
public static class SceneAppServices
{
    extension(Engine.Scene scene)
    {
        /// <summary>The app's components of this scene; made the first time it is asked for.</summary>
        public AppServices App
        {
            get
            {
                if (scene.Services.TryGet<AppServices>() is { } app) return app;
                app = new AppServices();
                scene.Services.Register(app);
                return app;
            }
        }
    }
}
