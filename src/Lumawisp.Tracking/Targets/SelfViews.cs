using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>
/// Looks at a reference picture the way recognition will: synthetic camera views of the picture
/// itself (steeply tilted; tilted, blurred and noisy), frame features detected in each and matched
/// against the model's descriptors. Keeps the matches that land where the view puts them, which is
/// what recognition needs: a repetitive texture or a low-texture picture gets few, however many
/// features it has. Deterministic: fixed views and a seeded noise.
/// </summary>
internal static class SelfViews
{
    private const int CanvasWidth = 480;
    private const int CanvasHeight = 360;
    private const double Focal = 480;
    private const double MatchTolerance = 4.0;
    private const int Margin = 24;

    // Fewer and cheaper features than a camera frame gets: this runs for every registered picture.
    private const int Features = 600;

    /// <summary>Tilt (degrees) about an in-plane axis (degrees), width as a share of the canvas, blur σ.</summary>
    private static readonly (double Tilt, double Axis, double Width, double Blur)[] Views =
    [
        (50, 0, 0.6, 0.0),
        (35, 60, 0.5, 1.5),
    ];

    /// <summary>For each view, the model points (working pixels) whose match landed in the right place.</summary>
    public static Point2f[][] CorrectMatches(Mat gray, Point2f[] points, Mat descriptors, TrackerSettings settings)
    {
        var correct = Views.Select(_ => Array.Empty<Point2f>()).ToArray();
        if (descriptors.Rows < 2)
        {
            return correct;
        }

        using var orb = ORB.Create(Features * 2, 1.2f, 4, 19, 0, 2, ORBScoreType.Fast, 31, 10);
        using var matcher = new BFMatcher(NormTypes.Hamming);
        for (var v = 0; v < Views.Length; v++)
        {
            var h = ViewHomography(gray.Cols, gray.Rows, Views[v]);
            using var canvas = Render(gray, h, Views[v].Blur, v);
            using var frame = FrameFeatures.Detect(orb, canvas, null, Features);
            if (frame.Count < 2)
            {
                continue;
            }

            var found = new List<Point2f>();
            foreach (var m in matcher.KnnMatch(frame.Descriptors, descriptors, 2))
            {
                if (m.Length == 2 && m[0].Distance < settings.RatioTest * m[1].Distance && m[0].Distance <= 70)
                {
                    var p = points[m[0].TrainIdx];
                    var expected = Homography.Apply(h, new PixelPoint(p.X, p.Y));
                    var seen = frame.Points[m[0].QueryIdx];
                    if (expected.DistanceTo(new PixelPoint(seen.X, seen.Y)) <= MatchTolerance)
                    {
                        found.Add(p);
                    }
                }
            }

            correct[v] = [.. found];
        }

        return correct;
    }

    /// <summary>Picture pixels to canvas pixels for a view: the picture centred, tilted, seen by a pinhole camera.</summary>
    private static double[] ViewHomography(int width, int height, (double Tilt, double Axis, double Width, double Blur) view)
    {
        var distance = Focal / (view.Width * CanvasWidth);
        var axis = view.Axis * Math.PI / 180;
        var r = Rotation3.AboutAxis(new Vector3d(Math.Cos(axis), Math.Sin(axis), 0), view.Tilt * Math.PI / 180);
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

    private static Mat Render(Mat gray, double[] h, double blur, int seed)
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
