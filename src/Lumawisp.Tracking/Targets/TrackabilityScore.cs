using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>
/// Rates how well a picture can be tracked, 0–5: 5 × √(amount × coverage), where amount is the
/// number of corner features found (saturating at <see cref="FullCount"/>) and coverage is the
/// share of an 8 × 8 grid over the picture whose cells hold at least two features.
/// Amount alone would rate a picture with detail in one corner as good; coverage alone would
/// rate faint noise everywhere as good.
/// </summary>
public static class TrackabilityScore
{
    public const int FullCount = 400;
    private const int Grid = 8;

    public static double Rate(IReadOnlyList<KeyPoint> keypoints, int width, int height)
    {
        if (keypoints.Count == 0)
        {
            return 0;
        }

        var cells = new int[Grid * Grid];
        foreach (var k in keypoints)
        {
            var cx = Math.Clamp((int)(k.Pt.X * Grid / width), 0, Grid - 1);
            var cy = Math.Clamp((int)(k.Pt.Y * Grid / height), 0, Grid - 1);
            cells[(cy * Grid) + cx]++;
        }

        var coverage = cells.Count(c => c >= 2) / (double)cells.Length;
        var amount = Math.Min(1.0, keypoints.Count / (double)FullCount);
        return Math.Round(5.0 * Math.Sqrt(amount * coverage), 1);
    }
}
