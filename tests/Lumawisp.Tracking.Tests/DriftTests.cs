using Lumawisp.Tracking.Desk;
using Lumawisp.Tracking.Testing;

namespace Lumawisp.Tracking.Tests;

/// <summary>A picture followed for long by the flow alone: its points are anchored on the reference again and again, so no drift builds up.</summary>
public sealed class DriftTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_picture_followed_through_ten_seconds_of_slow_moves_does_not_drift(int n)
    {
        // Slow enough that the flow keeps nearly all points and the picture's size never jumps:
        // only the periodic alignment anchors them on the reference. Without it the fit wandered
        // 0.3–0.7 px by the end.
        using var desk = new VirtualDesk(new DeskOptions { Sway = false });
        using var tracker = new ImageTracker(new TrackerSettings { Smoothing = false });
        tracker.AddTarget($"p{n}", Pictures.Get(n));
        desk.LookAtPicture(n);
        var home = desk.Pose;
        var errors = new List<double>();
        for (var i = 0; i < 300; i++)
        {
            var t = i / 30.0;
            desk.SetPose(home.X + (0.03 * Math.Sin(t * 0.7)), home.Y + (0.02 * Math.Sin(t * 0.5)), home.Z + (0.05 * Math.Sin(t * 0.3)), home.Yaw + (8 * Math.Sin(t * 0.4)), home.Pitch + (10 * Math.Sin(t * 0.35)), home.Roll);
            var seen = tracker.Process(desk.Render(), desk.Intrinsics).Find($"p{n}");
            Assert.True(seen is not null, $"lost on frame {i}");
            Assert.True(i == 0 || !seen.JustRecognised, $"recognised again on frame {i} instead of followed");
            errors.Add(SyntheticScene.CornerError(seen.Corners, desk.PictureCorners(n)!));
        }

        var worstAt = errors.IndexOf(errors.Max());
        Assert.True(errors.Max() <= 0.25, $"corner error up to {errors.Max():F2} px (frame {worstAt}), mean {errors.Average():F2} px");
    }
}
