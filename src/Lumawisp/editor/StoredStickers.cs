using Lumawisp.Engine;
using Lumawisp.Targets;

namespace Lumawisp.Editor;

/// <summary>
/// The stickers of the record being edited, in stored order: those shown on the canvas by their
/// nodes, those the screen cannot show (no template, no custom sticker maker) as the stored items
/// themselves, so that Done writes them back unchanged and in their place.
/// </summary>
public sealed class StoredStickers
{
    private readonly List<(Node? Shown, Item? Kept)> _stored = [];

    public void Clear() => _stored.Clear();

    public void AddShown(Node node) => _stored.Add((node, null));

    public void AddKept(Item item) => _stored.Add((null, item));

    /// <summary>
    /// The items for Done: the stored order, with kept items as they were and shown stickers that are
    /// still on the canvas as they are now; then the stickers added since, in child order.
    /// </summary>
    public List<Item> Collect(Node container, Func<Node, Item> toItem)
    {
        var onCanvas = container.Children.Where(c => !c.IsDestroyPending).ToList();
        var written = new HashSet<Node>();
        var items = new List<Item>();
        foreach (var (shown, kept) in _stored)
        {
            if (kept != null)
            {
                items.Add(kept);
            }
            else if (shown != null && onCanvas.Contains(shown))
            {
                items.Add(toItem(shown));
                written.Add(shown);
            }
        }
        items.AddRange(onCanvas.Where(c => !written.Contains(c)).Select(toItem));
        return items;
    }
}
