using System.Numerics;
using Lumawisp.Editor;
using Lumawisp.Editor.Custom;
using Lumawisp.Engine;
using Lumawisp.Shell;
using Lumawisp.Targets.Sharing;

namespace Lumawisp.App;

/// <summary>
/// What a file dropped onto the window does on the screen it lands on. On the edit screen a picture
/// becomes a custom sticker, placed where it was let go (with the sticker menu open it only joins
/// the menu, as a picked one does); elsewhere the user is told where to drop it. Shared picture
/// files are the sharing's on every screen.
/// </summary>
public sealed class FileDrops : Component
{
    public const string ELSEWHERE_TITLE = "Drop pictures on the edit screen";

    public const string ELSEWHERE_TEXT = "A PNG dropped on a picture's edit screen becomes a sticker where you let it go. " +
        "Here only a shared .lumawisp picture can be dropped: it is added to your list.";

    public SectionEditTarget editTarget = null!;
    public CustomMenu customMenu = null!;

    /// <summary>The edit canvas, in whose units the stickers are placed.</summary>
    public UiRect canvas = null!;

    protected override void Update()
    {
        foreach (var path in Scene.Input.DroppedFiles)
        {
            if (TargetSharing.IsSharedFile(path)) continue;
            if (!editTarget.editScreen.isOpen)
            {
                Log("DROPPED FILE NOT USED HERE (the edit screen is closed): " + path);
                Scene.App.ErrorModal.OpenModal(ELSEWHERE_TITLE, ELSEWHERE_TEXT, true, null);
                continue;
            }
            if (customMenu.screen.isOpen)
            {
                customMenu.ImportDropped(path, null);
                continue;
            }
            // The pointer is where the file was let go.
            var at = canvas.ScreenToLocal(Scene.Input.PointerPosition) ?? Vector2.Zero;
            customMenu.ImportDropped(path, sticker => Place(sticker, at));
        }
    }

    /// <summary>The import takes a few frames: a screen closed meanwhile gets no sticker (it stays in the menu).</summary>
    private void Place(CustomItem sticker, Vector2 at)
    {
        if (!editTarget.editScreen.isOpen) return;
        var node = Scene.App.CustomItemManager.CreateItemOnScreen(sticker, null);
        node.LocalPosition = new Vector3(at, node.LocalPosition.Z);
    }
}
