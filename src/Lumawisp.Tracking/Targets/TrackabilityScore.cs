using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>
/// Rates how well a picture can be recognised, 0–5, from its <see cref="SelfViews"/>. In each
/// synthetic view the correct matches count up to <see cref="Comfortable"/>, times the share of
/// the picture they span (up to <see cref="FullSpan"/>); the score is 5 × the views' mean. Counting
/// features would rate a page of text or a brick wall high; what recognition needs is matches that
/// survive the ratio test, land in the right place and hold the whole picture, so that is what is
/// counted. Calibrated on the recognition evaluation (bench/Lumawisp.Tracking.Eval), where its rank
/// correlation with the pictures' recognition rates is printed.
/// </summary>
public static class TrackabilityScore
{
    /// <summary>Correct matches in a view beyond which the view is as good as it gets (recognition needs 12 inliers).</summary>
    public const int Comfortable = 60;

    /// <summary>Share of the picture the correct matches' hull spans beyond which a fit is firm everywhere.</summary>
    public const double FullSpan = 0.3;

    /// <summary>The score a picture (BGR, BGRA or grey) gets when it is registered as a target.</summary>
    public static double RatePicture(Mat picture, TrackerSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(picture);
        return picture.Empty() ? 0 : TargetModelBuilder.Quality(picture, settings ?? new TrackerSettings());
    }

    /// <summary>The score from each view's correctly matched picture points (working pixels of a width × height picture).</summary>
    internal static double Rate(IReadOnlyList<Point2f[]> correctPerView, int width, int height)
    {
        if (correctPerView.Count == 0)
        {
            return 0;
        }

        var mean = correctPerView.Average(points =>
        {
            var span = points.Length < 3 ? 0 : Cv2.ContourArea(Cv2.ConvexHull(points)) / ((double)width * height);
            return Math.Min(1.0, points.Length / (double)Comfortable) * Math.Min(1.0, span / FullSpan);
        });
        return Math.Round(5.0 * mean, 1);
    }
}
