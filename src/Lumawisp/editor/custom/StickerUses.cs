using Lumawisp.Shell;
using Lumawisp.Targets;

namespace Lumawisp.Editor.Custom;

/// <summary>The pictures a custom sticker is on: those stored with it, and the one being edited if it was placed there.</summary>
public static class StickerUses
{
    public static int PicturesUsing(AppServices app, string fileName)
    {
        ArgumentNullException.ThrowIfNull(app);
        var pictures = new HashSet<string>(app.TargetManager.Records.NamesWhere(t => t.items.Any(i => i.name == fileName)), StringComparer.Ordinal);
        if (app.SectionEditTarget is { editScreen.isOpen: true, currObject: { } edited } edit
            && edit.itemParent.Children.Any(c => c.Name == fileName && !c.IsDestroyPending)
            && edited.GetComponent<TargetBehavior>() is { } behaviour)
        {
            pictures.Add(behaviour.savedTarget.targetFileName);
        }
        return pictures.Count;
    }

    /// <summary>What the store's delete says when pictures keep the sticker's place; empty when none does.</summary>
    public static string AfterDelete(int pictures) => pictures switch
    {
        0 => "",
        1 => "Deleted. The picture that uses it keeps a \"missing picture\" frame in its place, to move or throw away.",
        _ => $"Deleted. The {pictures} pictures that use it keep a \"missing picture\" frame in its place, to move or throw away.",
    };
}
