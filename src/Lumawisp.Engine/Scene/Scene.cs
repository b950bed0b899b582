namespace Lumawisp.Engine;

/// <summary>
/// The one scene: the node tree, its components and the frame loop. <see cref="Step"/> runs one
/// frame in the fixed order written there; hosts and tests call nothing else to advance time.
/// </summary>
public sealed partial class Scene
{
    private readonly List<Node> _roots = [];

    public Scene()
    {
        Routines = new RoutineRunner(this);
        Ui = new UiEventSystem(this);
        Physics = new PhysicsWorld(this);
        MainThread = new MainThreadQueue(() => Time.FrameCount);
    }

    public IReadOnlyList<Node> Roots => _roots;
    public FrameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public Log Log { get; } = new();
    public Services Services { get; } = new();
    public Templates Templates { get; } = new();
    public RoutineRunner Routines { get; }
    public UiEventSystem Ui { get; }
    public PhysicsWorld Physics { get; }

    /// <summary>The screen the scene is shown on, in pixels; the host keeps it current.</summary>
    public ScreenInfo Screen { get; set; } = new(1080, 1920);

    /// <summary>Draws the frame; null in tests that draw nothing.</summary>
    public IRenderer? Renderer { get; set; }

    public bool IsPaused { get; private set; }
    private bool _overlayPaused;
    private bool _hostPaused;

    public Node CreateNode(string name, Node? parent = null)
    {
        var node = new Node(this, name);
        if (parent == null) AddRoot(node, -1);
        else node.SetParent(parent);
        return node;
    }

    /// <summary>
    /// A system screen over the app (a permission prompt, the settings page) sends it to the
    /// background (true) and back; applied at the next frame.
    /// </summary>
    public void RequestPause(bool paused) => _overlayPaused = paused;

    /// <summary>Reports a return to the foreground in the first frame, as some platforms do at start-up.</summary>
    public void ReportForegroundAtStart() => _reportForeground = true;

    private bool _reportForeground;

    /// <summary>The host's window lost focus or was minimised (true), or came back.</summary>
    public void SetHostPaused(bool paused) => _hostPaused = paused;

    /// <summary>Where platform threads hand their results to the main thread (step 6).</summary>
    public MainThreadQueue MainThread { get; }

    /// <summary>One frame, in the order every component relies on.</summary>
    public void Step(float deltaTime)
    {
        Time.Advance(deltaTime);
        Input.BeginFrame();                 // 1. input snapshot
        ApplyPauseRequest();                // 2. foreground / background
        StartPending();                     // 3. first-run steps
        Physics.Step(deltaTime);            // 4. physics: fixed steps of the bodies, trigger contacts
        Ui.Process();                       // 5. UI events, per-frame updates, then routines
        UpdateAll();
        Routines.StepAfterUpdate();
        DeliverPlatformResults();           // 6. results from platform threads
        ProcessDestroys();                  // 7. pending destructions
        Renderer?.Render(this);             // 8. render
        Routines.StepEndOfFrame();          // 9. end-of-frame routines; what they destroy goes at the next step 7
    }

    private void ApplyPauseRequest()
    {
        var paused = _overlayPaused || _hostPaused;
        var report = _reportForeground && !paused;
        _reportForeground = false;
        if (paused == IsPaused && !report) return;
        IsPaused = paused;
        foreach (var c in LiveComponents())
        {
            if (c.Awoken && c.Node.ActiveInHierarchy) Guard(c, () => c.RunOnApplicationPause(paused));
        }
    }

    private void DeliverPlatformResults() => MainThread.Drain(RunPlatformResult);

    private void RunPlatformResult(Action result)
    {
        try
        {
            result();
        }
        catch (Exception ex)
        {
            Log.Write($"Platform result error: {ex}");
        }
    }

    internal void AddRoot(Node node, int index)
    {
        if (index < 0 || index > _roots.Count) _roots.Add(node);
        else _roots.Insert(index, node);
        TreeChanged();
    }

    internal void RemoveRoot(Node node)
    {
        _roots.Remove(node);
        TreeChanged();
    }

    internal int RootIndexOf(Node node) => _roots.IndexOf(node);

    /// <summary>The first active node of this name, depth first over the roots.</summary>
    public Node? Find(string name) => AllNodes().FirstOrDefault(n => n.Name == name);

    public IEnumerable<Node> AllNodes() => _roots.ToArray().SelectMany(r => r.SelfAndDescendants());

    /// <summary>
    /// Components of type T, depth first in tree order; without <paramref name="includeInactive"/>
    /// those on nodes active in the hierarchy, found again only after the tree or its active part
    /// changed (the painters ask every frame, and a thousand stored pictures are a long walk).
    /// </summary>
    public IEnumerable<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive) return _roots.ToArray().SelectMany(r => r.GetComponentsInChildren<T>(true));
        if (_found.TryGetValue(typeof(T), out var known) && known.Version == _treeVersion) return (T[])known.Found;
        T[] found = [.. _roots.ToArray().SelectMany(r => r.GetComponentsInChildren<T>())];
        _found[typeof(T)] = (_treeVersion, found);
        return found;
    }

    // What FindAll found, by type, and the tree's version it holds for: bumped whenever a node moves
    // in the tree; a component that joins or leaves the active part of it drops its types' entries.
    private readonly Dictionary<Type, (long Version, Array Found)> _found = [];
    private long _treeVersion;

    internal void TreeChanged() => _treeVersion++;

    /// <summary>
    /// A component joined or left the active part of the tree: only the look-ups that find it are
    /// made again (a list row switched on as the list scrolls leaves the cameras, renderers and
    /// canvases the painters ask for every frame as found, with no walk of every stored picture).
    /// </summary>
    internal void ActiveComponentChanged(Component c)
    {
        foreach (var type in _found.Keys)
        {
            if (type.IsInstanceOfType(c)) _found.Remove(type);
        }
    }

    /// <summary>Runs a component step; an exception is logged and the frame goes on.</summary>
    internal void Guard(Component c, Action step)
    {
        try
        {
            step();
        }
        catch (Exception ex)
        {
            LogError(c, ex);
        }
    }

    internal void LogError(Component c, Exception ex) => Log.Write($"Error in {c.GetType().Name} on '{c.Node.Name}': {ex}");
}
