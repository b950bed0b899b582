/*
 * Checks the trackability rating of pictures, by range for several kinds of picture and by order
 * for three pictures derived from one poster. The ranges test the rating that AddTarget returns,
 * the order test calls TrackabilityScore directly. A last test shows that a picture without detail
 * is still accepted as a target, yet is not reported.
 */
using Lumawisp.Tracking.Testing;
using OpenCvSharp;

namespace Lumawisp.Tracking.Tests;

public class QualityTests
{
    /// <summary>
    /// Each row holds a function instead of a Mat, so the picture is made when its test runs and
    /// that test can dispose it. For this reason the poster is cloned.
    /// </summary>
    public static TheoryData<string, Func<Mat>, double, double> Cases => new()
    {
        { "detailed poster", () => Pictures.Get(4).Clone(), 3.5, 5.0 },
        { "flat grey", () => new Mat(480, 640, MatType.CV_8UC3, Scalar.All(128)), 0.0, 0.0 },
        { "smooth gradient", Gradient, 0.0, 1.0 },
        { "one small mark on a flat page", () => { var m = new Mat(480, 640, MatType.CV_8UC3, Scalar.White); Cv2.PutText(m, "A", new Point(300, 250), HersheyFonts.HersheySimplex, 1.5, Scalar.Black, 3); return m; }, 0.0, 1.0 },
        { "detail crammed in one corner", () => { var m = new Mat(480, 640, MatType.CV_8UC3, Scalar.White); using var small = new Mat(); Cv2.Resize(Pictures.Get(0), small, new Size(160, 120)); small.CopyTo(new Mat(m, new Rect(0, 0, 160, 120))); return m; }, 0.0, 2.0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rates_trackability_from_how_well_the_picture_is_found_in_views_of_itself(string name, Func<Mat> picture, double low, double high)
    {
        using var tracker = new ImageTracker();
        using var image = picture();
        var info = tracker.AddTarget(name, image);
        // Both bounds are inclusive, so the flat grey picture, with 0.0 twice, must rate exactly
        // zero.
        Assert.InRange(info.Quality, low, high);
    }

    [Fact]
    public void Rates_unique_detail_over_detail_on_half_the_picture_over_one_patch_repeated_all_over()
    {
        using var poster = Pictures.Get(4).Clone();
        using var half = new Mat(480, 640, MatType.CV_8UC3, Scalar.White);
        using (var left = new Mat(poster, new Rect(0, 0, 320, 480)))
        using (var into = new Mat(half, new Rect(0, 0, 320, 480)))
        {
            left.CopyTo(into);
        }

        // As many corners as the poster, spread as widely, but every one has twins: a brick wall.
        using var tiled = new Mat(480, 640, MatType.CV_8UC3);
        using (var tile = new Mat(poster, new Rect(200, 150, 80, 60)))
        {
            // The 80 x 60 tile fits 8 times across and 8 times down, giving 64 equal cells with
            // none reaching past the edge.
            for (var y = 0; y < 480; y += 60)
            {
                for (var x = 0; x < 640; x += 80)
                {
                    // The cell shares its pixels with tiled, so copying into it fills that part of
                    // the big picture.
                    using var cell = new Mat(tiled, new Rect(x, y, 80, 60));
                    tile.CopyTo(cell);
                }
            }
        }

        var scores = new[] { poster, half, tiled }.Select(p => TrackabilityScore.RatePicture(p)).ToArray();
        Assert.True(scores[0] > scores[1] && scores[1] > scores[2], $"poster {scores[0]}, half {scores[1]}, tiled {scores[2]}");
        Assert.True(scores[2] < 2, $"a repeated patch rates {scores[2]}");
    }

    [Fact]
    public void A_picture_without_detail_is_still_registered_but_never_recognised()
    {
        using var tracker = new ImageTracker();
        using var flat = new Mat(480, 640, MatType.CV_8UC3, Scalar.All(200));
        tracker.AddTarget("flat", flat);
        Assert.Single(tracker.Targets);
        // The frame shows another picture, so there is something to match, but the only target is
        // the flat one.
        var (frame, _, _) = Pictures.View(0, new Placement(320, 240, 300, 0, 0, 0), 1);
        Assert.Empty(tracker.Process(frame, SyntheticScene.Camera()).Targets);
    }

    private static Mat Gradient()
    {
        var m = new Mat(480, 640, MatType.CV_8UC3);
        for (var x = 0; x < 640; x++)
        {
            // One grey per column, by integer division: column 0 gets 0, column 320 gets 127 and
            // column 639 gets 254. The lines together cover every pixel of the new matrix, whose
            // contents are undefined until then.
            Cv2.Line(m, new Point(x, 0), new Point(x, 479), Scalar.All(x * 255 / 640));
        }

        return m;
    }
}
