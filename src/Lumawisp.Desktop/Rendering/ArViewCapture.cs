using System.Runtime.InteropServices;
using Lumawisp.Engine;
using Raylib_cs;

namespace Lumawisp.Desktop.Rendering;

/// <summary>
/// Draws the AR view alone (camera picture and 3D content, no UI) into a render texture of a fixed
/// size, whatever the window's size, and reads it back as RGBA, top row first.
/// </summary>
public sealed unsafe partial class ArViewCapture(ArViewPainter painter, int width, int height) : IDisposable
{
    private const uint GlRgba = 0x1908;
    private const uint GlUnsignedByte = 0x1401;
    private const uint GlPackAlignment = 0x0D05;
    private RenderTexture2D? _target;
    private readonly byte[] _rows = new byte[width * height * 4];
    private readonly byte[] _pixels = new byte[width * height * 4];

    [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static partial void GlReadPixels(int x, int y, int w, int h, uint format, uint type, byte* data);

    [LibraryImport("libGL.so.1", EntryPoint = "glPixelStorei")]
    private static partial void GlPixelStorei(uint name, int value);

    public int Width => width;
    public int Height => height;

    /// <summary>The picture is valid until the next call.</summary>
    public ReadOnlySpan<byte> Capture(Lumawisp.Engine.Scene scene, CameraView camera)
    {
        _target ??= Raylib.LoadRenderTexture(width, height);
        var target = _target.Value;
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        painter.Paint(scene, camera, new Viewport(0, 0, width, height), width, height);
        Rlgl.DrawRenderBatchActive();
        fixed (byte* p = _rows)
        {
            GlPixelStorei(GlPackAlignment, 4);
            GlReadPixels(0, 0, width, height, GlRgba, GlUnsignedByte, p);
        }
        Raylib.EndTextureMode();
        // OpenGL's rows run bottom to top.
        var stride = width * 4;
        for (var row = 0; row < height; row++)
            _rows.AsSpan((height - 1 - row) * stride, stride).CopyTo(_pixels.AsSpan(row * stride, stride));
        return _pixels;
    }

    public void Dispose()
    {
        if (_target is { } t) Raylib.UnloadRenderTexture(t);
        _target = null;
    }
}
