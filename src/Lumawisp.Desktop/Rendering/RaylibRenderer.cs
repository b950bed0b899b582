using Lumawisp.Engine;
using Lumawisp.SceneSetup;
using Raylib_cs;

namespace Lumawisp.Desktop.Rendering;

/// <summary>Draws one frame of the scene into the window: the backdrop, then the UI canvases.</summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly TextureCache _textures = new();
    private readonly UiPainter _ui;
    private readonly ArViewPainter _ar;
    private readonly FontSet _fonts;

    public RaylibRenderer(FontSet fonts)
    {
        _fonts = fonts;
        _ui = new UiPainter(fonts, _textures);
        _ar = new ArViewPainter(_textures);
    }

    public Viewport Viewport { get; set; }

    public void Render(Lumawisp.Engine.Scene scene)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var v = Viewport;
        Raylib.DrawRectangleGradientV(v.X, v.Y, v.Width, v.Height, UiPainter.ToRaylib(Theme.Backdrop), UiPainter.ToRaylib(Theme.Card));
        _ar.Paint(scene, v);
        _ui.Paint(scene, v);
        Raylib.EndDrawing();
        _textures.EndFrame();
    }

    public void Dispose()
    {
        _textures.Dispose();
        _fonts.Dispose();
    }
}
