using System.Numerics;

namespace Lumawisp.Desktop;

/// <summary>
/// The 9:16 picture inside the window, letterboxed. Converts window pixels (top-left origin) to
/// scene screen pixels (bottom-left origin, inside the picture) and back.
/// </summary>
public readonly record struct Viewport(int X, int Y, int Width, int Height)
{
    public const float Aspect = 9f / 16f;

    public static Viewport Fit(int windowWidth, int windowHeight)
    {
        var width = windowWidth;
        var height = (int)MathF.Round(width / Aspect);
        if (height > windowHeight)
        {
            height = windowHeight;
            width = (int)MathF.Round(height * Aspect);
        }
        width = Math.Max(width, 1);
        height = Math.Max(height, 1);
        return new Viewport((windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    public Vector2 WindowToScreen(Vector2 window) => new(window.X - X, Height - (window.Y - Y));

    public Vector2 ScreenToWindow(Vector2 screen) => new(screen.X + X, Y + Height - screen.Y);
}
