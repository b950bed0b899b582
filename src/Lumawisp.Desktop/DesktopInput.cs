using Lumawisp.Engine;
using Raylib_cs;

namespace Lumawisp.Desktop;

/// <summary>Feeds the mouse, wheel and keyboard into the scene's input, in scene screen pixels.</summary>
public static class DesktopInput
{
    private static readonly (KeyboardKey Key, string Name)[] Keys =
    [
        (KeyboardKey.Escape, "Escape"), (KeyboardKey.Delete, "Delete"), (KeyboardKey.Backspace, "Backspace"),
        (KeyboardKey.Enter, "Enter"), (KeyboardKey.Space, "Space"), (KeyboardKey.Left, "Left"), (KeyboardKey.Right, "Right"),
        (KeyboardKey.Up, "Up"), (KeyboardKey.Down, "Down"), (KeyboardKey.LeftControl, "Ctrl"), (KeyboardKey.RightControl, "Ctrl"),
        (KeyboardKey.W, "W"), (KeyboardKey.A, "A"), (KeyboardKey.S, "S"), (KeyboardKey.D, "D"), (KeyboardKey.Q, "Q"),
        (KeyboardKey.E, "E"), (KeyboardKey.Z, "Z"),
    ];

    public static void Feed(InputState input, Viewport viewport)
    {
        var position = viewport.WindowToScreen(Raylib.GetMousePosition());
        input.SetPointer(0, position, Raylib.IsMouseButtonDown(MouseButton.Left));
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddScroll(wheel);
        foreach (var (key, name) in Keys)
        {
            var down = Raylib.IsKeyDown(key);
            if (down || Raylib.IsKeyReleased(key)) input.SetKey(name, down);
        }
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.Z)) input.TapKey("Ctrl+Z");
    }
}
