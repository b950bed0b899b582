/*
 * Shows a tracker one still view that several stored targets could match, and compares the ids
 * reported over a few frames with those expected. A copy and a crop of the shown picture must both
 * appear, each at its own corners, while a picture that shares only one half with it must not. Ids
 * are gathered over all the frames, so one wrong report in a single frame is enough to fail.
 */
using Lumawisp.Tracking.Testing;
using OpenCvSharp;

namespace Lumawisp.Tracking.Tests;

/// <summary>Stored pictures that are one picture (copies, a crop inside another) are each found; pictures sharing only a part are not confused.</summary>
public sealed class OverlappingPicturesTests
{
    private static readonly CameraIntrinsics Camera = SyntheticScene.Camera();

    /// <summary>The targets reported over a few frames of one still view, with their last corners.</summary>
    private static Dictionary<string, PixelPoint[]> Seen(ImageTracker tracker, CameraFrame frame, int frames = 8)
    {
        var seen = new Dictionary<string, PixelPoint[]>();
        for (var f = 0; f < frames; f++)
        {
            foreach (var t in tracker.Process(frame.WithTimestamp(f / 30.0), Camera).Targets)
            {
                // A later report replaces the corners, but an id once seen stays. A target
                // reported in frames 0 and 5 only is returned with the corners of frame 5.
                seen[t.TargetId] = [.. t.Corners];
            }
        }

        return seen;
    }

    [Theory]
    [InlineData(2, 320, 240, 380, 0, 0)]
    [InlineData(4, 300, 250, 300, 30, 40)]
    [InlineData(5, 340, 230, 450, 15, 200)]
    public void Two_targets_of_one_picture_are_both_found_at_its_corners(int picture, double x, double y, double width, double tilt, double turn)
    {
        using var tracker = Pictures.TrackerWithThemes();
        tracker.AddTarget("copy", Pictures.Get(picture));
        var (frame, truth, _) = Pictures.View(picture, new Placement(x, y, width, tilt, 30, turn), picture);

        var seen = Seen(tracker, frame);

        // Sorted, so the order in which the targets were first reported does not matter.
        Assert.Equal(["copy", $"p{picture}"], seen.Keys.Order());
        foreach (var (id, corners) in seen)
        {
            Assert.True(SyntheticScene.CornerError(corners, truth) < 2.0, $"{id} is {SyntheticScene.CornerError(corners, truth):F1} px off");
        }
    }

    [Fact]
    public void A_crop_inside_a_stored_picture_is_found_with_it_at_its_own_place()
    {
        using var tracker = Pictures.TrackerWithThemes();
        var whole = Pictures.Get(3);
        // The middle of the picture, half as wide and half as high: for 640 x 480 it starts at
        // (160, 120) and measures 320 x 240.
        var part = new Rect(whole.Cols / 4, whole.Rows / 4, whole.Cols / 2, whole.Rows / 2);
        using var crop = new Mat(whole, part).Clone();
        tracker.AddTarget("crop", crop);
        var (frame, truth, _) = Pictures.View(3, new Placement(320, 240, 520, 10, 0, 5), 7);
        // Maps picture pixels to frame pixels; the corners must be listed in the same order as in
        // truth. Sending the crop's corners through the same map gives the place where the crop
        // appears in the view.
        var h = HomographyMats.FromCorners([new(0, 0), new(whole.Cols, 0), new(whole.Cols, whole.Rows), new(0, whole.Rows)], truth);
        PixelPoint[] cropTruth = [.. new[] { (part.Left, part.Top), (part.Right, part.Top), (part.Right, part.Bottom), (part.Left, part.Bottom) }
            .Select(p => Homography.Apply(h, new PixelPoint(p.Item1, p.Item2)))];

        var seen = Seen(tracker, frame);

        Assert.Equal(["crop", "p3"], seen.Keys.Order());
        Assert.True(SyntheticScene.CornerError(seen["p3"], truth) < 2.0, "the whole picture");
        Assert.True(SyntheticScene.CornerError(seen["crop"], cropTruth) < 2.0, $"the crop is {SyntheticScene.CornerError(seen["crop"], cropTruth):F1} px off");
    }

    [Fact]
    public void A_picture_that_shares_only_half_of_another_is_not_reported_for_it()
    {
        using var tracker = Pictures.TrackerWithThemes();
        var shown = Pictures.Get(10);
        using var mixed = Pictures.Get(11).Clone();
        // Takes the left half of the narrower width and the smaller height, so the rectangle fits
        // both pictures. The mixed picture then has the left part of the shown one and keeps the
        // rest of its own.
        var half = new Rect(0, 0, Math.Min(shown.Cols, mixed.Cols) / 2, Math.Min(shown.Rows, mixed.Rows));
        using (var from = new Mat(shown, half))
        using (var to = new Mat(mixed, half))
        {
            from.CopyTo(to);
        }

        tracker.AddTarget("shown", shown);
        tracker.AddTarget("mixed", mixed);
        var (frame, _, _) = Pictures.View(shown, new Placement(320, 240, 400, 10, 0, 0), 3, 640, 480);

        // Runs longer than the default 8 frames, which gives the wrong target more chances to
        // appear.
        var seen = Seen(tracker, frame, frames: 12);

        Assert.Equal(["shown"], seen.Keys);
    }
}
