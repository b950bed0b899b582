/*
 * Checks ImageTracker against rendered views whose true corners and pose are known. The tests
 * paint sample pictures into a frame through SyntheticScene, pass it to Process and compare the
 * reported corners, homography, pose or ids with what was drawn. A tracker carries state from one
 * Process call to the next, so the loops feed one instance in order, with timestamps rising by
 * 1/30 s. Seeds are fixed, so a run renders the same views again.
 */
using Lumawisp.Tracking.Testing;
using OpenCvSharp;

namespace Lumawisp.Tracking.Tests;

public class TrackingTests
{
    /// <summary>
    /// Must match the 640 × 480 camera that Pictures.View renders with, or reported and true poses
    /// could not be compared.
    /// </summary>
    private static readonly CameraIntrinsics Camera = SyntheticScene.Camera();

    [Fact]
    public void Follows_a_moving_picture_and_reports_it_lost_once_it_has_left()
    {
        using var tracker = Pictures.TrackerWithThemes();
        var lostAt = -1;
        var errors = new List<double>();
        for (var f = 0; f < 70 && lostAt < 0; f++)
        {
            // Slides right 12 px a frame while turning and tilting a little, then leaves the frame.
            var placement = new Placement(200 + (f * 12), 240 + (20 * Math.Sin(f / 8.0)), 300, 15 + (10 * Math.Sin(f / 10.0)), 30, f * 0.8);
            // A new seed per frame changes background and noise, so only the picture itself
            // carries over between frames.
            var (frame, truth, _) = Pictures.View(2, placement, 500 + f);
            var result = tracker.Process(frame.WithTimestamp(f / 30.0), Camera);
            // Checked before the corners, because a lost picture has none to compare; the run ends
            // at the first loss.
            if (result.Lost.Contains("p2"))
            {
                lostAt = f;
                break;
            }

            var seen = result.Find("p2");
            var visible = QuadCheck.VisibleFraction(truth, 640, 480);
            // With 60 % or less in view the tracker may either hold on or let go, so nothing is
            // demanded of it there.
            if (visible > 0.6)
            {
                Assert.NotNull(seen);
                // Only frame 0 may recognise the picture; a later recognition would mean that
                // tracking broke and was quietly restarted.
                Assert.True(f == 0 || !seen.JustRecognised, $"frame {f} was recognised again instead of tracked");
                errors.Add(SyntheticScene.CornerError(seen.Corners, truth));
            }
        }

        // Keeps the averages from resting on a few frames. Ignoring tilt and turn, 60 % of the 300
        // px width is in view until the centre reaches x = 610, at about f = 34.
        Assert.True(errors.Count > 20);
        Assert.True(errors.Average() <= 2.0 && errors.Max() <= 5.0, $"corner error while tracking: mean {errors.Average():F2} px, worst {errors.Max():F2} px");
        Assert.True(lostAt > 0, "never reported lost");
        // Only the horizontal position follows lostAt; tilt, turn and height stay fixed, which is
        // close enough for a bound of one half. Lost at frame 37, the centre would be at x = 644,
        // just past the right edge.
        var finalTruth = SyntheticScene.Place(640, 480, new Placement(200 + (lostAt * 12), 240, 300, 15, 30, 0), Camera).Corners;
        Assert.True(QuadCheck.VisibleFraction(finalTruth, 640, 480) < 0.5, $"lost at frame {lostAt} while still mostly in view");
    }

    [Fact]
    public void Smoothing_steadies_a_still_picture_and_keeps_up_with_a_moving_one()
    {
        // Settings are passed explicitly because the helper turns smoothing off when given none.
        using var smooth = Pictures.TrackerWithThemes(new TrackerSettings());
        using var raw = Pictures.TrackerWithThemes(new TrackerSettings { Smoothing = false });
        var smoothJitter = new List<double>();
        var rawJitter = new List<double>();
        PixelPoint? lastSmooth = null;
        PixelPoint? lastRaw = null;
        var placement = new Placement(320, 240, 200, 20, 0, 10);
        for (var f = 0; f < 30; f++)
        {
            // Same pose, fresh noise every frame: any corner motion is jitter.
            var (frame, _, _) = Pictures.View(1, placement, 900 + f, noise: 8, blur: 1.2);
            // Both trackers get the identical frame and timestamp, so a difference in jitter can
            // come only from their settings.
            var s = smooth.Process(frame.WithTimestamp(f / 30.0), Camera).Find("p1")!.Corners[0];
            var r = raw.Process(frame.WithTimestamp(f / 30.0), Camera).Find("p1")!.Corners[0];
            // Leaves the first frames for settling; frame 6 is the first compared, against the
            // corner kept from frame 5.
            if (f > 5)
            {
                smoothJitter.Add(s.DistanceTo(lastSmooth!.Value));
                rawJitter.Add(r.DistanceTo(lastRaw!.Value));
            }

            lastSmooth = s;
            lastRaw = r;
        }

        Assert.True(smoothJitter.Average() < rawJitter.Average() * 0.7, $"smoothed {smoothJitter.Average():F3} px vs raw {rawJitter.Average():F3} px");

        // Then a fast slide: the smoothed corners must stay within a few pixels of the truth.
        var lag = 0.0;
        for (var f = 0; f < 15; f++)
        {
            var moving = placement with { CentreX = 320 + (f * 6) };
            var (frame, truth, _) = Pictures.View(1, moving, 950 + f);
            // Timestamps go on from 30/30 s, so the smoothing sees the still picture start to move
            // without a gap in time.
            var seen = smooth.Process(frame.WithTimestamp((30 + f) / 30.0), Camera).Find("p1");
            Assert.NotNull(seen);
            // The first five moving frames are not measured, which gives the smoothing time to
            // pick up the speed.
            if (f >= 5)
            {
                lag = Math.Max(lag, SyntheticScene.CornerError(seen.Corners, truth));
            }
        }

        // The picture moves 6 px a frame, so a limit of 4 px rules out corners that trail by a
        // whole frame.
        Assert.True(lag < 4.0, $"smoothed corners lag {lag:F2} px behind a picture moving 180 px/s");
    }

    [Fact]
    public void Follows_several_pictures_but_never_more_than_the_limit()
    {
        using var tracker = Pictures.TrackerWithThemes(new TrackerSettings { Smoothing = false, MaxTrackedTargets = 4 });
        using var frame = SyntheticScene.Background(9);
        var centres = new (int X, int Y)[] { (110, 100), (330, 100), (540, 110), (120, 350), (330, 360), (540, 370) };
        for (var i = 0; i < 6; i++)
        {
            // Six pictures on a grid of three by two compete for four places, each turned 5
            // degrees further than the one before.
            var (h, _, _) = SyntheticScene.Place(640, 480, new Placement(centres[i].X, centres[i].Y, 190, 10, 0, 5 * i), Camera);
            SyntheticScene.Draw(frame, Pictures.Get(i), h);
        }

        var cameraFrame = Pictures.Frame(frame);
        var counts = new List<int>();
        for (var f = 0; f < 12; f++)
        {
            counts.Add(tracker.Process(cameraFrame.WithTimestamp(f / 30.0), Camera).Targets.Count);
        }

        Assert.All(counts, c => Assert.True(c <= 4));
        // Only the last count must reach four, as the tracker may need several frames to pick the
        // pictures up.
        Assert.Equal(4, counts[^1]);
        Assert.Equal(4, tracker.TrackedIds.Distinct().Count());
    }

    [Fact]
    public void Homography_maps_the_original_picture_pixels_onto_the_reported_corners()
    {
        using var tracker = new ImageTracker(new TrackerSettings { Smoothing = false });
        using var big = new Mat();
        Cv2.Resize(Pictures.Get(3), big, new Size(1280, 960));
        // Registered at twice the size of the picture that is drawn, so a homography given in any
        // other pixel scale would miss the corners below.
        tracker.AddTarget("big", big, widthUnits: 2.0);
        var (frame, truth, _) = Pictures.View(3, new Placement(320, 240, 350, 20, 0, 30), 77);
        var seen = tracker.Process(frame, Camera).Find("big");
        Assert.NotNull(seen);
        var mapped = Homography.MapCorners(seen.Homography, 1280, 960);
        Assert.True(SyntheticScene.CornerError(mapped, seen.Corners) < 0.01);
        Assert.True(SyntheticScene.CornerError(seen.Corners, truth) < 2.0);

        // Twice the width units: the same view lies twice as far away.
        var (_, _, truePose) = SyntheticScene.Place(640, 480, new Placement(320, 240, 350, 20, 0, 30), Camera);
        // Distance grows with the stated width: the truth is for a model 1 unit wide, the target
        // is 2 wide, so the ratio must be 2 within 2.5 %.
        Assert.InRange(seen.Pose.Translation.Z / truePose.Translation.Z, 1.95, 2.05);
    }
}
