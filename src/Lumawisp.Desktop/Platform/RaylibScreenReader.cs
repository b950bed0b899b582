using System.Runtime.InteropServices;
using Lumawisp.Platform;
using Raylib_cs;
using EngineTexture = Lumawisp.Engine.Texture2D;

namespace Lumawisp.Desktop.Platform;

/// <summary>
/// Reads the frame just drawn from the window's buffer. Only the asked-for rectangle is read back
/// (OpenGL's read of a region), which keeps a capture frame short.
/// </summary>
public sealed unsafe partial class RaylibScreenReader(Func<Viewport> viewport) : IScreenReader
{
    private const uint GlBgra = 0x80E1;
    private const uint GlUnsignedByte = 0x1401;
    private const uint GlPackAlignment = 0x0D05;
    private bool _directUnavailable;

    [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static partial void GlReadPixels(int x, int y, int width, int height, uint format, uint type, byte* data);

    [LibraryImport("libGL.so.1", EntryPoint = "glPixelStorei")]
    private static partial void GlPixelStorei(uint name, int value);

    public EngineTexture ReadScreen(int x, int y, int width, int height)
    {
        var v = viewport();
        if (!_directUnavailable)
        {
            try
            {
                return ReadRegion(v.X + x, Raylib.GetScreenHeight() - v.Y - v.Height + y, width, height);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                _directUnavailable = true;
            }
        }
        return ReadWholeScreen(v, x, y, width, height);
    }

    /// <summary>
    /// Read as BGRA, the frame buffer's own order (the fast path of software OpenGL), then turned into
    /// opaque RGBA; OpenGL rows run bottom to top, the texture's top to bottom.
    /// </summary>
    private static EngineTexture ReadRegion(int glX, int glY, int width, int height)
    {
        var rows = new uint[width * height];
        fixed (uint* p = rows)
        {
            GlPixelStorei(GlPackAlignment, 4);
            GlReadPixels(glX, glY, width, height, GlBgra, GlUnsignedByte, (byte*)p);
        }
        var pixels = new byte[rows.Length * 4];
        var texels = MemoryMarshal.Cast<byte, uint>(pixels.AsSpan());
        for (var row = 0; row < height; row++)
        {
            var from = rows.AsSpan((height - 1 - row) * width, width);
            var to = texels.Slice(row * width, width);
            for (var i = 0; i < width; i++)
            {
                var bgra = from[i];
                to[i] = (bgra & 0x0000FF00u) | ((bgra >> 16) & 0xFFu) | ((bgra & 0xFFu) << 16) | 0xFF000000u;
            }
        }
        return new EngineTexture(width, height, pixels);
    }

    private static EngineTexture ReadWholeScreen(Viewport v, int x, int y, int width, int height)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var pixels = new byte[width * height * 4];
            var source = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            var left = v.X + x;
            var top = v.Y + (v.Height - (y + height));
            for (var row = 0; row < height; row++)
            {
                var sy = Math.Clamp(top + row, 0, image.Height - 1);
                var dest = pixels.AsSpan(row * width * 4, width * 4);
                for (var col = 0; col < width; col++)
                {
                    var sx = Math.Clamp(left + col, 0, image.Width - 1);
                    source.Slice((sy * image.Width + sx) * 4, 4).CopyTo(dest.Slice(col * 4, 4));
                }
            }
            Opaque(pixels);
            return new EngineTexture(width, height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The picture read is opaque whatever the frame buffer's alpha holds.</summary>
    private static void Opaque(byte[] pixels)
    {
        for (var i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
    }
}
