using Lumawisp.Engine;
using Lumawisp.Targets;

namespace Lumawisp.Drawing;

/// <summary>
/// What the canvas does not show of the stored layers: per layer node, the lines kept in their
/// place (numbers that cannot be shown, past the line or point bound); and the layers past the
/// layer bound. The layers Done collects get them back unchanged. A layer the user deletes takes
/// its kept lines with it, as it takes its shown ones.
/// </summary>
public sealed class StoredLayers
{
    private readonly Dictionary<Node, StoredOnCanvas<Line>> _lines = [];
    private readonly List<Layer> _beyond = [];

    public void Clear()
    {
        _lines.Clear();
        _beyond.Clear();
    }

    /// <summary>The stored lines of a layer node the canvas was rebuilt with.</summary>
    public StoredOnCanvas<Line> Of(Node layer)
    {
        if (!_lines.TryGetValue(layer, out var lines)) _lines[layer] = lines = new StoredOnCanvas<Line>();
        return lines;
    }

    public void AddBeyond(IEnumerable<Layer> layers) => _beyond.AddRange(layers);

    /// <summary>A layer's lines for Done: its stored lines in their order with the kept ones, then those drawn since.</summary>
    public List<Line> Collect(Node layer, IReadOnlyList<Node> lineNodes, Func<Node, Line> toLine) =>
        _lines.TryGetValue(layer, out var lines) ? lines.Collect(lineNodes, toLine) : [.. lineNodes.Select(toLine)];

    /// <summary>The layers past the bound, to follow the canvas's layers.</summary>
    public IReadOnlyList<Layer> Beyond => _beyond;
}
