using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>
/// Features of a picture as a steeply tilted camera sees it. ORB's descriptors change with strong
/// foreshortening, so a picture seen at 60° matches its own straight-on features poorly; features
/// taken from pre-warped views, placed back at their spot on the picture, match such views directly.
/// </summary>
internal static class SteepViews
{
    /// <summary>Tilt (degrees) about an in-plane axis (degrees): top, right, bottom and left side away.</summary>
    private static readonly (double Tilt, double Axis)[] Views =
    [
        (45, 0), (45, 90), (45, 180), (45, 270),
        (60, 0), (60, 90), (60, 180), (60, 270),
    ];

    private const double WidthShare = 0.8;

    /// <summary>Features kept from each view.</summary>
    public const int FeaturesPerView = 80;

    /// <summary>Feature positions in working pixels, their orientations on the picture and their descriptors, from all views.</summary>
    public static (Point2f[] Points, float[] Angles, Mat Descriptors) Describe(Mat gray)
    {
        var points = new List<Point2f>();
        var angles = new List<float>();
        var parts = new List<Mat>();
        using var orb = ORB.Create(FeaturesPerView * 4, 1.2f, 6, 15, 0, 2, ORBScoreType.Harris, 31, 12);
        try
        {
            for (var v = 0; v < Views.Length; v++)
            {
                var h = PictureView.Tilted(gray.Cols, gray.Rows, Views[v].Tilt, Views[v].Axis, WidthShare);
                var back = Homography.Invert(h);
                using var canvas = PictureView.Render(gray, h, 0, 100 + v);
                using var descriptors = new Mat();
                orb.DetectAndCompute(canvas, null, out var keypoints, descriptors);
                // Only corners whose whole patch lies on the picture: the picture's outline against the
                // canvas is no feature of the picture (a swinging fit of a plain picture would feed on it).
                Point2f[] quad = [.. Homography.MapCorners(h, gray.Cols, gray.Rows).Select(c => new Point2f((float)c.X, (float)c.Y))];
                var onPicture = Enumerable.Range(0, keypoints.Length)
                    .Where(i => Cv2.PointPolygonTest(quad, keypoints[i].Pt, true) >= keypoints[i].Size / 2)
                    .ToArray();
                var spread = FeatureSpread.Select([.. onPicture.Select(i => keypoints[i])], FeaturesPerView, canvas.Cols, canvas.Rows);
                var chosen = spread.Select(i => onPicture[i]).ToArray();
                if (chosen.Length > 0)
                {
                    parts.Add(FrameMats.SelectRows(descriptors, chosen));
                    points.AddRange(chosen.Select(i =>
                    {
                        var p = Homography.Apply(back, new PixelPoint(keypoints[i].Pt.X, keypoints[i].Pt.Y));
                        return new Point2f((float)p.X, (float)p.Y);
                    }));
                    angles.AddRange(chosen.Select(i => AngleOnPicture(back, keypoints[i])));
                }
            }

            var all = new Mat(0, 32, MatType.CV_8UC1);
            if (parts.Count > 0)
            {
                Cv2.VConcat([.. parts], all);
            }

            return ([.. points], [.. angles], all);
        }
        finally
        {
            foreach (var p in parts)
            {
                p.Dispose();
            }
        }
    }

    /// <summary>A view's feature orientation carried back onto the picture: where a short step along it lands.</summary>
    private static float AngleOnPicture(double[] back, KeyPoint k)
    {
        var a = k.Angle * Math.PI / 180;
        var from = Homography.Apply(back, new PixelPoint(k.Pt.X, k.Pt.Y));
        var to = Homography.Apply(back, new PixelPoint(k.Pt.X + (4 * Math.Cos(a)), k.Pt.Y + (4 * Math.Sin(a))));
        var deg = Math.Atan2(to.Y - from.Y, to.X - from.X) * 180 / Math.PI;
        return (float)(deg < 0 ? deg + 360 : deg);
    }
}
