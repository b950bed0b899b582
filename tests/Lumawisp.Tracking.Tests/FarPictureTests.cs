using Lumawisp.Tracking.Desk;
using Lumawisp.Tracking.Samples;
using Lumawisp.Tracking.Testing;
using OpenCvSharp;

namespace Lumawisp.Tracking.Tests;

/// <summary>A picture seen small among many, from far above the desk, is found within a few frames.</summary>
public sealed class FarPictureTests
{
    [Fact]
    public void A_small_sparse_picture_among_others_far_away_is_found_within_a_few_frames()
    {
        // The desk's six pictures seen from 1.3 m: each about 130 px wide in the 540 x 960 frame. The
        // target is the middle of the sparse "shapes" picture, as the capture screen would take it.
        using var desk = new VirtualDesk(new DeskOptions { Sway = false });
        using var tracker = new ImageTracker(new TrackerSettings { RecognitionBudgetMs = 50 });
        using (var picture = SamplePictures.Create(4))
        using (var middle = new Mat(picture, new Rect(160, 72, 320, 336)))
        {
            tracker.AddTarget("shapes", middle);
        }

        desk.SetPose(0.3, -0.0975, 1.29, 0, 0, 0);
        var foundAt = -1;
        for (var f = 0; f < 8 && foundAt < 0; f++)
        {
            if (tracker.Process(desk.Render(), desk.Intrinsics).Find("shapes") is not null)
            {
                foundAt = f;
            }
        }

        Assert.True(foundAt >= 0, "not found in 8 frames");
        Assert.True(foundAt <= 5, $"found only on frame {foundAt}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_picture_is_found_within_a_second_after_a_jump_to_a_steep_view_from_far_away(int n)
    {
        // Tracked from above, then at once 1.5 m away at 60°: the picture about 110 x 42 px in the
        // 540 x 960 frame, nothing left of the flow to follow it by.
        using var desk = new VirtualDesk(new DeskOptions { Sway = false });
        // As in the program: the one picture taken of the desk is registered.
        using var tracker = new ImageTracker();
        tracker.AddTarget($"p{n}", Pictures.Get(n));
        desk.LookAtPicture(n);
        for (var f = 0; f < 5; f++)
        {
            tracker.Process(desk.Render(), desk.Intrinsics);
        }

        Assert.NotNull(tracker.Process(desk.Render(), desk.Intrinsics).Find($"p{n}"));
        var above = desk.Pose;
        desk.SetPose(above.X, above.Y, 1.5, 0, 0, 0);
        desk.Tilt(60);
        var foundAt = -1;
        for (var f = 0; f < 30 && foundAt < 0; f++)
        {
            var seen = tracker.Process(desk.Render(), desk.Intrinsics).Find($"p{n}");
            if (seen is not null && SyntheticScene.CornerError(seen.Corners, desk.PictureCorners(n)!) <= 3)
            {
                foundAt = f;
            }
        }

        Assert.True(foundAt >= 0, "not found within 30 frames (a second)");
    }
}
