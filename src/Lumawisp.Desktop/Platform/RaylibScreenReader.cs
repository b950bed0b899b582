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
                for (var col = 0; col < width; col++)
                {
                    var sx = Math.Clamp(left + col, 0, image.Width - 1);
                    var s = (sy * image.Width + sx) * 4;
                    var d = (row * width + col) * 4;
                    pixels[d] = source[s];
                    pixels[d + 1] = source[s + 1];
                    pixels[d + 2] = source[s + 2];
                    pixels[d + 3] = 255;
                }
            }
            return new EngineTexture(width, height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
