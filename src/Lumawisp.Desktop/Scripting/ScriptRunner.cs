using System.Numerics;
using Lumawisp.Engine;

namespace Lumawisp.Desktop.Scripting;

/// <summary>What a script needs from the program it drives.</summary>
public interface IScriptHost
{
    Lumawisp.Engine.Scene Scene { get; }
    Viewport Viewport { get; }
    void Screenshot(string path);
    void Dump(string path);
}

/// <summary>
/// Plays a script into the frame loop: input commands take effect in the coming frame, screenshots
/// and dumps are taken after it is drawn, waits let frames pass.
/// </summary>
public sealed class ScriptRunner(IReadOnlyList<ScriptCommand> commands, IScriptHost host)
{
    private readonly Dictionary<string, Action<ScriptCommand>> _extra = new(StringComparer.Ordinal);
    private readonly List<Action> _afterFrame = [];
    private int _next;
    private int _waitFrames;
    private Vector2 _pointer;
    private Vector2 _second;
    private bool _releaseTapNextFrame;

    public bool QuitRequested { get; private set; }
    public bool IsFinished => _next >= commands.Count && _waitFrames == 0 && !_releaseTapNextFrame;

    /// <summary>Adds a verb of another part of the program (the camera's, for example).</summary>
    public void AddVerb(string verb, Action<ScriptCommand> run) => _extra[verb] = run;

    /// <summary>Applies the commands for the coming frame.</summary>
    public void BeforeStep()
    {
        if (_releaseTapNextFrame)
        {
            host.Scene.Input.SetPointer(0, _pointer, false);
            _releaseTapNextFrame = false;
            return;
        }
        if (_waitFrames > 0)
        {
            _waitFrames--;
            return;
        }
        if (_next < commands.Count) Run(commands[_next++]);
    }

    /// <summary>Runs what waits for the frame to be drawn.</summary>
    public void AfterFrame()
    {
        foreach (var action in _afterFrame) action();
        _afterFrame.Clear();
    }

    private void Run(ScriptCommand c)
    {
        var input = host.Scene.Input;
        switch (c.Verb)
        {
            case "wait":
                _waitFrames = Math.Max(0, c.Count(0) - 1);
                break;
            case "tap":
                _pointer = host.Viewport.WindowToScreen(host.Viewport.ScreenToWindow(TapPoint(c)));
                input.SetPointer(0, _pointer, true);
                _releaseTapNextFrame = true;
                break;
            case "down":
                _pointer = host.Viewport.WindowToScreen(new Vector2(c.Number(0), c.Number(1)));
                input.SetPointer(0, _pointer, true);
                break;
            case "move":
                _pointer = host.Viewport.WindowToScreen(new Vector2(c.Number(0), c.Number(1)));
                input.MovePointer(0, _pointer);
                break;
            case "up":
                input.SetPointer(0, _pointer, false);
                break;
            case "down2":
                _second = host.Viewport.WindowToScreen(new Vector2(c.Number(0), c.Number(1)));
                input.SetPointer(1, _second, true);
                break;
            case "move2":
                _second = host.Viewport.WindowToScreen(new Vector2(c.Number(0), c.Number(1)));
                input.MovePointer(1, _second);
                break;
            case "up2":
                input.SetPointer(1, _second, false);
                break;
            case "key":
                input.TapKey(c.Args[0]);
                break;
            case "screenshot":
                _afterFrame.Add(() => Write(c, host.Screenshot));
                break;
            case "dump":
                _afterFrame.Add(() => Write(c, host.Dump));
                break;
            case "quit":
                _afterFrame.Add(() => QuitRequested = true);
                break;
            default:
                if (!_extra.TryGetValue(c.Verb, out var run)) throw new ScriptException(c, "unknown command");
                run(c);
                break;
        }
    }

    /// <summary>A file the script asks for that cannot be written stops the script at its line.</summary>
    private static void Write(ScriptCommand c, Action<string> write)
    {
        try
        {
            write(c.Args[0]);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException(c, $"cannot write {TerminalText.Excerpt(c.Args[0])}: {TerminalText.Excerpt(FolderCheck.PlainReason(ex), 200)}");
        }
    }

    /// <summary>The screen centre of the first active node of that name that takes input ("A/B": B under A).</summary>
    private Vector2 TapPoint(ScriptCommand c)
    {
        var path = c.Args[0];
        var slash = path.LastIndexOf('/');
        IEnumerable<Node> scope = host.Scene.AllNodes();
        var name = path;
        if (slash > 0)
        {
            var parentName = path[..slash];
            name = path[(slash + 1)..];
            var parent = host.Scene.AllNodes().FirstOrDefault(n => n.Name == parentName && n.ActiveInHierarchy)
                ?? throw new ScriptException(c, $"no active node named '{TerminalText.Excerpt(parentName)}'");
            scope = parent.SelfAndDescendants().Skip(1);
        }
        var candidates = scope.Where(n => n.Name == name && n.ActiveInHierarchy && TakesInput(n)).ToList();
        if (candidates.Count == 0) throw new ScriptException(c, $"no active node named '{TerminalText.Excerpt(name)}' that takes input");
        // Of several, the one a finger would reach: nothing else lies over its centre.
        var node = candidates.FirstOrDefault(IsOnTop)
            ?? throw new ScriptException(c, $"'{TerminalText.Excerpt(name)}' is covered by '{TopmostAt(candidates[0])}'");
        return node.RequireComponent<UiRect>().ScreenCentre;
    }

    private bool IsOnTop(Node n)
    {
        var hits = host.Scene.Ui.RaycastAll(n.RequireComponent<UiRect>().ScreenCentre);
        return hits.Count > 0 && (hits[0].Node == n || hits[0].Node.IsDescendantOf(n));
    }

    private string TopmostAt(Node n) =>
        host.Scene.Ui.RaycastAll(n.RequireComponent<UiRect>().ScreenCentre).FirstOrDefault()?.Node.Name ?? "nothing";

    private static bool TakesInput(Node n) =>
        n.GetComponent<UiRect>() != null
        && OpacityGroup.AllowsHits(n)
        && (n.GetComponent<Button>() is { } b ? b.IsInteractable() : n.GetComponent<Graphic>() is { RaycastTarget: true });
}
