namespace Lumawisp.Engine;

public sealed partial class Scene
{
    private readonly List<Component> _components = [];
    private readonly List<Component> _awakeQueue = [];
    private readonly List<Component> _built = [];
    private readonly ReferenceCheck _references = new();

    // The components on nodes active in the hierarchy, and the same in creation order (made again
    // after a change): the frame's steps go through these, so a hidden subtree costs nothing a frame.
    private readonly HashSet<Component> _onActiveNodes = new(ReferenceEqualityComparer.Instance);
    private Component[]? _activeInOrder;
    private long _nextCreationOrder;
    private int _buildDepth;

    /// <summary>
    /// Builds nodes (a template, a screen, the whole scene) whose creation steps wait until the build
    /// is done, so that a builder can set its components' fields (references, flags) before any of
    /// them runs. Builds may nest; when the outermost one ends, the waiting components are created
    /// and every component made during it is checked: a reference field it declares as always set
    /// (not nullable) that is still empty stops the build with a <see cref="MissingReferenceException"/>
    /// naming the node, the component and the field. A build that throws is not checked.
    /// </summary>
    public T Build<T>(Func<T> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _buildDepth++;
        T built;
        try
        {
            built = build();
        }
        catch
        {
            EndBuild(check: false);
            throw;
        }
        EndBuild(check: true);
        return built;
    }

    /// <inheritdoc cref="Build{T}(Func{T})"/>
    public void Build(Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Build(() =>
        {
            build();
            return 0;
        });
    }

    private void EndBuild(bool check)
    {
        if (--_buildDepth > 0) return;
        var queued = _awakeQueue.ToArray();
        _awakeQueue.Clear();
        var built = _built.ToArray();
        _built.Clear();
        foreach (var c in queued) Activate(c);
        if (check && _references.Missing(built.Where(c => !c.IsDestroyed)) is { Count: > 0 } missing) throw new MissingReferenceException(missing);
    }

    internal IEnumerable<Component> LiveComponents() => _components.ToArray().Where(c => !c.IsDestroyed);

    internal void OnComponentAdded(Component c)
    {
        c.CreationOrder = _nextCreationOrder++;
        _components.Add(c);
        if (c.Node.ActiveInHierarchy) OnActiveNode(c, true);
        if (_buildDepth > 0)
        {
            _awakeQueue.Add(c);
            _built.Add(c);
        }
        else Activate(c);
    }

    private void Activate(Component c)
    {
        if (c.IsDestroyed || !c.Node.ActiveInHierarchy) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Guard(c, c.RunAwake);
        }
        if (c.Enabled && !c.EnableCalled && !c.IsDestroyed && c.Node.ActiveInHierarchy)
        {
            c.EnableCalled = true;
            Guard(c, c.RunOnEnable);
        }
    }

    private void Deactivate(Component c)
    {
        if (!c.EnableCalled) return;
        c.EnableCalled = false;
        Guard(c, c.RunOnDisable);
    }

    internal void OnActiveChanged(Node node, bool active)
    {
        foreach (var n in node.SelfAndDescendants())
        {
            foreach (var c in n.Components.ToArray())
            {
                OnActiveNode(c, active && n.ActiveInHierarchy);
                if (active && _buildDepth > 0) continue;
                if (active) Activate(c);
                else Deactivate(c);
            }
        }
        if (!active) Routines.StopForInactive();
    }

    internal void OnEnabledChanged(Component c)
    {
        if (!c.Node.ActiveInHierarchy || c.IsDestroyed) return;
        if (c.Enabled) Activate(c);
        else Deactivate(c);
    }

    internal void OnActiveNode(Component c, bool active)
    {
        if (active && !c.IsDestroyed ? _onActiveNodes.Add(c) : _onActiveNodes.Remove(c)) _activeInOrder = null;
    }

    private Component[] ActiveInOrder() => _activeInOrder ??= [.. _onActiveNodes.OrderBy(c => c.CreationOrder)];

    /// <summary>
    /// Runs a step on the components on active nodes, in creation order, as a pass over every
    /// component would: one that a step before it activates is reached in its turn, one created
    /// during the pass waits for the next.
    /// </summary>
    private void ForEachOnActiveNode(Action<Component> step)
    {
        var newest = _nextCreationOrder;
        var order = ActiveInOrder();
        for (var i = 0; i < order.Length && order[i].CreationOrder < newest; i++)
        {
            var done = order[i].CreationOrder;
            step(order[i]);
            if (_activeInOrder == order) continue;
            order = ActiveInOrder();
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

    private void StartPending() => ForEachOnActiveNode(c =>
    {
        if (c.Awoken && !c.Started && c.IsActiveAndEnabled)
        {
            c.Started = true;
            Guard(c, c.RunStart);
        }
    });

    private void UpdateAll() => ForEachOnActiveNode(c =>
    {
        if (c.Started && c.IsActiveAndEnabled) Guard(c, c.RunUpdate);
    });
}
