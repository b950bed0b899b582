using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>Turns a reference picture into a <see cref="TargetModel"/>. Thread-safe: each call uses its own detector.</summary>
internal static class TargetModelBuilder
{
    /// <param name="firstLook">
    /// Only the straight-on features, without the steep views and the trackability score (NaN): a
    /// fraction of the work, enough to find the picture seen from the front, until the whole model is built.
    /// </param>
    public static TargetModel Build(string id, Mat image, double widthUnits, TrackerSettings settings, bool firstLook = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        if (image.Empty())
        {
            throw new ArgumentException("The reference picture is empty.", nameof(image));
        }

        if (!(widthUnits > 0) || double.IsInfinity(widthUnits))
        {
            throw new ArgumentOutOfRangeException(nameof(widthUnits), widthUnits, "The target width must be a positive number.");
        }

        var gray = ToWorkingGray(image, settings.TargetWorkingSize, out var scale);
        try
        {
            var (points, angles, descriptors) = Describe(gray, settings);
            if (firstLook)
            {
                return new TargetModel(id, gray, scale, image.Cols, image.Rows, widthUnits, points, angles, descriptors, Anchors(gray), double.NaN);
            }

            var quality = TrackabilityScore.Rate(SelfViews.CorrectMatches(gray, points, descriptors, settings), gray.Cols, gray.Rows);
            var anchors = Anchors(gray);
            var (steepPoints, steepAngles, steepDescriptors) = SteepViews.Describe(gray);
            using (steepDescriptors)
            {
                var all = new Mat();
                Cv2.VConcat([descriptors, steepDescriptors], all);
                descriptors.Dispose();
                return new TargetModel(id, gray, scale, image.Cols, image.Rows, widthUnits, [.. points, .. steepPoints], [.. angles, .. steepAngles], all, anchors, quality);
            }
        }
        catch
        {
            gray.Dispose();
            throw;
        }
    }

    /// <summary>The trackability score a picture would get as a target, without building the whole model.</summary>
    public static double Quality(Mat image, TrackerSettings settings)
    {
        using var gray = ToWorkingGray(image, settings.TargetWorkingSize, out _);
        var (points, _, descriptors) = Describe(gray, settings);
        using (descriptors)
        {
            return TrackabilityScore.Rate(SelfViews.CorrectMatches(gray, points, descriptors, settings), gray.Cols, gray.Rows);
        }
    }

    /// <summary>The model's features: many ORB corners over several scales, a spread-out share kept.</summary>
    private static (Point2f[] Points, float[] Angles, Mat Descriptors) Describe(Mat gray, TrackerSettings settings)
    {
        using var orb = ORB.Create(settings.TargetFeatures * 4, 1.2f, 10, 15, 0, 2, ORBScoreType.Harris, 31, 12);
        using var allDescriptors = new Mat();
        orb.DetectAndCompute(gray, null, out var keypoints, allDescriptors);
        var chosen = FeatureSpread.Select(keypoints, settings.TargetFeatures, gray.Cols, gray.Rows, byLevel: true);
        var descriptors = chosen.Length > 0 ? FrameMats.SelectRows(allDescriptors, chosen) : new Mat(0, 32, MatType.CV_8UC1);
        return ([.. chosen.Select(i => keypoints[i].Pt)], [.. chosen.Select(i => keypoints[i].Angle)], descriptors);
    }

    private static Mat ToWorkingGray(Mat image, int workingSize, out double scale)
    {
        using var gray = new Mat();
        if (image.Channels() == 1)
        {
            image.CopyTo(gray);
        }
        else
        {
            Cv2.CvtColor(image, gray, image.Channels() == 4 ? ColorConversionCodes.BGRA2GRAY : ColorConversionCodes.BGR2GRAY);
        }

        var longer = Math.Max(gray.Cols, gray.Rows);
        scale = longer > workingSize ? workingSize / (double)longer : 1.0;
        var working = new Mat();
        if (scale < 1.0)
        {
            var size = new Size(Math.Max(1, (int)Math.Round(gray.Cols * scale)), Math.Max(1, (int)Math.Round(gray.Rows * scale)));
            Cv2.Resize(gray, working, size, 0, 0, InterpolationFlags.Area);
            scale = size.Width / (double)gray.Cols;
        }
        else
        {
            gray.CopyTo(working);
        }

        return working;
    }

    private static Point2f[] Anchors(Mat gray)
    {
        // Corners a few pixels in from the border, where the optical-flow window stays on the picture.
        using var mask = new Mat(gray.Size(), MatType.CV_8UC1, Scalar.All(0));
        const int margin = 8;
        if (gray.Cols > 3 * margin && gray.Rows > 3 * margin)
        {
            mask[new Rect(margin, margin, gray.Cols - (2 * margin), gray.Rows - (2 * margin))].SetTo(Scalar.All(255));
        }

        var corners = Cv2.GoodFeaturesToTrack(gray, 160, 0.01, Math.Max(gray.Cols, gray.Rows) / 40.0, mask, 5, false, 0.04);
        return corners;
    }
}
