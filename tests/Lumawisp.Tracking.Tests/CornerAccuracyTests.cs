using Lumawisp.Tracking.Testing;
using OpenCvSharp;

namespace Lumawisp.Tracking.Tests;

/// <summary>The corners of a picture registered larger than the tracker's working size, as the camera sees it.</summary>
public sealed class CornerAccuracyTests
{
    // The tracker works on a shrunk copy; its pixels' centres are not the original's scaled. When
    // that was ignored a 1920 px picture came out 0.67 px off at 1280 x 720 (half a working pixel in
    // the frame), a 960 px one 0.45 px; a 480 px one, not shrunk, 0.003 px.
    [Theory]
    [InlineData(0, 1920)]
    [InlineData(2, 1920)]
    [InlineData(3, 960)]
    [InlineData(5, 1500)]
    public void A_large_picture_is_reported_within_a_tenth_of_a_pixel_at_1280_x_720(int n, int width)
    {
        using var picture = new Mat();
        Cv2.Resize(Pictures.Get(n), picture, new Size(width, width * 3 / 4), 0, 0, InterpolationFlags.Cubic);
        using var tracker = new ImageTracker(new TrackerSettings { Smoothing = false });
        tracker.AddTarget("big", picture);
        var camera = SyntheticScene.Camera(1280, 720);
        var errors = new List<double>();
        for (var i = 0; i < 6; i++)
        {
            var (h, truth, _) = SyntheticScene.Place(picture.Cols, picture.Rows, new Placement(500 + (50 * i), 330 + (10 * i), 640, 10 + (3 * i), 30 * i, (5 * i) - 10), camera);
            using var frame = new Mat(720, 1280, MatType.CV_8UC3, Scalar.All(90));
            using (var hMat = Mat.FromPixelData(3, 3, MatType.CV_64FC1, h))
            {
                Cv2.WarpPerspective(picture, frame, hMat, frame.Size(), InterpolationFlags.Area | InterpolationFlags.Linear, BorderTypes.Transparent);
            }

            tracker.Reset();
            var seen = tracker.Process(Pictures.Frame(frame), camera).Find("big");
            Assert.True(seen is not null, $"view {i} not found");
            errors.Add(SyntheticScene.CornerError(seen.Corners, truth));
        }

        Assert.True(errors.Max() <= 0.1, $"corner error by view (px): {string.Join(", ", errors.Select(e => $"{e:F3}"))}");
    }
}
