using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>
/// Sharpens a homography to sub-pixel accuracy: warps the reference picture into the frame with
/// the current estimate, then optical flow moves the reference's corner points from the warped
/// picture onto the frame, and a homography is fitted to those. Also gives the tracked points
/// fresh positions anchored on the reference, so frame-to-frame drift cannot build up.
/// </summary>
internal static class TemplateAligner
{
    private static readonly Size Window = new(15, 15);

    public sealed record Alignment(double[] H, Point2f[] RefPoints, Point2f[] FramePoints);

    public static Alignment? Align(TargetModel model, Mat frame, double[] h)
    {
        if (model.Anchors.Length < 8)
        {
            return null;
        }

        var quad = Homography.MapCorners(h, model.Width, model.Height);
        var roi = BoundingBox(quad, frame.Cols, frame.Rows);
        if (roi.Width < 16 || roi.Height < 16)
        {
            return null;
        }

        var hRoi = Homography.Multiply([1, 0, -roi.X, 0, 1, -roi.Y, 0, 0, 1], h);
        using var frameRoi = new Mat(frame, roi);
        using var warped = Warp(model, frameRoi, hRoi, quad, roi);

        var refPoints = new List<Point2f>();
        var start = new List<Point2f>();
        foreach (var a in model.Anchors)
        {
            var p = Homography.Apply(hRoi, new PixelPoint(a.X, a.Y));
            if (p.X >= 2 && p.Y >= 2 && p.X < roi.Width - 2 && p.Y < roi.Height - 2)
            {
                refPoints.Add(a);
                start.Add(new Point2f((float)p.X, (float)p.Y));
            }
        }

        if (start.Count < 8)
        {
            return null;
        }

        var next = start.ToArray();
        Cv2.CalcOpticalFlowPyrLK(warped, frameRoi, [.. start], ref next, out var status, out _, Window, 2, new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.01));
        var goodRef = new List<Point2f>();
        var goodFrame = new List<Point2f>();
        for (var i = 0; i < next.Length; i++)
        {
            var d = next[i] - start[i];
            if (status[i] == 1 && (d.X * d.X) + (d.Y * d.Y) < 36)
            {
                goodRef.Add(refPoints[i]);
                goodFrame.Add(new Point2f(next[i].X + roi.X, next[i].Y + roi.Y));
            }
        }

        return Fit(goodRef, goodFrame, 1.5);
    }

    /// <summary>A RANSAC homography over point pairs, keeping only the inliers; null with fewer than 8.</summary>
    public static Alignment? Fit(IReadOnlyList<Point2f> refPoints, IReadOnlyList<Point2f> framePoints, double threshold)
    {
        if (refPoints.Count < 8)
        {
            return null;
        }

        using var src = Mat.FromArray(refPoints);
        using var dst = Mat.FromArray(framePoints);
        using var mask = new Mat();
        using var hMat = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, threshold, mask, 500, 0.995);
        if (hMat.Empty())
        {
            return null;
        }

        var inRef = new List<Point2f>();
        var inFrame = new List<Point2f>();
        for (var i = 0; i < refPoints.Count; i++)
        {
            if (mask.At<byte>(i) != 0)
            {
                inRef.Add(refPoints[i]);
                inFrame.Add(framePoints[i]);
            }
        }

        return inRef.Count < 8 ? null : new Alignment(HomographyMats.ToArray(hMat), [.. inRef], [.. inFrame]);
    }

    private static Mat Warp(TargetModel model, Mat frameRoi, double[] hRoi, PixelPoint[] quad, Rect roi)
    {
        var warped = new Mat(frameRoi.Size(), MatType.CV_8UC1, Scalar.All(0));
        using var hMat = Mat.FromPixelData(3, 3, MatType.CV_64FC1, hRoi);
        Cv2.WarpPerspective(model.Gray, warped, hMat, frameRoi.Size(), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));

        // Match brightness and contrast inside the picture, then put the frame's own background
        // around it, so the flow windows at the edges see the same thing in both images.
        using var mask = new Mat(frameRoi.Size(), MatType.CV_8UC1, Scalar.All(0));
        Point[] poly = [.. quad.Select(p => new Point((int)Math.Round(p.X - roi.X), (int)Math.Round(p.Y - roi.Y)))];
        Cv2.FillConvexPoly(mask, poly, Scalar.All(255));
        Cv2.MeanStdDev(warped, out var wMean, out var wStd, mask);
        Cv2.MeanStdDev(frameRoi, out var fMean, out var fStd, mask);
        if (wStd.Val0 > 1)
        {
            var gain = fStd.Val0 / wStd.Val0;
            warped.ConvertTo(warped, MatType.CV_8UC1, gain, fMean.Val0 - (gain * wMean.Val0));
        }

        using var outside = new Mat();
        Cv2.BitwiseNot(mask, outside);
        frameRoi.CopyTo(warped, outside);
        return warped;
    }

    private static Rect BoundingBox(PixelPoint[] quad, int width, int height)
    {
        var x0 = Math.Max(0, (int)Math.Floor(quad.Min(p => p.X)) - 8);
        var y0 = Math.Max(0, (int)Math.Floor(quad.Min(p => p.Y)) - 8);
        var x1 = Math.Min(width, (int)Math.Ceiling(quad.Max(p => p.X)) + 8);
        var y1 = Math.Min(height, (int)Math.Ceiling(quad.Max(p => p.Y)) + 8);
        return x1 <= x0 || y1 <= y0 ? default : new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
