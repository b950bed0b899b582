using System.Numerics;

namespace Lumawisp.Engine;

/// <summary>
/// Stacks the active children's rects from the top of this rect downwards, again only after the
/// children or this rect changed (so a long column costs nothing on a frame where nothing moved).
/// </summary>
/// <remarks>With <see cref="KeepsInactiveInPlace"/> inactive children are placed too (rows a <see cref="VisibleRows"/> switched off).</remarks>
public sealed class VerticalLayout : Component
{
    private readonly List<Placement> _placements = [];
    private bool _arranged;
    private int _arrangedVersion;
    private int _arrangedActivity;
    private Vector2 _arrangedSize;

    /// <summary>A child as last placed: its top and bottom edges in this node's space (y up).</summary>
    public readonly record struct Placement(Node Node, float Top, float Bottom);

    public float Spacing { get; set; } = 24;
    public float Padding { get; set; } = 24;

    public bool KeepsInactiveInPlace { get; set; }

    /// <summary>Height the children take, padding included.</summary>
    public float ContentHeight { get; private set; }

    /// <summary>The placed children from the top down, as the last arrangement left them.</summary>
    public IReadOnlyList<Placement> Placements => _placements;

    /// <summary>How many times the children were placed.</summary>
    public int Arrangements { get; private set; }

    protected override void Update() => ArrangeIfChanged();

    /// <summary>Places the children when anything they depend on changed since the last time; true when it did.</summary>
    public bool ArrangeIfChanged()
    {
        var size = Node.GetComponent<UiRect>()?.Size ?? Vector2.Zero;
        if (_arranged && _arrangedVersion == Node.ChildrenVersion && _arrangedSize == size
            && (KeepsInactiveInPlace || _arrangedActivity == Node.ChildrenActivity)) return false;
        Arrange();
        return true;
    }

    public void Arrange()
    {
        var rect = Node.GetComponent<UiRect>();
        var top = (rect?.Size.Y ?? 0) / 2 - Padding;
        var y = top;
        _placements.Clear();
        foreach (var child in Node.Children)
        {
            if ((!child.ActiveSelf && !KeepsInactiveInPlace) || child.IsDestroyPending || child.GetComponent<UiRect>() is not { } r) continue;
            if (_placements.Count > 0) y -= Spacing;
            child.LocalPosition = new Vector3(child.LocalPosition.X, y - r.Size.Y / 2, child.LocalPosition.Z);
            _placements.Add(new Placement(child, y, y - r.Size.Y));
            y -= r.Size.Y;
        }
        ContentHeight = top - y + 2 * Padding;
        _arranged = true;
        _arrangedVersion = Node.ChildrenVersion;
        _arrangedActivity = Node.ChildrenActivity;
        _arrangedSize = rect?.Size ?? Vector2.Zero;
        Arrangements++;
    }
}
