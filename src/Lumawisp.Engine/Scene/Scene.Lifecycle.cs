namespace Lumawisp.Engine;

public sealed partial class Scene
{
    private readonly List<Component> _components = [];
    private readonly List<Component> _awakeQueue = [];
    private long _nextCreationOrder;
    private int _buildDepth;

    /// <summary>
    /// While a build scope is open, creation steps wait, so that a template can set its
    /// components' fields (references, flags) before any of them runs.
    /// </summary>
    public IDisposable BeginBuild()
    {
        _buildDepth++;
        return new BuildScope(this);
    }

    private void EndBuild()
    {
        if (--_buildDepth > 0) return;
        var queued = _awakeQueue.ToArray();
        _awakeQueue.Clear();
        foreach (var c in queued) Activate(c);
    }

    internal IEnumerable<Component> LiveComponents() => _components.ToArray().Where(c => !c.IsDestroyed);

    internal void OnComponentAdded(Component c)
    {
        c.CreationOrder = _nextCreationOrder++;
        _components.Add(c);
        if (_buildDepth > 0) _awakeQueue.Add(c);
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

    private sealed class BuildScope(Scene scene) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            scene.EndBuild();
        }
    }
}
