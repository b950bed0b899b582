using System.Collections.Concurrent;
using System.Reflection;

namespace Lumawisp.Engine;

public sealed partial class Scene
{
    private readonly List<Component> _components = [];
    private readonly List<Component> _awakeQueue = [];
    private readonly List<Component> _built = [];
    private readonly ReferenceCheck _references = new();

    // The components on nodes active in the hierarchy; of those enabled, the ones whose class has a
    // per-frame step and the ones not started yet: the frame's steps go through these, so a hidden
    // subtree, and a component with nothing to do a frame, cost nothing a frame.
    private readonly HashSet<Component> _onActiveNodes = new(ReferenceEqualityComparer.Instance);
    private readonly ComponentSet _updating = new();
    private readonly ComponentSet _toStart = new();
    private readonly Dictionary<Type, ComponentSet> _enabledByType = [];
    private static readonly ConcurrentDictionary<Type, bool> OwnUpdate = new();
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
        TrackSteps(c);
        if (!c.Node.ActiveInHierarchy || c.IsDestroyed) return;
        if (c.Enabled) Activate(c);
        else Deactivate(c);
    }

    internal void OnActiveNode(Component c, bool active)
    {
        var member = active && !c.IsDestroyed;
        if (member ? !_onActiveNodes.Add(c) : !_onActiveNodes.Remove(c)) return;
        ActiveComponentChanged(c);
        TrackSteps(c);
    }

    /// <summary>A component takes part in the start and update passes while it is enabled on an active node (a disabled one on each stored picture cost a look every frame).</summary>
    private void TrackSteps(Component c)
    {
        var live = c.Enabled && _onActiveNodes.Contains(c);
        if (HasOwnUpdate(c.GetType())) _updating.Set(c, live);
        _toStart.Set(c, live && !c.Started);
        foreach (var (type, set) in _enabledByType)
        {
            if (type.IsInstanceOfType(c)) set.Set(c, live);
        }
    }

    /// <summary>
    /// The enabled components of a type on nodes active in the hierarchy, in creation order. Kept up
    /// to date as components come and go once asked for, so asking costs what is found rather than a
    /// walk of the tree (which <see cref="FindAll{T}"/> makes, in tree order).
    /// </summary>
    public IEnumerable<T> EnabledComponents<T>() where T : class
    {
        if (!_enabledByType.TryGetValue(typeof(T), out var set))
        {
            set = new ComponentSet();
            foreach (var c in _onActiveNodes)
            {
                if (c is T && c.Enabled) set.Set(c, true);
            }
            _enabledByType[typeof(T)] = set;
        }
        return set.InOrder().Cast<T>();
    }

    /// <summary>Whether the component's class (or a base below <see cref="Component"/>) has its own per-frame step.</summary>
    private static bool HasOwnUpdate(Type type) => OwnUpdate.GetOrAdd(type, static t =>
    {
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
        {
            var own = k.GetMethod("Update", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (own != null && own.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    });

    private void StartPending()
    {
        if (_toStart.Count == 0) return;
        var started = new List<Component>();
        _toStart.ForEach(_nextCreationOrder, c =>
        {
            if (!c.Awoken || c.Started || !c.IsActiveAndEnabled) return;
            c.Started = true;
            started.Add(c);
            Guard(c, c.RunStart);
        });
        // Left after the pass, not during it: the set is sorted again only when something joins.
        foreach (var c in started) _toStart.Set(c, false);
    }

    private void UpdateAll() => _updating.ForEach(_nextCreationOrder, c =>
    {
        if (c.Started && c.IsActiveAndEnabled) Guard(c, c.RunUpdate);
    });
}
