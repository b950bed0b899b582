using Lumawisp.Engine;
using Lumawisp.Pictures;
using Lumawisp.Shell;

namespace Lumawisp.Targets;

/// <summary>
/// One entry of the target list: the record it stands for, its thumbnail, edit, export and delete.
/// The thumbnail is loaded only once the row comes near the view and let go when it is far out of it.
/// </summary>
public sealed class TrackerListItem : Component, IRowNearView
{
    public UiImage trackerImage = null!;
    public SavedTarget? currTarget;

    private bool _loading;
    private Color _emptyColor;

    /// <summary>Counts the times the row went far: a thumbnail asked for before then arrives too late.</summary>
    private int _farCount;

    public void InitItem(SavedTarget target) => currTarget = target;

    public void OnNearView()
    {
        if (currTarget == null || trackerImage.Sprite != null || _loading) return;
        _loading = true;
        Thumbnails.Ask(this);
    }

    public void OnFarFromView()
    {
        _farCount++;
        _loading = false;
        Thumbnails.Forget(this);
        if (trackerImage.Sprite is not { } shown) return;
        shown.Texture.Destroy();
        trackerImage.Sprite = null;
        trackerImage.Color = _emptyColor;
    }

    /// <summary>The list's queue of thumbnails to make, on the column the row is in.</summary>
    private ListThumbnails Thumbnails => Node.Parent!.RequireComponent<ListThumbnails>();

    /// <summary>Reads or makes the thumbnail now (the queue's turn came); <paramref name="done"/> hears when it arrived or failed.</summary>
    public void LoadThumbnail(Action done)
    {
        var asked = _farCount;
        Scene.App.TextureTools.LoadThumbnail(currTarget!.largeFileName, sprite =>
        {
            done();
            if (asked != _farCount)
            {
                sprite.Texture.Destroy();
                return;
            }
            _loading = false;
            OnSpriteLoaded(sprite);
        }, () =>
        {
            done();
            if (asked == _farCount) _loading = false;
        });
    }

    public SavedTarget? GetSavedTarget() => currTarget;

    public void EditTarget()
    {
        if (currTarget != null) Scene.App.TargetListScreens.EditExistingTarget(currTarget);
    }

    /// <summary>Shares the target as one file, named as the list shows it ("Picture 2").</summary>
    public void ExportTarget()
    {
        if (currTarget != null) Scene.App.TargetExport.ExportTarget(currTarget, $"Picture {Node.SiblingIndex + 1}");
    }

    /// <summary>A decorated picture is deleted only once the user agrees; an undecorated one at once.</summary>
    public void DeleteTracker()
    {
        var decoration = currTarget == null ? default : PictureDecoration.Of(StoredNow(currTarget));
        if (decoration.IsEmpty) DeleteNow();
        else Scene.App.ErrorModal.OpenQuestion(PictureDecoration.DELETE_TITLE, decoration.DeleteText($"Picture {Node.SiblingIndex + 1}"), "Delete", DeleteNow);
    }

    /// <summary>The record as stored now (Done may have decorated it since the row was made); the row's own when the file cannot say.</summary>
    private SavedTarget StoredNow(SavedTarget target)
    {
        try
        {
            return Scene.App.TargetManager.GetSavedTarget(target) ?? target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return target;
        }
    }

    private void DeleteNow()
    {
        Scene.App.SoundEffects.TrashSound();
        // A target that could not be deleted keeps its entry; the manager has told the user why.
        if (currTarget != null && !Scene.App.TargetManager.DeleteTarget(currTarget)) return;
        Scene.App.TargetListScreens.UpdateList();
        Scene.Destroy(Node);
    }

    public void OnSpriteLoaded(Sprite sprite)
    {
        if (Node.IsDestroyed)
        {
            sprite.Texture.Destroy();
            return;
        }
        trackerImage.Sprite?.Texture.Destroy();
        if (trackerImage.Sprite == null) _emptyColor = trackerImage.Color;
        trackerImage.Sprite = sprite;
        trackerImage.Color = Color.White;
    }

    public override void DumpState(IDictionary<string, object?> state)
    {
        state["targetFileName"] = currTarget?.targetFileName;
        state["largeFileName"] = currTarget?.largeFileName;
    }
}
