namespace Lumawisp.Engine;

public sealed partial class Scene
{
    private readonly List<Component> _components = [];
    private readonly List<Component> _awakeQueue = [];
    private readonly List<Component> _built = [];
    private readonly ReferenceCheck _references = new();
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

    private void StartPending()
    {
        foreach (var c in LiveComponents())
        {
            if (c.Awoken && !c.Started && c.IsActiveAndEnabled)
            {
                c.Started = true;
                Guard(c, c.RunStart);
            }
        }
    }

    private void UpdateAll()
    {
        foreach (var c in LiveComponents())
        {
            if (c.Started && c.IsActiveAndEnabled) Guard(c, c.RunUpdate);
        }
    }
}
