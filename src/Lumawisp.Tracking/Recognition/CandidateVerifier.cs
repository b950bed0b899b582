using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>
/// Confirms one candidate target in a frame: matches the frame's features against that target's
/// alone (ratio test), fits a RANSAC homography and checks it is a plausible view.
/// </summary>
internal sealed class CandidateVerifier : IDisposable
{
    private readonly BFMatcher matcher = new(NormTypes.Hamming);
    private const double MinCoverage = 0.1;

    private readonly TrackerSettings settings;

    public CandidateVerifier(TrackerSettings settings) => this.settings = settings;

    /// <summary>The homography from working target pixels to frame pixels and its inlier count, or null.</summary>
    public (double[] H, int Inliers)? Verify(TargetModel model, FrameFeatures frame, int frameWidth, int frameHeight)
    {
        if (model.Descriptors.Rows < 2 || frame.Count < settings.MinInliers)
        {
            return null;
        }

        var matches = matcher.KnnMatch(frame.Descriptors, model.Descriptors, 2);
        var src = new List<Point2f>();
        var dst = new List<Point2f>();
        foreach (var m in matches)
        {
            if (m.Length == 2 && m[0].Distance < settings.RatioTest * m[1].Distance && m[0].Distance <= 70)
            {
                src.Add(model.Keypoints[m[0].TrainIdx]);
                dst.Add(frame.Points[m[0].QueryIdx]);
            }
        }

        if (src.Count < settings.MinInliers)
        {
            return null;
        }

        using var srcMat = Mat.FromArray(src);
        using var dstMat = Mat.FromArray(dst);
        using var mask = new Mat();
        using var hMat = Cv2.FindHomography(srcMat, dstMat, HomographyMethods.USAC_MAGSAC, 4.0, mask, 2000, 0.995);
        if (hMat.Empty())
        {
            return null;
        }

        var inliers = Cv2.CountNonZero(mask);
        if (inliers < settings.MinInliers || inliers < src.Count * 0.2)
        {
            return null;
        }

        // A fit held up by matches in one small part of the picture swings freely over the rest.
        if (InlierCoverage(src, mask, model) < MinCoverage)
        {
            return null;
        }

        var h = HomographyMats.ToArray(hMat);
        return QuadCheck.IsPlausible(h, model.Width, model.Height, frameWidth, frameHeight) ? (h, inliers) : null;
    }

    public void Dispose() => matcher.Dispose();

    /// <summary>Area of the inliers' convex hull on the picture, as a share of the picture's area.</summary>
    internal static double InlierCoverage(List<Point2f> refPoints, Mat mask, TargetModel model)
    {
        var inliers = refPoints.Where((_, i) => mask.At<byte>(i) != 0).ToArray();
        if (inliers.Length < 3)
        {
            return 0;
        }

        var hull = Cv2.ConvexHull(inliers);
        return Cv2.ContourArea(hull) / ((double)model.Width * model.Height);
    }
}
