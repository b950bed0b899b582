using Lumawisp.Tracking.Testing;
using OpenCvSharp;

namespace Lumawisp.Tracking.Tests;

public class SmallAndPlainPictureTests
{
    public static TheoryData<string, int, int, int, double, Placement> SmallViews => new()
    {
        // Picture, frame size, width as a share of the frame's width, then centre, tilt, tilt axis and turn (the width comes from the share).
        { "straight, a quarter wide", 0, 640, 480, 0.25, new Placement(320, 240, 0, 0, 0, 0) },
        { "a little smaller, tilted", 1, 640, 480, 0.22, new Placement(300, 260, 0, 20, 60, 15) },
        { "tilted and turned, off to one side", 3, 640, 480, 0.25, new Placement(220, 170, 0, 30, 140, 150) },
        { "a little smaller, tilted the other way", 5, 640, 480, 0.22, new Placement(400, 300, 0, 30, 250, -25) },
        { "720p straight", 2, 1280, 720, 0.25, new Placement(640, 360, 0, 0, 0, 0) },
        { "720p a little smaller, tilted and turned", 4, 1280, 720, 0.22, new Placement(700, 330, 0, 15, 30, 200) },
        { "720p tilted", 0, 1280, 720, 0.25, new Placement(600, 400, 0, 30, 90, 10) },
        { "720p a little smaller, tilted, off to one side", 3, 1280, 720, 0.22, new Placement(420, 250, 0, 30, 300, -40) },
    };

    [Theory]
    [MemberData(nameof(SmallViews))]
    public void A_picture_a_quarter_of_the_frame_wide_is_recognised_on_one_frame_with_accurate_corners(string name, int picture, int frameWidth, int frameHeight, double share, Placement at)
    {
        using var tracker = Pictures.TrackerWithThemes(new TrackerSettings());
        var (frame, truth, _) = Pictures.View(Pictures.Get(picture), at with { WidthPixels = frameWidth * share }, name.Length, frameWidth, frameHeight);

        var result = tracker.Process(frame, SyntheticScene.Camera(frameWidth, frameHeight));

        var seen = Assert.Single(result.Targets);
        Assert.Equal($"p{picture}", seen.TargetId);

        // Two pixels in a 480-line frame; the same share of the view in a bigger one.
        var tolerance = 2.0 * frameHeight / 480;
        var worst = Enumerable.Range(0, 4).Max(i => seen.Corners[i].DistanceTo(truth[i]));
        Assert.True(worst <= tolerance, $"{name}: a corner is {worst:F2} px off (at most {tolerance:F1})");
    }

    public static TheoryData<string> PlainPictures => ["flat colour", "smooth gradient"];

    /// <summary>
    /// Views tilted with the detailed corner toward the camera (so it shows large and matches well) and
    /// the plain rest receding, turned three ways: a fit held by the corner alone swings the plain part off.
    /// </summary>
    private static readonly Placement[] PlainViews =
        [.. from tilt in new[] { 25, 40 } from axis in new[] { 270, 315, 0 } from turn in new[] { 0, 120, 240 } select new Placement(320, 240, 400, tilt, axis, turn)];

    [Theory]
    [MemberData(nameof(PlainPictures))]
    public void A_plain_picture_with_detail_only_in_one_corner_is_never_reported_in_the_wrong_place(string background)
    {
        var settings = new TrackerSettings();
        using var picture = CornerDetailPicture(background == "smooth gradient");
        using var tracker = new ImageTracker(settings);
        tracker.AddTarget("plain", picture);
        var model = tracker.Model("plain");

        var wrong = new List<string>();
        for (var i = 0; i < PlainViews.Length; i++)
        {
            var (frame, truth, _) = Pictures.View(picture, PlainViews[i], 40 + i, 640, 480);

            // The corner alone gives enough true matches for a fit, so only the tracker's checks stand between it and a wrong one.
            var trueMatches = TrueMatches(model, frame, PlainViews[i], settings);
            Assert.True(trueMatches >= settings.MinInliers, $"view {i}: only {trueMatches} true matches on the corner");

            tracker.Reset();
            var seen = tracker.Process(frame, SyntheticScene.Camera()).Find("plain");
            var worst = seen is null ? 0 : Enumerable.Range(0, 4).Max(k => seen.Corners[k].DistanceTo(truth[k]));
            if (worst > 4)
            {
                wrong.Add($"tilt {PlainViews[i].TiltDeg} about {PlainViews[i].TiltAxisDeg}, turn {PlainViews[i].TurnDeg}: a corner {worst:F0} px off");
            }
        }

        Assert.True(wrong.Count == 0, $"reported in the wrong place in {wrong.Count} of {PlainViews.Length} views: {string.Join("; ", wrong)}");
    }

    /// <summary>A 640 × 480 picture that is plain but for one of our pictures shrunk into its top-left corner (2 % of the area).</summary>
    private static Mat CornerDetailPicture(bool gradient)
    {
        var canvas = new Mat(480, 640, MatType.CV_8UC3, new Scalar(200, 220, 235));
        if (gradient)
        {
            for (var y = 0; y < 480; y++)
            {
                var t = y / 479.0;
                Cv2.Line(canvas, new Point(0, y), new Point(639, y), new Scalar(230 - (80 * t), 200 - (40 * t), 150 + (60 * t)));
            }
        }

        using var detail = new Mat();
        Cv2.Resize(Pictures.Get(4), detail, new Size(96, 72), 0, 0, InterpolationFlags.Area);
        using var corner = new Mat(canvas, new Rect(8, 8, detail.Cols, detail.Rows));
        detail.CopyTo(corner);
        return canvas;
    }

    /// <summary>Ratio-test matches between the frame and the model that land within 3 px of where the truth puts them.</summary>
    private static int TrueMatches(TargetModel model, CameraFrame frame, Placement at, TrackerSettings settings)
    {
        var (h, _, _) = SyntheticScene.Place(model.Width, model.Height, at, SyntheticScene.Camera());
        using var gray = FrameMats.ToGray(frame);
        using var orb = FrameFeatures.CreateDetector(settings);
        using var features = FrameFeatures.Detect(orb, gray, null, settings.FrameFeatures);
        using var matcher = new BFMatcher(NormTypes.Hamming);
        return matcher.KnnMatch(features.Descriptors, model.Descriptors, 2)
            .Where(m => m.Length == 2 && m[0].Distance < settings.RatioTest * m[1].Distance)
            .Count(m =>
            {
                var k = model.Keypoints[m[0].TrainIdx];
                var p = features.Points[m[0].QueryIdx];
                return Homography.Apply(h, new PixelPoint(k.X, k.Y)).DistanceTo(new PixelPoint(p.X, p.Y)) <= 3;
            });
    }
}
