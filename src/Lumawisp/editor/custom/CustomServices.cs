using Lumawisp.Shell;

namespace Lumawisp.Editor.Custom;

/// <summary>The custom stickers' components of a scene: <c>Scene.App.CustomItemManager</c>.</summary>
public static class CustomServices
{
    extension(AppServices app)
    {
        public CustomMenu CustomMenu => app.Get<CustomMenu>();
        public CustomItemManager CustomItemManager => app.Get<CustomItemManager>();
    }
}
