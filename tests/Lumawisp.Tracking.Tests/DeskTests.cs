using Lumawisp.Tracking.Desk;
using Lumawisp.Tracking.Testing;

namespace Lumawisp.Tracking.Tests;

public class DeskTests
{
    private static readonly Lazy<(VirtualDesk Desk, ImageTracker Tracker)> Shared = new(() =>
    {
        var desk = new VirtualDesk(new DeskOptions { Sway = false });
        var tracker = Pictures.TrackerWithThemes();
        return (desk, tracker);
    });

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Looking_at_a_picture_centres_it_at_eighty_percent_of_the_width_and_the_tracker_finds_it(int n)
    {
        var (desk, tracker) = Shared.Value;
        lock (desk)
        {
            desk.LookAtPicture(n);
            var frame = desk.Render();
            Assert.Equal((540, 960), (frame.Width, frame.Height));
            var c = desk.PictureCorners(n)!;
            Assert.InRange((c[1].X - c[0].X) / 540, 0.799, 0.801);
            Assert.InRange((c[0].X + c[2].X) / 2, 269.5, 270.5);
            Assert.InRange((c[0].Y + c[2].Y) / 2, 479.5, 480.5);
            tracker.Reset();
            var seen = tracker.Process(frame, desk.Intrinsics).Find($"p{n}");
            Assert.NotNull(seen);
            Assert.True(SyntheticScene.CornerError(seen.Corners, c) < 2.0);

            // Ground-truth pose and tracked pose agree (units: picture widths).
            var truth = desk.PicturePose(n);
            Assert.InRange(seen.Pose.Translation.Z / truth.Translation.Z, 0.98, 1.02);
        }
    }

    [Fact]
    public void Looking_away_shows_no_picture_and_the_tracker_finds_none()
    {
        var (desk, tracker) = Shared.Value;
        lock (desk)
        {
            desk.LookAway();
            var frame = desk.Render();
            Assert.All(Enumerable.Range(0, desk.PictureCount), n => Assert.False(desk.IsInView(n)));
            tracker.Reset();
            Assert.Empty(tracker.Process(frame, desk.Intrinsics).Targets);
        }
    }

    [Fact]
    public void Tilting_keeps_the_picture_centred_and_foreshortens_it()
    {
        var (desk, tracker) = Shared.Value;
        lock (desk)
        {
            desk.LookAtPicture(2);
            desk.Tilt(40);
            var frame = desk.Render();
            var c = desk.PictureCorners(2)!;
            var centre = Homography.Apply(HomographyMats.FromCorners([new(0, 0), new(1, 0), new(1, 1), new(0, 1)], c), new PixelPoint(0.5, 0.5));
            Assert.InRange(centre.X, 269, 271);
            Assert.InRange(centre.Y, 479, 481);
            Assert.True(c[0].DistanceTo(c[1]) < c[3].DistanceTo(c[2]), "the far (top) edge must look shorter");
            tracker.Reset();
            Assert.NotNull(tracker.Process(frame, desk.Intrinsics).Find("p2"));
        }
    }

    [Fact]
    public void Sway_moves_the_camera_a_little_and_the_same_seed_sways_the_same_way()
    {
        using var a = new VirtualDesk(new DeskOptions { Seed = 5, FrameWidth = 270, FrameHeight = 480 });
        using var b = new VirtualDesk(new DeskOptions { Seed = 5, FrameWidth = 270, FrameHeight = 480 });
        var offsets = new List<double>();
        for (var i = 0; i < 60; i++)
        {
            a.Render();
            b.Render();
            Assert.Equal(a.LastRenderedPose, b.LastRenderedPose);
            offsets.Add(Math.Abs(a.LastRenderedPose.X - a.Pose.X));
        }

        Assert.InRange(offsets.Max(), 0.0002, 0.006);
        a.SwayEnabled = false;
        a.Render();
        Assert.Equal(a.Pose, a.LastRenderedPose);
    }

    /// <summary>
    /// The camera's noise is part of the desk's seed: a desk made on a thread where OpenCV's own
    /// generator has been drawn from already (another desk, a test before) shows the same pictures.
    /// </summary>
    [Fact]
    public void The_same_seed_renders_the_same_frames_whatever_ran_on_the_thread_before()
    {
        static byte[][] Frames(bool drawnFromBefore)
        {
            byte[][] frames = [];
            var thread = new Thread(() =>
            {
                if (drawnFromBefore)
                {
                    using var used = new OpenCvSharp.Mat(4, 4, OpenCvSharp.MatType.CV_8UC1);
                    OpenCvSharp.Cv2.Randn(used, OpenCvSharp.Scalar.All(8), OpenCvSharp.Scalar.All(2.5));
                }

                using var desk = new VirtualDesk(new DeskOptions { Sway = false, FrameWidth = 270, FrameHeight = 480 });
                frames = [.. Enumerable.Range(0, 3).Select(_ => desk.Render().Data)];
            });
            thread.Start();
            thread.Join();
            return frames;
        }

        var fresh = Frames(drawnFromBefore: false);
        var after = Frames(drawnFromBefore: true);
        Assert.Equal(3, fresh.Length);
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(fresh[i].AsSpan().SequenceEqual(after[i]), $"frame {i} differs"));
    }

    [Fact]
    public void Steering_moves_and_turns_relative_to_the_heading()
    {
        using var desk = new VirtualDesk(new DeskOptions { Sway = false, FrameWidth = 270, FrameHeight = 480 });
        desk.SetPose(0, 0, 0.3, 90, 0, 0);
        desk.Move(0, 0.1);
        Assert.Equal(-0.1, desk.Pose.X, 6);
        Assert.Equal(0.0, desk.Pose.Y, 6);
        desk.Turn(-90);
        desk.Rise(-1);
        Assert.Equal(0.0, desk.Pose.Yaw, 6);
        Assert.Equal(0.02, desk.Pose.Z, 6);
    }
}
