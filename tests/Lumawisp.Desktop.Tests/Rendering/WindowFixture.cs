using Lumawisp.Desktop.Platform;
using Lumawisp.Desktop.Rendering;
using Raylib_cs;

namespace Lumawisp.Desktop.Tests.Rendering;

/// <summary>
/// One hidden 540 × 960 window, opened as the app opens it, shared by the tests that draw into it
/// (Raylib keeps one window per process); needs a display, such as Xvfb.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public WindowFixture()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(540, 960, "render tests");
        Viewport = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Renderer = new RaylibRenderer(new FontSet(_ => { })) { Viewport = Viewport };
        Reader = new RaylibScreenReader(() => Viewport);
    }

    public Viewport Viewport { get; }
    public RaylibRenderer Renderer { get; }
    public RaylibScreenReader Reader { get; }

    /// <summary>Draws the scene and reads the frame back: RGBA, top row first, viewport size.</summary>
    public Lumawisp.Engine.Texture2D Draw(Lumawisp.Engine.Scene scene)
    {
        scene.Screen = new Lumawisp.Engine.ScreenInfo(Viewport.Width, Viewport.Height);
        Renderer.Render(scene);
        return Reader.ReadScreen(0, 0, Viewport.Width, Viewport.Height);
    }

    public void Dispose()
    {
        Renderer.Dispose();
        Raylib.CloseWindow();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
