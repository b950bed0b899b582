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

    /// <summary>
    /// A part of the picture that holds its fit's points may be judged alone when it spans at least
    /// this share of the picture: a hand or another sheet over the rest is then no reason to drop
    /// a fit the points agree on. A smaller part would let a fit swing over the rest unchecked.
    /// </summary>
    public const double MinSupportShare = 0.2;

    /// <summary>The correlation the supported part alone must reach (stricter than the whole picture's).</summary>
    public const double MinSupportCorrelation = 0.5;

    /// <summary>The detail correlation a new fit needs over the whole picture.</summary>
    public const double MinDetailCorrelation = 0.4;

    /// <summary>The detail correlation the supported part alone must reach.</summary>
    public const double MinSupportDetailCorrelation = 0.45;

    /// <summary>
    /// The visible part may also be judged block by block (a block is this many cells square): a
    /// sheet or a hand over half the picture, or a lamp's glare, pulls the whole picture's
    /// correlation down, while the blocks that show the picture still agree with it closely.
    /// </summary>
    public const int BlockSide = 4;

    /// <summary>A block agrees when its grey levels correlate at least this much with the picture's…</summary>
    public const double MinBlockCorrelation = 0.75;

    /// <summary>…and its detail at least this much.</summary>
    public const double MinBlockDetailCorrelation = 0.5;

    /// <summary>
    /// Agreeing blocks needed: at least this many, and this share of the picture's blocks. Wrong
    /// fits seen on the evaluation's frames had at most 4 agreeing blocks; true ones half covered, 7 to 10.
    /// </summary>
    public const int MinAgreeingBlocks = 7;

    /// <summary>The share of the picture's blocks that must agree.</summary>
    public const double MinAgreeingShare = 0.15;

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

    /// <summary>
    /// True when the frame under the fit looks like the picture: over the whole picture, over the
    /// part its supporting points span (in working pixels) when that part is large enough, or in
    /// enough of its blocks judged one by one (the part a cover or glare leaves). A fit
    /// that cannot be judged (too little shows, or no contrast) passes only when <paramref name="unjudgedPasses"/>.
    /// </summary>
    public static bool Matches(TargetModel model, Mat frame, double[] h, IReadOnlyList<Point2f>? support = null, bool unjudgedPasses = true)
    {
        using var sample = new GridSample(model, frame, h);
        return Matches(sample, support, unjudgedPasses);
    }

    /// <summary>
    /// The check of a new fit, which has nothing to go on but its matches: the frame must show the
    /// picture (as <see cref="Matches(TargetModel, Mat, double[], IReadOnlyList{Point2f}?, bool)"/>,
    /// a fit that cannot be judged failing) and the picture's detail, over the whole picture or the
    /// large enough part its points span; a picture without detail on the grid passes the latter.
    /// </summary>
    public static bool NewFitMatches(TargetModel model, Mat frame, double[] h, IReadOnlyList<Point2f> support)
    {
        using var sample = new GridSample(model, frame, h);
        if (!Matches(sample, support, unjudgedPasses: false))
        {
            return false;
        }

        var whole = sample.Correlation(null, detail: true);
        return double.IsNaN(whole)
            || whole >= MinDetailCorrelation
            || (SupportShare(model, support) >= MinSupportShare && sample.Correlation(GridHull(model, support), detail: true) >= MinSupportDetailCorrelation)
            || VisibleBlocksAgree(sample);
    }

    /// <summary>Normalised correlation of picture and frame over the grid cells inside the frame; NaN when it cannot be judged.</summary>
    public static double Correlation(TargetModel model, Mat frame, double[] h)
    {
        using var sample = new GridSample(model, frame, h);
        return sample.Correlation(null, detail: false);
    }

    private static bool Matches(GridSample sample, IReadOnlyList<Point2f>? support, bool unjudgedPasses)
    {
        var whole = sample.Correlation(null, detail: false);
        if (whole >= MinCorrelation)
        {
            return true;
        }

        var judged = !double.IsNaN(whole);
        if (support is not null && SupportShare(sample.Model, support) >= MinSupportShare)
        {
            var part = sample.Correlation(GridHull(sample.Model, support), detail: false);
            if (part >= MinSupportCorrelation)
            {
                return true;
            }

            judged |= !double.IsNaN(part);
        }

        if (judged && VisibleBlocksAgree(sample))
        {
            return true;
        }

        return !judged && unjudgedPasses;
    }

    /// <summary>Enough blocks of the picture, each judged alone, show it closely (grey levels and detail).</summary>
    private static bool VisibleBlocksAgree(GridSample sample)
    {
        var total = (sample.Model.CheckGrid.Cols / BlockSide) * (sample.Model.CheckGrid.Rows / BlockSide);
        return sample.AgreeingBlocks() >= Math.Max(MinAgreeingBlocks, MinAgreeingShare * total);
    }

    /// <summary>
    /// A grid's detail: each cell less the mean of its 3 × 3 neighbourhood. A picture with a strong
    /// overall gradient (a sky above, a street below) correlates with almost any bright-above view
    /// of it; its detail does not.
    /// </summary>
    public static Mat Detail(Mat grid)
    {
        using var wide = new Mat();
        grid.ConvertTo(wide, MatType.CV_32FC1);
        using var local = new Mat();
        Cv2.Blur(wide, local, new Size(3, 3), new Point(-1, -1), BorderTypes.Replicate);
        var detail = new Mat();
        Cv2.Subtract(wide, local, detail);
        return detail;
    }

    /// <summary>Area of the support points' convex hull as a share of the picture.</summary>
    public static double SupportShare(TargetModel model, IReadOnlyList<Point2f> support)
    {
        if (support.Count < 3)
        {
            return 0;
        }

        return Cv2.ContourArea(Cv2.ConvexHull(support)) / ((double)model.Width * model.Height);
    }

    private static Point2f[] GridHull(TargetModel model, IReadOnlyList<Point2f> support)
    {
        if (support.Count < 3)
        {
            return [];
        }

        var sx = (float)(model.CheckGrid.Cols / (double)model.Width);
        var sy = (float)(model.CheckGrid.Rows / (double)model.Height);
        return Cv2.ConvexHull(support.Select(p => new Point2f(p.X * sx, p.Y * sy)));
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

    /// <summary>The frame sampled once on the check's grid through a fit, with the cells that lie inside the frame.</summary>
    private sealed class GridSample : IDisposable
    {
        private readonly Mat sampled = new();
        private readonly bool[] inside;
        private Mat? detail;

        public GridSample(TargetModel model, Mat frame, double[] h)
        {
            Model = model;
            int gw = model.CheckGrid.Cols, gh = model.CheckGrid.Rows;
            var quad = Homography.MapCorners(h, model.Width, model.Height);
            var across = Math.Max(quad[0].DistanceTo(quad[1]), quad[3].DistanceTo(quad[2]));
            var factor = Math.Clamp((int)Math.Round(across / gw), 1, 4);
            int ww = gw * factor, wh = gh * factor;

            // Sample the frame at the fine grid's pixels through the fit (dst(x) = frame(M·x)).
            var m = Homography.Multiply(h, [model.Width / (double)ww, 0, 0, 0, model.Height / (double)wh, 0, 0, 0, 1]);
            using var mMat = Mat.FromPixelData(3, 3, MatType.CV_64FC1, m);
            using var warped = new Mat();
            Cv2.WarpPerspective(frame, warped, mMat, new Size(ww, wh), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
            Cv2.Resize(warped, sampled, new Size(gw, gh), 0, 0, InterpolationFlags.Area);
            inside = new bool[gw * gh];
            for (var y = 0; y < gh; y++)
            {
                for (var x = 0; x < gw; x++)
                {
                    inside[(y * gw) + x] = CellInside(m, x, y, factor, frame.Cols, frame.Rows);
                }
            }
        }

        public TargetModel Model { get; }

        /// <summary>Over the cells inside the frame (and inside the hull, in grid cells, when given); NaN when it cannot be judged.</summary>
        public double Correlation(Point2f[]? hull, bool detail)
        {
            var reference = detail ? Model.CheckDetail : Model.CheckGrid;
            if (detail)
            {
                this.detail ??= Detail(sampled);
            }

            int gw = reference.Cols, gh = reference.Rows;
            var a = new List<double>(gw * gh);
            var b = new List<double>(gw * gh);
            for (var y = 0; y < gh; y++)
            {
                for (var x = 0; x < gw; x++)
                {
                    if (inside[(y * gw) + x] && (hull is null || (hull.Length >= 3 && Cv2.PointPolygonTest(hull, new Point2f(x + 0.5f, y + 0.5f), false) >= 0)))
                    {
                        a.Add(reference.At<float>(y, x));
                        b.Add(detail ? this.detail!.At<float>(y, x) : sampled.At<byte>(y, x));
                    }
                }
            }

            return a.Count < MinCells ? double.NaN : Normalised(a, b);
        }

        /// <summary>Blocks of <see cref="BlockSide"/> cells wholly inside the frame whose grey levels and detail both agree with the picture's.</summary>
        public int AgreeingBlocks()
        {
            detail ??= Detail(sampled);
            int gw = Model.CheckGrid.Cols, gh = Model.CheckGrid.Rows;
            var cells = BlockSide * BlockSide;
            List<double> a = new(cells), b = new(cells), da = new(cells), db = new(cells);
            var agreeing = 0;
            for (var by = 0; by + BlockSide <= gh; by += BlockSide)
            {
                for (var bx = 0; bx + BlockSide <= gw; bx += BlockSide)
                {
                    a.Clear();
                    b.Clear();
                    da.Clear();
                    db.Clear();
                    for (var y = by; y < by + BlockSide; y++)
                    {
                        for (var x = bx; x < bx + BlockSide; x++)
                        {
                            if (inside[(y * gw) + x])
                            {
                                a.Add(Model.CheckGrid.At<float>(y, x));
                                b.Add(sampled.At<byte>(y, x));
                                da.Add(Model.CheckDetail.At<float>(y, x));
                                db.Add(detail.At<float>(y, x));
                            }
                        }
                    }

                    // NaN (a flat block) compares false: it does not count.
                    if (a.Count == cells && Normalised(a, b) >= MinBlockCorrelation && Normalised(da, db) >= MinBlockDetailCorrelation)
                    {
                        agreeing++;
                    }
                }
            }

            return agreeing;
        }

        public void Dispose()
        {
            sampled.Dispose();
            detail?.Dispose();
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
    }
}
