using System.Collections;

namespace Lumawisp.Engine;

/// <summary>
/// Base of everything that lives on a node. The scene calls the steps in the frame order;
/// a component never calls its own steps.
/// </summary>
public abstract class Component
{
    private Node? _node;
    private bool _enabled = true;

    public Node Node => _node ?? throw new InvalidOperationException($"{GetType().Name} is not on a node.");
    public Scene Scene => Node.Scene;

    /// <summary>The node, or null before the component is added to one.</summary>
    internal Node? AttachedNode => _node;
    public bool IsDestroyed { get; internal set; }
    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnableCalled { get; set; }
    internal long CreationOrder { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_node != null) Scene.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on a node that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _node is { ActiveInHierarchy: true };

    internal void Attach(Node node)
    {
        if (_node != null) throw new InvalidOperationException("A component belongs to one node.");
        _node = node;
    }

    /// <summary>Creation step: runs once, when the component first exists on an active node.</summary>
    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    /// <summary>First-run step: runs once, before the first update.</summary>
    protected virtual void Start() { }

    /// <summary>Per-frame step.</summary>
    protected virtual void Update() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    /// <summary>Foreground step: paused is true when the app goes to the background.</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>State fields shown in scene dumps.</summary>
    public virtual void DumpState(IDictionary<string, object?> state) { }

    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunOnApplicationPause(bool paused) => OnApplicationPause(paused);

    public Routine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    protected void Log(string line) => Scene.Log.Write(line);
}
