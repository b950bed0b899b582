using System.Reflection;
using Lumawisp.Capture;
using Lumawisp.Drawing;
using Lumawisp.Editor;
using Lumawisp.Engine;
using Lumawisp.Shell;
using Lumawisp.Talking;
using Lumawisp.Targets;
using Lumawisp.Targets.Sharing;

namespace Lumawisp;

/// <summary>
/// The app's components that every part of one scene reaches: at most one of each class a scene,
/// each registered by itself when it is created (a later one of the same class removes itself).
/// Every property here names a component that every app scene has; the scene's build checks that
/// none is missing, so a read here never finds nothing in a running app.
/// </summary>
public sealed class AppServices
{
    private readonly Dictionary<Type, Component> _byType = [];

    public ErrorModal ErrorModal => Get<ErrorModal>();
    public Loading Loading => Get<Loading>();
    public StartupMessages StartupMessages => Get<StartupMessages>();
    public SoundEffects SoundEffects => Get<SoundEffects>();
    public MenuController MenuController => Get<MenuController>();
    public PermissionService PermissionService => Get<PermissionService>();
    public TargetManager TargetManager => Get<TargetManager>();
    public TargetSharing TargetSharing => Get<TargetSharing>();
    public TextureTools TextureTools => Get<TextureTools>();
    public SectionEditTarget SectionEditTarget => Get<SectionEditTarget>();
    public MenuItemController MenuItemController => Get<MenuItemController>();
    public ItemMenuController ItemMenuController => Get<ItemMenuController>();
    public CustomMenu CustomMenu => Get<CustomMenu>();
    public CustomItemManager CustomItemManager => Get<CustomItemManager>();

    /// <summary>Where the edit screen gets custom stickers from: the custom sticker store, or a test's stand-in.</summary>
    public CustomStickers CustomStickers => Get<CustomStickers>();
    public LayerMenu LayerMenu => Get<LayerMenu>();
    public SectionDraw SectionDraw => Get<SectionDraw>();
    public AudioRecorder AudioRecorder => Get<AudioRecorder>();
    public TalkingManager TalkingManager => Get<TalkingManager>();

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

    /// <summary>The registered <typeparamref name="T"/>; one whose component has been destroyed counts as none.</summary>
    public T? Find<T>() where T : Component => (T?)Find(typeof(T));

    /// <exception cref="InvalidOperationException">The scene has no live <typeparamref name="T"/>.</exception>
    public T Get<T>() where T : Component =>
        Find<T>() ?? throw new InvalidOperationException($"This scene has no {typeof(T).Name}: the scene's builder adds one.");

    /// <summary>Run once the scene is built: an app scene has a live component for every property here.</summary>
    /// <exception cref="InvalidOperationException">Names the classes the scene has none of.</exception>
    public void CheckComplete()
    {
        if (Missing() is { Count: > 0 } missing)
            throw new InvalidOperationException($"The scene was built without {string.Join(", ", missing)}: every app scene has one of each.");
    }

    /// <summary>The classes named by this object's properties that the scene has no live component of.</summary>
    public IReadOnlyList<string> Missing() =>
        [.. typeof(AppServices).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.PropertyType.IsSubclassOf(typeof(Component)) && Find(p.PropertyType) == null)
            .Select(p => p.PropertyType.Name)];

    private Component? Find(Type type) => _byType.TryGetValue(type, out var c) && !c.IsDestroyed ? c : null;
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
