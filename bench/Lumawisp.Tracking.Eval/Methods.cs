/*
 * Puts three recognisers behind one interface so they can be compared on the same frames. Pictures
 * are registered first, then Find returns corners for the accepted targets. The tracker adapter
 * clears its state before each frame, while the two feature pipelines detect, match, apply a ratio
 * test and share TextbookOrb.Fit for the homography and inlier check. They differ in matching: ORB
 * searches each target separately, SIFT searches one index over all targets.
 */
using OpenCvSharp;
using OpenCvSharp.Features2D;
using OpenCvSharp.Flann;

namespace Lumawisp.Tracking.Eval;

/// <summary>A recogniser under evaluation: targets are registered once, then each frame is looked at alone.</summary>
internal interface IMethod : IDisposable
{
    string Name { get; }

    void Register(string id, Mat picture);

    /// <summary>Targets accepted in this frame, each with its corners TL, TR, BR, BL in frame pixels.</summary>
    Dictionary<string, PixelPoint[]> Find(Mat gray);
}

/// <summary>Our tracker, reset before every frame so each frame is recognised from nothing.</summary>
internal sealed class OurTracker : IMethod
{
    /// <summary>
    /// Smoothing is off so that corners come from the current frame alone.
    /// </summary>
    private readonly ImageTracker tracker = new(new TrackerSettings { Smoothing = false });
    private readonly Dictionary<string, double> quality = [];

    public string Name => "ours";

    public IReadOnlyDictionary<string, double> Quality => quality;

    /// <summary>
    /// Keeps the quality reported at registration; registering an id again replaces its entry.
    /// </summary>
    public void Register(string id, Mat picture) => quality[id] = tracker.AddTarget(id, picture).Quality;

    public Dictionary<string, PixelPoint[]> Find(Mat gray)
    {
        tracker.Reset();
        // The same 50° vertical view that FrameMaker projects with, so the intrinsics agree with
        // how the test frames were made.
        var k = CameraIntrinsics.FromVerticalFov(50, gray.Cols, gray.Rows);
        // Passes a clone, so the caller's frame stays separate from whatever image the tracker
        // works on.
        var result = tracker.Process(gray.Clone(), k, double.NaN);
        return result.Targets.ToDictionary(t => t.TargetId, t => t.Corners);
    }

    public void Dispose() => tracker.Dispose();
}

/// <summary>
/// The textbook OpenCV pipeline: ORB (1500 features), brute-force Hamming matching against every
/// target, Lowe's ratio test (0.75), a RANSAC homography (5 px) and at least 10 inliers.
/// </summary>
internal sealed class TextbookOrb : IMethod
{
    private readonly ORB orb = ORB.Create(1500);
    private readonly BFMatcher matcher = new(NormTypes.Hamming);
    /// <summary>
    /// Point i belongs to descriptor row i. The descriptor matrices are kept for matching and
    /// released in Dispose.
    /// </summary>
    private readonly List<(string Id, Point2f[] Points, Mat Descriptors, int W, int H)> targets = [];

    public string Name => "textbook ORB";

    public void Register(string id, Mat picture)
    {
        using var gray = Gray(picture);
        var descriptors = new Mat();
        orb.DetectAndCompute(gray, null, out var keypoints, descriptors);
        targets.Add((id, [.. keypoints.Select(k => k.Pt)], descriptors, picture.Cols, picture.Rows));
    }

    public Dictionary<string, PixelPoint[]> Find(Mat gray)
    {
        using var descriptors = new Mat();
        orb.DetectAndCompute(gray, null, out var keypoints, descriptors);
        var found = new Dictionary<string, PixelPoint[]>();
        if (descriptors.Empty())
        {
            return found;
        }

        foreach (var t in targets)
        {
            // The ratio test compares the best two neighbours, so a target with fewer than two
            // descriptors cannot take part.
            if (t.Descriptors.Rows < 2)
            {
                continue;
            }

            var matches = matcher.KnnMatch(descriptors, t.Descriptors, 2);
            // Keeps a match when the best distance is clearly smaller than the second: 30 against
            // 50 passes (limit 37.5), 40 against 50 does not. Both neighbours come from the same
            // target, so one frame feature may support several targets.
            var good = matches.Where(m => m.Length == 2 && m[0].Distance < 0.75 * m[1].Distance).Select(m => m[0]).ToList();
            var corners = Fit(good, keypoints, t.Points, t.W, t.H, HomographyMethods.Ransac, 5.0, 10);
            if (corners is not null)
            {
                found[t.Id] = corners;
            }
        }

        return found;
    }

    public void Dispose()
    {
        orb.Dispose();
        matcher.Dispose();
        foreach (var t in targets)
        {
            t.Descriptors.Dispose();
        }
    }

    internal static Mat Gray(Mat bgr)
    {
        var gray = new Mat();
        Cv2.CvtColor(bgr, gray, ColorConversionCodes.BGR2GRAY);
        return gray;
    }

    /// <summary>
    /// Maps target pixels to frame pixels and returns the projected picture corners, or null when
    /// the target is rejected. In each match TrainIdx must index the target's points and QueryIdx
    /// the frame's keypoints.
    /// </summary>
    internal static PixelPoint[]? Fit(List<DMatch> good, KeyPoint[] frame, Point2f[] target, int w, int h, HomographyMethods method, double threshold, int minInliers)
    {
        // Too few matches can never give enough inliers, so the fit is skipped.
        if (good.Count < minInliers)
        {
            return null;
        }

        using var src = Mat.FromArray(good.Select(m => target[m.TrainIdx]).ToArray());
        using var dst = Mat.FromArray(good.Select(m => frame[m.QueryIdx].Pt).ToArray());
        using var mask = new Mat();
        using var hMat = Cv2.FindHomography(src, dst, method, threshold, mask, 5000, 0.995);
        // Counts again after fitting: the mask marks matches within the pixel threshold, so 40
        // matches with 8 inliers still fail a minimum of 10.
        if (hMat.Empty() || Cv2.CountNonZero(mask) < minInliers)
        {
            return null;
        }

        var corners = Cv2.PerspectiveTransform([new Point2f(0, 0), new Point2f(w, 0), new Point2f(w, h), new Point2f(0, h)], hMat);
        return [.. corners.Select(p => new PixelPoint(p.X, p.Y))];
    }
}

/// <summary>
/// SIFT with a FLANN k-d tree index over all targets' descriptors (one query per frame), Lowe's
/// ratio test (0.75), per-target MAGSAC++ homographies (USAC) and at least 12 inliers.
/// </summary>
internal sealed class SiftMagsac : IMethod
{
    private readonly SIFT sift = SIFT.Create();
    private readonly List<(string Id, Point2f[] Points, int W, int H)> targets = [];
    private readonly List<Mat> descriptors = [];
    /// <summary>
    /// This list and localIndex run parallel to the rows of the merged descriptors, giving the
    /// target and the keypoint within it. After targets of 300 and 200 features, row 350 has owner
    /// 1 and local index 50.
    /// </summary>
    private readonly List<int> owner = [];
    private readonly List<int> localIndex = [];
    private FlannBasedMatcher? matcher;

    public string Name => "SIFT";

    public void Register(string id, Mat picture)
    {
        using var gray = TextbookOrb.Gray(picture);
        var d = new Mat();
        sift.DetectAndCompute(gray, null, out var keypoints, d);
        for (var i = 0; i < keypoints.Length; i++)
        {
            // The count is read before the target is added, so it equals the index the target is
            // about to get.
            owner.Add(targets.Count);
            localIndex.Add(i);
        }

        targets.Add((id, [.. keypoints.Select(k => k.Pt)], picture.Cols, picture.Rows));
        descriptors.Add(d);
        // The index no longer covers all targets, so it is dropped; the next Find rebuilds it,
        // which lets several registrations share one build.
        matcher?.Dispose();
        matcher = null;
    }

    public Dictionary<string, PixelPoint[]> Find(Mat gray)
    {
        if (matcher is null)
        {
            matcher = new FlannBasedMatcher(new KDTreeIndexParams(5), new SearchParams(50));
            using var merged = new Mat();
            // Rows are stacked in registration order, which owner and localIndex depend on.
            Cv2.VConcat([.. descriptors], merged);
            matcher.Add([merged]);
            matcher.Train();
        }

        using var frameDescriptors = new Mat();
        sift.DetectAndCompute(gray, null, out var keypoints, frameDescriptors);
        var found = new Dictionary<string, PixelPoint[]>();
        if (frameDescriptors.Rows < 2)
        {
            return found;
        }

        var perTarget = targets.Select(_ => new List<DMatch>()).ToArray();
        foreach (var m in matcher.KnnMatch(frameDescriptors, 2))
        {
            // Here the second neighbour may belong to another target, so features that look alike
            // on two pictures tend to be rejected, and a frame feature supports at most one
            // target.
            if (m.Length == 2 && m[0].Distance < 0.75 * m[1].Distance)
            {
                var t = owner[m[0].TrainIdx];
                // Rewrites the merged row as the target's own keypoint index, because Fit looks it
                // up in that target's points.
                perTarget[t].Add(new DMatch(m[0].QueryIdx, localIndex[m[0].TrainIdx], m[0].Distance));
            }
        }

        for (var t = 0; t < targets.Count; t++)
        {
            // Targets with few or no matches come back as null through Fit's minimum of 12.
            var corners = TextbookOrb.Fit(perTarget[t], keypoints, targets[t].Points, targets[t].W, targets[t].H, HomographyMethods.USAC_MAGSAC, 4.0, 12);
            if (corners is not null)
            {
                found[targets[t].Id] = corners;
            }
        }

        return found;
    }

    public void Dispose()
    {
        sift.Dispose();
        // The matcher is null until the first Find and again after a registration.
        matcher?.Dispose();
        foreach (var d in descriptors)
        {
            d.Dispose();
        }
    }
}
