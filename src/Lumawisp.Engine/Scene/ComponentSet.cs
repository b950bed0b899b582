namespace Lumawisp.Engine;

/// <summary>
/// Components kept in creation order as they join and leave, so a pass over them costs what is in
/// the set, not what is in the scene.
/// </summary>
internal sealed class ComponentSet
{
    private readonly HashSet<Component> _members = new(ReferenceEqualityComparer.Instance);
    private Component[]? _inOrder;

    public int Count => _members.Count;

    public void Set(Component c, bool member)
    {
        if (member ? _members.Add(c) : _members.Remove(c)) _inOrder = null;
    }

    /// <summary>The members in creation order (made again after a change).</summary>
    public Component[] InOrder() => _inOrder ??= [.. _members.OrderBy(c => c.CreationOrder)];

    /// <summary>
    /// Runs a step on the members in creation order, as a pass over every component would: one that
    /// joins during the pass after the one being run is reached in its turn, one created during the
    /// pass (at or after <paramref name="newest"/>) waits for the next.
    /// </summary>
    public void ForEach(long newest, Action<Component> step)
    {
        var order = InOrder();
        for (var i = 0; i < order.Length && order[i].CreationOrder < newest; i++)
        {
            var done = order[i].CreationOrder;
            step(order[i]);
            if (_inOrder == order) continue;
            order = InOrder();
            i = FirstAfter(order, done) - 1;
        }
    }

    private static int FirstAfter(Component[] order, long creationOrder)
    {
        int lo = 0, hi = order.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (order[mid].CreationOrder <= creationOrder) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
