using System.Numerics;
using Lumawisp.Drawing;
using Lumawisp.Engine;
using Lumawisp.Files;
using Lumawisp.Pictures;
using Lumawisp.Shell;
using Lumawisp.Targets;

namespace Lumawisp.Editor;

/// <summary>
/// The edit screen on one tracked target: shows its photos, places its stickers and layers, and
/// stores them on Done; the trash control deletes the target (asking first when it is decorated).
/// The tracker is stopped while it is open. Each opening is one edit session, whose edits Undo and
/// Redo take back and make again.
/// </summary>
public sealed class SectionEditTarget : Singleton<SectionEditTarget>
{
    public ScreenFade editScreen = null!;
    public ScreenFade itemScreen = null!;
    public ScreenFade drawScreen = null!;
    public UiImage smallImage = null!;
    public UiImage largeImage = null!;
    public Node itemParent = null!;
    public SectionDraw drawLine = null!;
    public Node? currObject;
    public EditHistory history = null!;

    private readonly StoredStickers _stored = new();

    private TargetBehavior Behaviour => currObject!.RequireComponent<TargetBehavior>();

    protected override void Awake()
    {
        base.Awake();
        itemScreen.ToggleScreen(true);
    }

    public void OpenNewTarget(Node target)
    {
        currObject = target;
        Scene.App.TargetManager.StopTracking();
        var record = Behaviour.GetSavedTarget();
        if (record == null)
        {
            // The record left the file (deleted elsewhere): nothing to edit.
            Log($"EDIT TARGET NOT FOUND: {target.Name}");
            return;
        }
        history.Open();
        Scene.App.MenuItemController.ForgetLastMoved();
        Scene.App.TextureTools.LoadSpriteFromFilePath(record.targetFileName, OnSmallSpriteLoaded);
        Scene.App.TextureTools.LoadSpriteFromFilePath(record.largeFileName, OnLargeSpriteLoaded);
        LoadItems(record);
        drawLine.RedrawLines(record);
        editScreen.ToggleScreen(true);
        Scene.App.ErrorModal.CloseModal();
        if (RecordBounds.Exceeded(record) is { Count: > 0 } exceeded)
            Scene.App.ErrorModal.OpenModal("Too much to show", $"This picture holds {RecordBounds.Shown(exceeded)} here. The rest is kept, and Done keeps it.", true, null);
    }

    /// <summary>Places the stored stickers; one the screen cannot show is kept to be stored back as it was.</summary>
    public void LoadItems(SavedTarget savedTarget)
    {
        _stored.Clear();
        var fits = RecordBounds.FitItems(savedTarget);
        for (var i = 0; i < fits.Length; i++)
        {
            var item = savedTarget.items[i];
            if (fits[i] == PartFit.Beyond)
            {
                _stored.AddBeyond(item);
                continue;
            }
            if (fits[i] == PartFit.Unshowable)
            {
                Log($"STICKER NOT SHOWN: {item.name}: {RecordBounds.Unshowable(item)}");
                _stored.AddKept(item);
                continue;
            }
            Node node;
            if (item.IsCustom)
            {
                if (Scene.App.CustomStickers.ReloadScreenItem(item.name, item.size) is not { } custom)
                {
                    Log($"CUSTOM STICKER NOT SHOWN: {item.name}");
                    _stored.AddKept(item);
                    continue;
                }
                node = custom;
            }
            else if (Scene.Templates.Has(ItemMenuController.FOLDER + item.name))
            {
                node = Scene.App.ItemMenuController.CreateItem(item.name);
                node.RequireComponent<UiRect>().Size = item.size;
            }
            else
            {
                Log($"NO STICKER TEMPLATE: {ItemMenuController.FOLDER + item.name}");
                _stored.AddKept(item);
                continue;
            }
            node.LocalPosition = item.position;
            node.LocalRotation = item.rotation;
            node.LocalScale = Vector3.One;
            if (node.GetComponent<MoveableElement>() is { } moveable)
            {
                moveable.selectsItself = false;
                moveable.SetOriginalScale();
            }
            _stored.AddShown(node);
        }
    }

    /// <summary>
    /// Stores the record first: when that fails nothing else changes, the user is told why and the
    /// work stays on the screen to be saved again.
    /// </summary>
    public void DoneButtonDown()
    {
        Scene.App.SoundEffects.LikeSound();
        var behaviour = Behaviour;
        SavedTarget? record;
        try
        {
            record = behaviour.GetSavedTarget();
            if (record != null)
            {
                record.layers = drawLine.GetLayers();
                record.items = _stored.Collect(itemParent, ToItem);
                Scene.App.TargetManager.UpdateSavedTargets(record);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log($"SAVE FAILED: {ex.Message}");
            Scene.App.ErrorModal.OpenModal("Error", $"The picture could not be saved: {Plain(FileErrors.Reason(ex))}. Your changes are still here: press Done to try again.", true, null);
            return;
        }
        if (record != null) behaviour.UpdateTarget(record);
        else Log("EDITED TARGET NO LONGER STORED: the changes were not saved");
        Scene.App.TargetManager.StartTracking();
        Scene.App.Screens.CloseEditScreen();
        EmptyCanvas();
    }

    /// <summary>The system's words read mid-sentence: "Read-only file system" as "read-only file system".</summary>
    private static string Plain(string reason) =>
        reason.Length > 1 && char.IsUpper(reason[0]) && char.IsLower(reason[1]) ? char.ToLowerInvariant(reason[0]) + reason[1..] : reason;

    private static Item ToItem(Node sticker) => new()
    {
        name = sticker.Name,
        position = sticker.LocalPosition,
        size = sticker.RequireComponent<UiRect>().Size,
        rotation = sticker.LocalRotation,
    };

    /// <summary>Takes back the last edit of any kind made on the screen since it was opened.</summary>
    public void UndoButtonDown()
    {
        if (history.Undo()) Scene.App.SoundEffects.TickSound();
    }

    public void RedoButtonDown()
    {
        if (history.Redo()) Scene.App.SoundEffects.TickSound();
    }

    /// <summary>
    /// The trash control. A picture with a decoration, on the screen or saved, is deleted only once
    /// the user agrees; one without (just captured, never decorated) goes at once.
    /// </summary>
    public void CloseButtonDown()
    {
        var saved = Behaviour.GetSavedTarget();
        var decoration = ScreenDecoration();
        if (decoration.IsEmpty && saved != null) decoration = PictureDecoration.Of(saved);
        if (decoration.IsEmpty) DiscardTarget();
        else Scene.App.ErrorModal.OpenQuestion(PictureDecoration.DELETE_TITLE, decoration.DeleteText("This picture"), "Delete", DiscardTarget);
    }

    /// <summary>Deletes the picture with its photos and record, and leaves the screen.</summary>
    public void DiscardTarget()
    {
        var record = Behaviour.GetSavedTarget();
        if (record != null) Scene.App.TargetManager.DeleteTarget(record);
        drawLine.DeleteAllLines();
        Scene.App.TargetManager.StartTracking();
        Scene.App.Screens.CloseEditScreen();
        EmptyCanvas();
    }

    /// <summary>
    /// Back to the record screen (Esc): the picture stays as it was saved, after asking when the
    /// screen holds changes. Going back never deletes a picture; only the trash does.
    /// </summary>
    public void GoBack()
    {
        var saved = Behaviour.GetSavedTarget();
        if (saved == null) DiscardTarget();
        else if (!ShowsChanges(saved)) Leave();
        else Scene.App.ErrorModal.OpenQuestion("Discard changes?", "Your changes will be lost. The picture stays as it was last saved.", "Discard", Leave);
    }

    /// <summary>Leaves without saving: the stored record and the picture's AR content stay as they are.</summary>
    private void Leave()
    {
        Scene.App.TargetManager.StartTracking();
        Scene.App.Screens.CloseEditScreen();
        EmptyCanvas();
    }

    private List<Item> ScreenItems() => _stored.Collect(itemParent, ToItem);

    private PictureDecoration ScreenDecoration() => PictureDecoration.Of(ScreenItems(), drawLine.GetLayers());

    /// <summary>Whether the screen differs from the saved record (whose empty layer list opens as one empty main layer).</summary>
    private bool ShowsChanges(SavedTarget saved)
    {
        List<Layer> layers = saved.layers.Count == 0 ? [new Layer()] : saved.layers;
        return StorageJson.Serialize(ScreenItems()) != StorageJson.Serialize(saved.items)
            || StorageJson.Serialize(drawLine.GetLayers()) != StorageJson.Serialize(layers);
    }

    private void EmptyCanvas()
    {
        _stored.Clear();
        history.Close();
        while (itemParent.ChildCount > 0) Scene.DestroyImmediate(itemParent.GetChild(0));
        drawLine.ResetState();
    }

    public void CloseScreen() => editScreen.CloseScreen(false);

    public void OnSmallSpriteLoaded(Sprite sprite) => smallImage.Sprite = sprite;

    public void OnLargeSpriteLoaded(Sprite sprite) => largeImage.Sprite = sprite;

    public override void DumpState(IDictionary<string, object?> state)
    {
        state["isOpen"] = editScreen.isOpen;
        state["target"] = currObject?.Name;
        state["stickers"] = itemParent.ChildCount;
    }
}
