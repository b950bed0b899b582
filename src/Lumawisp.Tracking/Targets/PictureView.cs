using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>Synthetic camera views of a reference picture: how recognition will see it tilted, blurred and noisy.</summary>
internal static class PictureView
{
    private const int CanvasWidth = 480;
    private const int CanvasHeight = 360;
    private const double Focal = 480;
    private const int Margin = 24;

    /// <summary>Picture pixels to canvas pixels for a view: the picture centred, tilted, seen by a pinhole camera.</summary>
    public static double[] Tilted(int width, int height, double tiltDeg, double axisDeg, double widthShare)
    {
        var distance = Focal / (widthShare * CanvasWidth);
        var axis = axisDeg * Math.PI / 180;
        var r = Rotation3.AboutAxis(new Vector3d(Math.Cos(axis), Math.Sin(axis), 0), tiltDeg * Math.PI / 180);
        var aspect = height / (double)width;
        var to = new[] { (-0.5, -0.5), (0.5, -0.5), (0.5, 0.5), (-0.5, 0.5) }.Select(c =>
        {
            var (x, y) = (c.Item1, c.Item2 * aspect);
            var px = (r[0, 0] * x) + (r[0, 1] * y);
            var py = (r[1, 0] * x) + (r[1, 1] * y);
            var pz = (r[2, 0] * x) + (r[2, 1] * y) + distance;
            return new PixelPoint((Focal * px / pz) + (CanvasWidth / 2.0), (Focal * py / pz) + (CanvasHeight / 2.0));
        }).ToArray();
        // Only the picture and a margin are rendered: detection costs by the pixel.
        var left = Math.Floor(to.Min(p => p.X)) - Margin;
        var top = Math.Floor(to.Min(p => p.Y)) - Margin;
        return HomographyMats.FromCorners([new(0, 0), new(width, 0), new(width, height), new(0, height)], [.. to.Select(p => new PixelPoint(p.X - left, p.Y - top))]);
    }

    /// <summary>The picture drawn through the view on a grey canvas, blurred (σ in pixels, 0 for none) and with seeded sensor noise.</summary>
    public static Mat Render(Mat gray, double[] h, double blur, int seed)
    {
        var quad = Homography.MapCorners(h, gray.Cols, gray.Rows);
        var size = new Size((int)Math.Ceiling(quad.Max(p => p.X)) + Margin, (int)Math.Ceiling(quad.Max(p => p.Y)) + Margin);
        var canvas = new Mat(size, MatType.CV_8UC1, Scalar.All(128));
        using (var hMat = Mat.FromPixelData(3, 3, MatType.CV_64FC1, h))
        {
            Cv2.WarpPerspective(gray, canvas, hMat, canvas.Size(), InterpolationFlags.Area, BorderTypes.Transparent);
        }

        if (blur > 0)
        {
            Cv2.GaussianBlur(canvas, canvas, new Size(0, 0), blur);
        }

        // Sensor noise from a fixed seed, not OpenCV's per-thread generator, so every thread rates alike.
        using var noise = new Mat(canvas.Size(), MatType.CV_16SC1);
        new RNG((ulong)(seed + 1) * 0x9E3779B9UL).Fill(noise, DistributionType.Normal, Scalar.All(0), Scalar.All(5));
        using var wide = new Mat();
        canvas.ConvertTo(wide, MatType.CV_16SC1);
        Cv2.Add(wide, noise, wide);
        wide.ConvertTo(canvas, MatType.CV_8UC1);
        return canvas;
    }
}
