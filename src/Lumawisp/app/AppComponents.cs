using Lumawisp.Drawing;
using Lumawisp.Editor;
using Lumawisp.Editor.Custom;
using Lumawisp.Pictures;
using Lumawisp.Shell;
using Lumawisp.Talking;
using Lumawisp.Targets;
using Lumawisp.Targets.Sharing;

namespace Lumawisp.App;

/// <summary>
/// The components every app scene has, one of each; the scene's build checks that none is missing,
/// so a read of <c>Scene.App.X</c> never finds nothing in a running app.
/// </summary>
public static class AppComponents
{
    public static readonly IReadOnlyList<Type> Required =
    [
        typeof(ErrorModal), typeof(Loading), typeof(StartupMessages), typeof(SoundEffects), typeof(MenuController),
        typeof(PermissionService), typeof(TargetManager), typeof(TargetSharing), typeof(TextureTools),
        typeof(SectionEditTarget), typeof(MenuItemController), typeof(ItemMenuController), typeof(CustomMenu),
        typeof(CustomItemManager), typeof(CustomStickers), typeof(LayerMenu), typeof(SectionDraw),
        typeof(AudioRecorder), typeof(TalkingManager),
    ];

    extension(AppServices app)
    {
        public MenuController MenuController => app.Get<MenuController>();

        /// <summary>The classes of <see cref="Required"/> that the scene has no live component of.</summary>
        public IReadOnlyList<string> Missing() => app.Missing(Required);

        /// <summary>Run once the scene is built.</summary>
        /// <exception cref="InvalidOperationException">Names the classes the scene has none of.</exception>
        public void CheckComplete() => app.CheckComplete(Required);
    }
}
