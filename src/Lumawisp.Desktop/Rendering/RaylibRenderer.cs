using Lumawisp.Desktop.Frames;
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
    private readonly LineLayerCache _layers;
    private readonly List<(ArViewTap Tap, ArViewCapture Capture)> _taps = [];
    private readonly FramePasses _passes;

    /// <summary><paramref name="passes"/> gathers the time of the AR view and the UI, and of the things in them.</summary>
    public RaylibRenderer(FontSet fonts, FramePasses? passes = null)
    {
        _fonts = fonts;
        _passes = passes ?? new FramePasses();
        _layers = new LineLayerCache(_lines);
        _ui = new UiPainter(fonts, _textures, new CanvasLinePainter(_lines, _layers), _passes);
        _ar = new ArViewPainter(_textures, _lines, _layers, _passes);
    }

    private double _renderMs;
    private int _renders;
    private double _presentMs;

    /// <summary>Mean time in presenting a frame: the buffer swap (the frame rate is held outside it).</summary>
    public double MeanPresentMs => _renders == 0 ? 0 : _presentMs / _renders;

    /// <summary>The last frame's swap, in which software OpenGL finishes drawing.</summary>
    public double LastPresentMs { get; private set; }

    /// <summary>The last frame's drawing and reading of the AR view for recordings; 0 while nothing records.</summary>
    public double LastCaptureMs { get; private set; }

    public Viewport Viewport { get; set; }

    /// <summary>
    /// When the frame being made began (Stopwatch ticks; 0 when unknown). Recorded frames are stamped
    /// with it: read after the frame's work and swap, a stamp would wander with how long they took, and
    /// frames would fall two to a slot of the video, one dropped and one repeated.
    /// </summary>
    public long FrameStarted { get; set; }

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
        var ar = System.Diagnostics.Stopwatch.GetTimestamp();
        _ar.Paint(scene, v);
        _passes.Add(FramePass.ArView, ar);
        var ui = System.Diagnostics.Stopwatch.GetTimestamp();
        _ui.Paint(scene, v);
        Rlgl.DrawRenderBatchActive();
        _passes.Add(FramePass.Ui, ui);
        _renderMs += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        _renders++;
        var presenting = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        LastPresentMs = System.Diagnostics.Stopwatch.GetElapsedTime(presenting).TotalMilliseconds;
        _presentMs += LastPresentMs;
        var capturing = System.Diagnostics.Stopwatch.GetTimestamp();
        CaptureArView(scene);
        LastCaptureMs = _taps.Count == 0 ? 0 : System.Diagnostics.Stopwatch.GetElapsedTime(capturing).TotalMilliseconds;
        _textures.EndFrame();
        _layers.EndFrame();
        _lines.EndFrame();
    }

    public void AddArViewTap(ArViewTap tap) => _taps.Add((tap, new ArViewCapture(_ar, tap.Width, tap.Height)));

    /// <summary>The tap gets the frame still being read before it goes.</summary>
    public void RemoveArViewTap(ArViewTap tap)
    {
        var at = _taps.FindIndex(t => t.Tap == tap);
        if (at < 0) return;
        var (_, capture) = _taps[at];
        _taps.RemoveAt(at);
        capture.Flush(tap.Sink);
        capture.Dispose();
    }

    /// <summary>The AR view drawn once more, alone, for each tap: only while something records.</summary>
    private void CaptureArView(Lumawisp.Engine.Scene scene)
    {
        // A sink may end a recording and so remove a tap: the list is walked backwards by index, with no copy of it.
        for (var i = _taps.Count - 1; i >= 0; i--)
        {
            if (i >= _taps.Count) continue;
            var (tap, capture) = _taps[i];
            capture.Capture(scene, tap.Camera, StampAtFrameStart(tap.Stamp()), tap.Sink);
        }
    }

    /// <summary>A clock's reading taken now, moved back to when the frame began; never before the clock's start.</summary>
    private long StampAtFrameStart(long now) =>
        FrameStarted == 0 ? now : Math.Max(0, now - (long)System.Diagnostics.Stopwatch.GetElapsedTime(FrameStarted).TotalNanoseconds);

    public void Dispose()
    {
        foreach (var (_, capture) in _taps) capture.Dispose();
        _taps.Clear();
        _layers.Dispose();
        _lines.Dispose();
        _textures.Dispose();
        _fonts.Dispose();
    }
}
