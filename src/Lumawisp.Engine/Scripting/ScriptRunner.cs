using System.Numerics;
using Lumawisp.Files;

namespace Lumawisp.Engine;

/// <summary>What a script needs from the program it drives: a window, or none in tests.</summary>
public interface IScriptHost
{
    Scene Scene { get; }

    /// <summary>Script coordinates are window pixels, origin top-left; the scene's are screen pixels, origin bottom-left.</summary>
    Vector2 WindowToScreen(Vector2 window);

    Vector2 ScreenToWindow(Vector2 screen);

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
                _pointer = host.WindowToScreen(host.ScreenToWindow(TapPoint(c)));
                input.SetPointer(0, _pointer, true);
                _releaseTapNextFrame = true;
                break;
            case "down":
                _pointer = host.WindowToScreen(new Vector2(c.Number(0), c.Number(1)));
                input.SetPointer(0, _pointer, true);
                break;
            case "move":
                _pointer = host.WindowToScreen(new Vector2(c.Number(0), c.Number(1)));
                input.MovePointer(0, _pointer);
                break;
            case "up":
                input.SetPointer(0, _pointer, false);
                break;
            case "down2":
                _second = host.WindowToScreen(new Vector2(c.Number(0), c.Number(1)));
                input.SetPointer(1, _second, true);
                break;
            case "move2":
                _second = host.WindowToScreen(new Vector2(c.Number(0), c.Number(1)));
                input.MovePointer(1, _second);
                break;
            case "up2":
                input.SetPointer(1, _second, false);
                break;
            case "key":
                input.TapKey(c.Args[0]);
                break;
            case "type":
                input.TypeText(c.Args[0]);
                break;
            case "drop":
                input.DropFile(Path.GetFullPath(c.Args[0]));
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
            throw new ScriptException(c, $"cannot write {TerminalText.Excerpt(c.Args[0])}: {TerminalText.Excerpt(FileErrors.Reason(ex), 200)}");
        }
    }

    /// <summary>The screen centre of the control a finger tapping that name would reach.</summary>
    private Vector2 TapPoint(ScriptCommand c)
    {
        var found = TapFinder.Find(host.Scene, c.Args[0]);
        return found.Problem == null ? found.Point : throw new ScriptException(c, found.Problem);
    }
}
