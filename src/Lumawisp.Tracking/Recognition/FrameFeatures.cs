using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>ORB features of one camera frame: positions and descriptors, row i for keypoint i.</summary>
internal sealed class FrameFeatures : IDisposable
{
    private FrameFeatures(Point2f[] points, float[] sizes, float[] angles, Mat descriptors)
    {
        Points = points;
        Sizes = sizes;
        Angles = angles;
        Descriptors = descriptors;
    }

    public Point2f[] Points { get; }

    /// <summary>Keypoint diameters in frame pixels (bigger = found on a coarser pyramid level).</summary>
    public float[] Sizes { get; }

    /// <summary>Keypoint orientations, degrees (ORB's, 0–360).</summary>
    public float[] Angles { get; }

    public Mat Descriptors { get; }

    public int Count => Points.Length;

    /// <summary>
    /// As <see cref="Detect(ORB, Mat, Mat?, int)"/>, inside a window of the frame enlarged <paramref name="zoom"/>
    /// times first (a small picture's corners then show at scales its model has); the points and sizes are in frame pixels.
    /// </summary>
    public static FrameFeatures Detect(ORB orb, Mat gray, Mat? mask, int count, Rect window, double zoom = 1)
    {
        if (window.X == 0 && window.Y == 0 && window.Width == gray.Cols && window.Height == gray.Rows && zoom == 1)
        {
            return Detect(orb, gray, mask, count);
        }

        using var part = new Mat(gray, window);
        using var partMask = mask is null ? null : new Mat(mask, window);
        if (zoom == 1)
        {
            var found = Detect(orb, part, partMask, count);
            return new FrameFeatures([.. found.Points.Select(p => new Point2f(p.X + window.X, p.Y + window.Y))], found.Sizes, found.Angles, found.Descriptors);
        }

        using var large = new Mat();
        Cv2.Resize(part, large, new Size(0, 0), zoom, zoom, InterpolationFlags.Linear);
        using var largeMask = partMask is null ? null : new Mat();
        if (partMask is not null)
        {
            Cv2.Resize(partMask, largeMask!, large.Size(), 0, 0, InterpolationFlags.Nearest);
        }

        var z = Detect(orb, large, largeMask, count);
        var f = (float)zoom;
        return new FrameFeatures([.. z.Points.Select(p => new Point2f((p.X / f) + window.X, (p.Y / f) + window.Y))], [.. z.Sizes.Select(d => d / f)], z.Angles, z.Descriptors);
    }

    /// <summary>Detects more corners than needed, keeps a spread-out share, then describes only those.</summary>
    public static FrameFeatures Detect(ORB orb, Mat gray, Mat? mask, int count)
    {
        var all = orb.Detect(gray, mask);
        var chosen = FeatureSpread.Select(all, count, gray.Cols, gray.Rows);
        var keypoints = chosen.Select(i => all[i]).ToArray();
        var descriptors = new Mat();
        orb.Compute(gray, ref keypoints, descriptors);
        return new FrameFeatures([.. keypoints.Select(k => k.Pt)], [.. keypoints.Select(k => k.Size)], [.. keypoints.Select(k => k.Angle)], descriptors);
    }

    /// <summary>Indices of the features that lie outside all the given quads (TL, TR, BR, BL each).</summary>
    public int[] IndicesOutside(IReadOnlyList<PixelPoint[]> quads)
    {
        var contours = quads.Select(q => q.Select(p => new Point2f((float)p.X, (float)p.Y)).ToArray()).ToList();
        return [.. Enumerable.Range(0, Count).Where(i => contours.All(c => Cv2.PointPolygonTest(c, Points[i], false) < 0))];
    }

    /// <summary>
    /// The frame detector: twice the corners needed, over eight levels. FAST's own score ranks them
    /// as well as Harris's does for recognition here, and costs less.
    /// </summary>
    public static ORB CreateDetector(TrackerSettings settings) =>
        ORB.Create(settings.FrameFeatures * 2, 1.2f, 8, 19, 0, 2, ORBScoreType.Fast, 31, 10);

    public void Dispose() => Descriptors.Dispose();
}
