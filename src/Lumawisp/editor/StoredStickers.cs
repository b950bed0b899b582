using Lumawisp.Engine;
using Lumawisp.Targets;

namespace Lumawisp.Editor;

/// <summary>
/// The stickers of the record being edited, in stored order: those shown on the canvas by their
/// nodes; those the screen cannot show (no template, no custom sticker maker, numbers that cannot
/// be shown, past the bound) as the stored items themselves, so that Done writes them back unchanged.
/// </summary>
public sealed class StoredStickers : StoredOnCanvas<Item>
{
    /// <summary>The items for Done, from the stickers now in the container.</summary>
    public List<Item> Collect(Node container, Func<Node, Item> toItem) =>
        Collect([.. container.Children.Where(c => !c.IsDestroyPending)], toItem);
}
