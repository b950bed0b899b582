using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>
/// Checks a fit against the reference picture itself: the frame is warped back onto a coarse grid
/// over the picture and compared with the picture's own grid by normalised correlation. Shape
/// checks cannot tell a fit that slid onto the desk from a true one; this can, and it is cheap
/// (a warp of about 100 × 75 pixels), so every tracked fit is checked on every frame.
/// </summary>
internal static class FitCheck
{
    /// <summary>Columns of the comparison grid (cells of a few percent of the picture).</summary>
    public const int GridWidth = 24;

    /// <summary>Below this correlation the fit is not on the picture.</summary>
    public const double MinCorrelation = 0.35;

    // Grids with less contrast than this (grey levels) cannot be judged; fewer visible cells neither.
    private const double MinContrast = 4;
    private const int MinCells = 24;

    /// <summary>The picture averaged over the grid's cells, 32-bit float.</summary>
    public static Mat Reference(Mat gray)
    {
        var gh = Math.Max(4, (int)Math.Round(GridWidth * gray.Rows / (double)gray.Cols));
        var grid = new Mat();
        using var small = new Mat();
        Cv2.Resize(gray, small, new Size(GridWidth, gh), 0, 0, InterpolationFlags.Area);
        small.ConvertTo(grid, MatType.CV_32FC1);
        return grid;
    }

    /// <summary>True when the frame under the fit looks like the picture (or too little of it shows to tell).</summary>
    public static bool Matches(TargetModel model, Mat frame, double[] h) => !(Correlation(model, frame, h) < MinCorrelation);

    /// <summary>Normalised correlation of picture and frame over the grid cells inside the frame; NaN when it cannot be judged.</summary>
    public static double Correlation(TargetModel model, Mat frame, double[] h)
    {
        var reference = model.CheckGrid;
        int gw = reference.Cols, gh = reference.Rows;
        var quad = Homography.MapCorners(h, model.Width, model.Height);
        var across = Math.Max(quad[0].DistanceTo(quad[1]), quad[3].DistanceTo(quad[2]));
        var factor = Math.Clamp((int)Math.Round(across / gw), 1, 4);
        int ww = gw * factor, wh = gh * factor;

        // Sample the frame at the fine grid's pixels through the fit (dst(x) = frame(M·x)).
        var m = Homography.Multiply(h, [model.Width / (double)ww, 0, 0, 0, model.Height / (double)wh, 0, 0, 0, 1]);
        using var mMat = Mat.FromPixelData(3, 3, MatType.CV_64FC1, m);
        using var warped = new Mat();
        Cv2.WarpPerspective(frame, warped, mMat, new Size(ww, wh), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
        using var sampled = new Mat();
        Cv2.Resize(warped, sampled, new Size(gw, gh), 0, 0, InterpolationFlags.Area);

        var a = new List<double>(gw * gh);
        var b = new List<double>(gw * gh);
        for (var y = 0; y < gh; y++)
        {
            for (var x = 0; x < gw; x++)
            {
                if (CellInside(m, x, y, factor, frame.Cols, frame.Rows))
                {
                    a.Add(reference.At<float>(y, x));
                    b.Add(sampled.At<byte>(y, x));
                }
            }
        }

        return a.Count < MinCells ? double.NaN : Normalised(a, b);
    }

    private static bool CellInside(double[] m, int x, int y, int factor, int width, int height)
    {
        foreach (var (cx, cy) in new[] { (x, y), (x + 1, y), (x, y + 1), (x + 1, y + 1) })
        {
            var p = Homography.Apply(m, new PixelPoint(cx * factor, cy * factor));
            if (!(p.X >= 0 && p.Y >= 0 && p.X < width && p.Y < height))
            {
                return false;
            }
        }

        return true;
    }

    private static double Normalised(List<double> a, List<double> b)
    {
        double ma = a.Average(), mb = b.Average();
        double sab = 0, saa = 0, sbb = 0;
        for (var i = 0; i < a.Count; i++)
        {
            var da = a[i] - ma;
            var db = b[i] - mb;
            sab += da * db;
            saa += da * da;
            sbb += db * db;
        }

        var sa = Math.Sqrt(saa / a.Count);
        if (sa < MinContrast)
        {
            return double.NaN;
        }

        return sbb <= 0 ? 0 : sab / Math.Sqrt(saa * sbb);
    }
}
