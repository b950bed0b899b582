using Lumawisp.Desktop.Platform;
using Lumawisp.Engine;
using Raylib_cs;

namespace Lumawisp.Desktop.Rendering;

/// <summary>Draws one frame of the scene into the window: the backdrop, then the UI canvases.</summary>
public sealed class RaylibRenderer : IRenderer, IArViewTaps, IDisposable
{
    private readonly TextureCache _textures = new();
    private readonly UiPainter _ui;
    private readonly ArViewPainter _ar;
    private readonly FontSet _fonts;
    private readonly LinePainter _lines = new();
    private readonly List<ArViewTap> _taps = [];
    private ArViewCapture? _capture;

    public RaylibRenderer(FontSet fonts)
    {
        _fonts = fonts;
        _ui = new UiPainter(fonts, _textures, new CanvasLinePainter(_lines));
        _ar = new ArViewPainter(_textures, _lines);
    }

    private double _renderMs;
    private int _renders;
    private double _presentMs;

    /// <summary>Mean time in presenting a frame: the buffer swap (the frame rate is held outside it).</summary>
    public double MeanPresentMs => _renders == 0 ? 0 : _presentMs / _renders;

    /// <summary>The last frame's swap, in which software OpenGL finishes drawing.</summary>
    public double LastPresentMs { get; private set; }

    public Viewport Viewport { get; set; }

    /// <summary>Frames drawn so far.</summary>
    public int Frames => _renders;

    /// <summary>Mean time spent drawing a frame, waiting for the frame rate not counted.</summary>
    public double MeanRenderMs => _renders == 0 ? 0 : _renderMs / _renders;

    public void Render(Lumawisp.Engine.Scene scene)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        _lines.BeginFrame();
        var v = Viewport;
        _ar.Paint(scene, v);
        _ui.Paint(scene, v);
        Rlgl.DrawRenderBatchActive();
        _renderMs += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        _renders++;
        var presenting = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        LastPresentMs = System.Diagnostics.Stopwatch.GetElapsedTime(presenting).TotalMilliseconds;
        _presentMs += LastPresentMs;
        CaptureArView(scene);
        _textures.EndFrame();
        _lines.EndFrame();
    }

    public void AddArViewTap(ArViewTap tap) => _taps.Add(tap);

    public void RemoveArViewTap(ArViewTap tap) => _taps.Remove(tap);

    /// <summary>The AR view drawn once more, alone, for each tap: only while something records.</summary>
    private void CaptureArView(Lumawisp.Engine.Scene scene)
    {
        foreach (var tap in _taps.ToArray())
        {
            if (_capture == null || _capture.Width != tap.Width || _capture.Height != tap.Height)
            {
                _capture?.Dispose();
                _capture = new ArViewCapture(_ar, tap.Width, tap.Height);
            }
            tap.Frame(_capture.Capture(scene, tap.Camera));
        }
    }

    public void Dispose()
    {
        _capture?.Dispose();
        _lines.Dispose();
        _textures.Dispose();
        _fonts.Dispose();
    }
}
