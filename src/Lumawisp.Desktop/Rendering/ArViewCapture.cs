using System.Runtime.InteropServices;
using Lumawisp.Desktop.Platform;
using Lumawisp.Engine;
using Raylib_cs;

namespace Lumawisp.Desktop.Rendering;

/// <summary>
/// Draws the AR view alone (camera picture and 3D content, no UI) into a render texture of a fixed
/// size, whatever the window's size, and reads it back a frame late, straight into a buffer of the
/// sink's, as OpenGL gives it (RGBA, bottom row first): software OpenGL draws the texture on its
/// own threads while the next frame is made, where a read at once would wait for all of it. Nothing
/// is copied, turned or allocated a frame on this thread.
/// </summary>
public sealed unsafe partial class ArViewCapture(ArViewPainter painter, int width, int height) : IDisposable
{
    private const uint GlRgba = 0x1908;
    private const uint GlUnsignedByte = 0x1401;
    private const uint GlPackAlignment = 0x0D05;

    private RenderTexture2D? _target;
    private bool _pending;
    private long _pendingStamp;

    [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static partial void GlReadPixels(int x, int y, int w, int h, uint format, uint type, byte* data);

    [LibraryImport("libGL.so.1", EntryPoint = "glPixelStorei")]
    private static partial void GlPixelStorei(uint name, int value);

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void GlFlush();

    public int Width => width;
    public int Height => height;

    /// <summary>Hands the frame drawn the time before, if any, to <paramref name="sink"/> with the stamp it was drawn at, then draws this frame's AR view.</summary>
    public void Capture(Lumawisp.Engine.Scene scene, CameraView camera, long stamp, IFrameSink sink)
    {
        Flush(sink);
        _target ??= Raylib.LoadRenderTexture(width, height);
        Raylib.BeginTextureMode(_target.Value);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        painter.Paint(scene, camera, new Viewport(0, 0, width, height), width, height, intoTexture: true);
        Rlgl.DrawRenderBatchActive();
        // Sent off to be drawn now, not when it is read.
        GlFlush();
        Raylib.EndTextureMode();
        (_pending, _pendingStamp) = (true, stamp);
    }

    /// <summary>Hands on the frame drawn last and not yet handed on; nothing when there is none. A sink with no buffer free is not read for.</summary>
    public void Flush(IFrameSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        if (!_pending || _target is not { } target) return;
        _pending = false;
        if (!sink.TryRentFrame(_pendingStamp, out var buffer)) return;
        if (buffer.Length != width * height * 4) throw new InvalidOperationException($"a frame buffer of {buffer.Length} bytes for a {width} × {height} view");
        Rlgl.EnableFramebuffer(target.Id);
        fixed (byte* p = buffer)
        {
            GlPixelStorei(GlPackAlignment, 4);
            GlReadPixels(0, 0, width, height, GlRgba, GlUnsignedByte, p);
        }
        Rlgl.DisableFramebuffer();
        sink.CommitRentedFrame(buffer, _pendingStamp);
    }

    public void Dispose()
    {
        if (_target is { } t) Raylib.UnloadRenderTexture(t);
        _target = null;
        _pending = false;
    }
}
