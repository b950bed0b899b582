namespace Lumawisp.Engine;

/// <summary>A row of a <see cref="VisibleRows"/> column that holds something worth loading only near the view.</summary>
public interface IRowNearView
{
    /// <summary>The row came within reach of the view: time to load what it shows.</summary>
    void OnNearView();

    /// <summary>The row went far out of view (or the column is hidden): time to let go of it.</summary>
    void OnFarFromView();
}

/// <summary>A row of a <see cref="VisibleRows"/> column that shows its place in the column.</summary>
public interface IRowPlace
{
    /// <summary>The row's place, 0 the first: told when it comes into view and whenever the rows changed while it is in view.</summary>
    void OnPlace(int index);
}

/// <summary>
/// Keeps active only the rows of a scrolled column (the children of this node, placed by its
/// <see cref="VerticalLayout"/>, which keeps inactive rows in place) that the viewport shows, so a
/// row out of view is neither drawn nor updated. Rows within <see cref="NearViewports"/> of the view
/// are told to load, rows beyond <see cref="FarViewports"/> to let go; between the two they keep
/// what they have. The rows in reach are found from the layout's placements by bisection, so a frame
/// costs what is near the view, and nothing while neither the rows nor the view moved.
/// </summary>
public sealed class VisibleRows : Component
{
    private readonly HashSet<Node> _near = new(ReferenceEqualityComparer.Instance);
    private readonly List<Node> _on = [];
    private bool _refreshed;
    private bool _refreshedShown;
    private float _refreshedOffset;
    private float _refreshedHeight;
    private int _refreshedArrangements;

    /// <summary>The clipping rect the column scrolls in.</summary>
    public UiRect Viewport { get; set; } = null!;

    /// <summary>False while the column is not shown at all (its panel closed): every row is off and far.</summary>
    public bool Shown { get; set; } = true;

    /// <summary>How many times the rows were looked at again because they, the view or the column moved.</summary>
    public int Refreshes { get; private set; }

    public float NearViewports { get; set; } = 1f;
    public float FarViewports { get; set; } = 3f;

    protected override void Update() => Refresh();

    /// <summary>Switches the rows for where the column is now; also right after it moved, so no edge shows empty for a frame.</summary>
    public void Refresh()
    {
        var layout = Node.RequireComponent<VerticalLayout>();
        // The layout may have placed the rows again in its own step: what counts is whether it did since this last looked.
        layout.ArrangeIfChanged();
        var rowsChanged = !_refreshed || layout.Arrangements != _refreshedArrangements;
        var offset = Node.LocalPosition.Y;
        var height = Viewport.Size.Y;
        if (_refreshed && !rowsChanged && Shown == _refreshedShown && offset == _refreshedOffset && height == _refreshedHeight) return;
        _refreshed = true;
        Refreshes++;
        _refreshedArrangements = layout.Arrangements;
        _refreshedShown = Shown;
        _refreshedOffset = offset;
        _refreshedHeight = height;

        var rows = layout.Placements;
        var half = height / 2;
        var (from, to) = Shown ? Range(rows, offset, half, 0) : (0, 0);
        SwitchRows(rows, from, to, rowsChanged);
        TellNearAndFar(rows, offset, half, from, to);
    }

    /// <summary>Rows <paramref name="from"/> to <paramref name="to"/> on, every other off: after a change of the rows any of them may be on (a new one is).</summary>
    private void SwitchRows(IReadOnlyList<VerticalLayout.Placement> rows, int from, int to, bool rowsChanged)
    {
        var inView = new HashSet<Node>(ReferenceEqualityComparer.Instance);
        for (var i = from; i < to; i++) inView.Add(rows[i].Node);
        foreach (var row in rowsChanged ? rows.Select(p => p.Node) : _on)
        {
            if (!inView.Contains(row)) row.SetActive(false);
        }
        for (var i = from; i < to; i++)
        {
            var row = rows[i].Node;
            var wasOn = row.ActiveSelf;
            row.SetActive(true);
            // Places move only when the rows changed; a row that was off hears its place as it comes into view.
            if (rowsChanged || !wasOn) row.GetComponent<IRowPlace>()?.OnPlace(i);
        }
        _on.Clear();
        _on.AddRange(inView);
    }

    private void TellNearAndFar(IReadOnlyList<VerticalLayout.Placement> rows, float offset, float half, int from, int to)
    {
        var unit = Math.Max(1, half * 2);
        _near.RemoveWhere(n => n.IsDestroyPending || n.Parent != Node);
        foreach (var row in _near.Where(row => !Shown || Gap(row, offset, half) > FarViewports * unit).ToList())
        {
            _near.Remove(row);
            row.GetComponent<IRowNearView>()?.OnFarFromView();
        }
        if (!Shown) return;
        var (nearFrom, nearTo) = Range(rows, offset, half, NearViewports * unit);
        // The rows in view first, then outwards, so what they load comes in that order.
        foreach (var i in Outwards(from, to, nearFrom, nearTo))
        {
            if (_near.Add(rows[i].Node)) rows[i].Node.GetComponent<IRowNearView>()?.OnNearView();
        }
    }

    /// <summary>How far (canvas units) the row's nearer edge lies outside the view where the column is now; 0 in view.</summary>
    public float DistanceFromView(Node row) => Gap(row, Node.LocalPosition.Y, Viewport.Size.Y / 2);

    /// <summary>How far a row's nearer edge lies outside the view (0: in view).</summary>
    private static float Gap(Node row, float offset, float half)
    {
        var h = (row.GetComponent<UiRect>()?.Size.Y ?? 0) / 2;
        var centre = row.LocalPosition.Y + offset;
        return Math.Max(0, Math.Abs(centre) - h - half);
    }

    /// <summary>The rows (placed top down) whose nearer edge lies less than <paramref name="reach"/> outside the view, or within it.</summary>
    private static (int From, int To) Range(IReadOnlyList<VerticalLayout.Placement> rows, float offset, float half, float reach)
    {
        // A reach of 0 takes the rows that overlap the view; a wider one also those at most that far beyond its edges.
        var from = reach == 0 ? First(rows, p => p.Bottom + offset < half) : First(rows, p => p.Bottom + offset - half <= reach);
        var to = reach == 0 ? First(rows, p => p.Top + offset <= -half) : First(rows, p => -half - (p.Top + offset) > reach);
        return (from, Math.Max(from, to));
    }

    /// <summary>The first row for which a test that holds from some row on holds; the count when none.</summary>
    private static int First(IReadOnlyList<VerticalLayout.Placement> rows, Func<VerticalLayout.Placement, bool> holds)
    {
        int lo = 0, hi = rows.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (holds(rows[mid])) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    private static IEnumerable<int> Outwards(int from, int to, int nearFrom, int nearTo)
    {
        for (var i = from; i < to; i++) yield return i;
        for (int below = to, above = from - 1; below < nearTo || above >= nearFrom; below++, above--)
        {
            if (below < nearTo) yield return below;
            if (above >= nearFrom) yield return above;
        }
    }
}
