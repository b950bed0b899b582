using System.Numerics;

namespace Lumawisp.Desktop;

/// <summary>
/// Where the scene's screen lies in the window: the whole window, at any size and shape (the camera
/// picture covers it, the UI follows its edges). Converts window pixels (top-left origin) to scene
/// screen pixels (bottom-left origin) and back.
/// </summary>
public readonly record struct Viewport(int X, int Y, int Width, int Height)
{
    public static Viewport Fit(int windowWidth, int windowHeight) => new(0, 0, Math.Max(windowWidth, 1), Math.Max(windowHeight, 1));

    public Vector2 WindowToScreen(Vector2 window) => new(window.X - X, Height - (window.Y - Y));

    public Vector2 ScreenToWindow(Vector2 screen) => new(screen.X + X, Y + Height - screen.Y);
}
