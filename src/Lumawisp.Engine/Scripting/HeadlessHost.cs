using System.Numerics;

namespace Lumawisp.Engine;

/// <summary>
/// A script host without a window: the scene's screen is the whole window, dumps are written,
/// and screenshots, having nothing to show, are logged as skipped.
/// </summary>
public sealed class HeadlessHost(Scene scene) : IScriptHost
{
    public Scene Scene { get; } = scene;

    public Vector2 WindowToScreen(Vector2 window) => new(window.X, Scene.Screen.Height - window.Y);

    public Vector2 ScreenToWindow(Vector2 screen) => new(screen.X, Scene.Screen.Height - screen.Y);

    public void Screenshot(string path) => Scene.Log.Write($"Screenshot skipped (no window): {path}");

    public void Dump(string path) => SceneDump.WriteFile(Scene, path);
}
