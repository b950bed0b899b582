/*
 * Shows one folder entry on a card of the browser's grid. Show comes first and leaves the picture
 * off; SetThumbnail turns it on when the image arrives.
 */
using Lumawisp.Engine;
using Lumawisp.Platform.Gallery;

namespace Lumawisp.Device;

/// <summary>One picture or sub-folder in the picture browser.</summary>
public sealed class PictureBrowserEntry : Component
{
    public Button button = null!;
    public UiImage thumbnail = null!;
    public UiText label = null!;
    public Node folderIcon = null!;

    public FolderEntry? Entry { get; private set; }

    public void Show(FolderEntry entry)
    {
        Entry = entry;
        label.Text = entry.Name;
        folderIcon.SetActive(entry.IsFolder);
        thumbnail.Enabled = false;
    }

    public void SetThumbnail(Sprite sprite)
    {
        // Opening another folder destroys the cards, and a thumbnail may arrive after that, so it
        // is dropped here.
        if (IsDestroyed || Node.IsDestroyPending) return;
        thumbnail.Sprite = sprite;
        thumbnail.Enabled = true;
    }

    public override void DumpState(IDictionary<string, object?> state)
    {
        state["path"] = Entry?.Path;
        state["hasThumbnail"] = thumbnail.Sprite != null;
    }
}
