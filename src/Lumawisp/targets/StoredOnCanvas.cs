using Lumawisp.Engine;

namespace Lumawisp.Targets;

/// <summary>
/// The parts of a stored record (stickers, or the lines of one layer) as the edit canvas holds them,
/// in stored order: those shown by their nodes, and those the canvas does not show kept as they
/// are, so that Done writes them back unchanged. Kept parts stay in their place; parts beyond a
/// bound follow everything on the canvas, so that a place freed on the canvas shows the next one.
/// </summary>
public class StoredOnCanvas<T> where T : class
{
    private readonly List<(Node? Shown, T? Kept)> _stored = [];
    private readonly List<T> _beyond = [];

    public void Clear()
    {
        _stored.Clear();
        _beyond.Clear();
    }

    public void AddShown(Node node) => _stored.Add((node, null));

    public void AddKept(T part) => _stored.Add((null, part));

    public void AddBeyond(T part) => _beyond.Add(part);

    /// <summary>
    /// The parts for Done: the stored order, with kept parts as they were and shown ones that are
    /// still on the canvas as they are now; then the parts added since, in canvas order; then those beyond a bound.
    /// </summary>
    public List<T> Collect(IReadOnlyList<Node> onCanvas, Func<Node, T> toPart)
    {
        var present = onCanvas.ToHashSet();
        var written = new HashSet<Node>();
        var parts = new List<T>();
        foreach (var (shown, kept) in _stored)
        {
            if (kept != null)
            {
                parts.Add(kept);
            }
            else if (shown != null && present.Contains(shown))
            {
                parts.Add(toPart(shown));
                written.Add(shown);
            }
        }
        parts.AddRange(onCanvas.Where(c => !written.Contains(c)).Select(toPart));
        parts.AddRange(_beyond);
        return parts;
    }
}
