using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>
/// Confirms one candidate target in a frame: takes the frame features whose nearest descriptors in
/// the shared index are that target's (ratio test among its own), fits a robust homography and
/// checks it is a plausible view held up by more than one small part of the picture.
/// </summary>
internal sealed class CandidateVerifier
{
    private const double MinCoverage = 0.1;
    private const int SureInliers = 40;
    private const double MinInlierShare = 0.12;
    private const float SameSpotPixels = 3;

    /// <summary>Neighbours the shared index is asked for per frame feature.</summary>
    public const int NeighboursAsked = 4;

    private readonly TrackerSettings settings;

    public CandidateVerifier(TrackerSettings settings) => this.settings = settings;

    /// <summary>A fit: the homography from working target pixels to frame pixels, and its inliers on the picture.</summary>
    public sealed record Fit(double[] H, Point2f[] Inliers);

    /// <summary>
    /// The candidate's fit from the neighbours the shared index found for each frame feature (only
    /// the features listed in <paramref name="use"/>, or all): no matching of its own.
    /// </summary>
    /// <param name="asked">Neighbours the index was asked for per feature.</param>
    public Fit? Verify(TargetModel model, int slot, DescriptorIndex index, DMatch[][] neighbours, FrameFeatures frame, IEnumerable<int>? use, int frameWidth, int frameHeight, int asked = NeighboursAsked)
    {
        var src = new List<Point2f>();
        var dst = new List<Point2f>();
        var turns = new List<float>();
        var mine = new List<DMatch>(8);
        foreach (var q in use ?? Enumerable.Range(0, neighbours.Length))
        {
            mine.Clear();
            foreach (var d in neighbours[q])
            {
                if (index.Owner(d.TrainIdx) == slot)
                {
                    mine.Add(d);
                }
            }

            if (mine.Count == 0 || mine[0].Distance > 70)
            {
                continue;
            }

            if (PassesRatio(model, index, mine, neighbours[q].Length < asked ? null : neighbours[q][^1].Distance))
            {
                src.Add(model.Keypoints[index.LocalRow(mine[0].TrainIdx)]);
                dst.Add(frame.Points[q]);
                turns.Add(frame.Angles[q] - model.Angles[index.LocalRow(mine[0].TrainIdx)]);
            }
        }

        // When the fit fails among many wrong matches (text, clutter, glare), the matches that agree
        // on the picture's turn may still hold it.
        var fit = FitMatches(model, src, dst, frameWidth, frameHeight);
        if (fit is not null || src.Count < settings.MinInliers)
        {
            return fit;
        }

        var kept = TurnConsistency.Consistent(turns);
        return kept.Count == src.Count ? null : FitMatches(model, [.. kept.Select(i => src[i])], [.. kept.Select(i => dst[i])], frameWidth, frameHeight);
    }

    private Fit? FitMatches(TargetModel model, List<Point2f> src, List<Point2f> dst, int frameWidth, int frameHeight)
    {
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

        // Many wrong matches (a repetitive picture) may outnumber the right ones; so many right
        // ones agreeing on one fit are no chance, though.
        var needed = Math.Max(settings.MinInliers, Math.Min(src.Count * MinInlierShare, SureInliers));
        if (inliers < needed)
        {
            return null;
        }

        // A fit held up by matches in one small part of the picture swings freely over the rest.
        if (InlierCoverage(src, mask, model) < MinCoverage)
        {
            return null;
        }

        var h = HomographyMats.ToArray(hMat);
        return QuadCheck.IsPlausible(h, model.Width, model.Height, frameWidth, frameHeight)
            ? new Fit(h, [.. src.Where((_, i) => mask.At<byte>(i) != 0)])
            : null;
    }

    /// <summary>
    /// Lowe's ratio test against the nearest of the model's descriptors <paramref name="m"/> (the index's
    /// neighbours of one frame feature that are this model's) at another spot: a picture point is described
    /// straight on and in steep views, and its own second descriptor is no ambiguity.
    /// </summary>
    /// <param name="beyond">
    /// A lower bound on the distance of descriptors not in <paramref name="m"/> (the farthest neighbour
    /// a search listed), or null when there are none (the search found no more).
    /// </param>
    private bool PassesRatio(TargetModel model, DescriptorIndex index, List<DMatch> m, float? beyond)
    {
        var best = model.Keypoints[index.LocalRow(m[0].TrainIdx)];
        foreach (var other in m.Skip(1))
        {
            var p = model.Keypoints[index.LocalRow(other.TrainIdx)];
            var dx = best.X - p.X;
            var dy = best.Y - p.Y;
            if ((dx * dx) + (dy * dy) > SameSpotPixels * SameSpotPixels)
            {
                return m[0].Distance < settings.RatioTest * other.Distance;
            }
        }

        return beyond is null || m[0].Distance < settings.RatioTest * beyond.Value;
    }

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
