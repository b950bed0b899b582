using Lumawisp.Tracking.Desk;
using Lumawisp.Tracking.Testing;

namespace Lumawisp.Tracking.Tests;

public class FastMoveTests
{
    // Seed 1039 pans fast enough to leave a picture half out of view; the fit used to slide onto
    // the desk and stay there, 115–140 px off, with the camera still.
    [Theory]
    [InlineData(1039)]
    [InlineData(1024)]
    public void After_a_fast_pan_the_content_is_on_its_picture_or_hidden_within_five_frames(int seed)
    {
        using var desk = new VirtualDesk();
        using var tracker = FastMoves.DeskTracker();
        var log = new List<string>();
        var (settledAfter, _) = FastMoves.Run(desk, tracker, seed, log.Add);
        Assert.True(settledAfter <= 5, $"content off its picture until frame {settledAfter} after the move:\n{string.Join('\n', log.Take(12))}");
    }

    /// <summary>
    /// The camera comes down fast, the picture growing past the frame's edges in a few frames. The
    /// flow sees it at another scale each frame and its fit leaned 1–4 px here (in the program up to
    /// 13 px at the sticker); aligned on the picture it stays within a pixel, as a still one does.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0.45)]
    [InlineData(1, 3, 0.45)]
    [InlineData(2, 2, 0.45)]
    [InlineData(3, 3, 0.40)]
    [InlineData(4, 4, 0.50)]
    [InlineData(5, 2, 0.40)]
    public void A_fast_approach_keeps_the_fit_within_a_pixel_of_the_picture(int picture, int steps, double closer)
    {
        using var desk = new VirtualDesk(new DeskOptions { Sway = false });
        using var tracker = FastMoves.DeskTracker();
        desk.LookAtPicture(picture);
        for (var i = 0; i < 8; i++)
        {
            tracker.Process(desk.Render(), desk.Intrinsics);
        }

        var drop = desk.Pose.Z * closer;
        var errors = new List<double>();
        for (var f = 0; f < steps + 6; f++)
        {
            if (f < steps)
            {
                desk.Rise(-drop / steps);
            }

            var seen = tracker.Process(desk.Render(), desk.Intrinsics).Find($"p{picture}");
            errors.Add(seen is null ? double.NaN : FastMoves.Error(desk, seen));
        }

        var shown = string.Join(", ", errors.Select(e => $"{e:F1}"));
        Assert.True(errors.All(e => double.IsNaN(e) || e <= 1.0), $"corner error by frame (px): {shown}");
        Assert.False(double.IsNaN(errors[^1]), $"the picture was lost: {shown}");
    }

    [Fact]
    public void A_fit_slid_off_the_picture_fails_the_check_and_the_true_one_passes()
    {
        using var desk = new VirtualDesk(new DeskOptions { Sway = false });
        using var tracker = FastMoves.DeskTracker();
        desk.LookAtPicture(1);
        var frame = desk.Render();
        var seen = tracker.Process(frame, desk.Intrinsics).Find("p1");
        Assert.NotNull(seen);
        using var gray = FrameMats.ToGray(frame);
        var model = tracker.Model("p1");
        var h = HomographyMats.FromCorners(model.Corners, desk.PictureCorners(1)!);
        Assert.True(FitCheck.Correlation(model, gray, h) > 0.8);
        var slid = Homography.Multiply([1, 0, 120, 0, 1, 40, 0, 0, 1], h);
        Assert.True(FitCheck.Correlation(model, gray, slid) < FitCheck.MinCorrelation);
    }
}
