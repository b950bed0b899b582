namespace Lumawisp.Engine;

/// <summary>A row of a <see cref="VisibleRows"/> column that holds something worth loading only near the view.</summary>
public interface IRowNearView
{
    /// <summary>The row came within reach of the view: time to load what it shows.</summary>
    void OnNearView();

    /// <summary>The row went far out of view (or the column is hidden): time to let go of it.</summary>
    void OnFarFromView();
}

/// <summary>
/// Keeps active only the rows of a scrolled column (the children of this node, placed by its
/// <see cref="VerticalLayout"/>) that the viewport shows, so a row out of view is neither drawn nor
/// updated. Rows within <see cref="NearViewports"/> of the view are told to load, rows beyond
/// <see cref="FarViewports"/> to let go; between the two they keep what they have.
/// </summary>
public sealed class VisibleRows : Component
{
    private readonly HashSet<Node> _near = new(ReferenceEqualityComparer.Instance);

    /// <summary>The clipping rect the column scrolls in.</summary>
    public UiRect Viewport { get; set; } = null!;

    /// <summary>False while the column is not shown at all (its panel closed): every row is off and far.</summary>
    public bool Shown { get; set; } = true;

    public float NearViewports { get; set; } = 1f;
    public float FarViewports { get; set; } = 3f;

    protected override void Update() => Refresh();

    /// <summary>Switches the rows for where the column is now; also right after it moved, so no edge shows empty for a frame.</summary>
    public void Refresh()
    {
        Node.GetComponent<VerticalLayout>()?.Arrange();
        var half = Viewport.Size.Y / 2;
        var offset = Node.LocalPosition.Y;
        _near.RemoveWhere(n => n.IsDestroyed || n.Parent != Node);
        foreach (var row in Node.Children)
        {
            if (row.IsDestroyPending || row.GetComponent<UiRect>() is not { } rect) continue;
            // How far the row's nearer edge lies outside the view, in viewport heights (0: in view).
            var centre = row.LocalPosition.Y + offset;
            var gap = Math.Max(0, Math.Abs(centre) - rect.Size.Y / 2 - half) / Math.Max(1, Viewport.Size.Y);
            var inView = Shown && Math.Abs(centre) - rect.Size.Y / 2 < half;
            row.SetActive(inView);
            if (Shown && gap <= NearViewports && _near.Add(row)) row.GetComponent<IRowNearView>()?.OnNearView();
            else if ((!Shown || gap > FarViewports) && _near.Remove(row)) row.GetComponent<IRowNearView>()?.OnFarFromView();
        }
    }
}
