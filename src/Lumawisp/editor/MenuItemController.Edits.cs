using Lumawisp.Engine;

namespace Lumawisp.Editor;

/// <summary>
/// The stickers' edits in the screen's history: a press's changes as one edit, placing, and
/// deleting, which takes a sticker off the canvas into the history's keeping so that Undo can put
/// the same sticker back.
/// </summary>
public sealed partial class MenuItemController
{
    /// <summary>The edit of the running press, while it is the last one.</summary>
    private ChangedSticker? _change;

    /// <summary>Gives a sticker a new pose; the first change of a press records the press's one edit.</summary>
    private void Change(MoveableElement element, StickerPose pose)
    {
        var node = element.Node;
        var now = StickerPose.Of(node);
        if (pose == now) return;
        if (_change == null || _change.Sticker != node || history.Last != _change)
        {
            _change = new ChangedSticker(node, now);
            history.Record(_change);
        }
        pose.ApplyTo(node);
    }

    /// <summary>A sticker the user has just placed.</summary>
    public void StickerPlaced(Node sticker) => history.Record(new PlacedSticker(this, sticker, sticker.SiblingIndex));

    /// <summary>
    /// Deletes a sticker: it leaves the canvas at once and is kept for Undo, which brings it back as it
    /// was before the press that deleted it (a drag onto the trash can is one edit). Outside an edit
    /// session there is nothing to undo into, and it is destroyed.
    /// </summary>
    public void TakeOff(MoveableElement element)
    {
        var node = element.Node;
        if (history.Holds(node)) return;
        if (!history.IsOpen || node.Parent != itemParent)
        {
            Scene.Destroy(node);
            return;
        }
        if (_change is { } change && change.Sticker == node && history.Last == change)
            history.ReplaceLast(new DeletedSticker(this, node, node.SiblingIndex, change.Before));
        else
            history.Record(new DeletedSticker(this, node, node.SiblingIndex, StickerPose.Of(node)));
        _change = null;
        Shelve(node);
    }

    /// <summary>Takes a sticker off the canvas into the history's keeping, no longer selected.</summary>
    public void Shelve(Node sticker)
    {
        if (sticker.GetComponent<MoveableElement>() is { } element)
        {
            if (element == Current) DeselectCurrentElement();
            element.SetSelectedState(false);
        }
        history.Keep(sticker);
    }

    /// <summary>Puts a kept sticker back at its place in the container, with a pose when one is given.</summary>
    public void PutBack(Node sticker, int index, StickerPose? pose)
    {
        sticker.SetParent(itemParent, index);
        pose?.ApplyTo(sticker);
    }
}
