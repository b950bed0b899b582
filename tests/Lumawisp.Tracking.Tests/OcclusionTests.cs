/*
 * Lays a strip of another picture over 30 to 50 percent of a target's view and expects the target
 * within 2 pixels of its true corners in each of eight frames. The placement stays fixed while the
 * seed changes, so the first frame tests recognition and the later ones that the target is kept.
 * One frame without it fails the test.
 */
using Lumawisp.Tracking.Testing;
using OpenCvSharp;

namespace Lumawisp.Tracking.Tests;

/// <summary>A picture partly covered (a hand, another sheet) is still found and placed, and kept while tracked.</summary>
public sealed class OcclusionTests
{
    private static readonly CameraIntrinsics Camera = SyntheticScene.Camera();

    public static TheoryData<int, double, int> Covers => new()
    {
        // picture, share of its width covered, side (0 left, 1 right, 2 top, 3 bottom)
        { 0, 0.4, 0 },
        { 1, 0.4, 1 },
        { 2, 0.4, 2 },
        { 3, 0.4, 3 },
        { 4, 0.3, 0 },
        { 5, 0.3, 2 },
        { 0, 0.5, 0 },
        { 1, 0.5, 1 },
        { 2, 0.5, 2 },
        { 3, 0.5, 3 },
        { 4, 0.5, 1 },
        { 5, 0.5, 0 },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void A_picture_partly_covered_by_another_is_recognised_and_stays_tracked(int picture, double share, int side)
    {
        using var tracker = Pictures.TrackerWithThemes();
        var placement = new Placement(320, 240, 380, 20, 30, 10);
        for (var f = 0; f < 8; f++)
        {
            var (frame, truth) = Covered(picture, placement, share, side, 700 + f);
            var seen = tracker.Process(frame, Camera).Find($"p{picture}");
            Assert.True(seen is not null, $"frame {f}: not found");
            Assert.True(SyntheticScene.CornerError(seen.Corners, truth) <= 2.0, $"frame {f}: corners {SyntheticScene.CornerError(seen.Corners, truth):F2} px off");
        }
    }

    /// <summary>The picture's view with a part of it covered by a strip of another picture (not a registered one).</summary>
    private static (CameraFrame Frame, PixelPoint[] Truth) Covered(int picture, Placement placement, double share, int side, int seed)
    {
        var (view, truth, _) = Pictures.View(picture, placement, seed);
        using var bgr = FrameMats.ToBgrMat(view);
        // The strip is cut from the upright box around the true corners, not from the tilted
        // outline. With a box 300 pixels wide, share 0.4 and side 1, it is 120 pixels wide and
        // ends at x1.
        var x0 = (int)truth.Min(p => p.X);
        var x1 = (int)truth.Max(p => p.X);
        var y0 = (int)truth.Min(p => p.Y);
        var y1 = (int)truth.Max(p => p.Y);
        int w = x1 - x0, h = y1 - y0;
        var rect = side switch
        {
            0 => new Rect(x0, y0, (int)(w * share), h),
            1 => new Rect(x1 - (int)(w * share), y0, (int)(w * share), h),
            2 => new Rect(x0, y0, w, (int)(h * share)),
            _ => new Rect(x0, y1 - (int)(h * share), w, (int)(h * share)),
        };
        // A sub-matrix reaching outside the frame would throw, so the strip is clipped first.
        rect &= new Rect(0, 0, bgr.Cols, bgr.Rows);
        using var cover = new Mat();
        // Resized to exactly the strip's size, so that CopyTo writes into the pixels of bgr
        // instead of allocating a new matrix.
        Cv2.Resize(Pictures.Get(50 + picture), cover, rect.Size);
        cover.CopyTo(new Mat(bgr, rect));
        // The truth remains that of the whole picture, hidden corners included.
        return (Pictures.Frame(bgr), truth);
    }
}
