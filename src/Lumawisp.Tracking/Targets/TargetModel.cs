using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>
/// A reference picture made ready for matching: a grey working copy (longer side at most the
/// working size), ORB features over several scales, and corner points for optical-flow alignment.
/// Everything is in working pixels; <see cref="Scale"/> converts from the original picture's pixels.
/// </summary>
internal sealed class TargetModel : IDisposable
{
    public TargetModel(string id, Mat gray, double scale, int originalWidth, int originalHeight, double widthUnits, Point2f[] keypoints, float[] angles, Mat descriptors, Point2f[] anchors, double quality)
    {
        if (angles.Length != keypoints.Length)
        {
            throw new ArgumentException("One angle per keypoint.", nameof(angles));
        }

        Id = id;
        Gray = gray;
        Scale = scale;
        OriginalWidth = originalWidth;
        OriginalHeight = originalHeight;
        WidthUnits = widthUnits;
        Keypoints = keypoints;
        Angles = angles;
        Descriptors = descriptors;
        Anchors = anchors;
        Quality = quality;
        CheckGrid = FitCheck.Reference(gray);
        CheckDetail = FitCheck.Detail(CheckGrid);
    }

    public string Id { get; }

    /// <summary>Grey working picture.</summary>
    public Mat Gray { get; }

    /// <summary>Working pixels per original pixel (the same both ways up to rounding).</summary>
    public double Scale { get; }

    /// <summary>
    /// Maps original picture pixels to working pixels as the resize made them: it maps pixel centres,
    /// so a shrink also shifts by half an original pixel less half a working one (without the shift a
    /// 1920 px picture's corners came out 0.67 px off at 1280 × 720).
    /// </summary>
    public double[] OriginalToWorking
    {
        get
        {
            var (sx, sy) = (Width / (double)OriginalWidth, Height / (double)OriginalHeight);
            return [sx, 0, (0.5 * sx) - 0.5, 0, sy, (0.5 * sy) - 0.5, 0, 0, 1];
        }
    }

    public int OriginalWidth { get; }

    public int OriginalHeight { get; }

    public int Width => Gray.Cols;

    public int Height => Gray.Rows;

    public double WidthUnits { get; }

    public double HeightUnits => WidthUnits * OriginalHeight / OriginalWidth;

    /// <summary>Feature positions in working pixels, one per descriptor row.</summary>
    public Point2f[] Keypoints { get; }

    /// <summary>Each feature's orientation on the picture, degrees (ORB's, 0–360), one per keypoint.</summary>
    public float[] Angles { get; }

    /// <summary>ORB descriptors, CV_8U, 32 bytes a row.</summary>
    public Mat Descriptors { get; }

    /// <summary>Good corners for optical flow, in working pixels.</summary>
    public Point2f[] Anchors { get; }

    public double Quality { get; }

    /// <summary>The picture on the fit check's coarse grid.</summary>
    public Mat CheckGrid { get; }

    /// <summary>The detail of <see cref="CheckGrid"/>.</summary>
    public Mat CheckDetail { get; }

    public TargetInfo Info => new(Id, Quality, Keypoints.Length, OriginalWidth, OriginalHeight, WidthUnits, HeightUnits);

    /// <summary>Working-pixel corners TL, TR, BR, BL.</summary>
    public Point2f[] Corners => [new(0, 0), new(Width, 0), new(Width, Height), new(0, Height)];

    /// <summary>Model-frame corners TL, TR, BR, BL (origin at the centre, y down, target units).</summary>
    public Point3f[] ModelCorners
    {
        get
        {
            var w = (float)(WidthUnits / 2);
            var h = (float)(HeightUnits / 2);
            return [new(-w, -h, 0), new(w, -h, 0), new(w, h, 0), new(-w, h, 0)];
        }
    }

    public void Dispose()
    {
        Gray.Dispose();
        Descriptors.Dispose();
        CheckGrid.Dispose();
        CheckDetail.Dispose();
    }
}
