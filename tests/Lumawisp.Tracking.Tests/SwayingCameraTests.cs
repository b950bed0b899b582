using Lumawisp.Tracking.Desk;
using Lumawisp.Tracking.Samples;

namespace Lumawisp.Tracking.Tests;

/// <summary>A camera swaying at hand speed: the reported corners must keep up with the picture in the same frame.</summary>
public sealed class SwayingCameraTests
{
    [Fact]
    public void Smoothed_corners_stay_within_a_pixel_of_the_picture_on_a_swaying_camera()
    {
        using var desk = new VirtualDesk();
        using var tracker = new ImageTracker(new TrackerSettings());
        using (var picture = SamplePictures.Create(0))
        {
            tracker.AddTarget("p0", picture);
        }

        desk.LookAtPicture(0);
        var home = desk.Pose;
        var worst = 0.0;
        var tracked = 0;
        for (var i = 0; i < 90; i++)
        {
            // About 4 px a frame at the fastest: a hand moving the phone at ordinary speed.
            var t = i / 30.0;
            desk.SetPose(home.X + (0.015 * Math.Sin(2 * Math.PI * 0.5 * t)), home.Y + (0.010 * Math.Sin((2 * Math.PI * 0.4 * t) + 1)), home.Z, home.Yaw + (2 * Math.Sin(2 * Math.PI * 0.3 * t)), home.Pitch, home.Roll);
            var result = tracker.Process(desk.Render(), desk.Intrinsics);
            if (i < 15 || result.Targets.Count == 0)
            {
                continue;
            }

            tracked++;
            var truth = desk.PictureCorners(0)!;
            var corners = result.Targets[0].Corners;
            worst = Math.Max(worst, Enumerable.Range(0, 4).Max(c => corners[c].DistanceTo(truth[c])));
        }

        Assert.Equal(75, tracked);
        Assert.True(worst < 1.0, $"the corners trail the picture by up to {worst:F2} px");
    }
}
