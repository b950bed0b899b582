using Lumawisp.Desktop.Platform;
using Lumawisp.Engine;
using Lumawisp.Platform;
using OpenCvSharp;

namespace Lumawisp.Desktop.Tests.Support;

/// <summary>
/// The screen of a run without a window. It shows what the window's AR view shows behind
/// everything, the AR camera's picture covering the screen; nothing is drawn over it (no UI, no 3D
/// content: tests read those from the scene, see <see cref="OnScreen"/>). A capture reads it, a
/// recording is fed from it and a script's screenshot saves it.
/// </summary>
public sealed class HeadlessScreen(Lumawisp.Engine.Scene shown) : IRenderer, IScreenReader, IArViewTaps
{
    private readonly List<ArViewTap> _taps = [];

    public void AddArViewTap(ArViewTap tap) => _taps.Add(tap);

    public void RemoveArViewTap(ArViewTap tap) => _taps.Remove(tap);

    /// <summary>The frame is "drawn": every tap gets its camera's picture at its size, bottom row first as the window's OpenGL reads it.</summary>
    public void Render(Lumawisp.Engine.Scene scene)
    {
        foreach (var tap in _taps.ToArray())
        {
            var stamp = tap.Stamp();
            if (!tap.Sink.TryRentFrame(stamp, out var buffer)) continue;
            var picture = Picture(tap.Camera, tap.Width, tap.Height);
            var stride = tap.Width * 4;
            for (var row = 0; row < tap.Height; row++)
                picture.AsSpan(row * stride, stride).CopyTo(buffer.AsSpan((tap.Height - 1 - row) * stride, stride));
            tap.Sink.CommitRentedFrame(buffer, stamp);
        }
    }

    public Texture2D ReadScreen(int x, int y, int width, int height)
    {
        var (w, h) = (shown.Screen.Width, shown.Screen.Height);
        var whole = Picture(Camera, w, h);
        var pixels = new byte[width * height * 4];
        // Screen rows count from the bottom, the picture's from the top.
        var top = h - (y + height);
        for (var row = 0; row < height; row++)
            whole.AsSpan(((top + row) * w + x) * 4, width * 4).CopyTo(pixels.AsSpan(row * width * 4));
        return new Texture2D(width, height, pixels);
    }

    /// <summary>Saves the screen as a PNG.</summary>
    public void Save(string path)
    {
        var (w, h) = (shown.Screen.Width, shown.Screen.Height);
        using var rgba = Mat.FromPixelData(h, w, MatType.CV_8UC4, Picture(Camera, w, h));
        using var bgr = new Mat();
        Cv2.CvtColor(rgba, bgr, ColorConversionCodes.RGBA2BGR);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (!Cv2.ImWrite(full, bgr)) throw new IOException("the picture could not be saved there");
    }

    private CameraView? Camera => shown.FindAll<CameraView>().FirstOrDefault(c => c.IsActiveAndEnabled);

    /// <summary>The camera's picture scaled to cover a width × height screen and cropped evenly, as the AR view draws it; black without one.</summary>
    private static byte[] Picture(CameraView? camera, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        if (camera?.Frame is not { IsDestroyed: false } frame)
        {
            for (var i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
            return pixels;
        }
        if (frame.Width == width && frame.Height == height)
        {
            frame.Pixels.CopyTo(pixels, 0);
            return Dimmed(camera, pixels);
        }
        var fit = CoverFit.Of(frame.Width, frame.Height, width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (px, py) = fit.ToPicture(x + 0.5, y + 0.5);
                var sx = Math.Clamp((int)px, 0, frame.Width - 1);
                var sy = Math.Clamp((int)py, 0, frame.Height - 1);
                frame.Pixels.AsSpan((sy * frame.Width + sx) * 4, 4).CopyTo(pixels.AsSpan((y * width + x) * 4));
            }
        }
        return Dimmed(camera, pixels);
    }

    /// <summary>A lost camera's last picture shows dimmed, as the window draws it.</summary>
    private static byte[] Dimmed(CameraView camera, byte[] pixels)
    {
        if (camera.Lost == null) return pixels;
        for (var i = 0; i < pixels.Length; i++)
        {
            if (i % 4 != 3) pixels[i] = (byte)(pixels[i] * 110 / 255);
        }
        return pixels;
    }
}
