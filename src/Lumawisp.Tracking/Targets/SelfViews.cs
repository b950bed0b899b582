using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>
/// Looks at a reference picture the way recognition will: synthetic camera views of the picture
/// itself (steeply tilted; tilted, blurred and noisy), frame features detected in each and matched
/// against the model's descriptors. Keeps the matches that land where the view puts them, which is
/// what recognition needs: a repetitive texture or a low-texture picture gets few, however many
/// features it has. Deterministic: fixed views and a seeded noise.
/// </summary>
internal static class SelfViews
{
    private const double MatchTolerance = 4.0;

    // Fewer and cheaper features than a camera frame gets: this runs for every registered picture.
    private const int Features = 600;

    /// <summary>Tilt (degrees) about an in-plane axis (degrees), width as a share of the canvas, blur σ.</summary>
    private static readonly (double Tilt, double Axis, double Width, double Blur)[] Views =
    [
        (50, 0, 0.6, 0.0),
        (35, 60, 0.5, 1.5),
    ];

    /// <summary>For each view, the model points (working pixels) whose match landed in the right place.</summary>
    public static Point2f[][] CorrectMatches(Mat gray, Point2f[] points, Mat descriptors, TrackerSettings settings)
    {
        var correct = Views.Select(_ => Array.Empty<Point2f>()).ToArray();
        if (descriptors.Rows < 2)
        {
            return correct;
        }

        using var orb = ORB.Create(Features * 2, 1.2f, 4, 19, 0, 2, ORBScoreType.Fast, 31, 10);
        using var matcher = new BFMatcher(NormTypes.Hamming);
        for (var v = 0; v < Views.Length; v++)
        {
            var h = PictureView.Tilted(gray.Cols, gray.Rows, Views[v].Tilt, Views[v].Axis, Views[v].Width);
            using var canvas = PictureView.Render(gray, h, Views[v].Blur, v);
            using var frame = FrameFeatures.Detect(orb, canvas, null, Features);
            if (frame.Count < 2)
            {
                continue;
            }

            var found = new List<Point2f>();
            foreach (var m in matcher.KnnMatch(frame.Descriptors, descriptors, 2))
            {
                if (m.Length == 2 && m[0].Distance < settings.RatioTest * m[1].Distance && m[0].Distance <= 70)
                {
                    var p = points[m[0].TrainIdx];
                    var expected = Homography.Apply(h, new PixelPoint(p.X, p.Y));
                    var seen = frame.Points[m[0].QueryIdx];
                    if (expected.DistanceTo(new PixelPoint(seen.X, seen.Y)) <= MatchTolerance)
                    {
                        found.Add(p);
                    }
                }
            }

            correct[v] = [.. found];
        }

        return correct;
    }
}
