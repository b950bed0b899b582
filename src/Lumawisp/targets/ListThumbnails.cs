using Lumawisp.Engine;

namespace Lumawisp.Targets;

/// <summary>
/// Makes the list rows' thumbnails a few at a time, the rows nearest the view first: each is a
/// 540 × 960 photo to decode (the first time), so a fling through a long list would otherwise set
/// dozens of decodes going at once behind the rows the user stopped at.
/// </summary>
public sealed class ListThumbnails : Component
{
    /// <summary>Thumbnails being read or made at one time.</summary>
    public const int AT_ONCE = 3;

    public VisibleRows rows = null!;

    private readonly List<TrackerListItem> _waiting = [];

    public int Running { get; private set; }

    /// <summary>The row wants its thumbnail; it is made when it is among the nearest waiting and a place is free.</summary>
    public void Ask(TrackerListItem row)
    {
        if (!_waiting.Contains(row)) _waiting.Add(row);
        Next();
    }

    /// <summary>The row no longer wants it (it went far from the view, or is going).</summary>
    public void Forget(TrackerListItem row) => _waiting.Remove(row);

    private void Next()
    {
        _waiting.RemoveAll(row => row.Node.IsDestroyPending || row.Node.IsDestroyed);
        while (Running < AT_ONCE && _waiting.Count > 0)
        {
            var nearest = _waiting.MinBy(row => rows.DistanceFromView(row.Node))!;
            _waiting.Remove(nearest);
            Running++;
            nearest.LoadThumbnail(Done);
        }
    }

    private void Done()
    {
        Running--;
        if (!Node.IsDestroyed) Next();
    }
}
