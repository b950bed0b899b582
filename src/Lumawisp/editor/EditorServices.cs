/*
 * Adds properties to AppServices that look up the edit screen's components by type at each access,
 * so callers can write Scene.App.MenuItemController and no reference is cached here.
 */
using Lumawisp.Shell;

namespace Lumawisp.Editor;

/// <summary>The edit screen's components of a scene: <c>Scene.App.SectionEditTarget</c>.</summary>
public static class EditorServices
{
    extension(AppServices app)
    {
        public SectionEditTarget SectionEditTarget => app.Get<SectionEditTarget>();
        public MenuItemController MenuItemController => app.Get<MenuItemController>();
        public ItemMenuController ItemMenuController => app.Get<ItemMenuController>();
        public CustomStickers CustomStickers => app.Get<CustomStickers>();
    }
}
