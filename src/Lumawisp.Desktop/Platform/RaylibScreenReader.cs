using System.Runtime.InteropServices;
using Lumawisp.Platform;
using Raylib_cs;
using EngineTexture = Lumawisp.Engine.Texture2D;

namespace Lumawisp.Desktop.Platform;

/// <summary>Reads the frame just drawn from the window's buffer, inside the letterboxed picture.</summary>
public sealed unsafe class RaylibScreenReader(Func<Viewport> viewport) : IScreenReader
{
    public EngineTexture ReadScreen(int x, int y, int width, int height)
    {
        var v = viewport();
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
                if (left >= 0 && left + width <= image.Width)
                {
                    source.Slice((sy * image.Width + left) * 4, width * 4).CopyTo(dest);
                }
                else
                {
                    for (var col = 0; col < width; col++)
                    {
                        var sx = Math.Clamp(left + col, 0, image.Width - 1);
                        source.Slice((sy * image.Width + sx) * 4, 4).CopyTo(dest.Slice(col * 4, 4));
                    }
                }
            }
            // The picture read is opaque whatever the frame buffer's alpha holds.
            for (var i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
            return new EngineTexture(width, height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
