using System.Runtime.InteropServices;
using Lumawisp.Engine;
using Raylib_cs;

namespace Lumawisp.Desktop;

/// <summary>
/// Feeds the mouse, wheel and keyboard of the window into the scene's input, in scene screen pixels.
/// Raylib has one window a process, read through its static calls; what this keeps between frames
/// (where the mirrored finger turns) is this object's.
/// </summary>
public sealed class DesktopInput
{
    private static readonly (KeyboardKey Key, string Name)[] Keys =
    [
        (KeyboardKey.Escape, "Escape"), (KeyboardKey.Delete, "Delete"), (KeyboardKey.Backspace, "Backspace"),
        (KeyboardKey.Enter, "Enter"), (KeyboardKey.Space, "Space"), (KeyboardKey.Left, "Left"), (KeyboardKey.Right, "Right"),
        (KeyboardKey.Up, "Up"), (KeyboardKey.Down, "Down"), (KeyboardKey.LeftControl, "Ctrl"), (KeyboardKey.RightControl, "Ctrl"),
        (KeyboardKey.W, "W"), (KeyboardKey.A, "A"), (KeyboardKey.S, "S"), (KeyboardKey.D, "D"), (KeyboardKey.Q, "Q"),
        (KeyboardKey.E, "E"), (KeyboardKey.R, "R"), (KeyboardKey.F, "F"), (KeyboardKey.T, "T"), (KeyboardKey.G, "G"),
        (KeyboardKey.Z, "Z"),
    ];

    private System.Numerics.Vector2? _mirrorCentre;

    /// <summary>
    /// Ctrl held while dragging adds a second finger mirrored about where Ctrl went down, so one drag
    /// pinches and turns.
    /// </summary>
    private void FeedMirrorFinger(InputState input, System.Numerics.Vector2 position, bool held)
    {
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (held && ctrl)
        {
            _mirrorCentre ??= position;
            input.SetPointer(1, 2 * _mirrorCentre.Value - position, true);
        }
        else
        {
            _mirrorCentre = null;
            input.SetPointer(1, input.Pointer(1).Position, false);
        }
    }

    public void Feed(InputState input, Viewport viewport)
    {
        var touches = Raylib.GetTouchPointCount();
        if (touches >= 2)
        {
            // Real multi-touch: the first two touches are the two fingers.
            for (var i = 0; i < 2; i++) input.SetPointer(i, viewport.WindowToScreen(Raylib.GetTouchPosition(i)), true);
            return;
        }
        var position = viewport.WindowToScreen(Raylib.GetMousePosition());
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.SetPointer(0, position, held);
        FeedMirrorFinger(input, position, held);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddScroll(wheel);
        foreach (var (key, name) in Keys)
        {
            var down = Raylib.IsKeyDown(key);
            if (down || Raylib.IsKeyReleased(key)) input.SetKey(name, down);
        }
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.Z)) input.TapKey(shift ? "Ctrl+Shift+Z" : "Ctrl+Z");
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.Y)) input.TapKey("Ctrl+Y");
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.R)) input.TapKey("Ctrl+R");
        FeedText(input);
        FeedDroppedFiles(input);
    }

    private static void FeedText(InputState input)
    {
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed()) input.TypeText(char.ConvertFromUtf32(c));
    }

    /// <summary>Files dropped onto the window reach the scene as paths, as a script's "drop" does.</summary>
    private static unsafe void FeedDroppedFiles(InputState input)
    {
        if (!Raylib.IsFileDropped()) return;
        var files = Raylib.LoadDroppedFiles();
        try
        {
            for (var i = 0; i < files.Count; i++)
            {
                if (Marshal.PtrToStringUTF8((nint)files.Paths[i]) is { Length: > 0 } path) input.DropFile(path);
            }
        }
        finally
        {
            Raylib.UnloadDroppedFiles(files);
        }
    }
}
